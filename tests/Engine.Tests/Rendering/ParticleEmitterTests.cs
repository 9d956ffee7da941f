/*
 * Checks how a particle emitter creates, ages, moves and removes its particles. Most tests
 * configure an emitter in a fresh world, advance it in fixed frames of 0.1 seconds and compare
 * counts or particle values worked out by hand. Settings are given in a callback at creation,
 * because an emitter may start playing, and fire its first burst, before any frame has run. Tests
 * that need an exact number of particles keep it from playing and emit by hand.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    private const float Frame = 0.1f;

    [Theory]
    [InlineData(10f, 10, 10)]
    [InlineData(25f, 4, 10)]
    [InlineData(5f, 10, 5)]
    [InlineData(0f, 10, 0)]
    public void Emission_over_time_adds_rate_times_seconds(float rate, int frames, int expected)
    {
        // A lifetime of 100 seconds keeps deaths out of the count. At 25 per second a frame is due
        // 2.5 particles, so the fraction must carry over to reach 10 after four frames; at 5 per
        // second a particle is due only every second frame.
        var (world, emitter) = Create(e =>
        {
            e.RateOverTime = rate;
            e.Lifetime = 100f;
        });

        RunFrames(world, frames);

        Assert.Equal(expected, emitter.ParticleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_so_the_count_levels_off()
    {
        var (world, emitter) = Create(e =>
        {
            e.RateOverTime = 10f;
            e.Lifetime = 0.5f;
        });

        RunFrames(world, 30);

        // Births and deaths balance at rate × lifetime, 10 × 0.5 = 5. A particle is gone once its
        // age reaches the lifetime, so the ages left are strictly below it.
        Assert.Equal(5, emitter.ParticleCount);
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void Bursts_fire_at_their_times_in_every_cycle()
    {
        var (world, emitter) = Create(e =>
        {
            e.RateOverTime = 0f;
            e.Lifetime = 100f;
            e.Duration = 1f;
            e.Bursts = [new ParticleBurst(0f, 20), new ParticleBurst(0.45f, 5)];
            e.MaxParticles = 1000;
        });

        // The burst at time 0 fires on creation, before any frame. The one at 0.45 falls within
        // the fifth frame, so four frames change nothing and the fifth adds 5. After ten frames
        // the 1 second cycle starts again and its first burst brings the count to 45.
        Assert.Equal(20, emitter.ParticleCount);
        RunFrames(world, 4);
        Assert.Equal(20, emitter.ParticleCount);
        RunFrames(world, 1);
        Assert.Equal(25, emitter.ParticleCount);
        RunFrames(world, 5);
        Assert.Equal(45, emitter.ParticleCount);
    }

    [Fact]
    public void A_non_looping_emitter_stops_after_its_duration_and_is_alive_until_its_last_particle_dies()
    {
        var (world, emitter) = Create(e =>
        {
            e.Loop = false;
            e.Duration = 0.3f;
            e.RateOverTime = 10f;
            e.Lifetime = 0.5f;
        });

        RunFrames(world, 3);
        Assert.False(emitter.IsEmitting);
        Assert.Equal(3, emitter.ParticleCount);
        Assert.True(emitter.IsAlive());

        // The last particle is born at 0.3 seconds and lives for 0.5, so it is gone after five
        // more frames, at 0.8.
        RunFrames(world, 5);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive());
    }

    [Fact]
    public void Destroy_when_finished_removes_the_object_once_nothing_is_alive()
    {
        var (world, emitter) = Create(e =>
        {
            e.Loop = false;
            e.Duration = 0.1f;
            e.RateOverTime = 0f;
            e.Bursts = [new ParticleBurst(0f, 3)];
            e.Lifetime = 0.25f;
            e.DestroyWhenFinished = true;
        });

        // After two frames the emitter's duration is over but the particles, aged 0.2 of 0.25
        // seconds, keep the object in the world. The third frame kills them and must destroy the
        // object as well.
        RunFrames(world, 2);
        Assert.False(emitter.SceneObject.IsDestroyed);
        RunFrames(world, 1);
        Assert.True(emitter.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Stop_lets_live_particles_die_out_and_stop_with_clear_removes_them_at_once()
    {
        var (world, emitter) = Create(e =>
        {
            e.RateOverTime = 10f;
            e.Lifetime = 0.3f;
        });
        RunFrames(world, 5);

        emitter.Stop();
        Assert.False(emitter.IsEmitting);
        // A rate of 10 and a lifetime of 0.3 hold three particles at a time. Stopping only ends
        // the supply, so they are still there and need three more frames to die out.
        Assert.Equal(3, emitter.ParticleCount);
        RunFrames(world, 3);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Play();
        RunFrames(world, 2);
        Assert.Equal(2, emitter.ParticleCount);
        emitter.Stop(clear: true);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive());
    }

    [Fact]
    public void Alive_counts_child_emitters_and_play_and_stop_reach_them()
    {
        var world = new World();
        var parentObject = world.CreateObject("explosion");
        // The parent emits nothing itself, so any life it reports after its short duration must
        // come from the child.
        var parent = parentObject.AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = false;
            e.Duration = 0.1f;
            e.RateOverTime = 0f;
        });
        var smoke = world.CreateObject("smoke", parentObject.Transform).AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = false;
            e.RateOverTime = 10f;
            e.Lifetime = 1f;
        });

        RunFrames(world, 2);
        // The child has not been started yet, so it does not count as alive.
        Assert.False(parent.IsAlive());

        parent.Play();
        Assert.True(smoke.IsEmitting);
        RunFrames(world, 3);
        parent.Stop();
        Assert.False(smoke.IsEmitting);
        Assert.False(parent.IsAlive(withChildren: false));
        // Three frames of smoke at 10 per second leave particles behind after the stop. They last
        // for 1 second, which the ten frames below use up.
        Assert.True(parent.IsAlive());

        RunFrames(world, 10);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void Emit_adds_particles_at_once_even_when_stopped_and_never_beyond_the_maximum()
    {
        var (_, emitter) = Create(e =>
        {
            e.PlayOnCreate = false;
            e.MaxParticles = 8;
        });

        emitter.Emit(5);
        Assert.Equal(5, emitter.ParticleCount);
        // Only three of the five fit below the maximum of 8; the rest are dropped without an
        // error.
        emitter.Emit(5);
        Assert.Equal(8, emitter.ParticleCount);
        Assert.True(emitter.IsAlive());
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        static Vector3[] Run(int seed)
        {
            // Speed, direction and start point all vary at random, so the positions depend on the
            // world's seed in several ways.
            var (world, emitter) = Create(e =>
            {
                e.RateOverTime = 30f;
                e.Speed = new ValueRange(1f, 4f);
                e.SpreadAngle = 60f;
                e.EmitRadius = 0.5f;
            }, seed: seed);
            RunFrames(world, 8);
            return emitter.Particles.ToArray().Select(p => p.Position).ToArray();
        }

        var first = Run(42);
        // Two empty arrays would also be equal, so the comparison counts only if particles exist.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run(42));
        Assert.NotEqual(first, Run(43));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void Particles_leave_within_the_spread_cone_around_the_object_forward(float spread)
    {
        var (_, emitter) = Create(e =>
        {
            e.PlayOnCreate = false;
            e.SpreadAngle = spread;
            e.MaxParticles = 500;
        });
        // The turn is made after creation and away from the default forward, so the cone must
        // follow the object's rotation at the time of emission.
        emitter.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        emitter.Emit(500);

        var forward = emitter.Transform.Forward;
        float widest = emitter.Particles.ToArray().Max(p => Mathematics.Rotations.Angle(forward, p.Velocity));
        // The spread is measured from forward to the edge of the cone, not across it. With 500
        // samples the widest should also come near the edge: for 30° it must lie between about 24°
        // and 30°. The margin of 0.01 allows for rounding, which matters most at 0°.
        Assert.InRange(widest, spread * 0.8f - 0.01f, spread + 0.01f);
    }

    [Fact]
    public void Gravity_and_drag_change_the_velocity_over_time()
    {
        var (world, emitter) = Create(e =>
        {
            e.PlayOnCreate = false;
            e.Speed = 0f;
            e.GravityScale = 1f;
            e.Lifetime = 10f;
        });
        emitter.Emit(1);
        RunFrames(world, 10);
        // Ten frames make one second, so a particle starting at rest has gained exactly one
        // second's worth of gravity.
        Assert.Equal(-ParticleEmitter.Gravity, emitter.Particles[0].Velocity.Y, 3);

        emitter.Stop(clear: true);
        // Gravity is switched off and the old particle cleared, so drag alone acts on the new
        // particle at index 0.
        emitter.GravityScale = 0f;
        emitter.Drag = 0.5f;
        emitter.Speed = 10f;
        emitter.SpreadAngle = 0f;
        emitter.Emit(1);
        RunFrames(world, 1);
        // Drag takes off a linear share per frame: 10 × (1 - 0.5 × 0.1) = 9.5. Exponential decay
        // would give about 9.512 and fail at three decimals.
        Assert.Equal(9.5f, emitter.Particles[0].Velocity.Length(), 3);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay_behind()
    {
        var (world, local) = Create(e =>
        {
            e.PlayOnCreate = false;
            e.Speed = 0f;
            e.SimulationSpace = ParticleSpace.Local;
        });
        var worldSpace = world.CreateObject("trail").AddComponent<ParticleEmitter>(e =>
        {
            e.PlayOnCreate = false;
            e.Speed = 0f;
        });
        local.Emit(1);
        worldSpace.Emit(1);

        local.Transform.Position = new Vector3(5f, 0f, 0f);
        worldSpace.Transform.Position = new Vector3(5f, 0f, 0f);
        RunFrames(world, 1);

        // With zero speed only the emitter's move can shift a particle. The middle of the bounds
        // shows where the local particle now is in the world; the other one keeps the position it
        // was emitted at.
        Assert.Equal(5f, local.Bounds.Min.X + (local.Bounds.Max.X - local.Bounds.Min.X) / 2f, 3);
        Assert.Equal(Vector3.Zero, worldSpace.Particles[0].Position);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        var (world, emitter) = Create(e =>
        {
            e.PlayOnCreate = false;
            e.Lifetime = 1f;
            e.StartSize = 2f;
            e.SizeOverLife = [0f, 1f, 0.5f];
            e.StartColor = new Color(1f, 0.5f, 0f);
            e.ColorOverLife = [Color.White, Color.White.WithAlpha(0f)];
        });
        emitter.Emit(1);

        RunFrames(world, 5);
        var p = emitter.Particles[0];
        // Five frames are half the lifetime, which is the middle key of the size curve: 2 × 1. The
        // colour is the start colour times the curve, so green stays at 0.5 × 1 while alpha has
        // faded halfway from 1 to 0.
        Assert.Equal(2f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.5f, p.Color.G, 3);

        RunFrames(world, 2);
        // At 0.7 of its life the particle is 0.4 of the way from the middle key to the last: 1 -
        // 0.4 × 0.5 = 0.8.
        Assert.Equal(2f * 0.8f, emitter.Particles[0].Size, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_particles()
    {
        var (world, emitter) = Create(e =>
        {
            e.RateOverTime = 10f;
            e.Lifetime = 0.3f;
        });
        RunFrames(world, 2);
        world.Time.TimeScale = 0f;

        // Twenty frames would be two seconds, far beyond the lifetime of 0.3. An unchanged count
        // means that neither ageing nor emission went on.
        RunFrames(world, 20);

        Assert.Equal(2, emitter.ParticleCount);
    }

    [Fact]
    public void Enabled_emitters_are_listed_for_drawing_and_disabling_clears_them()
    {
        var (world, emitter) = Create(e => e.Lifetime = 10f);
        RunFrames(world, 3);
        var lists = RenderingSystem.Of(world);
        Assert.Contains(emitter, lists.Emitters);

        // The effect is checked with no frame in between: the emitter must leave the drawing list
        // and drop its particles at once, although they had a lifetime of 10 seconds.
        emitter.SceneObject.SetActive(false);

        Assert.DoesNotContain(emitter, lists.Emitters);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsAlive());
    }

    /// <summary>
    /// The world's seed is fixed unless a test passes its own, so the random values are the same on
    /// every run.
    /// </summary>
    private static (World World, ParticleEmitter Emitter) Create(Action<ParticleEmitter> configure, int seed = 1)
    {
        var world = new World(seed);
        var emitter = world.CreateObject("effect").AddComponent(configure);
        return (world, emitter);
    }

    private static void RunFrames(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The seconds passed here are real time; the world's time scale decides how much of
            // them the particles see.
            world.RunFrame(Frame);
        }
    }
}

/*
 * Checks the parts of combat that follow a shot or a throw: explosive projectiles, explosions,
 * alerts, dropped weapons and grenades. Ball, Soldier and Explosion build the moving, struck and
 * blasting objects from plain colliders, and each test adds the component it is about and then
 * runs frames of the fixture's world. Results are read from the HitRecorder on a target, from the
 * copies of counted templates, or from whether an object is still there. Much of the behaviour
 * turns on object tags, so the tag given to a box or soldier is often the real input of a test.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Tests.Combat;

[Collection(CombatStatics.Name)]
public class EffectTests
{
    /// <summary>
    /// Builds a loose sphere of 0.1 m radius and 1 kg that starts with the given velocity. The
    /// caller adds the component to be tested afterwards, before the first frame runs.
    /// </summary>
    private static SceneObject Ball(CombatFixture combat, Vector3 at, Vector3 velocity, bool gravity = false)
    {
        var ball = combat.World.CreateObject("Ball");
        ball.Transform.Position = at;
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        var body = ball.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 1f;
            r.UseGravity = gravity;
            // At 10 m/s the ball moves 0.2 m in a physics step, its whole diameter; continuous
            // collision keeps it from passing a surface between two steps.
            r.ContinuousCollision = true;
        });
        body.Velocity = velocity;
        return ball;
    }

    /// <summary>
    /// The tag settles two things apart from each other: whether an explosion appears and whether
    /// the projectile ends. A soldier ends both kinds but only the rocket explodes on him, the
    /// walls and the base set off even a plain one, the ground ends a rocket without an explosion,
    /// and wood does neither.
    /// </summary>
    [Theory]
    [InlineData(ObjectTags.EnemyAlly, false, 0, true)]
    [InlineData(ObjectTags.EnemyAlly, true, 1, true)]
    [InlineData(ObjectTags.Wall, false, 1, true)]
    [InlineData("CastleWallEast", false, 1, true)]
    [InlineData(ObjectTags.ProtectBaseAI, false, 1, true)]
    [InlineData(ObjectTags.Ground, true, 0, true)]
    [InlineData("Wood", true, 0, false)]
    public void An_explosive_projectile_decides_by_the_tag_it_strikes(string tag, bool rocket, int explosions, bool ended)
    {
        using var combat = new CombatFixture();
        combat.Box(new Vector3(0f, 1f, 3f), new Vector3(4f, 4f, 1f), tag);
        var (explosion, copies) = combat.Counted("Explosion");
        var shot = Ball(combat, new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 10f));
        shot.AddComponent<Bulliteplayer>(b =>
        {
            b.explorer = explosion;
            b.IsLuncher = rocket;
        });
        // The box's near face is at z = 2.5, reached at 10 m/s in about a quarter of a second, so
        // half a second covers the hit and what follows.
        combat.Run(0.5);

        Assert.Equal(explosions, copies.Count);
        Assert.Equal(ended, shot.IsDestroyed);
    }

    /// <summary>
    /// The soldier's position is at his feet: the capsule is centred at 0.9 m and 1.8 m high. He is
    /// kinematic, so neither gravity nor a hit moves him, and a test walks him with MovePosition on
    /// the returned body.
    /// </summary>
    private static (SceneObject Soldier, HitRecorder Hits, Rigidbody Body) Soldier(CombatFixture combat, Vector3 at, string tag = ObjectTags.EnemyAlly)
    {
        var soldier = combat.World.CreateObject("Soldier");
        soldier.Tag = tag;
        soldier.Transform.Position = at;
        var body = soldier.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        soldier.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.35f;
            c.Height = 1.8f;
            c.Center = new Vector3(0f, 0.9f, 0f);
        });
        return (soldier, soldier.AddComponent<HitRecorder>(), body);
    }

    /// <summary>
    /// Places a trigger sphere of 3 m radius at the origin. When not lasting, it emits for 0.1 s
    /// and its particles live 0.2 s, so the last one is gone after about 0.3 s; when lasting, the
    /// emitter loops and does not run out.
    /// </summary>
    private static SceneObject Explosion(CombatFixture combat, bool lasting, bool onlyDeactivate = false)
    {
        var explosion = combat.World.CreateObject("Explosion");
        explosion.AddComponent<ParticleEmitter>(e =>
        {
            e.Loop = lasting;
            e.Duration = 0.1f;
            e.RateOverTime = 100f;
            e.Lifetime = 0.2f;
        });
        explosion.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 3f;
            c.IsTrigger = true;
        });
        explosion.AddComponent<ExplosionAutoDestruct>(e => e.OnlyDeactivate = onlyDeactivate);
        return explosion;
    }

    [Fact]
    public void A_lasting_explosion_kills_each_enemy_soldier_that_walks_into_it_once()
    {
        using var combat = new CombatFixture();
        Explosion(combat, lasting: true);
        var (_, enemy, body) = Soldier(combat, new Vector3(10f, 0f, 0f));
        // The player stands inside the blast from the start and yet must not die, so being in
        // reach is not enough without the enemy tag.
        var (_, player, _) = Soldier(combat, new Vector3(1f, 0f, 0f), ObjectTags.Player);
        for (int step = 0; step < 60; step++)
        {
            // Walks 0.2 m a frame from x = 10 to x = -1.8. He enters the sphere at about x = 3.3
            // and stays inside for the remaining frames, during which he may die only once.
            body.MovePosition(new Vector3(10f - (step * 0.2f), 0f, 0f));
            combat.Frame();
        }

        Assert.Equal(1, enemy.Deaths);
        Assert.Equal(0, player.Deaths);
        Assert.Contains(combat.World.Log.Recent(), l => l.ToString() == "Explorer");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_explosion_whose_particles_have_died_is_gone_half_a_second_later(bool onlyDeactivate)
    {
        using var combat = new CombatFixture();
        var explosion = Explosion(combat, lasting: false, onlyDeactivate);
        combat.Run(0.3);
        Assert.False(explosion.GetComponent<ParticleEmitter>()!.IsAlive());
        // The particles are gone, but the object has to wait out its half second.
        Assert.True(explosion.ActiveSelf);

        combat.Run(0.75);
        // The flag chooses the ending: with it the object still exists but is inactive, without it
        // the object is destroyed.
        Assert.Equal(onlyDeactivate, !explosion.IsDestroyed);
        Assert.False(explosion.ActiveSelf && !explosion.IsDestroyed);
    }

    [Fact]
    public void A_pooled_explosion_goes_back_once_its_particles_have_died_and_blasts_again_where_it_is_handed_out()
    {
        using var combat = new CombatFixture();
        // Uses the game's own explosion template, not the helper above, so its pooling parts are
        // tested as the game sets them up.
        var template = CombatTemplates.Of(combat.World, new Game.Content.ContentLibrary()).Explosion;
        var pool = combat.World.CreateObject("Effects").AddComponent<EffectPool>();
        var (_, first, _) = Soldier(combat, new Vector3(10f, 0f, 0f));
        var (_, second, _) = Soldier(combat, new Vector3(-10f, 0f, 0f));
        combat.Frame();

        var blast = pool.Spawn(template, new Vector3(10f, 0.5f, 0f), Quaternion.Identity).GetComponent<PooledEffect>()!;
        Assert.True(combat.RunUntil(() => !blast.InUse, limit: 900), "the explosion never ended");
        Assert.False(blast.IsDestroyed);

        var again = pool.Spawn(template, new Vector3(-10f, 0.5f, 0f), Quaternion.Identity);
        Assert.Same(blast.SceneObject, again);
        Assert.True(combat.RunUntil(() => !blast.InUse, limit: 900), "the explosion handed out again never ended");
        // The soldiers stand 20 m apart, so each death belongs to one blast: the reused explosion
        // killed again, and at its new place.
        Assert.Equal((1, 1), (first.Deaths, second.Deaths));
        Assert.Single(combat.World.FindAll<ExplosionAutoDestruct>());
    }

    [Fact]
    public void An_alert_tells_what_is_within_its_radius_where_it_is()
    {
        using var combat = new CombatFixture();
        var near = combat.World.CreateObject("Near");
        var nearHits = near.AddComponent<HitRecorder>();
        // The collider sits on a child while the recorder is on its parent, so the alert has to
        // reach beyond the object whose collider it finds.
        combat.Box(new Vector3(5f, 0f, 0f), Vector3.One, name: "NearPart").Transform.SetParent(near.Transform);
        var far = combat.Box(new Vector3(15f, 0f, 0f), Vector3.One, name: "Far").AddComponent<HitRecorder>();
        combat.Frame();
        var alert = combat.World.CreateObject("Alert");
        alert.Transform.Position = new Vector3(0f, 0.5f, 0f);
        alert.AddComponent<ObjectDetectCall>();
        combat.Frame();

        // What is passed on is the alert's own position, and it arrives once. The far box, centred
        // 15 m away, hears nothing.
        Assert.Equal([new Vector3(0f, 0.5f, 0f)], nearHits.Detected);
        Assert.Empty(far.Detected);
    }

    [Theory]
    [InlineData("Wood", false)]
    [InlineData(ObjectTags.Ground, true)]
    public void A_dropped_weapon_shows_its_arrow_on_the_ground_and_vanishes_30_seconds_after_it_first_landed(string surface, bool arrowShown)
    {
        using var combat = new CombatFixture();
        combat.Box(new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f), surface);
        var pickup = Ball(combat, new Vector3(0f, 1f, 0f), Vector3.Zero, gravity: true);
        var arrow = combat.World.CreateObject("Arrow");
        // Hidden beforehand, so that an arrow seen later was switched on by the landing.
        arrow.SetActive(false);
        pickup.AddComponent<gunpickuparrow>(p => p.arrow = arrow);
        combat.Run(1);
        Assert.Equal(arrowShown, arrow.ActiveSelf);

        // The countdown starts at the first landing, within the first second, whatever the
        // surface. After 29.5 s in all the weapon must still lie there, and after 30.5 s it must
        // be gone.
        combat.Run(28.5);
        Assert.False(pickup.IsDestroyed);
        combat.Run(1);
        Assert.True(pickup.IsDestroyed);
    }

    [Fact]
    public void A_grenade_bounces_off_a_wall_and_explodes_once_on_the_ground()
    {
        using var combat = new CombatFixture();
        combat.Box(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), ObjectTags.Ground);
        // The wall spans y = 1 to 3 and stands in the grenade's way at z = 1.75, clear of the
        // floor below.
        combat.Box(new Vector3(0f, 2f, 2f), new Vector3(6f, 2f, 0.5f), ObjectTags.Wall);
        var (explosion, copies) = combat.Counted("Explosion");
        var grenade = Ball(combat, new Vector3(0f, 2f, 0f), new Vector3(0f, 0f, 8f), gravity: true);
        grenade.AddComponent<explorgraned>(g => g.explorer = explosion);
        combat.Run(0.2);
        Assert.False(grenade.IsDestroyed);
        Assert.True(grenade.Transform.Position.Z < 1.8f);

        combat.Run(2);
        Assert.True(grenade.IsDestroyed);
        Assert.Single(copies);
        // A height under 0.5 m is below the wall's lower edge at y = 1, so the one explosion came
        // from the ground.
        Assert.True(copies[0].Transform.Position.Y < 0.5f);
    }

    [Fact]
    public void The_stand_alone_thrower_throws_one_grenade_per_press_without_limit()
    {
        using var combat = new CombatFixture();
        var (grenade, grenades) = combat.Counted("Grenade");
        var hand = combat.World.CreateObject("Hand");
        combat.World.CreateObject("Thrower").AddComponent<throwgraned>(t =>
        {
            t.graned = grenade;
            t.direction = hand.Transform;
        });
        static void Press(InputState input)
        {
            input.SetMouseButton(MouseButton.Left, true);
            input.MouseAsFirstTouch();
        }

        static void Release(InputState input)
        {
            input.SetMouseButton(MouseButton.Left, false);
            input.MouseAsFirstTouch();
        }

        for (int i = 0; i < 5; i++)
        {
            // Held for three frames, the button must give one grenade, not three; the two released
            // frames make the next hold count as a new press.
            combat.Frames(3, Press);
            combat.Frames(2, Release);
        }

        Assert.Equal(5, grenades.Count);
    }
}

using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// Emits and simulates particles in the engine, deterministically with the world's random numbers; a backend
/// only draws them (camera-facing quads, see <see cref="Particles"/>). Emission runs in cycles of
/// <see cref="Duration"/> seconds of game time: <see cref="RateOverTime"/> particles per second plus the
/// <see cref="Bursts"/> of the cycle. A looping emitter starts a new cycle when one ends; a non-looping one stops
/// emitting and lives on until its last particle dies. Particles are stepped after every frame step, in game
/// time, so they stand still at time scale 0.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Metres per second squared that <see cref="GravityScale"/> 1 pulls down with.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Starts emitting each time the emitter is enabled (also when its object is created active).</summary>
    public bool PlayOnCreate = true;

    /// <summary>Starts a new cycle when one ends, until stopped.</summary>
    public bool Loop = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public ParticleBurst[] Bursts = [];

    /// <summary>Seconds each particle lives.</summary>
    public ValueRange Lifetime = 1f;

    /// <summary>Metres per second a particle leaves with.</summary>
    public ValueRange Speed = 2f;

    /// <summary>Width in metres of a particle when emitted.</summary>
    public ValueRange StartSize = 0.2f;

    public Color StartColor = Color.White;

    /// <summary>
    /// Half-angle in degrees of the cone about the object's forward (+Z) that particles leave along: 0 a
    /// straight line, 90 a hemisphere, 180 every direction.
    /// </summary>
    public float SpreadAngle = 25f;

    /// <summary>Radius in metres of the ball around the object's position that particles start in.</summary>
    public float EmitRadius;

    /// <summary>Multiplies <see cref="Gravity"/>: 1 falls like a stone, 0 floats, negative rises like smoke.</summary>
    public float GravityScale;

    /// <summary>Fraction of its speed a particle loses per second (0: none, 1: stops within about a second).</summary>
    public float Drag;

    /// <summary>Multipliers of the start size over a particle's life, evenly spaced from birth (first) to death (last).</summary>
    public float[] SizeOverLife = [1f];

    /// <summary>Multipliers of the start colour over a particle's life, evenly spaced from birth to death.</summary>
    public Color[] ColorOverLife = [Color.White];

    public ParticleBlend Blend = ParticleBlend.Additive;

    /// <summary>The picture on each quad; null draws a soft round dot.</summary>
    public Texture2D? Texture;

    /// <summary>
    /// Seconds of travel a particle is stretched over along its velocity (0: square quads). A tracer at
    /// 300 m/s with 0.01 is a 3 m streak.
    /// </summary>
    public float StretchWithVelocity;

    public ParticleSpace SimulationSpace = ParticleSpace.World;

    /// <summary>Particles beyond this many alive are not emitted.</summary>
    public int MaxParticles = 256;

    /// <summary>Removes the object once this non-looping emitter, with its children, is no longer alive.</summary>
    public bool DestroyWhenFinished;

    private Particle[] particles = [];
    private int count;
    private bool emitting;
    private bool played;
    private float cycleTime;
    private float rateDebt;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;
    private (Vector3 Min, Vector3 Max) bounds;

    private enum TreeAction
    {
        Play,
        Stop,
        StopAndClear,
        Clear,
    }

    /// <summary>The live particles, oldest first until some die.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>True from <see cref="Play"/> until stopped or, when not looping, until the cycle has ended.</summary>
    public bool IsEmitting => emitting;

    /// <summary>The world-space box around every live particle, their size included; meaningless when there are none.</summary>
    public (Vector3 Min, Vector3 Max) Bounds => bounds;

    /// <summary>Starts a new emission cycle unless one is running; with <paramref name="withChildren"/> also on descendants' emitters.</summary>
    public void Play(bool withChildren = true) => Apply(TreeAction.Play, withChildren);

    /// <summary>Stops emitting; live particles die out as usual unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) =>
        Apply(clear ? TreeAction.StopAndClear : TreeAction.Stop, withChildren);

    /// <summary>Removes every live particle; emission goes on if it was running.</summary>
    public void Clear(bool withChildren = true) => Apply(TreeAction.Clear, withChildren);

    /// <summary>True while emitting or while any particle lives, here or (with <paramref name="withChildren"/>) in an enabled descendant emitter.</summary>
    public bool IsAlive(bool withChildren = true) =>
        emitting || count > 0 || (withChildren && SceneObject is not null && ChildrenAlive(Transform));

    /// <summary>Emits <paramref name="amount"/> particles now, at the object's placement, whether playing or not.</summary>
    public void Emit(int amount)
    {
        ResumeSteps();
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < amount; i++)
        {
            EmitOne(position, rotation);
        }

        played |= amount > 0;
        RefreshBounds();
    }

    protected override void OnEnabled()
    {
        RenderingSystem.Of(World).Add(this);
        hasLastEmitterPosition = false;
        if (PlayOnCreate)
        {
            Play(withChildren: false);
        }
    }

    protected override void OnDisabled()
    {
        RenderingSystem.Of(World).Remove(this);
        emitting = false;
        count = 0;
    }

    protected override void OnLateFrame()
    {
        float elapsed = Time.FrameDeltaTime;
        if (elapsed <= 0f)
        {
            return;
        }

        // Idle (nothing alive, nothing to emit, nothing to remove), it has nothing to age, follow or bound: bounds
        // mean nothing without particles. It leaves the late steps until it plays or emits again.
        if (count == 0 && !emitting && !DestroyWhenFinished)
        {
            hasLastEmitterPosition = false;
            PauseSteps();
            return;
        }

        AgeParticles(elapsed);
        if (emitting)
        {
            EmitOverTime(elapsed);
        }

        lastEmitterPosition = Transform.Position;
        hasLastEmitterPosition = true;
        RefreshBounds();
        if (DestroyWhenFinished && played && !Loop && !IsAlive())
        {
            World.Destroy(SceneObject);
        }
    }

    private static float Evaluate(float[]? keys, float t)
    {
        if (keys is null || keys.Length == 0)
        {
            return 1f;
        }

        if (keys.Length == 1)
        {
            return keys[0];
        }

        float position = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int index = Math.Min((int)position, keys.Length - 2);
        float blend = position - index;
        return keys[index] + ((keys[index + 1] - keys[index]) * blend);
    }

    private static Color Evaluate(Color[]? keys, float t)
    {
        if (keys is null || keys.Length == 0)
        {
            return Color.White;
        }

        if (keys.Length == 1)
        {
            return keys[0];
        }

        float position = Math.Clamp(t, 0f, 1f) * (keys.Length - 1);
        int index = Math.Min((int)position, keys.Length - 2);
        return Color.Lerp(keys[index], keys[index + 1], position - index);
    }

    private static bool ChildrenAlive(Transform parent)
    {
        var children = parent.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var components = children[c].SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleEmitter { IsActiveAndEnabled: true } emitter && emitter.IsAlive(withChildren: false))
                {
                    return true;
                }
            }

            if (ChildrenAlive(children[c]))
            {
                return true;
            }
        }

        return false;
    }

    private static void ApplyToChildren(Transform parent, TreeAction action)
    {
        var children = parent.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var components = children[c].SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ParticleEmitter { IsActiveAndEnabled: true } emitter)
                {
                    emitter.ApplyHere(action);
                }
            }

            ApplyToChildren(children[c], action);
        }
    }

    private void Apply(TreeAction action, bool withChildren)
    {
        ApplyHere(action);
        if (withChildren && SceneObject is not null)
        {
            ApplyToChildren(Transform, action);
        }
    }

    private void ApplyHere(TreeAction action)
    {
        switch (action)
        {
            case TreeAction.Play when !emitting && IsActiveAndEnabled:
                ResumeSteps();
                emitting = true;
                played = true;
                cycleTime = 0f;
                rateDebt = 0f;
                FireBursts(-1f, 0f);
                break;
            case TreeAction.Stop:
                emitting = false;
                break;
            case TreeAction.StopAndClear:
                emitting = false;
                count = 0;
                break;
            case TreeAction.Clear:
                count = 0;
                break;
        }
    }

    private void AgeParticles(float elapsed)
    {
        var down = new Vector3(0f, -Gravity * GravityScale, 0f);
        if (SimulationSpace == ParticleSpace.Local)
        {
            down = Transform.InverseTransformDirection(down);
        }

        var pull = down * elapsed;
        float keep = Math.Max(0f, 1f - (Drag * elapsed));
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += elapsed;
            if (p.Age >= p.Lifetime)
            {
                count--;
                particles[i] = particles[count];
                continue;
            }

            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * elapsed;
            Refresh(ref p);
        }
    }

    private void EmitOverTime(float elapsed)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var from = hasLastEmitterPosition ? lastEmitterPosition : position;

        rateDebt += Math.Max(0f, RateOverTime) * elapsed;
        int due = (int)rateDebt;
        rateDebt -= due;
        for (int i = 0; i < due; i++)
        {
            // Spread along the path the emitter moved this frame, so that a fast trail has no gaps.
            EmitOne(Vector3.Lerp(from, position, (i + 1f) / due), rotation);
        }

        float duration = Math.Max(Duration, 1e-3f);
        float previous = cycleTime;
        cycleTime += elapsed;
        FireBursts(previous, Math.Min(cycleTime, duration));
        while (cycleTime >= duration)
        {
            if (!Loop)
            {
                emitting = false;
                return;
            }

            cycleTime -= duration;
            FireBursts(-1f, Math.Min(cycleTime, duration));
        }
    }

    /// <summary>Fires every burst whose time lies after <paramref name="after"/> and at or before <paramref name="until"/>.</summary>
    private void FireBursts(float after, float until)
    {
        if (Bursts is null)
        {
            return;
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        foreach (var burst in Bursts)
        {
            if (burst.Time > after && burst.Time <= until)
            {
                for (int i = 0; i < burst.Count; i++)
                {
                    EmitOne(position, rotation);
                }
            }
        }
    }

    private void EmitOne(Vector3 origin, Quaternion rotation)
    {
        int capacity = Math.Max(0, MaxParticles);
        if (count >= capacity)
        {
            return;
        }

        if (particles.Length < capacity)
        {
            Array.Resize(ref particles, capacity);
        }

        var random = World.Random;
        var direction = ConeDirection(random, SpreadAngle);
        var offset = EmitRadius > 0f ? random.InsideUnitSphere() * EmitRadius : Vector3.Zero;
        float speed = Speed.Pick(random);
        var p = new Particle
        {
            Lifetime = Math.Max(Lifetime.Pick(random), 1e-3f),
            StartSize = StartSize.Pick(random),
        };
        if (SimulationSpace == ParticleSpace.World)
        {
            p.Position = origin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = direction * speed;
        }

        Refresh(ref p);
        particles[count++] = p;
    }

    private static Vector3 ConeDirection(SeededRandom random, float spreadDegrees)
    {
        // Uniform over the spherical cap: the cosine of the angle from +Z is uniform between cos(spread) and 1.
        float cosSpread = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathF.PI / 180f);
        float z = 1f - (random.Value * (1f - cosSpread));
        float ring = MathF.Sqrt(Math.Max(0f, 1f - (z * z)));
        float turn = random.Value * 2f * MathF.PI;
        return new Vector3(ring * MathF.Cos(turn), ring * MathF.Sin(turn), z);
    }

    private void Refresh(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = p.StartSize * Evaluate(SizeOverLife, t);
        p.Color = StartColor * Evaluate(ColorOverLife, t);
    }

    private void RefreshBounds()
    {
        if (count == 0)
        {
            bounds = (Transform.Position, Transform.Position);
            return;
        }

        bool local = SimulationSpace == ParticleSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float reach = 0f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var at = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            min = Vector3.Min(min, at);
            max = Vector3.Max(max, at);
            reach = Math.Max(reach, (p.Size * 0.5f) + (p.Velocity.Length() * StretchWithVelocity));
        }

        if (local)
        {
            reach *= MaxAbs(Transform.LossyScale);
        }

        bounds = (min - new Vector3(reach), max + new Vector3(reach));
    }

    private static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));
}

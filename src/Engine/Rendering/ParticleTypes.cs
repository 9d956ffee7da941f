using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Rendering;

/// <summary>How particles are laid over what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Blended by their alpha (smoke, dust, blood).</summary>
    Alpha,

    /// <summary>Added onto the scene, brightening it (flashes, sparks, fire, tracers).</summary>
    Additive,
}

/// <summary>Where live particles are kept once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (trails, smoke).</summary>
    World,

    /// <summary>Particles move and turn with the emitter's object (a flash on a muzzle).</summary>
    Local,
}

/// <summary>A number drawn uniformly between <see cref="Min"/> and <see cref="Max"/> each time it is used.</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float value) => new(value, value);

    public float Pick(SeededRandom random) => Min == Max ? Min : random.Range(Min, Max);
}

/// <summary><see cref="Count"/> particles emitted at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// One live particle. Position (metres) and velocity (metres per second) are in world space, or in the
/// emitter's own space when it simulates in <see cref="ParticleSpace.Local"/>. Size and colour are the current
/// ones, with the over-life curves applied.
/// </summary>
public struct Particle
{
    public Vector3 Position { get; internal set; }

    public Vector3 Velocity { get; internal set; }

    /// <summary>Seconds since it was emitted.</summary>
    public float Age { get; internal set; }

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime { get; internal set; }

    /// <summary>Size in metres when it was emitted.</summary>
    public float StartSize { get; internal set; }

    /// <summary>Size in metres now: the width of its quad.</summary>
    public float Size { get; internal set; }

    public Color Color { get; internal set; }
}

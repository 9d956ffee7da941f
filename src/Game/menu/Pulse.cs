using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>Breathes its object's scale between 1 and 1 + <see cref="amount"/>: a glow that asks to be pressed.</summary>
public sealed class Pulse : Component
{
    public float amount = 0.12f;

    /// <summary>Breaths per second of real time.</summary>
    public float rate = 1.2f;

    protected override void OnFrame()
    {
        float k = 1f + (amount * 0.5f * (1f + MathF.Sin(Time.RealTime * rate * MathF.Tau)));
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}

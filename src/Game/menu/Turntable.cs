using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Menu;

/// <summary>Turns its object slowly about the world's up axis, and lets it bob gently if asked: a preview on show.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second of game time.</summary>
    public float degreesPerSecond = 20f;

    /// <summary>Metres up and down of the bob; 0 for none.</summary>
    public float bobHeight;

    /// <summary>Bobs per second.</summary>
    public float bobRate = 0.4f;

    private Vector3 rest;

    protected override void OnCreated() => rest = Transform.LocalPosition;

    protected override void OnFrame()
    {
        Transform.Rotate(0f, degreesPerSecond * Time.DeltaTime, 0f, Space.World);
        if (bobHeight != 0f)
        {
            Transform.LocalPosition = rest + new Vector3(0f, bobHeight * MathF.Sin(Time.Time * bobRate * MathF.Tau), 0f);
        }
    }
}

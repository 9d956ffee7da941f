using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Cameras;

/// <summary>Spins its object about its own vertical axis, one turn every 6 seconds of game time.</summary>
public sealed class Rotation : Component
{
    public const float DegreesPerSecond = 60f;

    protected override void OnFrame() => Transform.Rotate(0f, DegreesPerSecond * Time.DeltaTime, 0f);
}

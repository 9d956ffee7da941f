using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Cameras;

/// <summary>Turns the sun about its own x and y axes, degrees per second of game time.</summary>
public sealed class SunControl : Component
{
    public float sunRotationSpeed_x;
    public float sunRotationSpeed_y;

    protected override void OnFrame()
    {
        float t = Time.DeltaTime;
        Transform.Rotate(sunRotationSpeed_x * t, 0f, 0f);
        Transform.Rotate(0f, sunRotationSpeed_y * t, 0f);
    }
}

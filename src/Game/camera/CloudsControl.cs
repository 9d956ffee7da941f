using System.Numerics;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Cameras;

/// <summary>Drifts clouds along their own x and z axes, metres per second of game time.</summary>
public sealed class CloudsControl : Component
{
    public float cloudsMoveSpeed_x;
    public float cloudsMoveSpeed_z;

    protected override void OnFrame()
    {
        float t = Time.DeltaTime;
        Transform.Translate(new Vector3(cloudsMoveSpeed_x * t, 0f, cloudsMoveSpeed_z * t));
    }
}

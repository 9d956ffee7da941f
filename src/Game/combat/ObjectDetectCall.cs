using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Combat;

/// <summary>An alert: when it first runs, it tells everything within <see cref="radius"/> ("GetDetected" up each collider's parents) where it is.</summary>
public sealed class ObjectDetectCall : Component
{
    public float radius = 10f;

    private readonly List<Collider> found = [];

    protected override void OnFirstRun()
    {
        var at = Transform.Position;
        World.Physics().OverlapSphere(at, radius, found);
        foreach (var collider in found)
        {
            World.Messages.SendUpwards(collider.SceneObject, BallisticBullet.DetectedMessage, at);
        }

        found.Clear();
    }
}

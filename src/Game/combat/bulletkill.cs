using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>A visible bullet that vanishes when it touches anything, after <see cref="LifeSeconds"/> or once no camera sees it.</summary>
public sealed class bulletkill : Component
{
    public const float LifeSeconds = 3f;

    protected override void OnFirstRun() => World.Destroy(SceneObject, LifeSeconds);

    protected override void OnCollisionEnter(Collision collision) => World.Destroy(SceneObject);

    protected override void OnLeftEveryView() => World.Destroy(SceneObject);
}

using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>A blood splash that removes itself <see cref="LifeSeconds"/> after it appears.</summary>
public sealed class bloodspaltter : Component
{
    public const float LifeSeconds = 0.5f;

    protected override void OnFirstRun() => World.Destroy(SceneObject, LifeSeconds);
}

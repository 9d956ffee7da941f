using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>
/// A blood splash that removes itself <see cref="LifeSeconds"/> after it appears; one handed out by an
/// <see cref="EffectPool"/> goes back into it instead, each time it is handed out.
/// </summary>
public sealed class bloodspaltter : Component, IPooledPart
{
    public const float LifeSeconds = 0.5f;

    void IPooledPart.HandedOutAgain() => PooledEffect.EndOrRemove(SceneObject, LifeSeconds);

    protected override void OnFirstRun() => PooledEffect.EndOrRemove(SceneObject, LifeSeconds);
}

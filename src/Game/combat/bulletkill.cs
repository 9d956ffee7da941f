using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Enemy;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>
/// A visible bullet that vanishes when it touches anything, after <see cref="LifeSeconds"/> or once no camera sees
/// it. A bullet handed out by an <see cref="EffectPool"/> vanishes back into it, and is timed afresh each time.
/// </summary>
public sealed class bulletkill : Component, IPooledPart
{
    public const float LifeSeconds = 3f;

    void IPooledPart.HandedOutAgain() => Vanish(LifeSeconds);

    protected override void OnFirstRun() => Vanish(LifeSeconds);

    protected override void OnCollisionEnter(Collision collision) => Vanish(0f);

    protected override void OnLeftEveryView() => Vanish(0f);

    private void Vanish(float seconds) => PooledEffect.EndOrRemove(SceneObject, seconds);
}

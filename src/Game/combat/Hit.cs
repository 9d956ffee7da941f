using FrontierSiege.Engine.Core;

namespace FrontierSiege.Game.Combat;

/// <summary>
/// Damage as it travels in the "ApplyDamage" message: an amount of hit points and the soldier who dealt it (a
/// shot, a projectile, an explosion, a grenade); no soldier for damage nobody dealt. A plain number converts to
/// a hit by nobody, and a receiver that takes a number gets the amount.
/// </summary>
public readonly record struct Hit(float Amount, SceneObject? Source)
{
    /// <summary>The amount in whole hit points, truncated toward zero.</summary>
    public int Points => (int)Amount;

    public static implicit operator Hit(float amount) => new(amount, null);

    public static implicit operator Hit(int amount) => new(amount, null);

    public static implicit operator Hit(double amount) => new((float)amount, null);

    public static implicit operator float(Hit hit) => hit.Amount;
}

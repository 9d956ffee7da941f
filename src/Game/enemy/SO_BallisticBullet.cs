namespace FrontierSiege.Game.Enemy;

/// <summary>A shot's statistics as the enemy weapons read them (only its damage): an asset that every weapon using it shares.</summary>
public sealed class SO_BallisticBullet
{
    public float damage = 15f;
}

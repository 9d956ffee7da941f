using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>
/// A weapon lying in the level: once it lands on the ground its arrow shows; it vanishes
/// <see cref="LifeSeconds"/> after it first touched anything. Tapped (clicked), it becomes the player's weapon
/// <see cref="WPID"/> among the unlocked ones and brings a clip's worth of its rounds; the player walking over it
/// takes the rounds without changing weapons. Either way it is gone. A weapon the player does not own
/// (<see cref="WPID"/> below 0) gives its rounds to the weapon in hand. A weapon handed out by an
/// <see cref="EffectPool"/> (a fallen soldier's, through <see cref="PooledEffect"/>) goes back to its pool when it is
/// gone, and lies anew, still without its arrow, when it is handed out again.
/// </summary>
public sealed class gunpickuparrow : Component, IPooledPart
{
    public const float LifeSeconds = 30f;

    /// <summary>How near (metres, on the ground plane) the player walks to take the rounds of a lying weapon.</summary>
    public const float ReachDistance = 2.5f;

    /// <summary>The marker shown once the pickup has landed.</summary>
    public SceneObject? arrow;

    /// <summary>The weapon's position among the player's unlocked weapons; below 0 for a weapon the player does not own.</summary>
    public int WPID;

    /// <summary>True from the first contact until it is gone.</summary>
    private bool lying;

    private float secondsLeft;
    private PooledEffect? pooled;

    /// <summary>Handed out again, the weapon has not touched anything yet.</summary>
    public void HandedOutAgain()
    {
        lying = false;
        arrow?.SetActive(false);
    }

    protected override void OnCreated() => pooled = GetComponent<PooledEffect>();

    protected override void OnCollisionEnter(Collision collision)
    {
        // A weapon resting in its pool lies nowhere.
        if (pooled is { InUse: false })
        {
            return;
        }

        if (collision.Collider.Tag.Contains(ObjectTags.Ground, StringComparison.Ordinal))
        {
            arrow?.SetActive(true);
        }

        // The first contact's time is the one that counts.
        if (!lying)
        {
            lying = true;
            secondsLeft = LifeSeconds;
        }
    }
    protected override void OnFrame()
    {
        if (!lying)
        {
            return;
        }

        secondsLeft -= Time.DeltaTime;
        if (secondsLeft <= 0f)
        {
            Gone();
            return;
        }

        if (PlayerController.instant is not { } player)
        {
            return;
        }

        var offset = player.Transform.Position - Transform.Position;
        if ((offset.X * offset.X) + (offset.Z * offset.Z) <= ReachDistance * ReachDistance)
        {
            player.TakeRounds(WPID);
            Gone();
        }
    }

    protected override void OnTapped()
    {
        if (PlayerController.instant is { } player)
        {
            if (WPID >= 0)
            {
                player.PickuWPOff();
                player.SwitchWeapon(WPID);
            }

            player.TakeRounds(WPID);
        }

        Gone();
    }

    private void Gone()
    {
        lying = false;
        PooledEffect.EndOrRemove(SceneObject, 0f);
    }
}

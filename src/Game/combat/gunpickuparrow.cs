using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>
/// A weapon lying in the level: once it lands on the ground its arrow shows; it vanishes
/// <see cref="LifeSeconds"/> after it first touched anything. Tapped (clicked), it becomes the player's weapon
/// <see cref="WPID"/> among the unlocked ones and brings a clip's worth of its rounds; the player walking over it
/// takes the rounds without changing weapons. Either way it is gone. A weapon the player does not own
/// (<see cref="WPID"/> below 0) gives its rounds to the weapon in hand.
/// </summary>
public sealed class gunpickuparrow : Component
{
    public const float LifeSeconds = 30f;

    /// <summary>How near (metres, on the ground plane) the player walks to take the rounds of a lying weapon.</summary>
    public const float ReachDistance = 2.5f;

    /// <summary>The marker shown once the pickup has landed.</summary>
    public SceneObject? arrow;

    /// <summary>The weapon's position among the player's unlocked weapons; below 0 for a weapon the player does not own.</summary>
    public int WPID;

    /// <summary>True from the first contact: the weapon lies in the level (a weapon still carried touches nothing).</summary>
    private bool lying;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.Tag.Contains(ObjectTags.Ground, StringComparison.Ordinal))
        {
            arrow?.SetActive(true);
        }

        // The first contact's removal is the earliest, so it is the one that counts.
        World.Destroy(SceneObject, LifeSeconds);
        lying = true;
    }

    protected override void OnFrame()
    {
        if (!lying || PlayerController.instant is not { } player)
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
        World.Destroy(SceneObject);
    }
}

using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its templates know it by.

/// <summary>
/// A weapon lying in the level: once it lands on the ground its arrow shows; it vanishes
/// <see cref="LifeSeconds"/> after it first touched anything; tapped (clicked), it becomes the player's weapon
/// <see cref="WPID"/> among the unlocked ones and is gone.
/// </summary>
public sealed class gunpickuparrow : Component
{
    public const float LifeSeconds = 30f;

    /// <summary>The marker shown once the pickup has landed.</summary>
    public SceneObject? arrow;

    /// <summary>The weapon's position among the player's unlocked weapons.</summary>
    public int WPID;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.Tag.Contains(ObjectTags.Ground, StringComparison.Ordinal))
        {
            arrow?.SetActive(true);
        }

        // The first contact's removal is the earliest, so it is the one that counts.
        World.Destroy(SceneObject, LifeSeconds);
    }

    protected override void OnTapped()
    {
        if (PlayerController.instant is { } player)
        {
            player.PickuWPOff();
            player.SwitchWeapon(WPID);
        }

        World.Destroy(SceneObject);
    }
}

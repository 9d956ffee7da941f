using System.Numerics;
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
/// (<see cref="WPID"/> below 0) gives its rounds to the weapon in hand. The weapon of a soldier who comes back
/// from a pool (<see cref="PooledSoldier"/>) is not removed when it is gone: it goes back into his hand, still
/// and without its arrow, as it was made, so that he carries it again.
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

    private float secondsLeft;
    private Transform? hand;
    private Vector3 handPosition;
    private Quaternion handRotation;
    private Vector3 handScale;

    protected override void OnCreated()
    {
        if (Transform.Parent is { } parent && parent.SceneObject.GetComponentInParent<PooledSoldier>() is not null)
        {
            (hand, handPosition, handRotation, handScale) = (parent, Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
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
        if (hand is { SceneObject.IsDestroyed: false } home)
        {
            BackInHand(home);
        }
        else
        {
            World.Destroy(SceneObject);
        }
    }

    private void BackInHand(Transform home)
    {
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
        }

        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        arrow?.SetActive(false);
        Transform.SetParent(home, keepWorld: false);
        Transform.LocalPosition = handPosition;
        Transform.LocalRotation = handRotation;
        Transform.LocalScale = handScale;
    }
}

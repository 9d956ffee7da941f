using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Combat;

#pragma warning disable CS8981 // The component keeps the name its scenes know it by.

/// <summary>
/// A stand-alone thrower: every press of the primary pointer in its soldier's command throws a grenade from
/// <see cref="direction"/>, without limit or cooldown.
/// </summary>
public sealed class throwgraned : Component
{
    /// <summary>The grenade template; its rigid body takes the throw.</summary>
    public SceneObject? graned;

    /// <summary>The launch point; its forward axis is the throw's direction.</summary>
    public Transform? direction;

    private ISoldierCommandSource? commands;

    protected override void OnFrame()
    {
        if (graned is null || direction is null || !(commands ??= SoldierCommands.For(this)).Current.PointerDown)
        {
            return;
        }

        var grenade = World.Spawn(graned, direction.Position, Quaternion.Identity);
        var push = (Vector3.UnitY * 5f) + direction.TransformDirection(new Vector3(0f, 0f, 10f));
        grenade.GetComponent<Rigidbody>()?.AddForce(push, ForceMode.Impulse);
    }
}

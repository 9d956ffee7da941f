using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Player;

namespace FrontierSiege.Game.Network;

/// <summary>
/// The networked side of one weapon, beside its weapon system: on the owner's soldier it puts the firing flag
/// into the soldier's stream while the trigger is held with rounds in the clip, and clears it when the trigger
/// is let go, the weapon reloads or is put away. Other players' copies fire from that flag.
/// </summary>
public sealed class NetworkWeaponSystem : Component
{
    private WeaponSystem? weapon;
    private NetworkPlayerManager? PPM;
    private ISoldierCommandSource? commands;

    protected override void OnCreated() => weapon = GetComponent<WeaponSystem>();

    protected override void OnFirstRun()
    {
        PPM = Transform.Root.SceneObject.GetComponent<NetworkPlayerManager>();
        commands = SoldierCommands.For(this);
    }

    protected override void OnDisabled()
    {
        if (PPM is { IsMine: true })
        {
            PPM.IsFiring = false;
        }
    }

    protected override void OnFrame()
    {
        if (weapon is not null && PPM is { IsMine: true } && commands is not null)
        {
            PPM.IsFiring = commands.Current.Fire && !weapon.reloading && (weapon.clipLeft >= 1 || weapon.infiniteAmmo);
        }
    }
}

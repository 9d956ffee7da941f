using System.Collections;
using System.Globalization;
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Network;

/// <summary>
/// Makes a soldier a networked one. On the owner's device the soldier is the player controller's, as in a
/// single-player level (the level's displays and the camera follow it), and its weapon and grenades left go
/// into the stream. On every other device the controller is off and the weapons take their trigger from the
/// stream's firing flag: the copy carries the weapons its owner unlocked, starts with the owner's "WeaponIndex", switches when the stream says so, replays
/// a grenade throw when the owner's count drops, and wears its team's colour. Half a second after it appears
/// it looks the room over: the master sends its clock, and a second player releases the match.
/// </summary>
public sealed class NetworkPlayerController : Component
{
    public const float FindPlayerDelaySeconds = 0.5f;
    public const byte ClockSyncEvent = 12;

    public static NetworkPlayerController? instant { get => PerWorld.Get<NetworkPlayerController>(); set => PerWorld.Set(value); }

    /// <summary>Team markers over the soldier.</summary>
    public SceneObject? redIndicator;
    public SceneObject? blueIndicator;

    /// <summary>Grenades left, as the stream last said (remote) or as thrown (owner).</summary>
    public int gcount = 3;

    public int currentWeapon;

    private NetworkViewLink? link;
    private NetworkPlayerManager? PPM;
    private PlayerController? controller;
    private Animator? anim;
    private Team shownTeam = (Team)255;

    public bool IsMine => link?.IsMine ?? true;

    /// <summary>True exactly for another player's copy while in a room.</summary>
    public bool IsMain() => !IsMine && NetworkSession.Find(World) is { InRoom: true };

    /// <summary>Shows the team: its colour on the soldier's accents and the matching marker.</summary>
    public void ShowTeam(Team team)
    {
        if (team == shownTeam)
        {
            return;
        }

        shownTeam = team;
        var colour = team == Team.Blue ? Palette.TeamBlue : team == Team.Red ? Palette.TeamRed : Palette.TeamNeutral;
        SoldierModel.ApplyAccent(Transform, ContentLibrary.Shared.AccentMaterial(colour));
        redIndicator?.SetActive(team == Team.Red);
        blueIndicator?.SetActive(team == Team.Blue);

        // Shots and explosions on this device know the other team's soldiers by their tag.
        if (link is not { IsPlayedHere: true })
        {
            var mine = NetworkSession.Find(World) is { InRoom: true } session ? session.Client.LocalPlayer.Team : Team.None;
            SceneObject.Tag = team != Team.None && mine != Team.None && team != mine ? ObjectTags.EnemyAlly : ObjectTags.Untagged;
        }
    }

    protected override void OnCreated()
    {
        instant = this;
        link = GetComponent<NetworkViewLink>();
        PPM = GetComponent<NetworkPlayerManager>();
        controller = GetComponent<PlayerController>();
        anim = GetComponent<Animator>();
        if (controller is null)
        {
            return;
        }

        if (link is { IsBot: true })
        {
            // A bot's soldier, on every machine: its brain is its command source, playing it on the master and
            // following the stream elsewhere, and nothing of it shows on this player's displays.
            SceneObject.AddComponent<Bots.BotBrain>();
            Bots.BotBrain.DetachDisplays(controller);
        }

        if (IsMine)
        {
            return;
        }

        // Another player's copy: the stream places it, and its weapons fire from the stream's firing flag; what
        // they hit here is no one's to hurt, and the ammunition shown is this player's own.
        controller.Enabled = false;
        if (link is not { IsBot: true })
        {
            SceneObject.AddComponent<NetworkSoldierCommands>();
        }

        foreach (var weapon in SceneObject.GetComponentsInChildren<WeaponSystem>(includeInactive: true))
        {
            weapon.ammoInfo = null;
        }
    }

    /// <summary>A bot's soldier taken over by this machine: its controller drives it from here on, or stops when handed away.</summary>
    public void ControlChanged()
    {
        if (controller is not null)
        {
            controller.Enabled = IsMine;
        }
    }

    protected override void OnFirstRun()
    {
        if (link?.Owner is { } owner)
        {
            string prefab = owner.CustomProperties.GetValueOrDefault(Launcher.PrefabNameKey) as string ?? SceneObject.Name;
            SceneObject.Name = prefab + ":" + owner.NickName;
        }

        if (!IsMine)
        {
            ArmFromOwner();
        }
        else if (link is { IsBot: true } && controller is not null)
        {
            // A bot carries the weapons its seat was given, not the saved ones of the player who hosts it.
            ArmFromOwner();
            controller.SwitchWeapon(currentWeapon);
        }

        StartRoutine(nameof(FindPlayer));
    }

    protected override void OnFrame()
    {
        if (PPM is null || controller is null)
        {
            return;
        }

        if (IsMine)
        {
            PPM.currentWeapons = controller.currentWeapon;
            PPM.grenadeCount = controller.gcount;
            return;
        }

        if (PPM.currentWeapons != currentWeapon && (uint)PPM.currentWeapons < (uint)controller.unlockedWeapons.Count)
        {
            currentWeapon = PPM.currentWeapons;
            SwitchWeaponsNW();
        }
    }

    protected override void OnPhysicsStep()
    {
        if (IsMine || PPM is not { Received: true })
        {
            return;
        }

        // Only a drop is a throw: a count that rises (a rejoin, a state out of order) replays nothing.
        if (PPM.grenadeCount < gcount)
        {
            gcount = PPM.grenadeCount;
            StartRoutine(nameof(GranedCloneThrow));
        }
        else if (PPM.grenadeCount > gcount)
        {
            gcount = PPM.grenadeCount;
        }
    }

    /// <summary>Shows only the current weapon of a remote copy, with its animation set.</summary>
    public void SwitchWeaponsNW()
    {
        if (controller is null || controller.unlockedWeapons.Count == 0)
        {
            return;
        }

        foreach (var weapon in controller.weapons)
        {
            weapon.SetActive(false);
        }

        controller.unlockedWeapons[currentWeapon].SetActive(true);
        if (anim?.RuntimeAnimatorController is AnimatorOverrideController overrides)
        {
            overrides.RuntimeController = World.Resources.Load<RuntimeAnimatorController>(PlayerController.AnimationPathPrefix + controller.unlockedWeaponsName[currentWeapon]);
        }
    }

    /// <summary>A remote copy carries the weapons its owner unlocked, the owner's chosen one in hand.</summary>
    private void ArmFromOwner()
    {
        if (controller is null)
        {
            return;
        }

        var owner = link?.Owner;
        controller.unlockedWeapons.Clear();
        controller.unlockedWeaponsName.Clear();
        controller.unlockedWeaponsUI.Clear();
        for (int i = 0; i < controller.weapons.Count; i++)
        {
            if (owner?.CustomProperties.GetValueOrDefault(Launcher.UnlockWeaponsPrefix + i.ToString(CultureInfo.InvariantCulture)) is 1)
            {
                controller.unlockedWeapons.Add(controller.weapons[i]);
                controller.unlockedWeaponsName.Add(controller.WeaponsName[i]);
            }
        }

        if (controller.unlockedWeapons.Count == 0 && controller.weapons.Count > 0)
        {
            controller.unlockedWeapons.Add(controller.weapons[0]);
            controller.unlockedWeaponsName.Add(controller.WeaponsName[0]);
        }

        int chosen = owner?.CustomProperties.GetValueOrDefault(Launcher.WeaponIndexKey) is int index ? index : 0;
        currentWeapon = (uint)chosen < (uint)controller.unlockedWeapons.Count ? chosen : 0;
        controller.currentWeapon = currentWeapon;
        if (PPM is not null)
        {
            PPM.currentWeapons = currentWeapon;
        }

        SwitchWeaponsNW();
    }

    /// <summary>Replays the owner's throw: a grenade that shows and bursts here but hurts no one.</summary>
    private IEnumerator GranedCloneThrow()
    {
        Log.Info("Grenade count " + gcount.ToString(CultureInfo.InvariantCulture));
        yield return null;
        if (controller is { graned: { } template, direction: { } from })
        {
            anim?.SetTrigger(PlayerController.GrenadeTrigger);
            var grenade = World.Spawn(template, from.Position, Quaternion.Identity);
            if (grenade.GetComponent<explorgraned>() is { } blast)
            {
                // Thrown by this copy, not by this player: its blast counts on no device but the owner's.
                blast.thrower = SceneObject;
            }

            grenade.GetComponent<Rigidbody>()?.AddForce((Vector3.UnitY * 5f) + from.TransformDirection(new Vector3(0f, 0f, 10f)), ForceMode.Impulse);
        }
    }

    /// <summary>Half a second in: the master's clock to the others, and the match released once two are in.</summary>
    private IEnumerator FindPlayer()
    {
        yield return Wait.Seconds(FindPlayerDelaySeconds);
        if (NetworkSession.Find(World) is not { InRoom: true } session)
        {
            yield break;
        }

        var room = session.Client;
        var manager = NetworkGameManager.instant;
        if (room.IsMasterClient)
        {
            if (Survivaltimer.instant is { } clock)
            {
                room.RaiseEvent(ClockSyncEvent, [clock.seconds, clock.minutes, clock.t], ReceiverGroup.Others, reliable: true);
            }

            manager?.isMasterText("Is Master");
        }
        else
        {
            manager?.isMasterText("Is Not Master");
        }

        if (room.CurrentRoom!.PlayerCount > 1)
        {
            manager?.GameStart();
        }

        ShowTeam(link?.Owner?.Team ?? Team.None);
    }
}

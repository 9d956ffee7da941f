using System.Collections;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.Routines;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;

namespace FrontierSiege.Game.Player;

/// <summary>
/// A soldier character that shows one weapon at a time: its command's next weapon steps through every weapon (wrapping
/// round), swapping the model, its animation set ("Animation/" + its name) and its icon; its grenade plays
/// the grenade throw. It starts with the weapon saved under "WeaponsSave" (the first when there is none).
/// </summary>
public sealed class CharacterControlScript : Component
{
    public const string GrenadeBool = "Grenade";
    public const float GrenadeSeconds = 1.15f;

    public static CharacterControlScript? instant { get => PerWorld.Get<CharacterControlScript>(); set => PerWorld.Set(value); }

    /// <summary>The soldier's animation controller; the one on this object once it first runs.</summary>
    public Animator? AnimationControllers;

    /// <summary>Weapon names, parallel to <see cref="weapons"/>; each names an animation set.</summary>
    public List<string> WeaponsName = [];

    public int currentWeapon;

    /// <summary>Every weapon model, in weapon order.</summary>
    public List<SceneObject> weapons = [];

    public int nrWeapons;

    public Image? WPUI;

    /// <summary>Icons, parallel to <see cref="weapons"/>.</summary>
    public List<Texture2D> WeaponsUI = [];

    private static readonly Wait GrenadeWait = Wait.Seconds(GrenadeSeconds);

    private ISoldierCommandSource? commands;

    protected override void OnCreated()
    {
        instant = this;
        currentWeapon = Store.GetInt(SavedProgress.WeaponsSave);
        ShowWeaponLook();
    }

    protected override void OnFirstRun()
    {
        AnimationControllers = GetComponent<Animator>();
        nrWeapons = weapons.Count;
        for (int i = 0; i < weapons.Count; i++)
        {
            weapons[i].SetActive(i == currentWeapon);
        }
    }

    protected override void OnFrame()
    {
        var command = (commands ??= SoldierCommands.For(this)).Current;
        if (command.Grenade)
        {
            StartRoutine(nameof(Granged));
        }

        if (command.NextWeapon && weapons.Count > 0)
        {
            currentWeapon = currentWeapon + 1 >= weapons.Count ? 0 : currentWeapon + 1;
            foreach (var weapon in weapons)
            {
                weapon.SetActive(false);
            }

            ShowWeaponLook();
            weapons[currentWeapon].SetActive(true);
        }
    }

    /// <summary>The current weapon's icon and animation set.</summary>
    private void ShowWeaponLook()
    {
        if (WPUI is not null && currentWeapon < WeaponsUI.Count)
        {
            WPUI.Texture = WeaponsUI[currentWeapon];
        }

        if (AnimationControllers is not null && currentWeapon < WeaponsName.Count)
        {
            AnimationControllers.RuntimeAnimatorController =
                World.Resources.Load<RuntimeAnimatorController>(PlayerController.AnimationPathPrefix + WeaponsName[currentWeapon]);
        }
    }

    private IEnumerator Granged()
    {
        AnimationControllers?.SetBool(GrenadeBool, true);
        yield return GrenadeWait;
        AnimationControllers?.SetBool(GrenadeBool, false);
    }
}

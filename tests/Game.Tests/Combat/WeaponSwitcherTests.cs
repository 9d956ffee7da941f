/*
 * Checks how the weapon switcher picks, holsters and draws weapons in answer to the wheel, typed
 * digits and the holster key. Holder builds a switcher over a few child objects, the tests feed
 * input frame by frame, and Shown tells which child is active. The number chosen (current) and the
 * weapon shown are checked apart, because the choice changes at once and the models only after the
 * holster clip.
 */
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Combat;

namespace FrontierSiege.Game.Tests.Combat;

/// <summary>
/// Sharing one xUnit collection keeps these classes from running side by side, which matters
/// because WeaponSystem.control is static.
/// </summary>
[Collection(CombatStatics.Name)]
public class WeaponSwitcherTests
{
    /// <summary>
    /// No frame is stepped here, so a test can still set current before the switcher's first frame
    /// and start with another weapon than the first.
    /// </summary>
    private static (WeaponSwitcher Switcher, List<SceneObject> Weapons, LegacyAnimation Clips) Holder(CombatFixture combat, int count, bool startDrawn)
    {
        // The weapon system the switcher watches is the one that woke last, which may be an earlier test's.
        WeaponSystem.control = null;
        var holder = combat.World.CreateObject("Holder");
        var clips = holder.AddComponent<LegacyAnimation>();
        // The waits in the tests rest on these 0.2 s clips: 0.3 s outlasts a holster, 0.5 s a
        // holster and a draw.
        clips.AddClip(WeaponSwitcher.DrawClip, 0.2f);
        clips.AddClip(WeaponSwitcher.HolsterClip, 0.2f);
        var weapons = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            weapons.Add(combat.World.CreateObject("Weapon " + i, holder.Transform));
        }

        var switcher = holder.AddComponent<WeaponSwitcher>(s =>
        {
            s.weapons = weapons;
            s.animationC = clips;
            s.startDrawn = startDrawn;
        });
        return (switcher, weapons, clips);
    }

    /// <summary>
    /// Gives -1 when no weapon is active, the same number the switcher uses for none.
    /// </summary>
    private static int Shown(List<SceneObject> weapons) => weapons.FindIndex(w => w.ActiveSelf);

    [Fact]
    public void By_default_every_weapon_starts_hidden_and_the_holster_plays()
    {
        using var combat = new CombatFixture();
        var (switcher, weapons, clips) = Holder(combat, 3, startDrawn: false);
        combat.Frame();

        Assert.Equal(-1, Shown(weapons));
        Assert.Equal(-1, switcher.current);
        Assert.True(clips.IsPlaying(WeaponSwitcher.HolsterClip));
    }

    [Fact]
    public void Scrolling_up_on_the_last_weapon_draws_the_first_after_a_holster()
    {
        using var combat = new CombatFixture();
        var (switcher, weapons, _) = Holder(combat, 3, startDrawn: true);
        switcher.current = 2;
        combat.Run(0.5);
        Assert.Equal(2, Shown(weapons));

        combat.Frame(i => i.AddWheel(1f));
        // The choice wraps from 2 to 0 in the frame of the wheel, while weapon 2 stays in sight
        // until its holster clip has run.
        Assert.Equal(0, switcher.current);
        Assert.Equal(2, Shown(weapons));
        combat.Run(0.3);
        Assert.Equal(0, Shown(weapons));
    }

    [Fact]
    public void Typing_a_digit_beyond_the_weapons_chooses_the_last()
    {
        using var combat = new CombatFixture();
        var (switcher, weapons, _) = Holder(combat, 2, startDrawn: true);
        combat.Run(0.5);
        // The digit 3 would mean index 2; with two weapons it is cut to 1.
        combat.Frame(i => i.AddTyped('3'));
        combat.Run(0.5);

        Assert.Equal(1, switcher.current);
        Assert.Equal(1, Shown(weapons));
    }

    [Fact]
    public void While_the_weapon_reloads_the_wheel_does_nothing_and_the_cooldown_holds_at_a_second()
    {
        using var combat = new CombatFixture();
        var (switcher, weapons, _) = Holder(combat, 3, startDrawn: true);
        // An empty clip makes the gun reload by itself within the next few frames, with no button
        // pressed.
        var weapon = combat.World.CreateObject("Gun", weapons[0].Transform).AddComponent<WeaponSystem>(w =>
        {
            w.clipLeft = 0;
            w.ReloadTimes = 1f;
        });
        combat.Frames(5);
        Assert.Same(weapon, WeaponSystem.control);
        Assert.True(weapon.reloading);

        combat.Frame(i => i.AddWheel(1f));
        Assert.Equal(0, switcher.current);
        Assert.True(switcher.actionCooldown > 0.9f);

        combat.Run(1.2);
        Assert.False(weapon.reloading);
        // The reload is over, but the cooldown it held at a second has only just begun to run
        // down, so this turn of the wheel is still ignored; after another second the next one
        // counts.
        combat.Frame(i => i.AddWheel(1f));
        Assert.Equal(0, switcher.current);
        combat.Run(1);
        combat.Frame(i => i.AddWheel(1f));
        Assert.Equal(1, switcher.current);
    }

    [Fact]
    public void Holding_the_holster_key_holsters_and_pressing_it_again_draws_the_same_weapon()
    {
        using var combat = new CombatFixture();
        var (switcher, weapons, _) = Holder(combat, 3, startDrawn: true);
        switcher.current = 1;
        combat.Run(0.5);
        combat.Run(1.5, i => i.SetKey(Key.H, true));
        combat.Frame(i => i.SetKey(Key.H, false));
        combat.Run(0.5);
        Assert.Equal(-1, Shown(weapons));

        combat.Frame(i => i.SetKey(Key.H, true));
        combat.Frame(i => i.SetKey(Key.H, false));
        combat.Run(0.5);
        Assert.Equal(1, Shown(weapons));
    }
}

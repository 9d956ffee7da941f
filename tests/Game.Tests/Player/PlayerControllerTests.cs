/*
 * Checks how the soldier answers to keyboard and mouse: walking, turning, aiming, weapon cycling,
 * zoom and grenades. Most tests begin with Playing, which builds a LevelFixture and waits until
 * play has begun, then feed input through a callback for a stretch of game time and read the
 * soldier, the screen objects or the log. Durations matter as much as values, because throws have
 * a wind-up and a cooldown. The Grenades helper counts what was really thrown, apart from the
 * soldier's own counter.
 */
using System.Numerics;
using FrontierSiege.Engine.Animation;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Physics;
using FrontierSiege.Game.Content;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Tests.Match;
using PlayerController = FrontierSiege.Game.Player.PlayerController;

namespace FrontierSiege.Game.Tests.Player;

/// <summary>
/// Classes that name the same xUnit collection do not run in parallel with each other, so levels
/// built by these tests do not overlap in time.
/// </summary>
[Collection(LevelCollection.Name)]
public sealed class PlayerControllerTests
{
    /// <summary>
    /// Each row pairs a key with the expected world direction: W must lead to -X, so x is -1 and z
    /// is 0.
    /// </summary>
    [Theory]
    [InlineData(Key.W, -1f, 0f)]
    [InlineData(Key.S, 1f, 0f)]
    [InlineData(Key.D, 0f, 1f)]
    [InlineData(Key.A, 0f, -1f)]
    public void Stick_up_walks_towards_world_minus_x_and_stick_right_towards_plus_z(Key key, float x, float z)
    {
        using var level = Playing();
        var from = level.Soldier.Transform.Position;

        // Half a second of walking must cover about 3 units, which is 6 units a second. For W the
        // accepted range is -3.2 to -2.8 on X and -0.2 to 0.2 on Z, so drifting sideways fails
        // too.
        level.Run(0.5, i => i.SetKey(key, true));

        var moved = level.Soldier.Transform.Position - from;
        Assert.InRange(moved.X, (x * 3f) - 0.2f, (x * 3f) + 0.2f);
        Assert.InRange(moved.Z, (z * 3f) - 0.2f, (z * 3f) + 0.2f);
        // For unit vectors a dot product above 0.95 means within about 18 degrees of the walking
        // direction, which leaves room for a turn that is still settling.
        Assert.True(Vector3.Dot(level.Soldier.Transform.Forward, new Vector3(x, 0f, z)) > 0.95f, $"facing {level.Soldier.Transform.Forward}");
        Assert.True(Animator().GetBool(PlayerController.WalkingBool));

        // These frames run without the key being fed, and the walking flag must have dropped by
        // the end of them.
        level.Frames(3);
        Assert.False(Animator().GetBool(PlayerController.WalkingBool));

        Animator Animator() => level.Soldier.anim!;
    }

    [Fact]
    public void A_still_stick_neither_moves_nor_turns_the_soldier()
    {
        using var level = Playing();
        // Position and rotation are compared exactly, without a tolerance, so even a tiny drift
        // over the second fails the test.
        var placement = (level.Soldier.Transform.Position, level.Soldier.Transform.Rotation);

        level.Run(1);

        Assert.Equal(placement, (level.Soldier.Transform.Position, level.Soldier.Transform.Rotation));
        Assert.False(level.Soldier.anim!.GetBool(PlayerController.WalkingBool));
    }

    [Theory]
    [InlineData(250f, 1f)]
    [InlineData(-250f, -1f)]
    public void Holding_the_left_button_faces_the_point_under_the_cursor(float besideSoldier, float towardsZ)
    {
        using var level = Playing();
        // The cursor is placed relative to where the soldier's chest appears on screen, so the
        // test needs no fixed pixel position. With 250 it lies 250 pixels to the right at the same
        // height, and the soldier must face +Z; with -250 it must face -Z.
        var chest = level.Soldier.snipercam!.WorldToScreenPoint(level.Soldier.Transform.Position + new Vector3(0f, PlayerController.AimHeight, 0f));
        level.Run(0.5, i =>
        {
            i.SetMousePosition(new Vector2(chest.X + besideSoldier, chest.Y));
            i.SetMouseButton(MouseButton.Left, true);
        });

        Assert.True(level.Soldier.TouchHold);
        // Multiplying by the expected sign folds both rows into one check: for -1 a forward Z of
        // -0.98 gives 0.98 and passes.
        Assert.True(level.Soldier.Transform.Forward.Z * towardsZ > 0.95f, $"facing {level.Soldier.Transform.Forward}");
    }

    [Fact]
    public void Weapon_cycling_walks_the_unlocked_weapons_and_shows_the_sniper_view_only_with_the_sniper()
    {
        // Saving the unlock for index 3 adds the sniper, which makes the cycle four weapons long.
        // The next lines rely on that length.
        using var level = Playing(world => world.Store.SetInt(SavedProgress.UnlockWeaponKey(3), 1));
        var soldier = level.Soldier;
        Assert.Equal(["rifle", "smg", "shotgun", "sniper"], soldier.unlockedWeaponsName);
        Assert.False(level.IsActive(StartGame.TouchButtonControlName));

        // Three presses go from weapon 0 through 1 and 2 to 3.
        for (int i = 0; i < 3; i++)
        {
            level.Tap(Key.Q);
        }

        Assert.Equal(3, soldier.currentWeapon);
        // Six weapon models exist although four are unlocked, and exactly the one at index 3 may
        // be active.
        Assert.Equal([false, false, false, true, false, false], soldier.weapons.Select(w => w.ActiveSelf));
        Assert.Same(soldier.WeaponsUI[3], soldier.WPUI!.Texture);
        // The soldier's controller is an override wrapped around a base controller, so the
        // weapon's animation set is recognised by the name of the inner one.
        Assert.Equal("Animation/sniper", ((AnimatorOverrideController)soldier.anim!.RuntimeAnimatorController!).RuntimeController!.Name);
        Assert.True(level.IsActive(StartGame.TouchButtonControlName));
        Assert.True(level.World.Log.Contains("Sniper"));

        level.Tap(Key.Z);
        Assert.Equal(PlayerController.ZoomedFieldOfView, soldier.snipercam!.FieldOfView);

        // From index 3 the cycle wraps to 0, since four weapons are unlocked. Leaving the sniper
        // must also hide the zoom control and restore the field of view, although zoom was
        // switched on just before.
        level.Tap(Key.Q);
        Assert.Equal(0, soldier.currentWeapon);
        Assert.True(soldier.weapons[0].ActiveSelf);
        Assert.False(level.IsActive(StartGame.TouchButtonControlName));
        Assert.Equal(PlayerController.NormalFieldOfView, soldier.snipercam.FieldOfView);

        // The zoom toggle kept its state through the change: the next press turns it off, at 60 again.
        level.Tap(Key.Z);
        Assert.False(soldier.isactive);
        Assert.Equal(PlayerController.NormalFieldOfView, soldier.snipercam.FieldOfView);
    }

    [Fact]
    public void The_level_starts_with_the_weapon_chosen_in_the_menu()
    {
        // The fixture is used directly instead of through Playing, and a single frame is run: the
        // chosen weapon must be in hand before Start is pressed.
        using var level = new LevelFixture(weapon: 2);
        level.Frames(1);
        Assert.Equal(2, level.Soldier.currentWeapon);
        Assert.True(level.Soldier.weapons[2].ActiveSelf);
        Assert.Equal(WeaponModels.NameOf(WeaponKind.Shotgun), level.Soldier.weapons[2].Name);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(1, false)]
    public void After_start_the_zoom_control_stays_on_screen_only_when_the_soldier_starts_with_the_sniper(int weapon, bool shown)
    {
        // The sniper is unlocked in both rows, so the starting weapon is the one thing that
        // differs between them.
        using var level = new LevelFixture(weapon: weapon, prepare: world => world.Store.SetInt(SavedProgress.UnlockWeaponKey(3), 1));
        level.StartAndWaitForGo();
        Assert.Equal(shown, level.IsActive(StartGame.TouchButtonControlName));
    }

    [Fact]
    public void While_aiming_neither_weapon_cycling_nor_grenades_work()
    {
        using var level = Playing();
        // Aiming is fed again in each step below, because the cursor and button have to stay held
        // while the other keys are pressed.
        void Aim(InputState i)
        {
            i.SetMousePosition(new Vector2(1100f, 430f));
            i.SetMouseButton(MouseButton.Left, true);
        }

        // Two frames of aiming come first, so that Q and G arrive when the soldier is already
        // aiming and not in the frame in which aiming begins.
        level.Frames(2, Aim);
        level.Frame(i =>
        {
            Aim(i);
            i.SetKey(Key.Q, true);
            i.SetKey(Key.G, true);
        });
        level.Run(1, Aim);

        Assert.Equal(0, level.Soldier.currentWeapon);
        // The counter drops in the very step of an accepted press, as the grenade test below
        // shows, so a full 3 means that the press was refused and not merely delayed.
        Assert.Equal(3, level.Soldier.gcount);
    }

    [Fact]
    public void Three_grenades_at_most_each_after_a_wind_up_and_a_press_during_the_cooldown_is_ignored()
    {
        using var level = Playing();
        var soldier = level.Soldier;

        level.Tap(Key.G);
        // The counter falls with the press, while the grenade and the number on screen follow the
        // wind-up: nothing has changed after 0.5 s, and both have after 0.7 s.
        Assert.Equal(2, soldier.gcount);
        level.Run(0.5);
        Assert.Empty(Grenades(level));
        Assert.Equal("3", level.Text("granedcount"));
        level.Run(0.2);
        Assert.Single(Grenades(level));
        Assert.Equal("2", level.Text("granedcount"));

        // About 1.7 s after the first press the cooldown is still running, so this press must
        // leave the counter at 2.
        level.Run(1);
        level.Tap(Key.G);
        Assert.Equal(2, soldier.gcount);

        var shown = new List<string>();
        // Waiting 3 s before each press gets past the cooldown. Two grenades are left, so the
        // first two rounds bring the display to 1 and 0, and the third press finds none and leaves
        // it at 0.
        for (int i = 0; i < 3; i++)
        {
            level.Run(3);
            level.Tap(Key.G);
            level.Run(0.7);
            shown.Add(level.Text("granedcount"));
        }

        Assert.Equal(["1", "0", "0"], shown);
        Assert.Equal(0, soldier.gcount);
        Assert.Equal(3, Grenades(level).Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_press_of_a_single_frame_throws_whichever_frame_it_falls_in(int framesLater)
    {
        // The row shifts the press by 0 to 5 frames after play begins. A key held for one frame
        // must be caught at each of these offsets, with one grenade spent and one thrown.
        using var level = Playing();
        level.Frames(framesLater);

        level.Tap(Key.G);
        level.Run(0.7);

        Assert.Equal(2, level.Soldier.gcount);
        Assert.Single(Grenades(level));
    }

    [Fact]
    public void A_grenade_leaves_the_hand_forwards_and_upwards()
    {
        using var level = Playing();
        level.Tap(Key.G);
        // This is just past the wind-up, so the velocity is read soon after release, before
        // falling can use up the upward part.
        level.Run(0.62);
        var grenade = Assert.Single(Grenades(level));
        var velocity = grenade.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Dot(velocity, level.Soldier.Transform.Forward) > 5f, $"velocity {velocity}");
        Assert.True(velocity.Y > 2f, $"velocity {velocity}");
    }

    /// <summary>
    /// Grenades are found through their rigid bodies and the start of their object names, so the
    /// result reflects objects in the world and not the soldier's counter.
    /// </summary>
    private static List<Engine.Core.SceneObject> Grenades(LevelFixture level) =>
        [.. level.World.FindAll<Rigidbody>().Select(r => r.SceneObject).Where(o => o.Name.StartsWith("Grenade", StringComparison.Ordinal))];

    /// <summary>
    /// The optional callback prepares the world for the fixture, for example by saving an unlock.
    /// The caller owns the returned level and must dispose it.
    /// </summary>
    private static LevelFixture Playing(Action<Engine.Core.World>? prepare = null)
    {
        var level = new LevelFixture(prepare: prepare);
        level.StartAndWaitForGo();
        return level;
    }
}

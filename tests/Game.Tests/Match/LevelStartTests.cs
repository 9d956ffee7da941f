/*
 * Checks the life of a level from its frozen help panel through the countdown to play, and then
 * through pause, resume and the way back to the menu. Each test drives a LevelFixture by pressing
 * named buttons, holding keys and running frames, and compares the time scale, the active objects,
 * the clock and the soldier's position. Further tests cover the choice between survival and
 * protect-base, the chosen character with its portal, and what the maps must contain. Mode buttons
 * are pressed before Start, and play begins five seconds after it.
 */
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Game.Tests.Match;

[Collection(LevelCollection.Name)]
public sealed class LevelStartTests
{
    [Theory]
    [InlineData(Level_1_1.Name)]
    [InlineData(Level_1_2.Name)]
    [InlineData(Level_1_3.Name)]
    public void A_level_stands_frozen_behind_its_help_panel_until_start(string scene)
    {
        using var level = new LevelFixture(scene);
        var before = level.Soldier.Transform.Position;

        // W is held throughout, so the unchanged position below shows that frozen time stops the
        // soldier, not a lack of input.
        level.Run(2, i => i.SetKey(Key.W, true));

        Assert.Equal(0f, level.TimeScale);
        Assert.True(level.IsActive(nameof(StartGame.Help)));
        Assert.Equal(before, level.Soldier.Transform.Position);
        Assert.Equal("0:0", level.Text("timer"));
        Assert.True(StartGame.instant!.IsSurvival);
        Assert.False(level.IsActive(LevelBuilder.SpawnManagerName));
    }

    /// <summary>
    /// The times lie 0.05 s to one side of a full second, three frames away, so rounding in the
    /// frame count cannot move a case into the next step. The first second shows nothing, then 3,
    /// 2, 1 and GO take one second each.
    /// </summary>
    [Theory]
    [InlineData(0.95, "")]
    [InlineData(1.05, "3")]
    [InlineData(2.05, "2")]
    [InlineData(3.05, "1")]
    [InlineData(4.05, "GO")]
    public void The_countdown_shows_a_step_each_second_after_start(double seconds, string shown)
    {
        using var level = new LevelFixture();
        level.Press(nameof(StartGame.OnStart));
        level.Run(seconds);

        // Time runs from the moment Start is pressed, since the countdown itself needs it; the
        // clock and the spawning still wait for the end of GO.
        Assert.Equal(1f, level.TimeScale);
        Assert.False(level.IsActive(nameof(StartGame.Help)));
        Assert.Equal(shown, level.Text("goui"));
        Assert.False(level.Clock.IsTimerON);
        Assert.False(level.IsActive(LevelBuilder.SpawnManagerName));
    }

    [Fact]
    public void Five_seconds_after_start_the_spawning_the_controls_and_the_clock_come_alive()
    {
        using var level = new LevelFixture();
        level.Press(nameof(StartGame.OnStart));
        level.Run(4.9);
        Assert.False(StartGame.instant!.toucmng!.Enabled);

        // Together with the 4.9 s above this makes 5.05 s, so the two readings stand on either
        // side of the fifth second.
        level.Run(0.15);

        Assert.False(level.IsActive("goui"));
        Assert.True(level.IsActive(LevelBuilder.SpawnManagerName));
        Assert.True(StartGame.instant.toucmng.Enabled);
        Assert.Equal(Engine.TouchControls.JoystickAxes.Both, StartGame.instant.joy!.Axes);
        Assert.True(level.Clock.IsTimerON);

        level.Run(2);
        // About 7 s have passed since Start, but the clock counts from GO and so reads 2.
        Assert.Equal("0:2", level.Text("timer"));
    }

    [Fact]
    public void Protect_base_chosen_before_start_hides_the_clock_which_still_runs_from_go()
    {
        using var level = new LevelFixture();
        level.Press(nameof(StartGame.Action_ProtectBase));

        Assert.False(level.IsActive("Timebar"));
        Assert.False(level.IsActive("TextUI"));
        Assert.False(level.IsActive("timetitle"));
        // The two mode flags do not exclude each other: survival is set by default, and choosing
        // protect-base leaves it set.
        Assert.True(StartGame.instant!.IsBaseProtect);
        Assert.True(StartGame.instant.IsSurvival);

        level.StartAndWaitForGo();
        level.Run(2);
        Assert.True(level.Clock.IsTimerON);
        Assert.InRange(level.Clock.secondsStore, 1.9f, 2.1f);
    }

    /// <summary>Before, the survival control only set its own flag: the level still played protect-base.</summary>
    [Fact]
    public void Survival_chosen_after_protect_base_is_the_mode_played()
    {
        // The real spawner is kept here, because the mode actually played is read from what the
        // spawned soldiers aim at.
        using var level = new LevelFixture(enemies: true);
        level.Press(nameof(StartGame.Action_ProtectBase));
        level.Press(nameof(StartGame.Action_SurvivalMode));

        Assert.False(StartGame.instant!.IsBaseProtect);
        Assert.True(StartGame.instant.IsSurvival);
        Assert.True(level.IsActive("Timebar"));
        Assert.True(level.IsActive("TextUI"));
        Assert.True(level.IsActive("timetitle"));
        level.StartAndWaitForGo();
        var soldiers = level.SoldiersInPlay();
        // Assert.All passes on an empty list, so without this line a level that spawned nobody
        // would pass.
        Assert.NotEmpty(soldiers);
        Assert.All(soldiers, soldier => Assert.Equal(Game.Core.ObjectTags.Player, soldier.TargetTag));
        level.Run(2);
        Assert.InRange(level.Clock.secondsStore, 1.9f, 2.1f);
        Assert.Equal("0:2", level.Text("timer"));
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_soldier_and_resume_brings_the_play_screen_back()
    {
        using var level = new LevelFixture();
        level.StartAndWaitForGo();
        level.Run(1);
        level.Press(nameof(GameManagers.GetPause));
        // The time and the position are taken after the press, so anything that changes in the
        // next two seconds is movement during the pause.
        float counted = level.Clock.secondsStore;
        var at = level.Soldier.Transform.Position;

        level.Run(2, i => i.SetKey(Key.W, true));

        Assert.Equal(0f, level.TimeScale);
        Assert.True(level.IsActive(nameof(GameManagers.PausePanel)));
        Assert.False(level.IsActive(nameof(GameManagers.UIMenu)));
        Assert.False(level.IsActive(nameof(GameManagers.InControlers)));
        Assert.Equal(counted, level.Clock.secondsStore);
        Assert.Equal(at, level.Soldier.Transform.Position);

        level.Press(nameof(GameManagers.Action_Resume));
        level.Run(1, i => i.SetKey(Key.W, true));

        Assert.Equal(1f, level.TimeScale);
        Assert.False(level.IsActive(nameof(GameManagers.PausePanel)));
        Assert.True(level.IsActive(nameof(GameManagers.UIMenu)));
        Assert.True(level.IsActive("joystics"));
        Assert.True(level.World.Log.Contains("resume"));
        Assert.InRange(level.Clock.secondsStore, counted + 0.9f, counted + 1.1f);
        // Walking forward lowers X here, so the new position is subtracted from the old one. One
        // second covers 5 to 6.5 units; a soldier that had kept the input of the pause would be
        // much further on.
        Assert.InRange(at.X - level.Soldier.Transform.Position.X, 5f, 6.5f);
    }

    [Fact]
    public void The_back_key_pauses_a_running_level_and_returns_to_the_menu_from_the_pause()
    {
        using var level = new LevelFixture();
        level.StartAndWaitForGo();

        // The key is held for three frames and must count as one press; if each frame counted, the
        // second would already leave the pause for the menu.
        level.Frames(3, i => i.SetKey(Key.Escape, true));

        Assert.Equal(Level_1_1.Name, level.World.Scenes.ActiveSceneName);
        Assert.True(level.IsActive(nameof(GameManagers.PausePanel)));
        Assert.Equal(0f, level.TimeScale);

        // A frame without input lets the key go, so that the tap after it is a new press.
        level.Frame();
        level.Tap(Key.Escape);

        Assert.Equal(MainMenuScene.Name, level.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, level.TimeScale);
    }

    [Fact]
    public void The_back_key_before_start_returns_to_the_menu()
    {
        using var level = new LevelFixture();
        level.Frames(2);

        level.Tap(Key.Escape);

        Assert.Equal(MainMenuScene.Name, level.World.Scenes.ActiveSceneName);
        // The level stood at time scale 0 behind its help panel, so leaving it has to set time
        // going again, or the menu would be frozen too.
        Assert.Equal(1f, level.TimeScale);
    }

    [Fact]
    public void The_chosen_character_alone_enters_and_its_portal_shows_until_five_seconds_after_start()
    {
        using var level = new LevelFixture(character: 2);
        level.Frames(2);
        var manager = level.Manager;

        // Index 2 is the third character, so the first two must stay inactive; the same index
        // picks the portal below.
        Assert.Equal([false, false, true], manager.CharacterInstant.Take(3).Select(c => c.ActiveSelf));
        Assert.Same(manager.CharacterInstant[2].Transform, level.Soldier.Transform);
        Assert.True(manager.portal[2].ActiveSelf);
        Assert.False(manager.portal[0].ActiveSelf);

        level.Press(nameof(StartGame.OnStart));
        level.Run(4.9);
        Assert.True(manager.portal[2].ActiveSelf);
        level.Run(0.2);
        Assert.False(manager.portal[2].ActiveSelf);
    }

    [Fact]
    public void Every_level_has_its_spawn_points_its_base_and_one_follow_camera()
    {
        foreach (var map in LevelScenes.Maps)
        {
            // The fixture is disposed at the end of each turn, so the next map loads into a world
            // of its own.
            using var level = new LevelFixture(map.SceneName);
            var points = level.Object(LevelBuilder.SpawnPointsName).Transform;
            Assert.Equal(map.SpawnPoints.Count, points.ChildCount);
            Assert.NotNull(level.World.FindWithTag(Game.Core.ObjectTags.ProtectBaseAI)?.GetComponent<BaseHealthProtect>());
            // Single fails on two cameras as well as on none.
            Assert.Single(level.World.FindAll<Cameras.MobileARPGFollowCameraController>());
            Assert.Equal(Game.Core.ObjectTags.Player, level.Soldier.SceneObject.Tag);
            // The text above the base and the health behind it are set apart from each other, so
            // both are checked.
            Assert.Equal("500", level.World.Find("basehealthui")!.GetComponent<WorldText>()!.Text);
            Assert.Equal(LevelBuilder.BaseHealth, level.World.FindFirst<BaseHealthProtect>()!.basehealth);
        }
    }
}

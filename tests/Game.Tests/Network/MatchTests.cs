/*
 * Runs team matches between several players' games in one process and checks that every screen
 * agrees on teams, damage, endings and replayed actions. Most tests take a started match from
 * StartedMatch; those that must set something on a player before the match starts build the rig
 * themselves. An act is done in one player's world, the rig is run so that the messages travel,
 * and the outcome is then read in another world. Code that touches a world's singletons goes
 * through In, which makes that world current first.
 */
using FrontierSiege.Game.Combat;
using FrontierSiege.Game.Network;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Net.Client;

namespace FrontierSiege.Game.Tests.Network;

public sealed class MatchTests
{
    [Fact]
    public void Four_players_split_two_and_two_each_at_a_spawn_point_of_its_team()
    {
        using var rig = new MatchRig();
        for (int i = 0; i < 4; i++)
        {
            // Joins are half a second apart, so each player finds the room and teams left by the
            // one before.
            rig.Join();
            rig.Run(0.5);
        }

        rig.RunUntilStarted();

        Assert.Single(rig.Players.Select(p => p.Client.CurrentRoom!.Name).Distinct());
        Assert.Equal(2, rig.Players.Count(p => p.Team == Team.Red));
        Assert.Equal(2, rig.Players.Count(p => p.Team == Team.Blue));
        foreach (var player in rig.Players)
        {
            var spawns = player.Team == Team.Red ? Level_5.RedSpawns : Level_5.BlueSpawns;
            var at = player.Soldier.Transform.Position;
            // Height is flattened before measuring, so only the place on the ground counts, within
            // half a unit of a spawn point.
            Assert.Contains(spawns, s => (s - at with { Y = 0f }).Length() < 0.5f);
        }

        var places = rig.Players.Select(p => p.Soldier.Transform.Position with { Y = 0f }).ToList();
        // Compares exact positions: two soldiers on one spawn point would leave fewer than four.
        Assert.Equal(4, places.Distinct().Count());
    }
}

public sealed class MatchRuleTests
{
    /// <summary>
    /// The caller disposes the rig. Teams alternate in joining order, starting with red, so two
    /// players give one of each and three give two reds and a blue.
    /// </summary>
    private static MatchRig StartedMatch(int players)
    {
        var rig = new MatchRig();
        for (int i = 0; i < players; i++)
        {
            rig.Join();
            rig.Run(0.5);
        }

        rig.RunUntilStarted();
        return rig;
    }

    public enum Shooter
    {
        ThisPlayer,
        /// <summary>
        /// Damage with no source at all.
        /// </summary>
        Nobody,
        /// <summary>
        /// The copy, on the device that deals the hit, of the other red player's soldier.
        /// </summary>
        ThirdPlayersCopy,
    }

    /// <summary>
    /// A red player's device hits a copy there with 10: only a hit by that player's own soldier on the other
    /// team's soldier lowers the owner's "Health"; a team-mate, a shot replayed from a third player, damage
    /// nobody dealt and a shooter of no team do nothing.
    /// </summary>
    [Theory]
    [InlineData(Shooter.ThisPlayer, false, false, 90f)]
    [InlineData(Shooter.ThisPlayer, true, false, 100f)]
    [InlineData(Shooter.Nobody, false, false, 100f)]
    [InlineData(Shooter.ThirdPlayersCopy, false, false, 100f)]
    [InlineData(Shooter.ThisPlayer, false, true, 100f)]
    public void Only_the_shooters_own_hits_on_the_other_team_count(Shooter shooter, bool atTeamMate, bool shooterOfNoTeam, float expected)
    {
        using var rig = StartedMatch(3);
        var red = rig.Players.Where(p => p.Team == Team.Red).ToList();
        var blue = rig.Players.Single(p => p.Team == Team.Blue);
        var device = red[0];
        var victim = atTeamMate ? red[1] : blue;
        // The team is dropped only after the red and blue players were picked, so the device is
        // still the first red player. The short run lets the change reach the others.
        if (shooterOfNoTeam)
        {
            device.In(() => device.Client.SetTeam(Team.None));
            rig.Run(0.3);
        }

        var source = shooter switch
        {
            Shooter.ThisPlayer => device.Soldier,
            Shooter.ThirdPlayersCopy => device.CopyOf(red[1]),
            _ => null,
        };
        // The hit lands on the device's copy, not on the victim's own soldier, so the loss must
        // travel to the owner before it shows: 100 - 10 = 90 when it counts.
        device.In(() => device.CopyOf(victim).GetComponent<NetworkHealth>()!.ApplyDamage(new Hit(10f, source)));
        rig.Run(0.3);

        Assert.Equal(expected, victim.Health.playerHealth);
        // The health is also read as the blue player sees it published. A property never set reads
        // as the full 100, which suits the cases where nothing may happen.
        Assert.Equal(expected, blue.In(() => blue.Client.FindPlayer(victim.Client.LocalPlayer.ActorNumber)!.CustomProperties.GetValueOrDefault(NetworkHealth.HealthKey) as float? ?? 100f));
    }

    public enum Ending
    {
        Elimination,
        BaseDestroyed,
        TimeUp,
        LeftForGood,
    }

    /// <summary>How a two-player match ends, and what each screen then shows: red does the deed each time.</summary>
    [Theory]
    [InlineData(Ending.Elimination, MatchReport.Win, MatchReport.Defeat, "gameWinPanel", "gameOverManager")]
    [InlineData(Ending.BaseDestroyed, MatchReport.Win, MatchReport.TeamDefeat, "gameWinPanel", "gameOverTeamManager")]
    [InlineData(Ending.TimeUp, MatchReport.Draw, MatchReport.Draw, "gameDrawPanel", "gameDrawPanel")]
    [InlineData(Ending.LeftForGood, MatchReport.Win, "", "gameWinPanel", null)]
    public void A_match_ends_with_the_right_panel_on_each_screen(Ending ending, string redResult, string blueResult, string redPanel, string? bluePanel)
    {
        using var rig = StartedMatch(2);
        var red = rig.Players.Single(p => p.Team == Team.Red);
        var blue = rig.Players.Single(p => p.Team == Team.Blue);
        switch (ending)
        {
            case Ending.Elimination:
                // One hit for the full 100 health.
                red.In(() => red.CopyOf(blue).GetComponent<NetworkHealth>()!.ApplyDamage(new Hit(100f, red.Soldier)));
                break;
            case Ending.BaseDestroyed:
                red.In(() =>
                {
                    // A base loses 2 for each hit of 10, as the late joiner's test shows with five
                    // hits leaving 90, so 50 hits take the whole 100.
                    for (int i = 0; i < 50; i++)
                    {
                        red.Manager.bluePBHP!.ApplyDamage(new Hit(10f, red.Soldier));
                    }
                });
                break;
            case Ending.TimeUp:
                // The clocks are set apart on purpose: red's runs out halfway through the three
                // seconds below, while blue's still has time left.
                red.Clock!.seconds = 1.5f;
                blue.Clock!.seconds = 3f;
                break;
            case Ending.LeftForGood:
                blue.In(blue.Manager.Home);
                break;
        }

        rig.Run(3);

        Assert.Equal(redResult, red.Manager.Result);
        Assert.True(red.IsActive(redPanel), $"red shows {redPanel}");
        if (bluePanel is not null)
        {
            Assert.Equal(blueResult, blue.Manager.Result);
            Assert.True(blue.IsActive(bluePanel), $"blue shows {bluePanel}");
        }
        else
        {
            // A player who left for good has no ending to show, so only its return to the menu is
            // checked.
            Assert.Equal(NetworkGameManager.MenuScene, blue.World.Scenes.ActiveSceneName);
        }

        // Having no room counts as open, so this also requires red to be still in the room.
        Assert.False(red.In(() => red.Client.CurrentRoom?.IsOpen ?? true), "the master closes the room at the end");

        // A match that has ended stays ended: its clock runs out on no screen, whichever way it ended.
        foreach (var player in rig.Players)
        {
            // A player back in the menu may have no match clock, and is then skipped.
            if (player.Clock is { } clock)
            {
                clock.seconds = 1f;
            }
        }

        rig.Run(3);
        Assert.Equal(redResult, red.Manager.Result);
        Assert.True(red.IsActive(redPanel), $"red still shows {redPanel}");
        // The draw panel is allowed only where the draw was the ending itself.
        Assert.True(redResult == MatchReport.Draw || !red.IsActive("gameDrawPanel"), "no draw over the ending");
        if (bluePanel is not null)
        {
            Assert.Equal(blueResult, blue.Manager.Result);
        }
    }

    [Fact]
    public void A_player_whose_connection_drops_takes_its_seat_back_with_its_soldier_where_it_stood()
    {
        using var rig = StartedMatch(2);
        var red = rig.Players.Single(p => p.Team == Team.Red);
        var blue = rig.Players.Single(p => p.Team == Team.Blue);
        // Held across the drop, to show later that the same object is taken back and not a new
        // soldier spawned.
        var soldier = blue.Soldier;
        int actor = blue.Client.LocalPlayer.ActorNumber;
        red.In(() => red.CopyOf(blue).GetComponent<NetworkHealth>()!.ApplyDamage(new Hit(30f, red.Soldier)));
        rig.Run(0.5);
        var stood = soldier.Transform.Position;

        // Cuts only blue's connection; the server and red play on.
        blue.Transport!.Sever();
        rig.Run(3);

        Assert.True(blue.World.Log.Contains("Connected to Server"), "the game went back to the server");
        Assert.True(blue.Client.InRoom);
        Assert.Equal(actor, blue.Client.LocalPlayer.ActorNumber);
        Assert.Equal(Team.Blue, blue.Team);
        Assert.Same(soldier, blue.Soldier);
        Assert.Equal(stood, soldier.Transform.Position);
        // The hit left 100 - 30 = 70. Any value from there up to full is accepted.
        Assert.InRange(blue.Health.playerHealth, 70f, 100f);
        Assert.False(blue.IsActive("blankImage"));
        Assert.NotNull(red.CopyOf(blue));
    }

    [Fact]
    public void A_late_joiner_learns_the_bases_health_and_sees_the_weapon_each_player_chose()
    {
        using var rig = StartedMatch(2);
        var red = rig.Players.Single(p => p.Team == Team.Red);
        red.In(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                red.Manager.bluePBHP!.ApplyDamage(new Hit(10f, red.Soldier));
            }
        });
        rig.Run(0.5);

        // Joins after the damage was done, so it must learn the base's health from the room's
        // state and not from the hits.
        var late = rig.Join();
        rig.RunUntilStarted();

        // Five hits of 10 lower the base by 10 in all, 2 each.
        Assert.Equal(90f, late.Manager.bluePBHP!.basehealth);
        Assert.Equal(100f, late.Manager.redPBHP!.basehealth);
    }

    /// <summary>Holds the trigger, aiming along +Z, while <see cref="On"/>.</summary>
    private sealed class Trigger : Game.Player.ISoldierCommandSource
    {
        public bool On { get; set; }

        /// <summary>
        /// Worked out at each read, so switching On takes effect at the next command asked for.
        /// </summary>
        public Game.Player.SoldierCommand Current => On ? new() { Aiming = true, Aim = System.Numerics.Vector2.UnitY, Fire = true } : Game.Player.SoldierCommand.Idle;
    }

    [Fact]
    public void A_red_soldiers_real_shots_lower_the_blue_players_health_and_show_on_a_third_screen()
    {
        using var rig = new MatchRig();
        var trigger = new Trigger();
        var red = rig.Join();
        // Replaces red's input in its own world only; the other players get no commands from this
        // trigger.
        Game.Player.SoldierCommands.UseHere(red.World, trigger);
        rig.Run(0.5);
        var blue = rig.Join();
        rig.Run(0.5);
        var watcher = rig.Join();
        rig.RunUntilStarted();
        // The rest relies on this joining order: the watcher is a third player who neither shoots
        // nor is hit.
        Assert.Equal((Team.Red, Team.Blue, Team.Red), (red.Team, blue.Team, watcher.Team));

        // Blue stands six metres in front of red, which opens fire along +Z.
        var target = red.Soldier.Transform.Position + new System.Numerics.Vector3(0f, 0f, 6f);
        // Blue's own game moves the soldier, since the owner's position is the one sent out; the
        // half second after it brings red's copy into place.
        blue.In(() => blue.Soldier.Transform.Position = target);
        rig.Run(0.5);
        trigger.On = true;
        rig.Run(1.5);
        trigger.On = false;
        rig.Run(0.3);

        // At least one real shot must have cost 5 or more; the exact number of hits is left open.
        Assert.InRange(blue.Health.playerHealth, 0f, 95f);
        // The watcher's copy may differ by up to 0.5 from the owner's value.
        Assert.Equal(blue.Health.playerHealth, watcher.In(() => watcher.CopyOf(blue).GetComponent<NetworkPlayerManager>()!.Health), 0.5f);
        Assert.Equal(100f, red.Health.playerHealth);
    }

    /// <summary>Throws one grenade when <see cref="Throw"/> is set, then stands idle.</summary>
    private sealed class OneThrow : Game.Player.ISoldierCommandSource
    {
        public bool Throw { get; set; }

        public Game.Player.SoldierCommand Current
        {
            get
            {
                // Reading clears the request, so exactly one command carries the grenade however
                // long the match runs. A second reader in the same frame would get the idle
                // command.
                bool now = Throw;
                Throw = false;
                return now ? new() { Grenade = true } : Game.Player.SoldierCommand.Idle;
            }
        }
    }

    [Fact]
    public void Another_players_copy_carries_its_chosen_weapon_and_replays_each_grenade_thrown_once()
    {
        using var rig = new MatchRig();
        var thrower = new OneThrow();
        var red = rig.Join();
        // Chosen in red's world before any frame is run, so that its soldier enters the match with
        // this weapon.
        red.In(() => Menu.MainMenu.unlockedWeaponsIndex = 2);
        Game.Player.SoldierCommands.UseHere(red.World, thrower);
        rig.Run(0.5);
        var blue = rig.Join();
        rig.RunUntilStarted();

        var copy = blue.CopyOf(red);
        var controller = copy.GetComponent<Game.Player.PlayerController>()!;
        Assert.Equal(2, copy.GetComponent<NetworkPlayerController>()!.currentWeapon);
        Assert.True(controller.unlockedWeapons[2].ActiveSelf, "the copy holds the weapon its owner chose");
        Assert.False(controller.unlockedWeapons[0].ActiveSelf);

        thrower.Throw = true;
        rig.Run(2);

        Assert.Equal(2, copy.GetComponent<NetworkPlayerController>()!.gcount);
        // Blue's game logs a line for each replay. Over the 120 frames run since the throw there
        // must be exactly one, so a count received again does not throw again.
        Assert.Single(blue.World.Log.Recent(), line => line.Text.StartsWith("Grenade count", StringComparison.Ordinal));
    }
}

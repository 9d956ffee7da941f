/*
 * Checks that two levels alive at once in one process do not mix, although the game reaches its
 * player, clock, coins and menu choice through static members. Stepping a level makes those
 * members show that level's own values, so the test always runs a frame of one before reading
 * them.
 */
using FrontierSiege.Engine.Input;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Menu;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;

namespace FrontierSiege.Game.Tests.Match;

[Collection(LevelCollection.Name)]
public sealed class TwoWorldsTests
{
    [Fact]
    public void Two_levels_stepped_in_turn_each_see_only_their_own_player_clock_coins_and_menu_choice()
    {
        using var first = new LevelFixture(Level_1_1.Name, character: 2);
        // The static instance belongs to the level loaded last, so it is kept here before the
        // second level loads and replaces it.
        var firstPlayer = PlayerController.instant;
        using var second = new LevelFixture(Level_1_2.Name, character: 4);
        var secondPlayer = PlayerController.instant;
        Assert.NotSame(firstPlayer, secondPlayer);

        first.StartAndWaitForGo();
        var from = (First: firstPlayer!.Transform.Position, Second: secondPlayer!.Transform.Position);
        // The 120 frames make two seconds, in which the first soldier walks and the second level,
        // never started, receives no input.
        for (int frame = 0; frame < 120; frame++)
        {
            first.Frame(i => i.SetKey(Key.W, true));
            second.Frame();
        }

        // The loop ended on the second level; this frame brings the first one's values back, so
        // the coins below are paid to the right level.
        first.Frame();
        GamePlayUI.instant!.CoinsIncress();
        Assert.Same(firstPlayer, PlayerController.instant);
        Assert.Equal(2, MainMenu.CharacterIndex);
        Assert.True(Survivaltimer.instant!.secondsStore >= 2f, $"the running level's clock reads {Survivaltimer.instant.secondsStore}");
        int firstCoins = GamePlayUI.instant.coins;

        second.Frame();
        Assert.Same(secondPlayer, PlayerController.instant);
        Assert.Equal(4, MainMenu.CharacterIndex);
        Assert.Equal(0f, Survivaltimer.instant!.secondsStore);
        Assert.Equal(0, GamePlayUI.instant!.coins);
        Assert.True(firstCoins > 0);

        // Walking forward lowers X, so the first soldier must have moved by more than 5 while the
        // second stands exactly where it began.
        Assert.True(firstPlayer.Transform.Position.X < from.First.X - 5f, "the first level's soldier should have walked");
        Assert.Equal(from.Second, secondPlayer.Transform.Position);
    }
}

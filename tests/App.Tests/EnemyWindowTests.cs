using System.Text.Json;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>
/// The first level in a window, played by a script to each mode's end. Each mode is a class of its own, with its
/// own display, so that the two long fights run side by side. They are drawn at 640×360, a quarter of the default
/// window's pixels: what they check is what the soldiers and the level do, and on software OpenGL a frame's cost
/// grows with its pixels.
/// </summary>
public static class EnemyWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(8);

    /// <summary>The longest a run waits for its mode's end: five minutes of the fight.</summary>
    private const int MostFramesToEnd = 18_000;

    /// <summary>
    /// The fight's draws. With some, soldiers who crowd a player standing still push him slowly aside while his
    /// health grows back as fast as their hits take it, and he stands for many minutes; with these he falls within
    /// a minute or so, and the base within three.
    /// </summary>
    private const string FightSeed = "1";

    public sealed class Survival(XvfbDisplay display) : IClassFixture<XvfbDisplay>
    {
        [SkippableFact]
        public void In_survival_the_soldiers_come_at_go_and_shoot_the_player_down_to_the_game_over_panel()
        {
            Skip.If(display.SkipReason is not null, display.SkipReason);
            using var folder = new TempFolder();
            var root = Play(display, folder, $$"""
                at 30 press OnStart
                at 420 state {0}
                at 600 wait GameOverUI {{MostFramesToEnd}}
                at 660 screenshot {1}
                at 661 state {2}
                at 662 quit
                """);

            // Standing still, the player falls within a minute or two, however the fight's draws fall; the script
            // waits for the game-over panel, which then waits with the level frozen, and looks at it a second later.

            using var fighting = JsonDocument.Parse(File.ReadAllText(folder.File("early.json")));
            Assert.True(CountNamed(fighting.RootElement, "EnemySoldier") >= 3, "the soldiers should be out within seconds of GO");
            Assert.Contains(Texts(root), t => t == "MISSION FAILED");
            Assert.Equal(0f, root.GetProperty("timeScale").GetSingle());
            Assert.True(root.GetProperty("store").GetProperty("TotalTime").GetSingle() > 1f);
            Assert.Contains(Lines(root), l => l.StartsWith("Time Spend:", StringComparison.Ordinal));
            Assert.True(PngImage.Load(folder.File("shot.png")).DistinctColors() > 500);
        }
    }

    public sealed class ProtectBase(XvfbDisplay display) : IClassFixture<XvfbDisplay>
    {
        [SkippableFact]
        public void In_protect_base_half_the_soldiers_attack_the_base_until_its_game_over_panel()
        {
            Skip.If(display.SkipReason is not null, display.SkipReason);
            using var folder = new TempFolder();
            var root = Play(display, folder, $$"""
                at 30 press Action_ProtectBase
                at 40 press OnStart
                at 420 state {0}
                at 600 wait GaemoversUI {{MostFramesToEnd}}
                at 660 screenshot {1}
                at 661 state {2}
                at 662 quit
                """);

            // Half of the soldiers go for the base, the others for the player; undefended, the base's 500 fall some
            // two or three minutes into the fight. The script waits for its game-over panel, which then waits with
            // the level frozen, and looks at it a second later.
            Assert.Contains(Texts(root), t => t == "BASE DESTROYED");
            Assert.Contains(Lines(root), l => l == "base attack");
            Assert.Contains(Lines(root), l => l == "Gameover kill base");
            Assert.Equal(0f, root.GetProperty("timeScale").GetSingle());
        }
    }

    private static JsonElement Play(XvfbDisplay display, TempFolder folder, string script)
    {
        File.WriteAllText(folder.File("run.txt"), string.Format(System.Globalization.CultureInfo.InvariantCulture, script, folder.File("early.json"), folder.File("shot.png"), folder.File("state.json")));
        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--scene", "Level_1_1", "--size", "640x360", "--seed", FightSeed);
        Assert.True(exit == 0, errors);
        return JsonDocument.Parse(File.ReadAllText(folder.File("state.json"))).RootElement.Clone();
    }

    private static IEnumerable<string> Texts(JsonElement root) =>
        root.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("text").GetString() ?? "");

    private static IEnumerable<string> Lines(JsonElement root) =>
        root.GetProperty("log").EnumerateArray().Select(l => l.ValueKind == JsonValueKind.String ? l.GetString() ?? "" : l.GetProperty("text").GetString() ?? "");

    private static int CountNamed(JsonElement root, string prefix) =>
        root.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("name").GetString()!.StartsWith(prefix, StringComparison.Ordinal));
}

using System.Text.Json;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>
/// A player's first minute in the real game's window: from the menu into the first level, start, countdown,
/// a walk and a turn, a pause and a resume, checked through state summaries and screenshots.
/// </summary>
public sealed class LevelWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    /// <summary>Where the soldier arrives in the first level.</summary>
    private static readonly (double X, double Z) Arrival = (15, -1);

    [SkippableFact]
    public void From_the_menu_a_player_starts_the_first_level_walks_turns_pauses_and_resumes()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        string Shot(string name) => folder.File(name + ".png");
        string State(string name) => folder.File(name + ".json");

        // 60 frames are one second. No enemy soldier comes (the fight has its own tests). Start at 110: "3" at 170, "GO" at 350, play from 410.
        File.WriteAllText(folder.File("run.txt"), $"""
            {GameProcess.MenuIntoFirstLevel}
            at 100 destroy SpwanerManager
            at 105 screenshot {Shot("help")}
            at 106 state {State("help")}
            at 110 press OnStart
            at 180 screenshot {Shot("countdown")}
            at 420 key W down
            at 480 key D down
            at 500 key W up
            at 530 key D up
            at 531 state {State("walked")}
            at 540 mouse 880 430
            at 545 button left down
            at 575 screenshot {Shot("aim")}
            at 580 button left up
            at 600 press GetPause
            at 620 screenshot {Shot("paused")}
            at 621 state {State("paused")}
            at 640 press Action_Resume
            at 700 screenshot {Shot("resumed")}
            at 702 state {State("resumed")}
            at 703 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"));
        Assert.True(exit == 0, errors);

        using var help = Load(State("help"));
        Assert.Equal("Level_1_1", help.RootElement.GetProperty("scene").GetString());
        Assert.Equal(0, help.RootElement.GetProperty("timeScale").GetDouble());
        Assert.Equal("START", TextOf(help, "Text", caption: "START"));
        Assert.Equal("0:0", TextOf(help, "timer"));

        using var walked = Load(State("walked"));
        var (x, z) = SoldierAt(walked);
        Assert.True(Arrival.X - x > 4, $"the soldier should have walked towards -x, but stands at x {x}");
        Assert.True(z - Arrival.Z > 2, $"the soldier should have walked towards +z, but stands at z {z}");
        double walkedClock = GameState.ClockSeconds(TextOf(walked, "timer"));
        Assert.InRange(walkedClock, 1, 3);

        using var paused = Load(State("paused"));
        Assert.Equal(0, paused.RootElement.GetProperty("timeScale").GetDouble());
        Assert.Equal("PAUSED", TextOf(paused, "Title", caption: "PAUSED"));

        using var resumed = Load(State("resumed"));
        Assert.Equal(1, resumed.RootElement.GetProperty("timeScale").GetDouble());
        Assert.Contains(resumed.RootElement.GetProperty("log").EnumerateArray(), l => l.GetString() == "resume");
        double resumedClock = GameState.ClockSeconds(TextOf(resumed, "timer"));
        Assert.InRange(resumedClock, walkedClock + 1, walkedClock + 4);
        Assert.Equal("0", TextOf(resumed, "hitpoint"));
        // Holding the left button on the scene fired the rifle: rounds left of its 30, the stash still full.
        Assert.Matches(@"^([0-9]|[12][0-9])/30\n\t180/180$", TextOf(resumed, "AmmoUI"));
        Assert.Equal("3", TextOf(resumed, "granedcount"));

        // The heads-up display is drawn: a green health bar at the top left and the dark clock plate at the top.
        var playing = PngImage.Load(Shot("resumed"));
        var bar = playing.Mean(170, 36);
        Assert.True(bar.G > bar.R + 40 && bar.G > bar.B + 40, $"the health bar should be green, not {bar}");
        var plate = playing.Mean(640, 80, radius: 2);
        Assert.True(plate.R + plate.G + plate.B < 200, $"the clock's plate should be dark, not {plate}");

        // The pause panel dims the whole scene behind it (measured on open ground, right of the key hints).
        var pause = PngImage.Load(Shot("paused"));
        Assert.True(pause.Brightness(1050, 560) < playing.Brightness(1050, 560) - 20, "the paused scene should be dimmed");

        // The countdown's big "3" stands in the middle of the screen in the countdown's colour.
        var countdown = PngImage.Load(Shot("countdown"));
        Assert.True(countdown.Count(560, 220, 160, 160, c => c.R > 200 && c.G > 200 && c.B > 200) > 400, "the countdown should show a big light digit");
    }

    private static JsonDocument Load(string path) => JsonDocument.Parse(File.ReadAllText(path));

    /// <summary>The text shown by the object of that name (or, with <paramref name="caption"/>, that text if shown by one of that name).</summary>
    private static string TextOf(JsonDocument state, string name, string? caption = null)
    {
        foreach (var text in state.RootElement.GetProperty("texts").EnumerateArray())
        {
            string shown = text.GetProperty("text").GetString()!;
            if (text.GetProperty("name").GetString() == name && (caption is null || shown == caption))
            {
                return shown;
            }
        }

        return $"(no text named {name})";
    }

    private static (double X, double Z) SoldierAt(JsonDocument state)
    {
        foreach (var obj in state.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (obj.GetProperty("tag").GetString() == "Player" && obj.GetProperty("active").GetBoolean())
            {
                var position = obj.GetProperty("position");
                return (position[0].GetDouble(), position[2].GetDouble());
            }
        }

        throw new InvalidOperationException("no active object tagged Player");
    }
}

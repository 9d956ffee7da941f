/*
 * Plays two demonstration scenes in the real game process on a virtual X display and judges them
 * by what the process leaves behind. A test writes a script whose lines name a frame and a
 * command, runs the game on it until its quit command, then reads the saved state files and
 * screenshots. Nothing is asserted while the game runs, so the script has to save whatever a later
 * check needs. The movement test builds its script from the Turns table, while the menu test
 * writes its own out in full.
 */
using System.Numerics;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.App.Tests;

/// <summary>The demonstration scenes in a window: every controller of the movement yard, and the wave yard reached from the menu.</summary>
public sealed class DemoWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(4);

    /// <summary>Each controller's turn: its button, then the input that should move the soldier, about a second long.</summary>
    private static readonly (string Button, string Input)[] Turns =
    [
        ("CharacterMover", "key W down|+60 key W up"),
        ("AxisPlayerMove", "key D down|+60 key D up"),
        ("AxisMousePlayerMove", "key W down|+10 mouse 700 400|+20 mouse 760 400|+60 key W up"),
        ("AxisMouseTopDownPlayerMove", "mouse 1000 300|key S down|+60 key S up"),
        ("AxisTurnPlayerMove", "key W down|key A down|+60 key W up|+60 key A up"),
        ("ARPGPlayerNavMove", "mouse 900 420|+1 button left down|+3 button left up"),
        ("MobileAxisMousePlayerMove", "mouse 345 460|+1 button left down|+5 mouse 345 420|+60 button left up"),
        ("MobileAxisTurnPlayerMove", "mouse 345 460|+1 button left down|+5 mouse 365 430|+60 button left up"),
        ("MobileARPGPlayerMove", "tap 820 640"),
    ];

    /// <summary>
    /// Lays the nine turns out in one run, 90 frames apart from frame 70, so the quit line falls at
    /// 70 + 9 × 90 = 880. The script never puts the soldier back, so a turn is measured from where
    /// the one before left him, and the first from the state saved at frame 60.
    /// </summary>
    [SkippableFact]
    public void Every_controller_of_the_movement_yard_moves_the_soldier()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        var script = new List<string> { $"at 60 state {folder.File("start.json")}" };
        int frame = 70;
        foreach (var (button, input) in Turns)
        {
            script.Add($"at {frame} press {button}");
            foreach (var step in input.Split('|'))
            {
                // An offset counts from ten frames after the button press, not from the step
                // before it. In the turn at frame 70, "key W down" runs at 80 and "+60 key W up"
                // at 140.
                int at = frame + 10;
                string command = step;
                if (step.StartsWith('+'))
                {
                    int space = step.IndexOf(' ', StringComparison.Ordinal);
                    at += int.Parse(step[1..space], System.Globalization.CultureInfo.InvariantCulture);
                    command = step[(space + 1)..];
                }

                script.Add($"at {at} {command}");
            }

            // Fifty frames into the turn a stick pressed at 11 is still held, as its release comes
            // at 70, so the picture shows it in use. The state follows at 80, after the last
            // release and before the next turn's press at 90.
            script.Add($"at {frame + 50} screenshot {folder.File(button + ".png")}");
            script.Add($"at {frame + 80} state {folder.File(button + ".json")}");
            frame += 90;
        }

        script.Add($"at {frame} quit");
        File.WriteAllLines(folder.File("run.txt"), script);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"), "--scene", "Demo");
        Assert.True(exit == 0, errors);

        var before = SoldierAt(folder.File("start.json"));
        foreach (var (button, _) in Turns)
        {
            using var state = new GameState(folder.File(button + ".json"));
            Assert.DoesNotContain(state.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
            var now = SoldierAt(folder.File(button + ".json"));
            Assert.True(Vector3.Distance(before, now) > 1f, $"{button} left the soldier at {now}, from {before}");
            before = now;
        }

        var picture = PngImage.Load(folder.File("MobileAxisMousePlayerMove.png"));
        // A blank or nearly flat picture has few colours, so this fails before the checks of
        // single spots are reached.
        Assert.True(picture.DistinctColors() > 500, $"only {picture.DistinctColors()} colours");
        var sky = picture.Mean(640, 150);
        Assert.True(sky.B > sky.R + 30, $"the sky should show above the yard, not {sky}");

        // The left stick is drawn where the touch controllers put it: a light disc over the grass.
        Assert.True(picture.Brightness(345, 420) > picture.Brightness(345, 640) + 40, "the left stick should show");
    }

    [SkippableFact]
    public void The_menus_demos_entry_leads_to_the_movement_yard_and_on_to_the_wave_spawner()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("run.txt"), $"""
            at 30 press Action_TouchToStart
            at 60 press Demos
            at 100 state {folder.File("demo.json")}
            at 110 press WaveYard
            at 400 screenshot {folder.File("yard.png")}
            at 401 state {folder.File("yard.json")}
            at 402 quit
            """);

        var (exit, _, errors) = GameProcess.RunOnDisplay(Timeout, display.Name, "--script", folder.File("run.txt"), "--data-dir", folder.File("data"));
        Assert.True(exit == 0, errors);

        using (var demo = new GameState(folder.File("demo.json")))
        {
            Assert.Equal("Demo", demo.Scene);
            Assert.Equal("CONTROLLERS", demo.TextOf("DemoTitle"));
        }

        using var yard = new GameState(folder.File("yard.json"));
        Assert.Equal("WaveYard", yard.Scene);
        Assert.DoesNotContain(yard.Log, l => l.StartsWith("error:", StringComparison.Ordinal));
        // Only objects with exactly this name count, 291 frames after WaveYard was pressed.
        int drones = yard.Root.GetProperty("objects").EnumerateArray().Count(o => o.GetProperty("name").GetString() == "EasyDrone");
        Assert.True(drones >= 3, $"only {drones} drones out after four seconds");
        Assert.StartsWith("Units alive: ", yard.TextOf("unitsAlive"), StringComparison.Ordinal);
        Assert.True(PngImage.Load(folder.File("yard.png")).DistinctColors() > 500);
    }

    /// <summary>
    /// Takes the first object named DemoSoldier and copies its position out before the state is
    /// disposed. A missing soldier throws instead of giving a default position, which the distance
    /// check could take for movement.
    /// </summary>
    private static Vector3 SoldierAt(string path)
    {
        using var state = new GameState(path);
        foreach (var obj in state.Root.GetProperty("objects").EnumerateArray())
        {
            if (obj.GetProperty("name").GetString() == "DemoSoldier")
            {
                var p = obj.GetProperty("position");
                return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
            }
        }

        throw new InvalidOperationException($"no soldier in {path}");
    }
}

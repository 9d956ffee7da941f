/*
 * Checks the input scripts that drive a world without a window, from text to effect. ScriptParser
 * turns lines into commands that carry a frame and a source line, ScriptPlayer applies them before
 * the frame they fall due, and HeadlessHost.Run steps the world, returning 0 after a quit and 1
 * after a failed command. Probe components record what the input looked like from inside OnFrame.
 * StateSummary is checked both directly and through the state command, by parsing its JSON.
 */
using System.Numerics;
using System.Text.Json;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Tests.Hosting;

public class ScriptTests
{
    [Fact]
    public void Good_lines_parse_into_commands_ordered_by_frame()
    {
        const string script = """
            # a demonstration
            at 10 key W down   # walk
            at 2 mouse 640 360
            at 2 button left down
            at 3 button left up
            at 4 wheel -1.5
            at 5 tap 100 200
            at 6 press Action_SinglePLayer
            at 6 wait GameOverUI 600
            at 7 state out/s.json
            at 8 screenshot shot.png
            at 9 key 1 down
            at 9 key Escape up

            at 20 quit
            """;
        var commands = ScriptParser.Parse(script);
        Assert.Equal(
            [
                new MouseCommand(2, 3, new Vector2(640, 360)),
                new ButtonCommand(2, 4, MouseButton.Left, true),
                new ButtonCommand(3, 5, MouseButton.Left, false),
                new WheelCommand(4, 6, -1.5f),
                new TapCommand(5, 7, new Vector2(100, 200)),
                new PressCommand(6, 8, "Action_SinglePLayer"),
                new WaitCommand(6, 9, "GameOverUI", 600),
                new StateCommand(7, 10, "out/s.json"),
                new ScreenshotCommand(8, 11, "shot.png"),
                new KeyCommand(9, 12, Key.Digit1, true),
                new KeyCommand(9, 13, Key.Escape, false),
                new KeyCommand(10, 2, Key.W, true),
                new QuitCommand(20, 15),
            ],
            commands);
    }

    /// <summary>
    /// A row gives the script, the line to be blamed and a part of the message. Empty lines count,
    /// so the third line is blamed after two of them. NaN is refused though float parsing takes it,
    /// and so are W,Escape and -1 as keys, which .NET enum parsing would take.
    /// </summary>
    [Theory]
    [InlineData("at 1 key W sideways", 1, "expected 'down' or 'up'")]
    [InlineData("at x key W down", 1, "not a frame number")]
    [InlineData("at -3 quit", 1, "not a frame number")]
    [InlineData("# fine\nat 1 jump", 2, "unknown command 'jump'")]
    [InlineData("at 1 key Banana down", 1, "unknown key 'Banana'")]
    [InlineData("at 1 mouse 10", 1, "expected 'at FRAME mouse X Y'")]
    [InlineData("at 1 mouse 10 NaN", 1, "'NaN' is not a number")]
    [InlineData("at 1 button side down", 1, "expected 'left', 'right' or 'middle'")]
    [InlineData("\n\nkey W down", 3, "expected 'at FRAME COMMAND")]
    [InlineData("at 1 quit now", 1, "expected 'at FRAME quit'")]
    [InlineData("at 1 press", 1, "expected 'at FRAME press OBJECT_NAME'")]
    [InlineData("at 1 destroy", 1, "expected 'at FRAME destroy OBJECT_NAME'")]
    [InlineData("at 1 wait GameOverUI", 1, "expected 'at FRAME wait OBJECT_NAME MOST_FRAMES'")]
    [InlineData("at 1 wait GameOverUI 0", 1, "'0' is not a number of frames")]
    [InlineData("at 1 key A,B down", 1, "unknown key 'A,B'")]
    [InlineData("at 1 key W,Escape down", 1, "unknown key 'W,Escape'")]
    [InlineData("at 1 key 1,2 down", 1, "unknown key '1,2'")]
    [InlineData("at 1 key -1 down", 1, "unknown key '-1'")]
    public void A_malformed_line_is_reported_with_its_number(string script, int line, string message)
    {
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(script));
        Assert.Equal(line, error.Line);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.StartsWith($"script line {line}: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts a word of five million letters in one place after another: the opening word, the
    /// command, the frame, the key, its state and a coordinate.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("at 1 ", " quit")]
    [InlineData("at ", " quit")]
    [InlineData("at 1 key ", " down")]
    [InlineData("at 1 key W ", "")]
    [InlineData("at 1 mouse 1 ", "")]
    public void A_huge_malformed_line_is_named_in_a_short_message(string start, string end)
    {
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(start + new string('x', 5_000_000) + end));
        Assert.Equal(1, error.Line);
        // The upper bound shows that the message does not repeat the word in full, the lower one
        // that it still says something.
        Assert.InRange(error.Message.Length, 20, 400);
    }

    [Fact]
    public void A_script_file_larger_than_a_script_can_sensibly_be_is_refused_before_it_is_read()
    {
        string path = Path.Combine(Path.GetTempPath(), $"fs-script-{Guid.NewGuid():N}.txt");
        try
        {
            File.WriteAllText(path, "at 1 quit\n");
            // Proves first that the file parses as a script, so the refusal below comes from its
            // new size.
            Assert.Single(ScriptParser.ParseFile(path));
            // SetLength stretches the file to one byte past the limit without writing content. The
            // inner block closes the handle before ParseFile opens the path.
            using (var file = File.OpenWrite(path))
            {
                file.SetLength(ScriptParser.MaxFileBytes + 1);
            }

            var error = Assert.Throws<InvalidDataException>(() => ScriptParser.ParseFile(path));
            Assert.Contains($"at most {ScriptParser.MaxFileBytes}", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Stored_floats_that_are_not_finite_show_as_null_in_the_state_summary()
    {
        var world = new World();
        world.Store.SetFloat("nan", float.NaN);
        world.Store.SetFloat("up", float.PositiveInfinity);
        world.Store.SetFloat("down", float.NegativeInfinity);
        world.Store.SetFloat("TotalTime", 12.5f);

        // JSON cannot write NaN or the infinities as numbers, and the document must parse even
        // when the store holds them.
        using var doc = JsonDocument.Parse(StateSummary.ToJson(world));
        var store = doc.RootElement.GetProperty("store");
        Assert.All(["nan", "up", "down"], key => Assert.Equal(JsonValueKind.Null, store.GetProperty(key).ValueKind));
        Assert.Equal(12.5, store.GetProperty("TotalTime").GetDouble());
    }

    [Fact]
    public void A_tap_holds_the_pointer_for_one_frame_and_the_mouse_is_the_first_touch()
    {
        var world = new World();
        var probe = world.CreateObject("probe").AddComponent<PointerProbe>();
        // Quitting at frame 5 ends the run before that frame, so frames 0 to 4 are seen and the
        // count is 5. The tap goes down in frame 1 and up in frame 2.
        var player = new ScriptPlayer(ScriptParser.Parse("at 1 tap 640 360\nat 5 quit"));

        int exit = HeadlessHost.Run(world, player, maxFrames: 100);

        Assert.Equal(0, exit);
        Assert.Equal(5, world.Time.FrameCount);
        Assert.Equal(["0:-", "1:Began", "2:Ended", "3:-", "4:-"], probe.Seen);
    }

    [Fact]
    public void Script_coordinates_scale_from_the_reference_window()
    {
        var world = new World();
        world.Input.ScreenSize = new Vector2(1920, 1080);
        var player = new ScriptPlayer(ScriptParser.Parse("at 0 mouse 640 360"));
        world.Input.BeginFrame();
        player.BeforeFrame(world, 0);
        // The window is 1.5 times the 1280 by 720 that script coordinates refer to, so 640 becomes
        // 960 and 360 becomes 540.
        Assert.Equal(new Vector2(960, 540), world.Input.MousePosition);
    }

    [Fact]
    public void A_press_with_no_such_ui_object_ends_the_run_with_a_failure()
    {
        var world = new World();
        var player = new ScriptPlayer(ScriptParser.Parse("at 3 press OnStart"));
        // The press fails at the start of frame 3, after frames 0 to 2 have run, so the count
        // stands at 3.
        int exit = HeadlessHost.Run(world, player, maxFrames: 100);
        Assert.Equal(1, exit);
        Assert.Equal(3, world.Time.FrameCount);
        Assert.Contains("no active UI object named 'OnStart'", player.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wait_holds_the_later_commands_until_its_object_is_active_and_fails_when_it_runs_out()
    {
        var world = new World();
        var canvas = world.CreateCanvas("Canvas");
        var panel = canvas.SceneObject.AddButton("Panel", UiLayout.Anchored(Anchor.TopLeft, new Vector2(60, 30), new Vector2(80, 40)), "Over");
        panel.SceneObject.SetActive(false);
        world.CreateObject("shows the panel at frame 7").AddComponent<ShowAtFrame>(s => (s.Target, s.Frame) = (panel.SceneObject, 7));
        var keys = world.CreateObject("keys").AddComponent<KeyProbe>();
        // The wait begins at frame 2 and ends at 8, so the commands after it move six frames: the
        // key from 4 to 10 and quit from 6 to 12.
        var player = new ScriptPlayer(ScriptParser.Parse("at 2 wait Panel 10\nat 4 key W down\nat 6 quit"));

        Assert.Equal(0, HeadlessHost.Run(world, player, maxFrames: 100));
        // Shown during frame 7, the panel is there at the start of frame 8: the wait held the script six frames.
        Assert.Equal(12, world.Time.FrameCount);
        Assert.Equal(10, keys.WDownAt);

        // A world without a Panel, so the wait uses up its 10 frames and gives up at frame 2 + 10
        // = 12.
        var late = new World();
        var never = new ScriptPlayer(ScriptParser.Parse("at 2 wait Panel 10\nat 3 quit"));
        Assert.Equal(1, HeadlessHost.Run(late, never, maxFrames: 100));
        Assert.Equal(12, late.Time.FrameCount);
        Assert.Contains("waited 10 frames for an active UI object named 'Panel' up to frame 12", never.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void Destroy_removes_every_object_of_the_name_inactive_ones_too_and_fails_when_there_is_none()
    {
        var world = new World();
        var sleeping = world.CreateObject("Spawner");
        sleeping.SetActive(false);
        var awake = world.CreateObject("Spawner");
        var other = world.CreateObject("Player");
        // The first destroy takes both Spawners, awake and inactive; the second finds none left,
        // which makes the run exit with 1.
        var player = new ScriptPlayer(ScriptParser.Parse("at 1 destroy Spawner\nat 3 destroy Spawner"));

        int exit = HeadlessHost.Run(world, player, maxFrames: 10);

        Assert.True(sleeping.IsDestroyed);
        Assert.True(awake.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.Equal(1, exit);
        Assert.Contains("destroy found no object named 'Spawner' at frame 3", player.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_press_taps_the_centre_of_the_object_it_finds()
    {
        var world = new World();
        var probe = world.CreateObject("probe").AddComponent<PointerProbe>();
        var canvas = world.CreateCanvas("Canvas");
        // Same name but inactive, and added first, so the press has to pass it over to reach the
        // button that is shown.
        var hidden = canvas.SceneObject.AddButton("OnStart", UiLayout.Anchored(Anchor.TopLeft, new Vector2(600, 600), new Vector2(80, 40)), "Hidden");
        hidden.SceneObject.SetActive(false);
        int clicks = 0;
        var shown = canvas.SceneObject.AddButton("OnStart", UiLayout.Anchored(Anchor.TopLeft, new Vector2(60, 30), new Vector2(80, 40)), "Start");
        shown.OnClick.AddListener(() => clicks++);
        // The press goes down in frame 0 and the release follows in frame 1, so quitting at 2
        // leaves time for the click.
        var player = new ScriptPlayer(ScriptParser.Parse("at 0 press OnStart\nat 2 quit"));
        HeadlessHost.Run(world, player, maxFrames: 10);
        // Left 60 plus half of 80, top 30 plus half of 40.
        Assert.Equal(new Vector2(100, 50), probe.LastDown);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_state_summary_holds_the_scene_frame_clock_objects_and_log()
    {
        var world = new World();
        world.Scenes.Register("Level_1_1", w =>
        {
            var player = w.CreateObject("Soldier");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(1, 2, 3);
            w.CreateObject("Hidden").SetActive(false);
            w.CreateCanvas("Hud").SceneObject.AddLabel("timer", UiLayout.Anchored(Anchor.Top, Vector2.Zero, new Vector2(200, 40)), "0:30");
        });
        world.Scenes.LoadNow("Level_1_1");
        world.Log.Warning("careful");
        // The folder does not exist yet, so the state command has to create it before it writes
        // the file.
        string path = Path.Combine(Path.GetTempPath(), $"fs-state-{Guid.NewGuid():N}", "s.json");
        var player = new ScriptPlayer(ScriptParser.Parse("at 30 state " + path));
        try
        {
            HeadlessHost.Run(world, player, maxFrames: 31);
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            Assert.Equal("Level_1_1", root.GetProperty("scene").GetString());
            Assert.Equal(30, root.GetProperty("frame").GetInt32());
            // Thirty frames had run when the summary was taken, and at sixty a second they make
            // half a second.
            Assert.Equal(0.5, root.GetProperty("time").GetDouble(), 3);
            Assert.Equal(1, root.GetProperty("timeScale").GetDouble());
            var soldier = root.GetProperty("objects").EnumerateArray().First();
            Assert.Equal("Soldier", soldier.GetProperty("name").GetString());
            Assert.Equal("Player", soldier.GetProperty("tag").GetString());
            Assert.Equal([1.0, 2.0, 3.0], soldier.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()));
            Assert.Equal(["timer:0:30"], root.GetProperty("texts").EnumerateArray().Select(t => t.GetProperty("name").GetString() + ":" + t.GetProperty("text").GetString()));
            Assert.DoesNotContain(root.GetProperty("objects").EnumerateArray(), o => o.GetProperty("name").GetString() == "Hidden");
            Assert.Contains("warning: careful", root.GetProperty("log").EnumerateArray().Select(e => e.GetString()));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    private sealed class PointerProbe : Component
    {
        public readonly List<string> Seen = [];
        public Vector2 LastDown;

        protected override void OnFrame()
        {
            var input = World.Input;
            // Writes the frame number and the phase of the first touch, or a dash when there is
            // none, so the list shows the pointer's course frame by frame.
            Seen.Add($"{Time.FrameCount}:{(input.TouchCount > 0 ? input.GetTouch(0).Phase.ToString() : "-")}");
            // True in the frame the button goes down, so LastDown keeps where the press began and
            // later moves do not change it.
            if (input.GetMouseButtonDown(MouseButton.Left))
            {
                LastDown = input.MousePosition;
            }
        }
    }

    private sealed class ShowAtFrame : Component
    {
        public SceneObject? Target;
        public int Frame;

        protected override void OnFrame()
        {
            // Acts during OnFrame, so a script finds the target active from the start of the next
            // frame. Target has to be set by then, as it is used without a null check.
            if (Time.FrameCount == Frame)
            {
                Target!.SetActive(true);
            }
        }
    }

    private sealed class KeyProbe : Component
    {
        /// <summary>
        /// Stays -1 if W is never pressed, which no frame number can equal.
        /// </summary>
        public int WDownAt = -1;

        protected override void OnFrame()
        {
            if (World.Input.GetKeyDown(Key.W))
            {
                WDownAt = Time.FrameCount;
            }
        }
    }
}

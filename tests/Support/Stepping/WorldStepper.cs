using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;

namespace FrontierSiege.Tests.Support;

/// <summary>
/// Steps a headless world in frames of 1/60 s for tests and benchmarks: each frame's input is fed first, then the
/// world runs the frame. It watches the world's log: an error line that the test did not declare with
/// <see cref="ExpectError"/> fails the frame that follows it, with the line in the message.
/// </summary>
public sealed class WorldStepper : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly MouseButton[] Buttons = Enum.GetValues<MouseButton>();

    private readonly List<string> expected = [];
    private readonly List<string> unexpected = [];
    private readonly Action<InputState>? everyFrame;

    /// <param name="world">The world to step.</param>
    /// <param name="heldOnlyWhileFed">Every key and mouse button is up in a frame unless its feed holds it.</param>
    /// <param name="mouseAsTouch">The mouse also acts as the first touch, as on the desktop.</param>
    /// <param name="everyFrame">Sets the input of every frame before the frame's own feed (the fixture's resting state).</param>
    public WorldStepper(World world, bool heldOnlyWhileFed = false, bool mouseAsTouch = false, Action<InputState>? everyFrame = null)
    {
        World = world;
        this.everyFrame = everyFrame;
        HeldOnlyWhileFed = heldOnlyWhileFed;
        MouseAsTouch = mouseAsTouch;
        world.Log.LineWritten += Watch;
    }

    public World World { get; }

    public InputState Input => World.Input;

    public bool HeldOnlyWhileFed { get; }

    public bool MouseAsTouch { get; }

    /// <summary>The frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Declares that error lines containing <paramref name="part"/> are expected: they fail nothing.</summary>
    public void ExpectError(string part) => expected.Add(part);

    /// <summary>Runs one frame; <paramref name="feed"/> sets its input first.</summary>
    public void Frame(Action<InputState>? feed = null)
    {
        ThrowOnUnexpectedErrors();
        var input = Input;
        input.BeginFrame();
        if (HeldOnlyWhileFed)
        {
            foreach (var key in Keys)
            {
                input.SetKey(key, false);
            }

            foreach (var button in Buttons)
            {
                input.SetMouseButton(button, false);
            }
        }

        everyFrame?.Invoke(input);
        feed?.Invoke(input);
        if (MouseAsTouch)
        {
            input.MouseAsFirstTouch();
        }

        World.RunFrame(FrameSeconds);
        FramesRun++;
        ThrowOnUnexpectedErrors();
    }

    public void Frames(int count, Action<InputState>? feed = null)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(feed);
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds, Action<InputState>? feed = null) => Frames((int)Math.Round(seconds / FrameSeconds), feed);

    /// <summary>Fails with the error lines logged since the last check that no <see cref="ExpectError"/> covers.</summary>
    public void ThrowOnUnexpectedErrors()
    {
        if (unexpected.Count == 0)
        {
            return;
        }

        string lines = string.Join(Environment.NewLine, unexpected);
        unexpected.Clear();
        throw new InvalidOperationException("The world logged an error the test does not expect:" + Environment.NewLine + lines);
    }

    /// <summary>Stops watching the log.</summary>
    public void Dispose() => World.Log.LineWritten -= Watch;

    private void Watch(LogLine line)
    {
        if (line.Level != LogLevel.Error)
        {
            return;
        }

        foreach (string part in expected)
        {
            if (line.Text.Contains(part, StringComparison.Ordinal))
            {
                return;
            }
        }

        unexpected.Add(line.Text);
    }
}

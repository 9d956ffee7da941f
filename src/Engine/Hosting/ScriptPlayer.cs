using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Hosting;

/// <summary>
/// Plays an input script into a world, frame by frame. The commands of frame N are carried out at the start
/// of frame N, after the frames before it have run: input commands feed frame N, <c>state</c> and
/// <c>screenshot</c> capture what frames 0 to N-1 produced, and <c>quit</c> ends the run before frame N. A
/// <c>wait</c> holds the rest of the script, frame by frame, until what it waits for is there.
/// </summary>
public sealed class ScriptPlayer
{
    /// <summary>The window size that script coordinates refer to.</summary>
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    private readonly IReadOnlyList<ScriptCommand> commands;
    private int next;
    private int releaseAtFrame = -1;

    /// <summary>Frames every command still to come is late by: the frames the waits so far have held the script.</summary>
    private int delay;

    /// <summary>Frames the current wait has held the script.</summary>
    private int held;

    public ScriptPlayer(IReadOnlyList<ScriptCommand> commands)
    {
        this.commands = commands;
    }

    /// <summary>Called with the path of each <c>screenshot</c> command; hosts without a window leave it unset.</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    /// <summary>
    /// 0 while the script runs well; 1 after a command failed (see <see cref="Failure"/>), or the state summary's
    /// own code when its file could not be written.
    /// </summary>
    public int ExitCode { get; private set; }

    public string? Failure { get; private set; }

    /// <summary>Carries out the commands of <paramref name="frame"/>; false when the run must end now.</summary>
    public bool BeforeFrame(World world, int frame)
    {
        var input = world.Input;
        if (releaseAtFrame == frame)
        {
            input.SetMouseButton(MouseButton.Left, false);
            releaseAtFrame = -1;
        }

        while (next < commands.Count && commands[next].Frame + delay <= frame)
        {
            var command = commands[next++];
            switch (command)
            {
                case KeyCommand key:
                    input.SetKey(key.Key, key.Down);
                    break;
                case MouseCommand mouse:
                    input.SetMousePosition(ToWindow(mouse.Position, input));
                    break;
                case ButtonCommand button:
                    input.SetMouseButton(button.Button, button.Down);
                    break;
                case WheelCommand wheel:
                    input.AddWheel(wheel.Delta);
                    break;
                case TapCommand tap:
                    PointerDown(input, ToWindow(tap.Position, input), frame);
                    break;
                case PressCommand press:
                    if (!UiSystem.Of(world).TryFindPressTarget(press.ObjectName, out var centre))
                    {
                        return Fail(world, $"script line {press.Line}: press found no active UI object named '{press.ObjectName}' at frame {frame}");
                    }

                    PointerDown(input, centre, frame);
                    break;
                case DestroyCommand destroy:
                    if (!DestroyAllNamed(world, destroy.ObjectName))
                    {
                        return Fail(world, $"script line {destroy.Line}: destroy found no object named '{destroy.ObjectName}' at frame {frame}");
                    }

                    break;
                case WaitCommand wait:
                    if (UiSystem.Of(world).TryFindPressTarget(wait.ObjectName, out _))
                    {
                        held = 0;
                        break;
                    }

                    if (held == wait.MostFrames)
                    {
                        return Fail(world, $"script line {wait.Line}: waited {wait.MostFrames} frames for an active UI object named '{wait.ObjectName}' up to frame {frame}");
                    }

                    held++;
                    delay++;
                    next--;
                    return true;
                case StateCommand state:
                    if (!StateSummary.TryWrite(world, state.Path, out string problem))
                    {
                        return Fail(world, $"script line {state.Line}: {problem}", StateSummary.WriteFailedExitCode);
                    }

                    break;
                case ScreenshotCommand screenshot:
                    ScreenshotRequested?.Invoke(screenshot.Path);
                    break;
                case QuitCommand:
                    return false;
            }
        }

        return true;
    }

    private void PointerDown(InputState input, Vector2 position, int frame)
    {
        input.SetMousePosition(position);
        input.SetMouseButton(MouseButton.Left, true);
        releaseAtFrame = frame + 1;
    }

    private static bool DestroyAllNamed(World world, string name)
    {
        bool found = false;
        var objects = world.Lifecycle.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is { IsDestroyed: false } obj && obj.Name == name)
            {
                world.Destroy(obj);
                found = true;
            }
        }

        return found;
    }

    private bool Fail(World world, string message, int exitCode = 1)
    {
        Failure = message;
        ExitCode = exitCode;
        world.Log.Error(message);
        return false;
    }

    private static Vector2 ToWindow(Vector2 reference, InputState input) => reference * (input.ScreenSize / ReferenceSize);
}

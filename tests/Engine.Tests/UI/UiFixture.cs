using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.UI;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Engine.Tests.UI;

/// <summary>A world with one canvas, stepped a frame at a time with the mouse as the pointer.</summary>
public sealed class UiFixture
{
    public const double FrameSeconds = WorldStepper.FrameSeconds;

    public UiFixture(float width = 1280f, float height = 720f)
    {
        Stepper = new WorldStepper(World);
        World.Input.ScreenSize = new Vector2(width, height);
        Canvas = World.CreateCanvas("Canvas");
    }

    public World World { get; } = new();

    /// <summary>Steps the world; a test that expects it to log an error says so here.</summary>
    public WorldStepper Stepper { get; }

    public InputState Input => World.Input;

    public UiSystem Ui => UiSystem.Of(World);

    public Canvas Canvas { get; }

    public SceneObject Root => Canvas.SceneObject;

    public void Frame(Action<InputState>? feed = null) => Stepper.Frame(feed);

    /// <summary>The mouse moves to <paramref name="at"/> and the left button goes down (and stays down).</summary>
    public void Press(Vector2 at) => Frame(i =>
    {
        i.SetMousePosition(at);
        i.SetMouseButton(MouseButton.Left, true);
    });

    /// <summary>The mouse moves to <paramref name="at"/> with the left button held.</summary>
    public void Drag(Vector2 at) => Frame(i => i.SetMousePosition(at));

    public void Release(Vector2 at) => Frame(i =>
    {
        i.SetMousePosition(at);
        i.SetMouseButton(MouseButton.Left, false);
    });

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    internal bool LoggedError(string part) => World.Log.Recent().Any(l => l.Level == LogLevel.Error && l.Text.Contains(part, StringComparison.Ordinal));
}

/// <summary>Receives UI calls by name and counts them.</summary>
internal sealed class CallCounter : Component
{
    public int Calls;
    public List<object?> Arguments = [];

    public void Count() => Calls++;

    public void CountBy(int amount)
    {
        Calls += amount;
        Arguments.Add(amount);
    }

    public void Take(float value) => Arguments.Add(value);

    public void Fail() => throw new InvalidOperationException("handler failed on purpose");
}

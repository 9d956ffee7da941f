using System.Diagnostics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Runs a world in a native window through raylib: opens the window, reads the devices into the world's input,
/// runs one world frame per window frame, draws the scene, the world-anchored texts and the 2D draw list, plays
/// the world's audio and writes requested screenshots. Closing the window, <see cref="World.QuitRequested"/>
/// or a feeder's refusal ends <see cref="Run(World, IFrameFeeder?)"/>, which closes the window and returns.
/// F11 switches between a window and borderless full screen. While open it is the world's <see cref="IDisplay"/>,
/// so the game's video options take effect at once. raylib is process-wide: one host at a time.
/// </summary>
public sealed class RaylibHost(WindowOptions? options = null) : IDisposable, IDisplay
{
    private readonly List<(int Frame, string Path)> screenshots = [];
    private readonly DeviceInput devices = new();
    private GpuCache? cache;
    private SceneRenderer? scene;
    private FxaaFilter? filter;
    private OverlayRenderer? overlay;
    private FontSet? fonts;
    private RaylibAudioOutput? audio;
    private World? openedFor;
    private bool minimized;
    private bool fixedFrames;
    private string notice = "";
    private double noticeUntil;
    private int fpsFrames;
    private long fpsSince;

    public WindowOptions Options { get; } = options ?? new WindowOptions();

    public bool IsOpen => openedFor is not null;

    /// <summary>
    /// The list of 2D commands to draw over the scene this frame, asked for after the world has run it. Unset,
    /// the host draws the UI system's list; a source that returns null draws none.
    /// </summary>
    public Func<World, DrawList?>? DrawListSource { get; set; }

    /// <summary>Measures text as this host draws it; available once the window is open.</summary>
    public ITextMeasurer TextMeasurer => fonts ?? throw new InvalidOperationException("The text measurer exists once the window is open.");

    /// <summary>The TrueType file text is drawn with, or null for raylib's built-in font.</summary>
    public string? FontPath => fonts?.Path;

    /// <summary>The video settings in effect; those of <see cref="Options"/> until <see cref="Apply"/> changes them.</summary>
    public DisplaySettings Current { get; private set; }

    /// <summary>True when a sound device was opened.</summary>
    public bool AudioAvailable => audio is not null;

    /// <summary>Frames shown per second of real time, over the last second or so.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Renderers drawn in the last frame, over all cameras, after culling.</summary>
    public int DrawnRenderers => scene?.DrawnRenderers ?? 0;

    /// <summary>Mesh draw calls of the last frame, over all cameras.</summary>
    public int DrawCalls => scene?.DrawCalls ?? 0;

    /// <summary>Mesh triangles sent in the last frame, over all cameras (faces turned away included).</summary>
    public int DrawnTriangles => scene?.DrawnTriangles ?? 0;

    /// <summary>
    /// When (UTC) the first frame of the last <see cref="Run(World, IFrameFeeder?)"/> was on screen: drawn and
    /// swapped to the window, so that what it shows answers the next input read. Null before that.
    /// </summary>
    public DateTime? FirstFrameShown { get; private set; }

    /// <summary>
    /// Writes a PNG of the window to <paramref name="path"/> at the end of frame <paramref name="frame"/> once
    /// it is drawn (-1, or a frame already past: the next frame drawn). Folders are created as needed; a file
    /// that cannot be written is reported as a warning in the world's log.
    /// </summary>
    public void RequestScreenshot(string path, int frame = -1) => screenshots.Add((frame, Path.GetFullPath(path)));

    /// <summary>
    /// Opens the window (and the sound device) without running frames yet, so that the text measurer can be
    /// handed to the UI first. With a feeder that asks for fixed frames, vertical sync and the frame cap are off.
    /// Throws when no window can be opened (no display).
    /// </summary>
    public void Open(World world, IFrameFeeder? feeder = null)
    {
        if (openedFor is not null)
        {
            return;
        }

        fixedFrames = feeder?.FixedFrames ?? false;
        SetTraceLogLevel(TraceLogLevel.Warning);
        NativeHeap.KeepFreedMemory();
        var flags = (Options.Resizable ? ConfigFlags.ResizableWindow : 0) | (Options.VSync && !fixedFrames ? ConfigFlags.VSyncHint : 0);
        bool multisample = Options.AntiAliasing == AntiAliasing.Multisample;
        SetConfigFlags(flags | (multisample ? ConfigFlags.Msaa4xHint : 0));
        InitWindow(Options.Width, Options.Height, Options.Title);
        if (!IsWindowReady() && multisample)
        {
            SetConfigFlags(flags);
            InitWindow(Options.Width, Options.Height, Options.Title);
        }

        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The game window could not be opened: no display or no OpenGL 3.3 driver was found.");
        }

        // Escape belongs to the game (pause, back), not to raylib's quit.
        SetExitKey(KeyboardKey.Null);
        Current = new DisplaySettings(WindowMode.Windowed, Options.Width, Options.Height, Options.VSync, Options.TargetFps);
        Apply(Current with { Mode = Options.Mode });

        fonts = FontSet.Load(Options.FontPath ?? FontLocator.Find(FontLocator.SystemFolders()));
        if (fonts.Path is null)
        {
            world.Log.Info("No TrueType font was found: text is drawn with the built-in font.");
        }

        cache = new GpuCache();
        scene = new SceneRenderer(cache, world.Log);
        filter = Options.AntiAliasing == AntiAliasing.Filter ? new FxaaFilter() : null;
        overlay = new OverlayRenderer(cache, fonts);
        UiSystem.Of(world).TextMeasurer = fonts;
        audio = Options.Audio ? RaylibAudioOutput.TryOpen(world.Log) : null;
        world.Clipboard = WindowClipboard.Instance;
        world.Display = this;
        SceneSnapshots.Of(world).Available = true;
        openedFor = world;
    }

    /// <summary>
    /// Puts video settings into effect at once: the window mode, the size (of the window, or the screen's
    /// resolution in full screen), vertical sync and the frame cap. Under fixed frames (a script) vertical sync and
    /// the cap stay off, though <see cref="Current"/> reports what was asked.
    /// </summary>
    public void Apply(DisplaySettings settings)
    {
        if (!IsWindowReady())
        {
            Current = settings;
            return;
        }

        int width = Math.Max(320, settings.Width);
        int height = Math.Max(240, settings.Height);
        if (settings.Mode != WindowMode.Fullscreen && IsWindowFullscreen())
        {
            ToggleFullscreen();
        }

        bool borderless = IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (settings.Mode != WindowMode.Borderless && borderless)
        {
            ToggleBorderlessWindowed();
        }

        switch (settings.Mode)
        {
            case WindowMode.Windowed:
                SetWindowSize(width, height);
                break;
            case WindowMode.Borderless when !IsWindowState(ConfigFlags.BorderlessWindowMode):
                ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                SetWindowSize(width, height);
                if (!IsWindowFullscreen())
                {
                    ToggleFullscreen();
                }

                break;
        }

        if (!fixedFrames && settings.VSync != IsWindowState(ConfigFlags.VSyncHint))
        {
            if (settings.VSync)
            {
                SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        SetTargetFPS(fixedFrames ? 0 : settings.FrameCap > 0 ? settings.FrameCap : refresh > 0 ? refresh : 60);
        Current = settings with { Width = width, Height = height };
    }

    /// <summary>Runs <paramref name="world"/> frame by frame until the window closes, the world asks to quit or the feeder ends the run.</summary>
    public void Run(World world, IFrameFeeder? feeder = null)
    {
        Open(world, feeder);
        bool readDevices = feeder?.ReadDevices ?? true;
        var sound = AudioSystem.Of(world);
        if (audio is not null)
        {
            sound.Output = audio;
        }

        FirstFrameShown = null;
        try
        {
            long previous = Stopwatch.GetTimestamp();
            fpsSince = previous;
            while (!WindowShouldClose())
            {
                long now = Stopwatch.GetTimestamp();
                double seconds = FrameTiming.FrameSeconds(Stopwatch.GetElapsedTime(previous, now).TotalSeconds, fixedFrames);
                previous = now;
                if (!RunOneFrame(world, feeder, seconds, readDevices))
                {
                    break;
                }

                CountFrame();
            }
        }
        finally
        {
            if (sound.Output == audio)
            {
                sound.Output = null;
            }

            Close();
        }
    }

    public void Dispose() => Close();

    private bool RunOneFrame(World world, IFrameFeeder? feeder, double seconds, bool readDevices)
    {
        int frame = world.Time.FrameCount;
        if (IsKeyPressed(KeyboardKey.F12) && Options.ScreenshotFolder is { } folder)
        {
            string path = Path.Combine(folder, $"frontier-siege-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            RequestScreenshot(path);
            notice = "Screenshot saved to " + path;
            noticeUntil = GetTime() + 3.0;
            world.Log.Info(notice);
        }

        if (IsKeyPressed(KeyboardKey.F11))
        {
            Apply(Current with { Mode = Current.Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed });
        }

        var input = world.Input;
        input.BeginFrame();
        input.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
        if (readDevices)
        {
            devices.Read(input, world.Time.RealTimeAsDouble + seconds);
        }

        if (feeder is not null && !feeder.BeforeFrame(world, frame))
        {
            return false;
        }

        // A minimised window is the desktop's background: the world hears when it goes there and when it is back.
        if (IsWindowMinimized() != minimized)
        {
            minimized = !minimized;
            world.NotifyApplicationPause(minimized);
        }

        world.RunFrame(seconds);
        devices.ApplyCursor(input);
        Draw(world, frame);
        bool goOn = feeder?.AfterFrame(world, frame) ?? true;
        return goOn && !world.QuitRequested;
    }

    private void Draw(World world, int frame)
    {
        SnapshotRenderer.DrawPending(world, scene!);
        BeginDrawing();
        filter?.Begin(GetScreenWidth(), GetScreenHeight());
        scene!.Draw(world);
        filter?.End();
        var list = DrawListSource is null ? UiSystem.Of(world).DrawList : DrawListSource(world);
        if (list is not null)
        {
            overlay!.Draw(list);
        }

        WriteScreenshots(frame, world.Log);
        DrawNotice();
        EndDrawing();
        FirstFrameShown ??= DateTime.UtcNow;
    }

    /// <summary>The host's own notice (a saved screenshot), drawn after the screenshot is taken so it is not in it.</summary>
    private void DrawNotice()
    {
        if (notice.Length == 0 || GetTime() > noticeUntil)
        {
            return;
        }

        float size = 18f * UiSystem.ScaleFor(new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight()));
        var box = new Mathematics.Rect(0f, GetScreenHeight() - (size * 2.6f), GetScreenWidth(), size * 2f);
        DrawRectangle(0, (int)box.Y, GetScreenWidth(), (int)box.Height, new Raylib_cs.Color(15, 18, 22, 220));
        fonts!.Draw(notice, box, TextAlign.Center, size, Rendering.Color.White);
    }

    private void WriteScreenshots(int frame, Log log)
    {
        if (screenshots.Count == 0)
        {
            return;
        }

        Image? image = null;
        for (int i = screenshots.Count - 1; i >= 0; i--)
        {
            var (due, path) = screenshots[i];
            if (due > frame)
            {
                continue;
            }

            screenshots.RemoveAt(i);
            if (image is null)
            {
                // What is batched must reach the framebuffer before it is read back.
                Rlgl.DrawRenderBatchActive();
                image = LoadImageFromScreen();
            }

            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!ExportImage(image.Value, path))
            {
                log.Warning($"The screenshot {path} could not be written.");
            }
        }

        if (image is { } taken)
        {
            UnloadImage(taken);
        }
    }

    private void CountFrame()
    {
        fpsFrames++;
        long now = Stopwatch.GetTimestamp();
        double elapsed = Stopwatch.GetElapsedTime(fpsSince, now).TotalSeconds;
        if (elapsed >= 1.0)
        {
            FramesPerSecond = fpsFrames / elapsed;
            fpsFrames = 0;
            fpsSince = now;
        }
    }

    private void Close()
    {
        if (openedFor is null)
        {
            return;
        }

        audio?.Dispose();
        audio = null;
        overlay = null;
        fonts?.Dispose();
        fonts = null;
        filter?.Dispose();
        filter = null;
        scene?.Dispose();
        scene = null;
        cache?.Dispose();
        cache = null;
        CloseWindow();
        SceneSnapshots.Of(openedFor).Available = false;
        if (openedFor.Clipboard == WindowClipboard.Instance)
        {
            openedFor.Clipboard = null;
        }

        if (openedFor.Display == this)
        {
            openedFor.Display = null;
        }

        openedFor = null;
    }
}

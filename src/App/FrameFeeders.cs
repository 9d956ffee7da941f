using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Hosting;
using FrontierSiege.Engine.Raylib;

namespace FrontierSiege.App;

/// <summary>
/// Plays an input script into the window: only the script gives input, every frame lasts exactly 1/60 s, and the
/// script's screenshots are taken by the window.
/// </summary>
internal sealed class ScriptFeeder : IFrameFeeder
{
    private readonly ScriptPlayer script;
    private readonly int? maxFrames;

    public ScriptFeeder(ScriptPlayer script, RaylibHost host, int? maxFrames)
    {
        this.script = script;
        this.maxFrames = maxFrames;
        script.ScreenshotRequested = path => host.RequestScreenshot(path);
    }

    public bool FixedFrames => true;

    public bool ReadDevices => false;

    public bool BeforeFrame(World world, int frame)
    {
        if (!script.BeforeFrame(world, frame))
        {
            return false;
        }

        world.Input.MouseAsFirstTouch();
        return true;
    }

    public bool AfterFrame(World world, int frame) => maxFrames is not int limit || frame + 1 < limit;
}

/// <summary>Ends a played run after a number of frames.</summary>
internal sealed class FrameLimit(int frames) : IFrameFeeder
{
    public bool FixedFrames => false;

    public bool ReadDevices => true;

    public bool BeforeFrame(World world, int frame) => frame < frames;

    public bool AfterFrame(World world, int frame) => frame + 1 < frames;
}

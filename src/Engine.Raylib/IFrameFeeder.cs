using FrontierSiege.Engine.Core;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Drives the host's frames from outside, as a script player does: it may apply input before each frame, ask
/// for screenshots through <see cref="RaylibHost.RequestScreenshot"/>, inspect the world after each frame and
/// end the run. <paramref name="frame"/> in both calls is the world's frame number (<see cref="GameTime.FrameCount"/>
/// while that frame runs).
/// </summary>
public interface IFrameFeeder
{
    /// <summary>
    /// True: every frame lasts exactly 1/60 s of real time whatever the clock says, with no vertical sync and no
    /// frame cap, so a run is repeatable and goes as fast as the machine allows.
    /// </summary>
    bool FixedFrames { get; }

    /// <summary>True: the keyboard, mouse, gamepad and touches are read as usual before <see cref="BeforeFrame"/>; false: only the feeder gives input.</summary>
    bool ReadDevices { get; }

    /// <summary>After the input of the frame was begun (and the devices read), before the world runs it. False ends the run before this frame.</summary>
    bool BeforeFrame(World world, int frame);

    /// <summary>After the frame was run, drawn and shown (and its screenshots written). False ends the run.</summary>
    bool AfterFrame(World world, int frame);
}

using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Player;

/// <summary>
/// Plays a <see cref="CommandRecording"/> back: the soldier played here takes the recorded commands, the recorded
/// clicks press their buttons in the frames they came in, and each frame lasts what it lasted. The devices give
/// nothing. Install it on a fresh world made from the recording's seed and saved progress, before the scene loads.
/// </summary>
public sealed class CommandReplay : WorldSystem, ISoldierCommandSource
{
    private readonly CommandRecording recording;
    private int nextCommand;
    private int nextClick;
    private SoldierCommand current = SoldierCommand.Idle;

    private CommandReplay(CommandRecording recording)
    {
        this.recording = recording;
    }

    /// <summary>Buttons a recorded click named that were not there to press.</summary>
    public List<string> MissedClicks { get; } = [];

    public SoldierCommand Current
    {
        get
        {
            int frame = World.Time.FrameCount;
            var commands = recording.Commands;
            while (nextCommand < commands.Count && commands[nextCommand].Frame <= frame)
            {
                current = commands[nextCommand++].Command;
            }

            return current;
        }
    }

    public static CommandReplay Install(World world, CommandRecording recording)
    {
        LocalInputCommands.Of(world);
        var replay = world.AddSystem(new CommandReplay(recording));
        SoldierCommands.UseHere(world, replay);
        return replay;
    }

    /// <summary>Runs every recorded frame (at most <paramref name="maxFrames"/>) with no device input; false when the world quit first.</summary>
    public bool Run(int? maxFrames = null)
    {
        int frames = Math.Min(recording.Frames, maxFrames ?? int.MaxValue);
        var ui = UiSystem.Of(World);
        for (int frame = World.Time.FrameCount; frame < frames; frame++)
        {
            while (nextClick < recording.Clicks.Count && recording.Clicks[nextClick].Frame <= frame)
            {
                string button = recording.Clicks[nextClick++].Button;
                if (!ui.QueueClick(button))
                {
                    MissedClicks.Add(button);
                }
            }

            World.Input.BeginFrame();
            World.RunFrame(recording.FrameSeconds[frame]);
            if (World.QuitRequested)
            {
                return false;
            }
        }

        return true;
    }
}

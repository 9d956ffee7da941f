using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Player;

/// <summary>
/// Writes down a run as it is played: stands between the soldier played here and this machine's devices, noting
/// each frame's command as the soldier reads it, each frame's real seconds and each button a pointer clicks.
/// Start it on a fresh world, before the first scene loads, and <see cref="Save"/> it when the run ends.
/// </summary>
public sealed class CommandRecorder : WorldSystem, ISoldierCommandSource
{
    private readonly CommandRecording recording;
    private ISoldierCommandSource devices = null!;
    private SoldierCommand last = SoldierCommand.Idle;
    private int readFrame = -1;

    private CommandRecorder(CommandRecording recording)
    {
        this.recording = recording;
    }

    public CommandRecording Recording => recording;

    public SoldierCommand Current
    {
        get
        {
            var command = devices.Current;
            int frame = World.Time.FrameCount;
            if (World.Time.InFrame && frame != readFrame)
            {
                readFrame = frame;
                if (command != last)
                {
                    recording.Commands.Add((frame, command));
                    last = command;
                }
            }

            return command;
        }
    }

    /// <summary>Records <paramref name="world"/> from now on, which is about to open <paramref name="scene"/>.</summary>
    public static CommandRecorder Start(World world, string scene)
    {
        // The systems a replay adds, in the same order, so that both runs step them alike.
        var devices = LocalInputCommands.Of(world);
        var recorder = world.AddSystem(new CommandRecorder(new CommandRecording
        {
            Seed = world.Random.Seed,
            Scene = scene,
            Store = [.. world.Store.Entries()],
        }));
        recorder.devices = devices;
        UiSystem.Of(world).Clicked += button => recorder.recording.Clicks.Add((world.Time.FrameCount, button.SceneObject.Name));
        SoldierCommands.UseHere(world, recorder);
        return recorder;
    }

    public void Save(string path) => recording.Save(path);

    protected override void OnFrame() => recording.FrameSeconds.Add(World.Time.FrameRealSeconds);
}

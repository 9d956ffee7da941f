/*
 * Proves that a recorded game can be saved, loaded and played again to the same end state, judged
 * by a hash of the whole world. Record plays a scripted minute while a recorder listens; Replay
 * builds a fresh world from the seed, store and scene in the recording and runs its commands. Both
 * open the level through Open, so that conditions not held in the recording are the same. The
 * remaining tests check that a changed command alters the hash and that a damaged file is refused.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Input;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Core;
using FrontierSiege.Game.Match;
using FrontierSiege.Game.Player;
using FrontierSiege.Game.Scenes;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Player;

public sealed class ReplayTests
{
    /// <summary>
    /// Counted in frames: 3600 frames make a minute at 60 frames a second.
    /// </summary>
    private const int Minute = 3600;

    [Theory]
    [InlineData(5, Level_1_1.Name)]
    [InlineData(17, Level_1_2.Name)]
    [InlineData(29, Level_1_3.Name)]
    public void A_recorded_survival_minute_replays_to_the_same_state(int seed, string map)
    {
        var (recording, hash, survived, enemies) = Record(seed, map);
        // The random name keeps test runs that share the temp folder apart, and the finally block
        // removes the file even when a check fails.
        string file = Path.Combine(Path.GetTempPath(), $"frontier-siege-replay-{Guid.NewGuid():N}.json");
        try
        {
            recording.Save(file);
            var loaded = CommandRecording.Load(file);

            Assert.Equal(Minute, loaded.Frames);
            Assert.Contains(loaded.Clicks, c => c.Button == nameof(StartGame.OnStart));
            // The clock counts from the go and not from the first frame, so somewhat less than 60
            // s is expected. This check and the next make sure that the hash covers a real fight
            // and not an idle level.
            Assert.True(survived > 50f, $"the clock counted only {survived} s of the minute");
            Assert.True(enemies > 0, "no enemy soldier joined the fight");
            Assert.Equal(hash, Replay(loaded));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_replay_with_one_command_changed_ends_elsewhere()
    {
        var (recording, hash, _, _) = Record(5, Level_1_1.Name);
        // Finds the first command that moves the soldier and turns it round. The script walks
        // after frame 360, so there is one to find.
        int walk = recording.Commands.FindIndex(c => c.Command.Move != Vector2.Zero);
        recording.Commands[walk] = (recording.Commands[walk].Frame, recording.Commands[walk].Command with { Move = -recording.Commands[walk].Command.Move });

        Assert.NotEqual(hash, Replay(recording));
    }

    [Fact]
    public void A_damaged_recording_is_refused_with_the_reason()
    {
        string file = Path.Combine(Path.GetTempPath(), $"frontier-siege-replay-{Guid.NewGuid():N}.json");
        try
        {
            // The file is valid JSON but contradicts itself: its frame table lists 2 frames of
            // 0.016 s, while a command claims frame 7. The error has to name that frame.
            File.WriteAllText(file, """{ "format": "frontier-siege commands", "version": 1, "seed": 1, "scene": "Level_1_1", "store": {}, "frameSeconds": [[2, 0.016]], "commands": [{ "frame": 7 }], "clicks": [] }""");
            var refused = Assert.Throws<InvalidDataException>(() => CommandRecording.Load(file));
            Assert.Contains("frame 7", refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// A minute of survival from the level's start, played on the keyboard and mouse: Start is pressed, then the
    /// soldier walks a square, fires at the cursor now and then, changes weapon and throws grenades, while the
    /// enemies hunt and shoot it.
    /// </summary>
    private static (CommandRecording Recording, ulong Hash, float Survived, int Enemies) Record(int seed, string map)
    {
        var world = new World(seed);
        world.Store.SetInt(SavedProgress.Mode, SavedProgress.SinglePlayerMode);
        SavedProgress.SeedFirstInstall(world.Store);
        // The store is filled before recording starts and the level is opened after it. Replay
        // keeps the same order: store first, then the replay, then the scene.
        var recorder = CommandRecorder.Start(world, map);
        Open(world, map);
        using var stepper = new WorldStepper(world, heldOnlyWhileFed: true, mouseAsTouch: true);
        // The Start button is looked up after these ten frames. The loop therefore begins at frame
        // 10, where the button is pressed, and frame 11 releases it with the cursor still on
        // Start.
        stepper.Frames(10);
        Assert.True(UiSystem.Of(world).TryFindPressTarget(nameof(StartGame.OnStart), out var start));
        var keys = new[] { Key.W, Key.D, Key.S, Key.A };
        var aim = new Vector2(900f, 300f);
        while (stepper.FramesRun < Minute)
        {
            int frame = stepper.FramesRun;
            stepper.Frame(input =>
            {
                input.SetMousePosition(frame is 10 or 11 ? start : aim);
                // After the press on Start, the button is held for the first 90 frames of each
                // 300, beginning at 600: down from 600 to 689, up from 690 to 899.
                input.SetMouseButton(MouseButton.Left, frame is 10 || (frame > 400 && frame % 300 < 90));
                // The direction changes every 240 frames. Walking starts at frame 361 with 361 /
                // 240 = 1, which is D, and goes on with S at 480, A at 720 and W at 960.
                input.SetKey(keys[frame / 240 % keys.Length], frame > 360);
                input.SetKey(Key.Q, frame % 900 == 0);
                input.SetKey(Key.G, frame % 1300 == 0);
            });
        }

        world.Store.Dispose();
        return (recorder.Recording, StateHash.Of(world), Survivaltimer.instant!.secondsStore, world.FindAll<Game.Enemy.AI>().Count);
    }

    /// <summary>Opens the level with the player beyond the enemies' harm, so that the fight lasts the whole minute.</summary>
    private static void Open(World world, string map)
    {
        // Scenes have to be registered before one can be loaded by name.
        GameScenes.Register(world);
        world.Scenes.LoadNow(map);
        foreach (var health in world.FindAll<Player_Health>(includeInactive: true))
        {
            // This setting is applied to the world directly and is not a recorded command, so
            // recording and replay must both come through here or their fights would differ.
            health.smallArmsImmune = true;
        }
    }

    private static ulong Replay(CommandRecording recording)
    {
        var world = new World(recording.Seed);
        recording.RestoreStore(world.Store);
        var replay = CommandReplay.Install(world, recording);
        Open(world, recording.Scene);
        // A click that no longer finds its button would also change the outcome. Checking for
        // missed clicks first gives a clearer failure than two unequal hashes.
        Assert.True(replay.Run());
        Assert.Empty(replay.MissedClicks);
        ulong hash = StateHash.Of(world);
        world.Store.Dispose();
        return hash;
    }
}

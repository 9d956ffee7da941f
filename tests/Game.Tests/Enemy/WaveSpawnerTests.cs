/*
 * Checks the wave spawner's modes by running a world frame by frame and counting the units alive,
 * the units released and the spawner's own live count. Each test creates a Rig, which holds a
 * spawner and its viewer on one object and activates them after configuration. Time passes only
 * through Run; RunWaves builds on it to clear each finished wave and record its size.
 */
using FrontierSiege.Engine.Core;
using FrontierSiege.Game.Enemy;
using FrontierSiege.Game.Tests.Match;

namespace FrontierSiege.Game.Tests.Enemy;

[Collection(LevelCollection.Name)]
public sealed class WaveSpawnerTests
{
    private const double FrameSeconds = 1.0 / 60.0;

    private sealed class Rig : IDisposable
    {
        public Rig(SpawnModes mode, Action<Spawner>? configure = null)
        {
            World = new World(seed: 4);
            var unit = World.CreateTemplate("Unit");
            unit.AddComponent<SpawnAI>();
            var holder = World.CreateObject("Spawner");
            // Kept inactive until the mode, the units and the caller's changes are set, so the
            // spawner starts with its final settings.
            holder.SetActive(false);
            Spawner = holder.AddComponent<Spawner>(s =>
            {
                s.spawnType = mode;
                // The same template fills all four places, so a test can choose a level without
                // caring which unit comes out.
                s.unitList = [unit, unit, unit, unit];
                configure?.Invoke(s);
            });
            Viewer = holder.AddComponent<SpawnViewer>();
            holder.SetActive(true);
        }

        public World World { get; }

        public Spawner Spawner { get; }

        public SpawnViewer Viewer { get; }

        public List<SpawnAI> Units => World.FindAll<SpawnAI>();

        public void Run(double seconds, Action? eachFrame = null)
        {
            // Seconds are rounded to whole frames: 0.3 s makes 18 frames and 0.05 s makes 3.
            for (int i = 0; i < (int)Math.Round(seconds / FrameSeconds); i++)
            {
                World.RunFrame(FrameSeconds);
                eachFrame?.Invoke();
            }
        }

        /// <summary>Removes every unit once a wave has finished releasing, and counts the units of each wave.</summary>
        public List<int> RunWaves(double seconds)
        {
            var waves = new List<int>();
            int counted = 0;
            Run(seconds, () =>
            {
                // A wave is over once waveSpawn is off while units are alive. Removing them all
                // makes this condition false in the following frames, so a wave is counted once.
                if (!Spawner.waveSpawn && Units.Count > 0)
                {
                    // The total runs on across waves, so the size is the growth since the last
                    // one: totals of 20 and then 30 give waves of 20 and 10.
                    waves.Add(Spawner.totalSpawnedUnits - counted);
                    counted = Spawner.totalSpawnedUnits;
                    Units.ForEach(u => u.Remove());
                }
            });
            return waves;
        }

        public void Dispose() => World.Store.Dispose();
    }

    [Fact]
    public void Normal_keeps_ten_alive_and_replaces_a_removed_unit_half_a_second_later()
    {
        using var rig = new Rig(SpawnModes.Normal);
        rig.Run(6);
        Assert.Equal(10, rig.Units.Count);
        Assert.Equal(10, rig.Spawner.numberOfUnits);

        // The replacement takes half a second, so it is still missing after 0.3 s and present
        // after 0.6 s.
        rig.Units[0].Remove();
        rig.Run(0.3);
        Assert.Equal(9, rig.Units.Count);
        rig.Run(0.3);
        Assert.Equal(10, rig.Units.Count);
    }

    [Fact]
    public void Once_releases_ten_and_stops_however_many_are_removed()
    {
        using var rig = new Rig(SpawnModes.Once);
        rig.Run(6);
        rig.Units.ForEach(u => u.Remove());
        rig.Run(3);
        Assert.Equal(10, rig.Spawner.totalSpawnedUnits);
        Assert.Empty(rig.Units);
        Assert.False(rig.Spawner.spawn);
    }

    [Fact]
    public void Wave_mode_from_the_start_releases_six_waves_of_ten()
    {
        using var rig = new Rig(SpawnModes.Wave);
        var waves = rig.RunWaves(60);
        Assert.Equal([10, 10, 10, 10, 10, 10], waves);
        Assert.Equal(60, rig.Spawner.totalSpawnedUnits);
        Assert.False(rig.Spawner.spawn);
    }

    [Fact]
    public void After_a_viewer_button_the_first_wave_is_doubled_and_five_waves_come_in_all()
    {
        // Starting with spawn off keeps the spawner idle until the button is pressed. The 60 units
        // are the same total as in a run without a button, but the doubled first wave makes it 20
        // + 4 × 10, one wave fewer.
        using var rig = new Rig(SpawnModes.Wave, s => s.spawn = false);
        rig.Run(0.1);
        rig.Viewer.Choose(2);
        Assert.Equal(UnitLevels.Hard, rig.Spawner.unitLevel);
        var waves = rig.RunWaves(60);
        Assert.Equal([20, 10, 10, 10, 10], waves);
        Assert.Equal(60, rig.Spawner.totalSpawnedUnits);
    }

    [Fact]
    public void Timed_waves_restart_the_live_count_so_late_removals_drive_it_below_zero_and_the_countdown_waits_for_no_live_unit()
    {
        using var rig = new Rig(SpawnModes.TimedWave, s =>
        {
            s.totalUnits = 3;
            s.waveTimer = 2f;
        });
        // One unit is out after 0.7 s and the wave is still being released, so the countdown has
        // not begun and reads 0.
        rig.Run(0.7);
        Assert.Equal(1, rig.Spawner.numberOfUnits);
        Assert.Equal(0f, rig.Spawner.TimeTillWave);

        rig.Run(1.1);
        Assert.Equal(3, rig.Units.Count);
        // Finishing the wave sets the live count back to 0 although three units are alive, and the
        // 2 s countdown starts. Removing those three then takes the count from 0 to -3.
        Assert.Equal(0, rig.Spawner.numberOfUnits);
        Assert.Equal(1, rig.Spawner.numWaves);
        Assert.InRange(rig.Spawner.TimeTillWave, 1.5f, 2f);

        rig.Units.ForEach(u => u.Remove());
        Assert.Equal(-3, rig.Spawner.numberOfUnits);
    }

    [Fact]
    public void Two_button_presses_leave_two_routines_releasing_side_by_side()
    {
        // The limit of 100 is out of reach in three seconds, so the number of units depends only
        // on how many routines are running.
        using var one = new Rig(SpawnModes.Normal, s => s.totalUnits = 100);
        using var two = new Rig(SpawnModes.Normal, s => s.totalUnits = 100);
        one.Run(0.05);
        two.Run(0.05);
        one.Viewer.Choose(0);
        two.Viewer.Choose(0);
        two.Viewer.Choose(0);
        one.Run(3);
        two.Run(3);

        // The first run's routine and the presses' routines each release a unit every half second.
        Assert.InRange(one.Units.Count, 11, 13);
        // Three routines, one from the start and two from the presses, release about 6 units each
        // in 3 s, so about 18; a single press leaves two routines and about 12. The margin of one
        // allows for releases near the edges of the run.
        Assert.InRange(two.Units.Count, 17, 19);
    }

    [Fact]
    public void A_missing_template_logs_the_error_line_and_turns_the_spawner_off()
    {
        using var rig = new Rig(SpawnModes.Normal, s =>
        {
            s.unitLevel = UnitLevels.Boss;
            s.spawnID = 7;
            // Only the first place keeps a unit, and the Boss level does not use that one, so the
            // spawner finds nothing to release.
            s.unitList = [s.unitList[0], null, null, null];
        });
        rig.Run(1);
        Assert.Empty(rig.Units);
        Assert.False(rig.Spawner.spawn);
        Assert.Contains(rig.World.Log.Recent(), l => l.Text == "Error trying to spawn unit of level Boss on spawner 7 - No unit set");
    }

    [Fact]
    public void The_test_unit_removes_itself_through_its_owner_within_ten_seconds()
    {
        using var rig = new Rig(SpawnModes.Once, s => s.totalUnits = 5);
        var mover = rig.World.CreateTemplate("Mover");
        mover.AddComponent<SpawnAI>();
        mover.AddComponent<RandomMover>();
        // Swapped in before any frame has run, so all five units are movers.
        rig.Spawner.unitList = [mover, mover, mover, mover];
        rig.Run(3);
        Assert.All(rig.World.FindAll<RandomMover>(), m => Assert.InRange(m.Transform.Position.X, 0f, 10f));
        // The units come out over roughly the first 2.5 s, so at 13.5 s even the last is more than
        // ten seconds old. The live count of 0 shows that the removals also reached the spawner.
        rig.Run(10.5);
        Assert.Empty(rig.World.FindAll<RandomMover>());
        Assert.Equal(0, rig.Spawner.numberOfUnits);
    }
}

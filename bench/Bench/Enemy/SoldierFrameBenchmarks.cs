using BenchmarkDotNet.Attributes;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Bench.Enemy;

/// <summary>
/// One 60 Hz frame of the first level with a number of enemy soldiers: their minds, agents, weapons and
/// animation, the physics step and everything else the level runs. Fighting, the soldiers hunt and shoot the
/// player, who cannot be hurt, so the fight goes on; patrolling, they have nobody to hunt and wander. The level
/// without soldiers is the baseline for the cost of one soldier.
/// </summary>
[MemoryDiagnoser]
public class SoldierFrameBenchmarks
{
    private WorldStepper level = null!;

    [Params(0, 25, 100, 200, 400, 1000)]
    public int Soldiers { get; set; }

    [Params(true, false)]
    public bool Fighting { get; set; }

    [GlobalSetup]
    public void Setup() => level = FightingLevel.Build(Soldiers, Fighting);

    [Benchmark]
    public void LevelFrame() => level.Frame();
}

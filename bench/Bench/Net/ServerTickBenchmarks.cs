using BenchmarkDotNet.Attributes;

namespace FrontierSiege.Bench.Net;

/// <summary>One server tick at 20 Hz with a thousand simulated players in rooms of four; the players' own work is outside the measure.</summary>
[MemoryDiagnoser]
public class ServerTickBenchmarks
{
    private SimulatedRooms rooms = null!;

    [Params(1000)]
    public int Players { get; set; }

    [GlobalSetup]
    public void Setup() => rooms = new SimulatedRooms(Players);

    [GlobalCleanup]
    public void Cleanup() => rooms.Dispose();

    [IterationSetup]
    public void Step() => rooms.StepPlayers();

    [Benchmark]
    public void Tick() => rooms.Server.Tick();
}

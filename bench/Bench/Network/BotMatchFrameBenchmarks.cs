using BenchmarkDotNet.Attributes;

namespace FrontierSiege.Bench.Network;

/// <summary>
/// One 60 Hz frame on the master of a match of one idle player and three bots: the bots' minds, paths, aim and
/// weapons, the four soldiers' physics and streams, the room client's poll and the rest of the level, with the
/// in-memory room server's tick for the frame.
/// </summary>
[MemoryDiagnoser]
public class BotMatchFrameBenchmarks
{
    private BotMatch match = null!;

    [GlobalSetup]
    public void Setup() => match = BotMatch.Build();

    [Benchmark]
    public void MasterFrame() => match.Frame();
}

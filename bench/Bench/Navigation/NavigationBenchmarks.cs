using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;

namespace FrontierSiege.Bench.Navigation;

/// <summary>
/// A 64 m square level baked at 0.5 m cells (128 x 128): a floor, three walls across most of its width with the
/// gaps at alternating ends, so that a path from one corner to the other snakes through all three, and 40 crates.
/// Agents walk back and forth between random points.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    private const float Side = 64f;
    private const int AgentCount = 100;

    private const int PairCount = 64;

    private readonly List<Vector3> corners = new(64);
    private readonly Vector3[] pairs = new Vector3[PairCount * 2];
    private int nextPair;
    private World world = null!;
    private NavigationSystem navigation = null!;
    private NavAgent[] agents = null!;
    private Vector3[] goals = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        navigation = NavigationSystem.Of(world);
        navigation.Bake(new NavBounds(new Vector3(0f, -1f, 0f), new Vector3(Side, 4f, Side)), BuildLevel());
        agents = new NavAgent[AgentCount];
        goals = new Vector3[AgentCount * 2];
        var random = new Random(7);
        for (int i = 0; i < AgentCount; i++)
        {
            var soldier = world.CreateObject("Soldier" + i);
            agents[i] = soldier.AddComponent<NavAgent>();
            var a = RandomWalkable(random);
            var b = RandomWalkable(random);
            goals[i * 2] = a;
            goals[(i * 2) + 1] = b;
            agents[i].Warp(a);
            agents[i].SetDestination(b);
        }

        for (int i = 0; i < pairs.Length; i++)
        {
            pairs[i] = RandomWalkable(random);
        }

        for (int i = 0; i < 600; i++)
        {
            AgentsStep();
        }
    }

    [Benchmark(Description = "Navigation: path corner to corner through every wall, 128x128 grid")]
    public int PathCornerToCorner()
    {
        navigation.FindPath(new Vector3(1f, 0f, 1f), new Vector3(Side - 1f, 0f, Side - 1f), corners);
        return corners.Count;
    }

    [Benchmark(Description = "Navigation: path between random points (64 in turn), 128x128 grid")]
    public int PathRandomPoints()
    {
        int pair = nextPair;
        nextPair = (nextPair + 1) % PairCount;
        navigation.FindPath(pairs[pair * 2], pairs[(pair * 2) + 1], corners);
        return corners.Count;
    }

    [Benchmark(Description = "Navigation: 100 agents, one frame step")]
    public void AgentsStep()
    {
        world.RunFrame(1.0 / 60.0);
        for (int i = 0; i < agents.Length; i++)
        {
            var agent = agents[i];
            if (!agent.HasPath)
            {
                // Walk back to the other end, so that agents keep moving however long the run is.
                var home = goals[i * 2];
                goals[i * 2] = goals[(i * 2) + 1];
                goals[(i * 2) + 1] = home;
                agent.SetDestination(home);
            }
        }
    }

    private static BoxProbe BuildLevel()
    {
        var probe = new BoxProbe().Add(new Vector3(0f, -0.5f, 0f), new Vector3(Side, 0f, Side));

        // Walls across the level with a single gap each, alternating sides.
        probe.Add(new Vector3(0f, 0f, 15f), new Vector3(54f, 3f, 16f));
        probe.Add(new Vector3(10f, 0f, 31f), new Vector3(Side, 3f, 32f));
        probe.Add(new Vector3(0f, 0f, 47f), new Vector3(54f, 3f, 48f));
        var random = new Random(3);
        for (int i = 0; i < 40; i++)
        {
            float x = (float)(random.NextDouble() * (Side - 4f)) + 2f;
            float z = (float)(random.NextDouble() * (Side - 4f)) + 2f;
            probe.Add(new Vector3(x, 0f, z), new Vector3(x + 1.2f, 1.2f, z + 1.2f));
        }

        return probe;
    }

    private Vector3 RandomWalkable(Random random)
    {
        var point = new Vector3((float)random.NextDouble() * Side, 0f, (float)random.NextDouble() * Side);
        navigation.TryFindNearestWalkable(point, out var onGrid);
        return onGrid;
    }
}

using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace FrontierSiege.Bench.Physics;

/// <summary>
/// One cast against a level of 500 boxes through the engine, next to the same cast made directly on the Jitter2
/// tree of the same world: the engine's share is its filter (layer mask, triggers, casts starting inside a
/// collider) and the mapping of the hit shape to its collider.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmarks
{
    private const float Range = 100f;
    private const int RayCount = 64;

    private World world = null!;
    private PhysicsSystem physics = null!;
    private DynamicTree tree = null!;
    private (Vector3 Origin, Vector3 Direction)[] rays = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        BoxLevel.Build(world, 500, seed: 7);
        world.RunFrame(0.02);
        physics = world.Physics();
        tree = physics.JitterWorld.DynamicTree;
        // Rays that start outside every box, so that both sides make the very same cast.
        rays = BoxLevel.Rays(4 * RayCount, seed: 11)
            .Where(r => !physics.CheckSphere(r.Origin, 0.01f))
            .Take(RayCount)
            .Select(r => (r.Origin, Vector3.Normalize(r.Direction)))
            .ToArray();
        for (int i = 0; i < RayCount; i++)
        {
            float direct = JitterRay(i);
            float engine = EngineRay(i);
            if (MathF.Abs(direct - engine) > 1e-4f)
            {
                throw new InvalidOperationException($"Ray {i} met {direct} directly but {engine} through the engine.");
            }
        }
    }

    [Benchmark(Baseline = true)]
    public float JitterRaycast() => JitterRay(next++ % RayCount);

    [Benchmark]
    public float EngineRaycast() => EngineRay(next++ % RayCount);

    [Benchmark]
    public float JitterSphereCast()
    {
        var (origin, direction) = rays[next++ % RayCount];
        JVector start = origin;
        JVector way = direction;
        return tree.SweepCastSphere(0.2f, start, way, Range, null, null, out _, out _, out _, out _, out float lambda) ? lambda : -1f;
    }

    [Benchmark]
    public float EngineSphereCast()
    {
        var (origin, direction) = rays[next++ % RayCount];
        return physics.SphereCast(origin, 0.2f, direction, out var hit, Range, LayerMask.DefaultRaycastLayers) ? hit.Distance : -1f;
    }

    private float JitterRay(int index)
    {
        var (origin, direction) = rays[index];
        return tree.RayCast(origin, direction, Range, null, null, out _, out _, out float lambda) ? lambda : -1f;
    }

    private float EngineRay(int index)
    {
        var (origin, direction) = rays[index];
        return physics.Raycast(origin, direction, out var hit, Range, LayerMask.DefaultRaycastLayers) ? hit.Distance : -1f;
    }
}

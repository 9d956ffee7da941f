using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Bench.Physics;

/// <summary>
/// What a level's physics costs per step: the 500-box level with 100 soldiers walking on character controllers
/// (each makes one move per step) and 20 crates, one frame of one physics step; and one controller move alone.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    private const int Soldiers = 100;

    private World world = null!;
    private CharacterController single = null!;
    private float singleStride = 0.05f;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        BoxLevel.Build(world, 500, seed: 7);
        var physics = world.Physics();
        var random = new Random(3);
        for (int i = 0; i < Soldiers; i++)
        {
            var soldier = world.CreateObject("soldier " + i);
            soldier.Transform.Position = FreeSpot(physics, random);
            soldier.AddComponent<CharacterController>(c => c.Center = new Vector3(0f, 1f, 0f));
            float heading = (float)random.NextDouble() * 2f * MathF.PI;
            soldier.AddComponent<Patrol>(p => p.Step = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * 0.06f);
        }

        for (int i = 0; i < 20; i++)
        {
            var crate = world.CreateObject("crate " + i);
            crate.Transform.Position = FreeSpot(physics, random) + new Vector3(0f, 3f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
        }

        var lone = world.CreateObject("lone");
        lone.Transform.Position = FreeSpot(physics, random);
        single = lone.AddComponent<CharacterController>(c => c.Center = new Vector3(0f, 1f, 0f));

        // Let the crates land and the soldiers settle into their walk.
        for (int i = 0; i < 150; i++)
        {
            world.RunFrame(0.02);
        }
    }

    [Benchmark]
    public void LevelStep() => world.RunFrame(0.02);

    [Benchmark]
    public CollisionFlags ControllerMove()
    {
        singleStride = -singleStride;
        return single.Move(new Vector3(singleStride, -0.3f, 0f));
    }

    private static Vector3 FreeSpot(PhysicsSystem physics, Random random)
    {
        while (true)
        {
            var spot = new Vector3(((float)random.NextDouble() - 0.5f) * 90f, 0f, ((float)random.NextDouble() - 0.5f) * 90f);
            if (!physics.CheckSphere(spot + new Vector3(0f, 1.2f, 0f), 1.1f))
            {
                return spot;
            }
        }
    }

    /// <summary>Walks one way, turning back when a wall stops it, pushed down like a motor.</summary>
    private sealed class Patrol : Component
    {
        public Vector3 Step;

        protected override void OnPhysicsStep()
        {
            var controller = GetComponent<CharacterController>()!;
            var flags = controller.Move(Step + new Vector3(0f, -0.3f, 0f));
            if ((flags & CollisionFlags.Sides) != 0)
            {
                Step = -Step;
            }
        }
    }
}

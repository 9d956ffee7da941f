using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Bench.Physics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Game.Combat;

namespace FrontierSiege.Bench.Combat;

/// <summary>
/// Ballistic projectiles in flight over the 500-box level: one frame of exactly one physics step, in which each
/// projectile moves, falls and casts its segment once. With no projectiles the same frame gives the engine's own
/// share, so (with − without) / 1,000 is one projectile's step. Every iteration puts the projectiles back at their
/// starts, 4.5 to 6 m up (above the tallest box) heading across the level at 60 m/s, so none leaves the level
/// or strikes anything while measured.
/// </summary>
[MemoryDiagnoser]
public class ProjectileFlightBenchmarks
{
    private const double StepSeconds = 0.02;
    private const int StepsPerIteration = 16;

    private World world = null!;
    private BallisticBullet[] bullets = [];
    private (Vector3 Position, Quaternion Rotation)[] starts = [];

    [Params(0, 1000)]
    public int Projectiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Time.TimeScale = 1f;
        BoxLevel.Build(world, 500, seed: 7);
        var stats = new SO_BallisticBullet { bulletSpeed = 60f, lifeTime = 1e6f };
        var template = world.CreateTemplate("Projectile");
        template.AddComponent<BallisticBullet>(b => b.projectileStats = stats);

        var random = new Random(13);
        starts = new (Vector3, Quaternion)[Projectiles];
        bullets = new BallisticBullet[Projectiles];
        for (int i = 0; i < Projectiles; i++)
        {
            float heading = (float)(random.NextDouble() * 2.0 * Math.PI);
            var at = new Vector3(Between(random, -30f, 30f), Between(random, 4.5f, 6f), Between(random, -30f, 30f));
            starts[i] = (at, Rotations.LookRotation(new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading))));
            bullets[i] = world.Spawn(template, starts[i].Position, starts[i].Rotation).GetComponent<BallisticBullet>()!;
        }

        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(StepSeconds);
        }
    }

    [IterationSetup]
    public void PutBack()
    {
        for (int i = 0; i < bullets.Length; i++)
        {
            var bullet = bullets[i];
            if (bullet.detonated)
            {
                throw new InvalidOperationException($"Projectile {i} struck something; the measurement would not be of flight.");
            }

            bullet.Transform.SetPositionAndRotation(starts[i].Position, starts[i].Rotation);
            bullet.previousPos = starts[i].Position;
            bullet.velocityVec = bullet.Transform.Forward * 60f;
            bullet.time = world.Time.Time;
        }
    }

    [Benchmark]
    [InvocationCount(StepsPerIteration)]
    public void OnePhysicsStep() => world.RunFrame(StepSeconds);

    private static float Between(Random random, float low, float high) => low + ((float)random.NextDouble() * (high - low));
}

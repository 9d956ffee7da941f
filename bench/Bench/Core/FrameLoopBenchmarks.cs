using System.Collections;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Routines;

namespace FrontierSiege.Bench.Core;

/// <summary>The cost of one frame of the engine loop in steady state: a physics step and a frame step each.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 1000;

    // One physics step per frame: the frame is exactly one fixed step long.
    private const double FrameSeconds = 0.02;

    private World components = null!;
    private World routines = null!;

    [GlobalSetup]
    public void Setup()
    {
        components = new World();
        for (int i = 0; i < Count; i++)
        {
            components.CreateObject("object" + i).AddComponent<Spinner>();
        }

        routines = new World();
        for (int i = 0; i < Count; i++)
        {
            var waiter = routines.CreateObject("waiter" + i).AddComponent<Waiter>();
            waiter.StartRoutine(waiter.Loop(i % 4));
        }

        for (int i = 0; i < 10; i++)
        {
            components.RunFrame(FrameSeconds);
            routines.RunFrame(FrameSeconds);
        }
    }

    /// <summary>1,000 objects, each with a component that works in the frame and the physics step.</summary>
    [Benchmark]
    public void ThousandComponents() => components.RunFrame(FrameSeconds);

    /// <summary>1,000 routines waiting on frames, game seconds, physics steps and conditions.</summary>
    [Benchmark]
    public void ThousandRoutines() => routines.RunFrame(FrameSeconds);

    private sealed class Spinner : Component
    {
        private float angle;
        private float speed;

        protected override void OnPhysicsStep() => speed += Time.DeltaTime;

        protected override void OnFrame() => angle += speed * Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        private readonly Wait second = Wait.Seconds(1f);
        private int ticks;

        public IEnumerator Loop(int kind)
        {
            var condition = Wait.Until(() => ticks % 2 == 0);
            while (true)
            {
                ticks++;
                yield return kind switch
                {
                    0 => null,
                    1 => second,
                    2 => Wait.NextPhysicsStep,
                    _ => condition,
                };
            }
        }
    }
}

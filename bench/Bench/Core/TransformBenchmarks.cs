using System.Numerics;
using BenchmarkDotNet.Attributes;
using FrontierSiege.Engine.Core;

namespace FrontierSiege.Bench.Core;

/// <summary>
/// A crowd's placements in a frame: each figure, a chain of parts from its root down to a hand with a gun, moves
/// its root and turns its parts, and then aims: it reads the gun's direction and position and turns the gun
/// towards a target, reading the hand's rotation on the way. Ten figures stay in the processor's caches and show
/// the work itself; a thousand do not, as with a crowd of soldiers.
/// </summary>
[MemoryDiagnoser]
public class TransformBenchmarks
{
    private const int Depth = 8;

    private Transform[] roots = [];
    private Transform[][] parts = [];
    private Transform[] guns = [];
    private float clock;

    [Params(10, 1000)]
    public int Figures { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        roots = new Transform[Figures];
        parts = new Transform[Figures][];
        guns = new Transform[Figures];
        for (int figure = 0; figure < Figures; figure++)
        {
            var chain = new Transform[Depth];
            var parent = world.CreateObject("figure" + figure).Transform;
            parent.Position = new Vector3(figure % 40, 0f, figure / 40);
            roots[figure] = parent;
            for (int part = 0; part < Depth; part++)
            {
                var child = world.CreateObject("part" + part, parent).Transform;
                child.LocalPosition = new Vector3(0f, 0.2f, 0.05f);
                chain[part] = child;
                parent = child;
            }

            parts[figure] = chain;
            guns[figure] = world.CreateObject("gun", parent).Transform;
        }
    }

    /// <summary>Every figure moves, turns three parts and aims its gun once.</summary>
    [Benchmark]
    public Vector3 MoveTurnAndAim()
    {
        clock += 0.016f;
        var turn = Quaternion.CreateFromYawPitchRoll(clock, 0.1f, 0f);
        var target = new Vector3(20f, 1.5f, 12f);
        var sum = Vector3.Zero;
        for (int figure = 0; figure < Figures; figure++)
        {
            roots[figure].LocalPosition += new Vector3(0f, 0f, 0.01f);
            var chain = parts[figure];
            chain[1].LocalRotation = turn;
            chain[4].LocalRotation = turn;
            chain[6].LocalRotation = turn;

            var gun = guns[figure];
            sum += gun.Forward;
            gun.LookAt(target);
            sum += gun.Position;
        }

        return sum;
    }
}

using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Navigation;

namespace FrontierSiege.Engine.Tests.Navigation;

/// <summary>Small levels made of boxes, baked at 0.5 m cells with a 0.4 m agent radius.</summary>
internal static class Levels
{
    public const float Side = 20f;

    public static readonly NavBounds Bounds = new(new Vector3(0f, -1f, 0f), new Vector3(Side, 5f, Side));

    /// <summary>A 20 m square floor with its top at height 0.</summary>
    public static BoxProbe Floor() => new BoxProbe().Add(new Vector3(0f, -0.5f, 0f), new Vector3(Side, 0f, Side));

    /// <summary>A wall across the floor at z 9.5..10.5 with a gap at x 17..20 (or none).</summary>
    public static BoxProbe WallAcross(bool gap)
    {
        float end = gap ? 17f : Side;
        return Floor().Add(new Vector3(0f, 0f, 9.5f), new Vector3(end, 3f, 10.5f));
    }

    public static (World World, NavigationSystem Navigation) Baked(BoxProbe probe)
    {
        var world = new World();
        var navigation = NavigationSystem.Of(world);
        navigation.Bake(Bounds, probe);
        return (world, navigation);
    }

    public static NavAgent Agent(World world, Vector3 position, Action<NavAgent>? configure = null)
    {
        var soldier = world.CreateObject("soldier");
        soldier.Transform.Position = position;
        return soldier.AddComponent(configure);
    }

    public static void Run(World world, float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(1.0 / 60.0);
            eachFrame?.Invoke();
        }
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

/*
 * Builds a level of static box colliders and the rays to cast through it. Build and Rays each seed
 * their own Random and draw from it through Between, so equal arguments give equal results. The
 * order of the draws matters: adding or moving one changes every value after it.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Physics;

namespace FrontierSiege.Bench.Physics;

/// <summary>A level of static boxes of mixed sizes on a ground slab, and rays through it, both from fixed seeds.</summary>
internal static class BoxLevel
{
    public const float Extent = 50f;

    public static void Build(World world, int boxes, int seed)
    {
        var random = new Random(seed);
        var ground = world.CreateObject("ground");
        // The slab is 1 unit thick, so centring it at -0.5 puts its top at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f * Extent, 1f, 2f * Extent));
        for (int i = 0; i < boxes; i++)
        {
            var size = new Vector3(Between(random, 0.5f, 3f), Between(random, 0.5f, 4f), Between(random, 0.5f, 3f));
            var box = world.CreateObject("box " + i);
            // Half the height as Y stands the box on the ground. Only the centre is kept within
            // Extent, so boxes may overlap or overhang the edge.
            box.Transform.Position = new Vector3(Between(random, -Extent, Extent), size.Y / 2f, Between(random, -Extent, Extent));
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Between(random, 0f, MathF.PI));
            box.AddComponent<BoxCollider>(c => c.Size = size);
        }
    }

    /// <summary>Level rays at chest height from points in the level, in any direction, 100 units long.</summary>
    public static (Vector3 Origin, Vector3 Direction)[] Rays(int count, int seed)
    {
        var random = new Random(seed);
        var rays = new (Vector3, Vector3)[count];
        for (int i = 0; i < count; i++)
        {
            float heading = Between(random, 0f, 2f * MathF.PI);
            var origin = new Vector3(Between(random, -Extent, Extent), 1.2f, Between(random, -Extent, Extent));
            // Sine and cosine give a horizontal part of length 1; the slight tilt brings the whole
            // to at most about 1.00125, and it is not normalised.
            rays[i] = (origin, new Vector3(MathF.Sin(heading), Between(random, -0.05f, 0.05f), MathF.Cos(heading)));
        }

        return rays;
    }

    private static float Between(Random random, float low, float high) => low + ((float)random.NextDouble() * (high - low));
}

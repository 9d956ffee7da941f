using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>Things that fly: a hand grenade, a launcher rocket, a bullet and a tracer streak, each pointing along +Z.</summary>
public static class Projectiles
{
    /// <summary>The child of a rocket that glows at its tail, to hide when the motor burns out.</summary>
    public const string Exhaust = "Exhaust";

    /// <summary>A fragmentation grenade about 0.11 m tall, with its lever and pin ring.</summary>
    public static SceneObject Grenade(ContentLibrary content, World world, Transform? parent = null)
    {
        var mesh = content.Mesh("Projectile/Grenade", () =>
            new PartBuilder()
                .Sphere(new(0f, 0f, 0f), new(0.075f, 0.09f, 0.075f), Palette.GunOlive, segments: 8, rings: 6)
                .Cylinder(new(0f, 0.05f, 0f), 0.018f, 0.025f, Palette.Gunmetal, segments: 6)
                .Box(new(0.018f, 0.035f, 0f), new(0.012f, 0.06f, 0.02f), Palette.GunmetalLight, new Vector3(0f, 0f, 20f))
                .Torus(new(-0.025f, 0.055f, 0f), 0.012f, 0.003f, Palette.Metal, new Vector3(0f, 0f, 90f), segments: 8, sides: 3)
                .Box(new(0f, -0.01f, 0.036f), new(0.03f, 0.012f, 0.006f), Palette.HazardYellow)
                .Build("Grenade"));
        var root = Props.Root(world, parent, "Grenade");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Weapon"));
        return root;
    }

    /// <summary>A launcher rocket 0.5 m long: warhead, body, tail fins and a glowing exhaust (child "Exhaust").</summary>
    public static SceneObject Rocket(ContentLibrary content, World world, Transform? parent = null)
    {
        var mesh = content.Mesh("Projectile/Rocket", () =>
        {
            var b = new PartBuilder()
                .Cylinder(new(0f, 0f, -0.08f), 0.028f, 0.22f, Palette.GunOlive, PartBuilder.AlongZ, segments: 8)
                .Frustum(new(0f, 0f, 0.1f), 0.055f, 0.03f, 0.15f, Palette.GearOlive, PartBuilder.AlongZ, segments: 8)
                .Frustum(new(0f, 0f, 0.0f), 0.028f, 0.055f, 0.05f, Palette.GearOlive, PartBuilder.AlongZ, segments: 8)
                .Cone(new(0f, 0f, 0.2f), 0.03f, 0.06f, Palette.Gunmetal, PartBuilder.AlongZ, segments: 8);
            for (int i = 0; i < 4; i++)
            {
                b.Box(new(0f, 0f, -0.17f), new(0.13f, 0.006f, 0.06f), Palette.GunmetalLight, new Vector3(0f, 0f, 45f + (i * 90f)));
            }

            return b.Build("Rocket");
        });
        var exhaust = content.Mesh("Projectile/Rocket/Exhaust", () => new PartBuilder().Cone(new(0f, 0f, -0.3f), 0.04f, 0.18f, Color.White, PartBuilder.AlongMinusZ, segments: 6).Build("Rocket Exhaust"));
        var root = Props.Root(world, parent, "Rocket");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Weapon"));
        ModelObjects.Renderer(world, root.Transform, Exhaust, exhaust, content.GlowMaterial("Rocket Exhaust", Palette.Flame));
        return root;
    }

    /// <summary>A rifle bullet, 2.5 cm long: copper tip on a brass case end.</summary>
    public static SceneObject Bullet(ContentLibrary content, World world, Transform? parent = null)
    {
        var mesh = content.Mesh("Projectile/Bullet", () =>
            new PartBuilder()
                .Cylinder(new(0f, 0f, -0.004f), 0.0045f, 0.014f, Palette.Brass, PartBuilder.AlongZ, segments: 6)
                .Cone(new(0f, 0f, 0.008f), 0.0045f, 0.012f, Palette.Rust, PartBuilder.AlongZ, segments: 6)
                .Build("Bullet"));
        var root = Props.Root(world, parent, "Bullet");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.VertexColored("Weapon"));
        return root;
    }

    /// <summary>
    /// A tracer: a glowing streak <paramref name="length"/> metres long ending at the object's origin, drawn added
    /// onto the scene; <paramref name="width"/> scales its thickness (1: a real tracer's, more to read from afar).
    /// </summary>
    public static SceneObject Tracer(ContentLibrary content, World world, Transform? parent = null, float length = 0.8f, float width = 1f)
    {
        var mesh = content.Mesh($"Projectile/Tracer/{length}/{width}", () =>
            new PartBuilder()
                .Frustum(new(0f, 0f, -length * 0.5f), 0.012f * width, 0.003f * width, length, Palette.Tracer, PartBuilder.AlongMinusZ, segments: 5)
                .Sphere(Vector3.Zero, new Vector3(0.035f * width), Palette.FlameCore, segments: 6, rings: 4)
                .Build("Tracer"));
        var root = Props.Root(world, parent, "Tracer");
        ModelObjects.Renderer(world, root.Transform, "Model", mesh, content.GlowMaterial("Tracer", Color.White));
        return root;
    }
}

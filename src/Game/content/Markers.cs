using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Markers that must read at a glance: the portal where a soldier arrives, the marker over a pickup, and the
/// muzzle flash. They glow (unlit or added onto the scene) so that light and fog do not hide them.
/// </summary>
public static class Markers
{
    /// <summary>The child of a spawn portal that spins: the glowing ring.</summary>
    public const string PortalRing = "Ring";

    /// <summary>The child of a pickup marker that bobs and turns: the arrow.</summary>
    public const string PickupArrow = "Arrow";

    /// <summary>The child of every weapon's fire point holding its muzzle flash, hidden until a shot shows it.</summary>
    public const string MuzzleFlash = "MuzzleFlash";

    /// <summary>
    /// A spawn portal 2.4 m across on the ground: a dark steel pad, a glowing ring (child "Ring", to spin about Y)
    /// and a faint column of light 2.5 m tall.
    /// </summary>
    public static Prop SpawnPortal(ContentLibrary content, World world, Transform? parent = null, Color? glow = null)
    {
        var colour = glow ?? Palette.Portal;
        var pad = content.Mesh("Marker/Portal/Pad", () =>
            new PartBuilder()
                .Cylinder(new(0f, 0.04f, 0f), 1.25f, 0.08f, Palette.MetalDark, segments: 16)
                .Cylinder(new(0f, 0.085f, 0f), 1.0f, 0.02f, Palette.Gunmetal, segments: 16)
                .Build("Portal Pad"));
        var ring = content.Mesh("Marker/Portal/Ring", () =>
        {
            var b = new PartBuilder().Torus(Vector3.Zero, 1.1f, 0.06f, Color.White, segments: 24, sides: 6);
            for (int i = 0; i < 6; i++)
            {
                float angle = i * MathF.Tau / 6f;
                b.Box(new(MathF.Cos(angle) * 1.1f, 0f, MathF.Sin(angle) * 1.1f), new(0.16f, 0.16f, 0.3f), Color.White, new Vector3(0f, 90f - (angle * 180f / MathF.PI), 0f));
            }

            return b.Build("Portal Ring");
        });
        var beam = content.Mesh("Marker/Portal/Beam", () => Primitives.Frustum(1.05f, 0.9f, 2.5f, 16));

        var root = Props.Root(world, parent, "SpawnPortal");
        ModelObjects.Renderer(world, root.Transform, "Pad", pad, content.VertexColored("Props"));
        ModelObjects.Renderer(world, root.Transform, PortalRing, ring, content.GlowMaterial($"Portal Ring {colour}", colour), new Vector3(0f, 0.15f, 0f));
        ModelObjects.Renderer(world, root.Transform, "Beam", beam, content.GlowMaterial($"Portal Beam {colour}", colour * 0.18f), new Vector3(0f, 1.35f, 0f));
        return Props.Finish(root, Surfaces.Metal);
    }

    /// <summary>A bright arrow pointing down at a pickup, 1.2 m above it (child "Arrow"), over a glowing ring on the ground.</summary>
    public static Prop PickupMarker(ContentLibrary content, World world, Transform? parent = null, Color? glow = null)
    {
        var colour = glow ?? Palette.Pickup;
        var arrow = content.Mesh("Marker/Pickup/Arrow", () =>
            new PartBuilder()
                .Box(new(0f, 0.25f, 0f), new(0.14f, 0.3f, 0.14f), Color.White)
                .Cone(new(0f, -0.05f, 0f), 0.22f, 0.3f, Color.White, new Vector3(180f, 0f, 0f), segments: 4)
                .Build("Pickup Arrow"));
        var ring = content.Mesh("Marker/Pickup/Ring", () => new PartBuilder().Torus(Vector3.Zero, 0.45f, 0.03f, Color.White, segments: 20, sides: 4).Build("Pickup Ring"));

        var root = Props.Root(world, parent, "PickupMarker");
        ModelObjects.Renderer(world, root.Transform, PickupArrow, arrow, content.UnlitMaterial($"Pickup Arrow {colour}", colour), new Vector3(0f, 1.2f, 0f));
        ModelObjects.Renderer(world, root.Transform, "Ring", ring, content.GlowMaterial($"Pickup Ring {colour}", colour * 0.8f), new Vector3(0f, 0.03f, 0f));
        return Props.Finish(root, Surfaces.Dirt);
    }

    /// <summary>
    /// A muzzle flash under <paramref name="firePoint"/>: three crossed cards of the flash texture reaching about
    /// 0.25 m forward, drawn added onto the scene. Created hidden (inactive); a shot shows it briefly.
    /// </summary>
    public static SceneObject AddMuzzleFlash(ContentLibrary content, World world, Transform firePoint)
    {
        var mesh = content.Mesh("Marker/MuzzleFlash", () =>
        {
            var card = Primitives.Quad(0.3f, 0.3f);
            var b = new MeshBuilder()
                .Add(card, new Vector3(0f, 0f, 0.02f), Quaternion.Identity, new Vector3(0.6f), Color.White)
                .Add(card, new Vector3(0f, 0f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), new Vector3(0.6f), Color.White);
            foreach (float turn in new[] { 0f, MathF.PI * 0.5f })
            {
                // Lengthwise cards, each added facing both ways so it shows from either side.
                var along = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.5f);
                var back = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI * 0.5f);
                b.Add(card, new Vector3(0f, 0f, 0.13f), along, new Vector3(0.85f, 0.55f, 1f), Color.White)
                    .Add(card, new Vector3(0f, 0f, 0.13f), back, new Vector3(0.85f, 0.55f, 1f), Color.White);
            }

            return b.Build("Muzzle Flash");
        });

        var flash = ModelObjects.Renderer(world, firePoint, MuzzleFlash, mesh, content.GlowMaterial("Muzzle Flash", Color.White, content.EffectTexture(EffectTextureKind.MuzzleFlash))).SceneObject;
        flash.SetActive(false);
        return flash;
    }
}

using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>The surface tags that impacts and footsteps tell apart; each prop suggests one for its collider's object.</summary>
public static class Surfaces
{
    public const string Wood = "Wood";
    public const string Metal = "Metal";
    public const string Concrete = "Concrete";
    public const string Dirt = "Dirt";

    /// <summary>
    /// The mark a bullet leaves on a surface with this tag (any other tag: a plain hole), lying on the object's
    /// XZ plane just above it, so that turning +Y onto a surface normal lays it on the surface: a hole sized for the
    /// material and to be seen from the game's camera, (a scorch in dirt) and the burst of bits of <see cref="EffectPresets.ImpactFor"/>.
    /// </summary>
    public static SceneObject BulletMark(ContentLibrary content, World world, string surface, Transform? parent = null)
    {
        var (kind, size) = surface switch
        {
            Metal => (DecalKind.BulletHole, 0.22f),
            Concrete => (DecalKind.BulletHole, 0.32f),
            Wood => (DecalKind.BulletHole, 0.28f),
            Dirt => (DecalKind.Scorch, 0.45f),
            _ => (DecalKind.BulletHole, 0.28f),
        };
        var mesh = content.Mesh($"Decal/Plane/{size}", () => Primitives.Plane(size, size));
        var root = Props.Root(world, parent, $"BulletMark {surface}");
        ModelObjects.Renderer(world, root.Transform, "Mark", mesh, content.DecalMaterial(kind), new Vector3(0f, 0.012f, 0f)).CastShadows = false;
        var bits = world.CreateObject("Bits", root.Transform);
        bits.Transform.LocalRotation = Rotations.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        EffectPresets.AddEmitter(content, bits, EffectPresets.ImpactFor(surface));
        return root;
    }
}

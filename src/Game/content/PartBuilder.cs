using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Shorthand for modelling with primitives: each call places one solid by its centre, size and turn (Euler
/// degrees) in one colour, and <see cref="Build"/> merges them into one flat-shaded mesh. Round solids have
/// their axis along Y unless turned; <see cref="AlongZ"/> and <see cref="AlongX"/> lay them down. A builder for
/// the far look makes the same model cheaper: round solids with half their segments and rings, and
/// no solid smaller than <see cref="FarSmallestPart"/> across.
/// </summary>
internal sealed class PartBuilder
{
    /// <summary>Turns +Y onto +Z: a cylinder or cone laid along the forward axis, its top (narrow end) forward.</summary>
    public static readonly Vector3 AlongZ = new(90f, 0f, 0f);

    /// <summary>Turns +Y onto +X.</summary>
    public static readonly Vector3 AlongX = new(0f, 0f, -90f);

    /// <summary>Turns +Y onto -Z: the top (narrow end) points backwards.</summary>
    public static readonly Vector3 AlongMinusZ = new(-90f, 0f, 0f);

    // Never changed after creation, so every builder may place copies of them.
    private static readonly Mesh UnitCube = Primitives.Cube();
    private static readonly Mesh UnitWedge = Primitives.Wedge(Vector3.One);
    private static readonly Mesh UnitCard = new MeshBuilder()
        .Add(Primitives.Quad(), Vector3.Zero, Vector3.One, Color.White)
        .Add(Primitives.Quad(), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Vector3.One, Color.White)
        .Build("Card");

    /// <summary>Metres: a far look leaves out every solid whose largest side is shorter.</summary>
    public const float FarSmallestPart = 0.05f;

    private readonly MeshBuilder builder = new();
    private readonly float uvMetresPerTile;
    private readonly bool far;

    /// <param name="uvMetresPerTile">Above 0: texture coordinates projected at this many metres per repeat (for camouflage and surfaces).</param>
    /// <param name="far">Builds the cheaper look for a model seen from afar.</param>
    public PartBuilder(float uvMetresPerTile = 0f, bool far = false)
    {
        this.uvMetresPerTile = uvMetresPerTile;
        this.far = far;
    }

    public bool IsEmpty => builder.VertexCount == 0;

    public PartBuilder Box(Vector3 centre, Vector3 size, Color color, Vector3 turn = default) =>
        LeftOut(size) ? this : Add(UnitCube, centre, size, color, turn);

    /// <summary>
    /// A flat rectangle <paramref name="size"/> wide and tall across the local Z axis, seen from both sides: a far
    /// look's stand-in for a thin box whose thickness is under a pixel there, with four triangles against twelve.
    /// </summary>
    public PartBuilder Card(Vector3 centre, Vector2 size, Color color, Vector3 turn = default) =>
        LeftOut(new Vector3(size, 0f)) ? this : Add(UnitCard, centre, new Vector3(size, 1f), color, turn);

    /// <summary>A ramp filling the box: low at its local −Z, high at +Z (see <see cref="Primitives.Wedge"/>).</summary>
    public PartBuilder Wedge(Vector3 centre, Vector3 size, Color color, Vector3 turn = default) =>
        LeftOut(size) ? this : Add(UnitWedge, centre, size, color, turn);

    /// <summary>An ellipsoid filling <paramref name="size"/>.</summary>
    public PartBuilder Sphere(Vector3 centre, Vector3 size, Color color, int segments = 8, int rings = 6, Vector3 turn = default) =>
        LeftOut(size) ? this : Add(Primitives.Sphere(0.5f, Fewer(segments), Fewer(rings)), centre, size, color, turn);

    /// <summary>A dome whose flat base is at <paramref name="baseCentre"/>, <paramref name="size"/> wide, tall and deep.</summary>
    public PartBuilder Dome(Vector3 baseCentre, Vector3 size, Color color, int segments = 10, int rings = 4, Vector3 turn = default) =>
        LeftOut(size) ? this : Add(Primitives.Hemisphere(0.5f, Fewer(segments), Fewer(rings)), baseCentre, size * new Vector3(1f, 2f, 1f), color, turn);

    public PartBuilder Cylinder(Vector3 centre, float radius, float length, Color color, Vector3 turn = default, int segments = 8) =>
        Frustum(centre, radius, radius, length, color, turn, segments);

    public PartBuilder Cone(Vector3 centre, float radius, float length, Color color, Vector3 turn = default, int segments = 8) =>
        Frustum(centre, radius, 0f, length, color, turn, segments);

    /// <summary>A truncated cone, <paramref name="bottomRadius"/> at its local −Y end and <paramref name="topRadius"/> at +Y.</summary>
    public PartBuilder Frustum(Vector3 centre, float bottomRadius, float topRadius, float length, Color color, Vector3 turn = default, int segments = 8) =>
        LeftOut(new Vector3(2f * Math.Max(bottomRadius, topRadius), length, 0f))
            ? this
            : Add(Primitives.Frustum(bottomRadius, topRadius, length, Fewer(segments)), centre, Vector3.One, color, turn);

    public PartBuilder Torus(Vector3 centre, float majorRadius, float minorRadius, Color color, Vector3 turn = default, int segments = 16, int sides = 6) =>
        LeftOut(new Vector3(2f * (majorRadius + minorRadius), 0f, 0f))
            ? this
            : Add(Primitives.Torus(majorRadius, minorRadius, Fewer(segments), Fewer(sides)), centre, Vector3.One, color, turn);

    public PartBuilder Add(Mesh mesh, Vector3 centre, Vector3 scale, Color color, Vector3 turn = default)
    {
        builder.Add(mesh, centre, Rotations.FromEuler(turn), scale, color, uvMetresPerTile);
        return this;
    }

    public Mesh Build(string name) => builder.Build(name, flatShaded: true);

    private bool LeftOut(Vector3 size) => far && Math.Max(size.X, Math.Max(size.Y, size.Z)) < FarSmallestPart;

    private int Fewer(int count) => far ? Math.Max(3, (count + 1) / 2) : count;
}

/// <summary>Creating the objects of a model.</summary>
internal static class ModelObjects
{
    /// <summary>An empty object under <paramref name="parent"/> (or at the top level) at a local position.</summary>
    public static SceneObject Child(World world, Transform? parent, string name, Vector3 localPosition)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>An object under <paramref name="parent"/> that draws <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Renderer(World world, Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var obj = Child(world, parent, name, localPosition);
        return obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }
}

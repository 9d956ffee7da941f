using System.Numerics;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// Merges placed, coloured copies of meshes into one mesh, so that a model made of many parts is one draw call
/// per material. Each part is put into the builder's frame by a placement (scale, then rotation, then position),
/// gets one vertex colour, and can have its texture coordinates projected from its placed position so that a
/// texture keeps one size in metres across parts of different sizes. A placement that mirrors (a negative
/// scale) keeps the triangles facing outwards.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color32> colors = [];
    private readonly List<int> indices = [];

    public int VertexCount => positions.Count;

    public int TriangleCount => indices.Count / 3;

    /// <summary>The matrix of a placement: scale, then rotation, then position (row vectors, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>).</summary>
    public static Matrix4x4 Placement(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Adds <paramref name="mesh"/> scaled and moved, unrotated.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Vector3 scale, Color color, float uvMetresPerTile = 0f) =>
        Add(mesh, Placement(position, Quaternion.Identity, scale), color, uvMetresPerTile);

    /// <summary>Adds <paramref name="mesh"/> scaled, turned and moved.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color color, float uvMetresPerTile = 0f) =>
        Add(mesh, Placement(position, rotation, scale), color, uvMetresPerTile);

    /// <summary>
    /// Adds <paramref name="mesh"/> placed by <paramref name="placement"/>, every vertex coloured
    /// <paramref name="color"/> (multiplied with the mesh's own vertex colours, if any). With
    /// <paramref name="uvMetresPerTile"/> above 0 the texture coordinates are replaced by a projection of each
    /// placed vertex onto the axis plane its normal faces most, one texture repeat per that many metres;
    /// otherwise the mesh's own coordinates are kept.
    /// </summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement, Color color, float uvMetresPerTile = 0f)
    {
        Matrix4x4.Invert(placement, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = placement.GetDeterminant() < 0f;
        int first = positions.Count;
        var tint = color.ToColor32();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Positions[i], placement);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uvMetresPerTile > 0f ? ProjectUv(p, n, uvMetresPerTile) : mesh.Uvs[i]);
            colors.Add(mesh.Colors is null ? tint : Multiply(mesh.Colors[i], tint));
        }

        var source = mesh.Indices;
        for (int i = 0; i < source.Length; i += 3)
        {
            indices.Add(first + source[i]);
            indices.Add(first + source[i + (mirrored ? 2 : 1)]);
            indices.Add(first + source[i + (mirrored ? 1 : 2)]);
        }

        return this;
    }

    /// <summary>
    /// The merged mesh. <paramref name="flatShaded"/> gives every triangle corners with the triangle's own normal,
    /// for the faceted low-poly look; corners that are alike in every way (the two triangles of a flat quad) are
    /// shared, so a renderer shades each once. Otherwise the parts' normals are kept.
    /// </summary>
    public Mesh Build(string name, bool flatShaded = false)
    {
        if (!flatShaded)
        {
            return new Mesh(name, [.. positions], [.. normals], [.. uvs], [.. indices], [.. colors]);
        }

        int count = indices.Count;
        var corners = new Dictionary<Corner, int>(count);
        var flatPositions = new List<Vector3>(count);
        var flatNormals = new List<Vector3>(count);
        var flatUvs = new List<Vector2>(count);
        var flatColors = new List<Color32>(count);
        var flatIndices = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            var a = positions[indices[i]];
            var b = positions[indices[i + 1]];
            var c = positions[indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var normal = face.LengthSquared() > 1e-20f ? Vector3.Normalize(face) : normals[indices[i]];
            for (int k = 0; k < 3; k++)
            {
                int source = indices[i + k];
                var corner = new Corner(positions[source], normal, uvs[source], colors[source]);
                if (!corners.TryGetValue(corner, out int shared))
                {
                    shared = flatPositions.Count;
                    corners.Add(corner, shared);
                    flatPositions.Add(corner.Position);
                    flatNormals.Add(normal);
                    flatUvs.Add(corner.Uv);
                    flatColors.Add(corner.Color);
                }

                flatIndices[i + k] = shared;
            }
        }

        return new Mesh(name, [.. flatPositions], [.. flatNormals], [.. flatUvs], flatIndices, [.. flatColors]);
    }

    /// <summary>Makes room for this many more vertices and triangle indices, so that adding them copies nothing twice.</summary>
    public void Reserve(int vertices, int indices)
    {
        positions.EnsureCapacity(positions.Count + vertices);
        normals.EnsureCapacity(normals.Count + vertices);
        uvs.EnsureCapacity(uvs.Count + vertices);
        colors.EnsureCapacity(colors.Count + vertices);
        this.indices.EnsureCapacity(this.indices.Count + indices);
    }

    /// <summary>Empties the builder so that it can make another mesh.</summary>
    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    private static Vector2 ProjectUv(Vector3 p, Vector3 n, float metresPerTile)
    {
        var a = Vector3.Abs(n);
        Vector3 axis;
        if (a.Y >= a.X && a.Y >= a.Z)
        {
            axis = n.Y >= 0f ? Vector3.UnitY : -Vector3.UnitY;
        }
        else if (a.X >= a.Z)
        {
            axis = n.X >= 0f ? Vector3.UnitX : -Vector3.UnitX;
        }
        else
        {
            axis = n.Z >= 0f ? Vector3.UnitZ : -Vector3.UnitZ;
        }

        var up = axis.Y != 0f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Cross(axis, up);
        return new Vector2(Vector3.Dot(p, right), -Vector3.Dot(p, up)) / metresPerTile;
    }

    private readonly record struct Corner(Vector3 Position, Vector3 Normal, Vector2 Uv, Color32 Color);

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}

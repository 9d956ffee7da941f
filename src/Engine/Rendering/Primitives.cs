using System.Numerics;

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// Basic solids as meshes, in metres, centred on the origin unless a method says otherwise; round solids have
/// their axis along +Y. Every triangle faces outwards: its corners run clockwise seen from outside, so that
/// <c>Vector3.Cross(b - a, c - a)</c> (the ordinary component formula) points along the outward normal in this
/// left-handed frame. Texture coordinates run from (0, 0) at the image's top-left to (1, 1) at its bottom-right,
/// with the image upright and unmirrored seen from outside (side faces have +Y up, top and bottom faces +Z up).
/// </summary>
public static class Primitives
{
    /// <summary>A cube with edges of <paramref name="size"/> metres.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A box of <paramref name="size"/> metres: 6 faces of 4 corners, each face with its own 0..1 texture coordinates.</summary>
    public static Mesh Box(Vector3 size)
    {
        var g = new Geometry();
        var half = size * 0.5f;
        AddBoxFace(g, Vector3.UnitX, Vector3.UnitY, half);
        AddBoxFace(g, -Vector3.UnitX, Vector3.UnitY, half);
        AddBoxFace(g, Vector3.UnitZ, Vector3.UnitY, half);
        AddBoxFace(g, -Vector3.UnitZ, Vector3.UnitY, half);
        AddBoxFace(g, Vector3.UnitY, Vector3.UnitZ, half);
        AddBoxFace(g, -Vector3.UnitY, Vector3.UnitZ, half);
        return g.ToMesh("Box");
    }

    /// <summary>
    /// A flat square field on the XZ plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/>
    /// along Z, cut into <paramref name="subdivisions"/> squares a side. Texture coordinates run from 0 to
    /// <paramref name="uvRepeat"/>, so a wrapping texture repeats that many times across.
    /// </summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int subdivisions = 1, float uvRepeat = 1f)
    {
        subdivisions = Math.Max(1, subdivisions);
        var g = new Geometry();
        int row = subdivisions + 1;
        for (int iz = 0; iz <= subdivisions; iz++)
        {
            for (int ix = 0; ix <= subdivisions; ix++)
            {
                float u = ix / (float)subdivisions;
                float v = iz / (float)subdivisions;
                g.Vertex(new Vector3((u - 0.5f) * width, 0f, (0.5f - v) * depth), Vector3.UnitY, new Vector2(u, v) * uvRepeat);
            }
        }

        for (int iz = 0; iz < subdivisions; iz++)
        {
            for (int ix = 0; ix < subdivisions; ix++)
            {
                int topLeft = (iz * row) + ix;
                g.Quad(topLeft, topLeft + 1, topLeft + row + 1, topLeft + row);
            }
        }

        return g.ToMesh("Plane");
    }

    /// <summary>A rectangle on the XY plane facing −Z (towards a camera behind it looking along +Z), one-sided.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var g = new Geometry();
        var n = -Vector3.UnitZ;
        int tl = g.Vertex(new Vector3(-width * 0.5f, height * 0.5f, 0f), n, new Vector2(0f, 0f));
        int tr = g.Vertex(new Vector3(width * 0.5f, height * 0.5f, 0f), n, new Vector2(1f, 0f));
        int br = g.Vertex(new Vector3(width * 0.5f, -height * 0.5f, 0f), n, new Vector2(1f, 1f));
        int bl = g.Vertex(new Vector3(-width * 0.5f, -height * 0.5f, 0f), n, new Vector2(0f, 1f));
        g.Quad(tl, tr, br, bl);
        return g.ToMesh("Quad");
    }

    /// <summary>
    /// A ramp filling the box of <paramref name="size"/>: the bottom and the back (+Z) face are full rectangles and
    /// the slope climbs from the bottom front edge (−Z) to the top back edge, so walking along +Z goes uphill.
    /// </summary>
    public static Mesh Wedge(Vector3 size)
    {
        var g = new Geometry();
        var h = size * 0.5f;
        var frontBottomLeft = new Vector3(-h.X, -h.Y, -h.Z);
        var frontBottomRight = new Vector3(h.X, -h.Y, -h.Z);
        var backBottomLeft = new Vector3(-h.X, -h.Y, h.Z);
        var backBottomRight = new Vector3(h.X, -h.Y, h.Z);
        var backTopLeft = new Vector3(-h.X, h.Y, h.Z);
        var backTopRight = new Vector3(h.X, h.Y, h.Z);

        var slopeNormal = Vector3.Normalize(new Vector3(0f, size.Z, -size.Y));
        g.FlatQuad(backTopLeft, backTopRight, frontBottomRight, frontBottomLeft, slopeNormal);
        g.FlatQuad(backTopRight, backTopLeft, backBottomLeft, backBottomRight, Vector3.UnitZ);
        g.FlatQuad(backBottomRight, backBottomLeft, frontBottomLeft, frontBottomRight, -Vector3.UnitY);
        g.FlatTriangle(backTopRight, backBottomRight, frontBottomRight, Vector3.UnitX, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f));
        g.FlatTriangle(backTopLeft, frontBottomLeft, backBottomLeft, -Vector3.UnitX, new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f));
        return g.ToMesh("Wedge");
    }

    /// <summary>A sphere of latitude rings and longitude segments; texture u runs once around, v from the top pole to the bottom.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 12)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var g = new Geometry();
        var rows = new List<(float Theta, float Lift, float V)>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            rows.Add((MathF.PI * i / rings, 0f, i / (float)rings));
        }

        AddRevolvedRows(g, rows, radius, segments);
        return g.ToMesh("Sphere");
    }

    /// <summary>
    /// The upper half of a sphere with a flat disc closing its base: the base centre is at the origin and the top
    /// at y = <paramref name="radius"/>.
    /// </summary>
    public static Mesh Hemisphere(float radius = 0.5f, int segments = 16, int rings = 6)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(1, rings);
        var g = new Geometry();
        var rows = new List<(float Theta, float Lift, float V)>(rings + 1);
        for (int i = 0; i <= rings; i++)
        {
            rows.Add((MathF.PI * 0.5f * i / rings, 0f, i / (float)rings));
        }

        AddRevolvedRows(g, rows, radius, segments);
        AddCap(g, 0f, radius, segments, up: false);
        return g.ToMesh("Hemisphere");
    }

    /// <summary>
    /// A sphere made by splitting an icosahedron's faces <paramref name="subdivisions"/> times: evenly sized
    /// triangles, corners shared between neighbours (so moving a corner keeps it closed). Texture coordinates are
    /// spherical and squeeze near the seam at −X; this shape is meant for flat-coloured use (rocks, blasts).
    /// </summary>
    public static Mesh IcoSphere(float radius = 0.5f, int subdivisions = 1)
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var corners = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int A, int B, int C)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < Math.Clamp(subdivisions, 0, 5); s++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            var finer = new List<(int A, int B, int C)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Midpoint(corners, midpoints, a, b);
                int bc = Midpoint(corners, midpoints, b, c);
                int ca = Midpoint(corners, midpoints, c, a);
                finer.Add((a, ab, ca));
                finer.Add((b, bc, ab));
                finer.Add((c, ca, bc));
                finer.Add((ab, bc, ca));
            }

            faces = finer;
        }

        var g = new Geometry();
        foreach (var corner in corners)
        {
            var n = Vector3.Normalize(corner);
            var uv = new Vector2(0.5f + (MathF.Atan2(n.Z, n.X) / (2f * MathF.PI)), MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) / MathF.PI);
            g.Vertex(n * radius, n, uv);
        }

        foreach (var (a, b, c) in faces)
        {
            g.Triangle(a, b, c);
        }

        return g.ToMesh("IcoSphere");
    }

    /// <summary>A closed cylinder, <paramref name="height"/> along Y, with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16) =>
        Rename(Frustum(radius, radius, height, segments), "Cylinder");

    /// <summary>A closed cone, base disc at y = −height/2 and tip at y = +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16) =>
        Rename(Frustum(radius, 0f, height, segments), "Cone");

    /// <summary>
    /// A closed truncated cone: a disc of <paramref name="bottomRadius"/> at y = −height/2 and one of
    /// <paramref name="topRadius"/> at y = +height/2 (0 for a pointed tip). Texture u runs once around the side.
    /// </summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var g = new Geometry();
        float halfHeight = height * 0.5f;
        float slope = bottomRadius - topRadius;
        for (int j = 0; j <= segments; j++)
        {
            float u = j / (float)segments;
            float phi = u * 2f * MathF.PI;
            var normal = Vector3.Normalize(new Vector3(MathF.Cos(phi) * height, slope, MathF.Sin(phi) * height));
            var ring = new Vector3(MathF.Cos(phi), 0f, MathF.Sin(phi));
            g.Vertex((ring * topRadius) + new Vector3(0f, halfHeight, 0f), normal, new Vector2(u, 0f));
            g.Vertex((ring * bottomRadius) - new Vector3(0f, halfHeight, 0f), normal, new Vector2(u, 1f));
        }

        for (int j = 0; j < segments; j++)
        {
            int top = j * 2;
            int bottom = top + 1;
            int nextTop = top + 2;
            int nextBottom = top + 3;
            if (topRadius > 0f)
            {
                g.Triangle(top, nextTop, nextBottom);
            }

            if (bottomRadius > 0f)
            {
                g.Triangle(top, nextBottom, bottom);
            }
        }

        if (topRadius > 0f)
        {
            AddCap(g, halfHeight, topRadius, segments, up: true);
        }

        if (bottomRadius > 0f)
        {
            AddCap(g, -halfHeight, bottomRadius, segments, up: false);
        }

        return g.ToMesh("Frustum");
    }

    /// <summary>
    /// A capsule <paramref name="height"/> tall overall (never less than its diameter): two half spheres joined by
    /// a cylinder, along Y. Texture v follows the length of the outline from top to bottom.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 8)
    {
        segments = Math.Max(3, segments);
        int halfRings = Math.Max(1, rings / 2);
        float lift = MathF.Max(0f, (height * 0.5f) - radius);
        float arc = MathF.PI * 0.5f * radius;
        float total = (2f * arc) + (2f * lift);
        var rows = new List<(float Theta, float Lift, float V)>((halfRings * 2) + 2);
        for (int i = 0; i <= halfRings; i++)
        {
            float share = i / (float)halfRings;
            rows.Add((MathF.PI * 0.5f * share, lift, arc * share / total));
        }

        // Without a straight part the equator row is already there; a second copy would make flat triangles.
        for (int i = lift > 0f ? 0 : 1; i <= halfRings; i++)
        {
            float share = i / (float)halfRings;
            rows.Add((MathF.PI * 0.5f * (1f + share), -lift, (arc + (2f * lift) + (arc * share)) / total));
        }

        var g = new Geometry();
        AddRevolvedRows(g, rows, radius, segments);
        return g.ToMesh("Capsule");
    }

    /// <summary>
    /// A ring lying on the XZ plane around the Y axis: the tube's centre line has radius
    /// <paramref name="majorRadius"/>, the tube itself <paramref name="minorRadius"/>.
    /// </summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 24, int sides = 8)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var g = new Geometry();
        for (int i = 0; i <= segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * majorRadius;
            for (int j = 0; j <= sides; j++)
            {
                float b = 2f * MathF.PI * j / sides;
                var normal = new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), MathF.Cos(b) * MathF.Sin(a));
                g.Vertex(centre + (normal * minorRadius), normal, new Vector2(i / (float)segments, j / (float)sides));
            }
        }

        int row = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int k = (i * row) + j;
                g.Quad(k, k + row, k + row + 1, k + 1);
            }
        }

        return g.ToMesh("Torus");
    }

    private static Mesh Rename(Mesh mesh, string name) =>
        new(name, mesh.Positions, mesh.Normals, mesh.Uvs, mesh.Indices, mesh.Colors);

    private static void AddBoxFace(Geometry g, Vector3 normal, Vector3 up, Vector3 half)
    {
        var right = Vector3.Cross(normal, up);
        var centre = normal * half;
        var rightHalf = right * half;
        var upHalf = up * half;
        g.FlatQuad(centre - rightHalf + upHalf, centre + rightHalf + upHalf, centre + rightHalf - upHalf, centre - rightHalf - upHalf, normal);
    }

    /// <summary>Rows of a solid of revolution around Y: polar angle from +Y, a vertical offset, and the texture v of each row.</summary>
    private static void AddRevolvedRows(Geometry g, List<(float Theta, float Lift, float V)> rows, float radius, int segments)
    {
        int first = g.VertexCount;
        int row = segments + 1;
        foreach (var (theta, lift, v) in rows)
        {
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments;
                float phi = u * 2f * MathF.PI;
                var normal = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                g.Vertex((normal * radius) + new Vector3(0f, lift, 0f), normal, new Vector2(u, v));
            }
        }

        for (int i = 0; i < rows.Count - 1; i++)
        {
            bool topIsPole = MathF.Sin(rows[i].Theta) < 1e-6f;
            bool bottomIsPole = MathF.Sin(rows[i + 1].Theta) < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int a = first + (i * row) + j;
                int b = a + 1;
                int c = a + row + 1;
                int d = a + row;
                if (!topIsPole)
                {
                    g.Triangle(a, b, c);
                }

                if (!bottomIsPole)
                {
                    g.Triangle(a, c, d);
                }
            }
        }
    }

    private static void AddCap(Geometry g, float y, float radius, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = g.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        int first = g.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float x = MathF.Cos(phi);
            float z = MathF.Sin(phi);
            // Seen from above +Z is the image's top; seen from below the image is mirrored in X to stay unmirrored.
            var uv = new Vector2(0.5f + ((up ? x : -x) * 0.5f), 0.5f - (z * 0.5f));
            g.Vertex(new Vector3(x * radius, y, z * radius), normal, uv);
        }

        for (int j = 0; j < segments; j++)
        {
            g.Triangle(centre, first + j, first + j + 1);
        }
    }

    private static int Midpoint(List<Vector3> corners, Dictionary<(int, int), int> cache, int a, int b)
    {
        var key = a < b ? (a, b) : (b, a);
        if (!cache.TryGetValue(key, out int index))
        {
            index = corners.Count;
            corners.Add(Vector3.Normalize((corners[a] + corners[b]) * 0.5f) * corners[a].Length());
            cache[key] = index;
        }

        return index;
    }

    /// <summary>Collects vertices and triangles; every triangle is wound so that it faces along its corners' normals.</summary>
    private sealed class Geometry
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public int VertexCount => positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            positions.Add(position);
            normals.Add(normal);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>
        /// Adds a triangle, turning its corner order round when needed so that it faces the side its normals point
        /// to: the generators above then only have to pick the corners, not their order.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var facing = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            var outward = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(facing, outward) < 0f)
            {
                (b, c) = (c, b);
            }

            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A flat four-cornered face given as top-left, top-right, bottom-right and bottom-left seen from outside.</summary>
        public void FlatQuad(Vector3 topLeft, Vector3 topRight, Vector3 bottomRight, Vector3 bottomLeft, Vector3 normal)
        {
            int tl = Vertex(topLeft, normal, new Vector2(0f, 0f));
            int tr = Vertex(topRight, normal, new Vector2(1f, 0f));
            int br = Vertex(bottomRight, normal, new Vector2(1f, 1f));
            int bl = Vertex(bottomLeft, normal, new Vector2(0f, 1f));
            Quad(tl, tr, br, bl);
        }

        public void FlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 uvA, Vector2 uvB, Vector2 uvC) =>
            Triangle(Vertex(a, normal, uvA), Vertex(b, normal, uvB), Vertex(c, normal, uvC));

        public Mesh ToMesh(string name) => new(name, [.. positions], [.. normals], [.. uvs], [.. indices]);
    }
}

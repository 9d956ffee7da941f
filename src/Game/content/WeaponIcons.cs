using System.Numerics;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Game.Content;

/// <summary>
/// Draws a weapon's icon from its meshes: the side seen from the right (muzzle to the right), fitted into 128 x 64
/// pixels, filled in light tones shaded by the parts' colours and facing, ringed by a dark outline, on a
/// transparent ground. Drawn at twice the size and averaged down, so edges are smooth.
/// </summary>
internal static class WeaponIcons
{
    public const int Width = 128;
    public const int Height = 64;

    private const int Oversample = 2;
    private const int Margin = 5;
    private const int OutlineReach = 3;

    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(0.6f, 0.75f, -0.25f));

    /// <summary>The icon of <paramref name="kind"/> drawn from <paramref name="parts"/>, painted when its pixels are first wanted.</summary>
    public static Texture2D Render(WeaponKind kind, IReadOnlyList<(Mesh Mesh, Vector3 Offset)> parts) =>
        new($"Icon {WeaponModels.NameOf(kind)}", Width, Height, icon => Draw(icon, parts));

    private static void Draw(Texture2D icon, IReadOnlyList<(Mesh Mesh, Vector3 Offset)> parts)
    {
        int w = Width * Oversample;
        int h = Height * Oversample;
        var fill = new Color[w * h];
        var depth = new float[w * h];
        Array.Fill(depth, float.NegativeInfinity);

        var (min, max) = Bounds(parts);
        float scale = MathF.Min((w - (2 * Margin * Oversample)) / (max.Z - min.Z), (h - (2 * Margin * Oversample)) / (max.Y - min.Y));
        var centre = (min + max) * 0.5f;
        Vector2 Project(Vector3 p) => new((w * 0.5f) + ((p.Z - centre.Z) * scale), (h * 0.5f) - ((p.Y - centre.Y) * scale));

        foreach (var (mesh, offset) in parts)
        {
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                int i0 = mesh.Indices[t * 3];
                int i1 = mesh.Indices[(t * 3) + 1];
                int i2 = mesh.Indices[(t * 3) + 2];
                var a = mesh.Positions[i0] + offset;
                var b = mesh.Positions[i1] + offset;
                var c = mesh.Positions[i2] + offset;
                var tone = Tone(mesh, i0);
                FillTriangle(fill, depth, w, h, Project(a), Project(b), Project(c), a.X, b.X, c.X, tone);
            }
        }

        Downsample(icon, fill, depth, w, h);
    }

    /// <summary>A light tone for a triangle: brighter where it faces the light, darker for dark parts.</summary>
    private static Color Tone(Mesh mesh, int vertex)
    {
        var n = mesh.Normals[vertex];
        var part = mesh.Colors?[vertex].ToColor() ?? Color.White;
        float luminance = (0.3f * part.R) + (0.59f * part.G) + (0.11f * part.B);
        float lit = 0.74f + (0.26f * MathF.Max(0f, Vector3.Dot(n, Light)));
        float body = 0.8f + (0.35f * MathF.Min(1f, luminance * 2f));
        return TexturePainter.Shade(Palette.Text, lit * body);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(IReadOnlyList<(Mesh Mesh, Vector3 Offset)> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, offset) in parts)
        {
            min = Vector3.Min(min, mesh.Bounds.Min + offset);
            max = Vector3.Max(max, mesh.Bounds.Max + offset);
        }

        return (min, max);
    }

    /// <summary>Fills the pixels whose centres lie in the triangle, keeping the nearest to the viewer on the +X side.</summary>
    private static void FillTriangle(Color[] fill, float[] depth, int w, int h, Vector2 a, Vector2 b, Vector2 c, float da, float db, float dc, Color tone)
    {
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Edge(b, c, p) / area;
                float wb = Edge(c, a, p) / area;
                float wc = Edge(a, b, p) / area;
                if (wa < 0f || wb < 0f || wc < 0f)
                {
                    continue;
                }

                float d = (wa * da) + (wb * db) + (wc * dc);
                int i = (y * w) + x;
                if (d > depth[i])
                {
                    depth[i] = d;
                    fill[i] = tone;
                }
            }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

    /// <summary>Averages each block of pixels, drawing the outline where the shape is near but not under a pixel.</summary>
    private static void Downsample(Texture2D icon, Color[] fill, float[] depth, int w, int h)
    {
        var covered = new bool[w * h];
        for (int i = 0; i < covered.Length; i++)
        {
            covered[i] = !float.IsNegativeInfinity(depth[i]);
        }

        var outline = Palette.TextDark.WithAlpha(0.9f);
        TexturePainter.Fill(icon, (u, v, x, y) =>
        {
            float r = 0f;
            float g = 0f;
            float b = 0f;
            float a = 0f;
            for (int sy = 0; sy < Oversample; sy++)
            {
                for (int sx = 0; sx < Oversample; sx++)
                {
                    int px = (x * Oversample) + sx;
                    int py = (y * Oversample) + sy;
                    var c = covered[(py * w) + px] ? fill[(py * w) + px] : NearShape(covered, w, h, px, py) ? outline : Color.Clear;
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
            }

            return a <= 0f ? Color.Clear : new Color(r / a, g / a, b / a, a / (Oversample * Oversample));
        });
    }

    private static bool NearShape(bool[] covered, int w, int h, int x, int y)
    {
        for (int dy = -OutlineReach; dy <= OutlineReach; dy++)
        {
            for (int dx = -OutlineReach; dx <= OutlineReach; dx++)
            {
                int nx = x + dx;
                int ny = y + dy;
                if ((dx * dx) + (dy * dy) <= OutlineReach * OutlineReach && nx >= 0 && ny >= 0 && nx < w && ny < h && covered[(ny * w) + nx])
                {
                    return true;
                }
            }
        }

        return false;
    }
}

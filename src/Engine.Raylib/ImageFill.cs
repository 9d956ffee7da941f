using System.Numerics;
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// The part of an image that a fill amount below 1 leaves: horizontal fills grow from the left, vertical ones
/// from the bottom, radial ones clockwise from the top centre. Texture coordinates run 0 to 1 over the image,
/// v downwards like its rows.
/// </summary>
internal static class ImageFill
{
    /// <summary>At most this many outline points: the start, four corners and the end.</summary>
    public const int MaxRadialPoints = 6;

    /// <summary>The screen rectangle and the texture window (u, v, width, height in 0..1) of a horizontal or vertical fill.</summary>
    public static (Rect Screen, Rect Texture) Linear(Rect rect, float fill, bool vertical)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (vertical)
        {
            float height = rect.Height * fill;
            return (new Rect(rect.X, rect.Bottom - height, rect.Width, height), new Rect(0f, 1f - fill, 1f, fill));
        }

        return (new Rect(rect.X, rect.Y, rect.Width * fill, rect.Height), new Rect(0f, 0f, fill, 1f));
    }

    /// <summary>
    /// The outline of a radial fill: points on the rectangle's edge from the top centre clockwise to the fill
    /// angle, corners included. Together with the centre they form a fan of triangles. Returns how many points
    /// were written (0 when nothing is filled).
    /// </summary>
    public static int Radial(Rect rect, float fill, Span<Vector2> points)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return 0;
        }

        float end = fill * MathF.Tau;
        float corner = MathF.Atan2(rect.Width, rect.Height);
        ReadOnlySpan<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        int count = 0;
        points[count++] = OnEdge(rect, 0f);
        foreach (float angle in corners)
        {
            if (angle < end)
            {
                points[count++] = OnEdge(rect, angle);
            }
        }

        points[count++] = OnEdge(rect, end);
        return count;
    }

    /// <summary>Where a ray from the centre, <paramref name="angle"/> radians clockwise from straight up, leaves the rectangle.</summary>
    public static Vector2 OnEdge(Rect rect, float angle)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float halfWidth = rect.Width * 0.5f;
        float halfHeight = rect.Height * 0.5f;
        float reachX = MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.MaxValue;
        float reachY = MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.MaxValue;
        return rect.Center + (direction * MathF.Min(reachX, reachY));
    }

    /// <summary>The texture coordinate of a point inside the rectangle.</summary>
    public static Vector2 TextureAt(Rect rect, Vector2 point) =>
        new((point.X - rect.X) / rect.Width, (point.Y - rect.Y) / rect.Height);
}

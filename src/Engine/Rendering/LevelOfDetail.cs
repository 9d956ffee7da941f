namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// A simpler mesh that a renderer draws instead of its own while the thing it belongs to looks small on screen.
/// The size on screen is that of the whole thing (<see cref="Height"/>, e.g. a soldier's height, the same for
/// every part of it), so all its parts change together, and it is counted in pixels: a bigger window keeps the
/// full mesh farther out. Below <see cref="SwitchPixels"/> tall the detail the far mesh leaves out is under a
/// pixel or two, which nobody sees change. A thing that spreads far round its origin (a cell of merged scenery)
/// gives its <see cref="Reach"/>, so that its nearest part too is far enough before the far mesh is drawn.
/// </summary>
public sealed class LevelOfDetail
{
    /// <param name="far">The mesh drawn when small; null draws nothing then (a part too small to see).</param>
    /// <param name="reach">Metres from the placement's origin to the farthest point of what is drawn.</param>
    public LevelOfDetail(Mesh? far, float height, float switchPixels, float reach = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(switchPixels);
        ArgumentOutOfRangeException.ThrowIfNegative(reach);

        Far = far;
        Height = height;
        SwitchPixels = switchPixels;
        Reach = reach;
    }

    public Mesh? Far { get; }

    /// <summary>Metres: the height of the whole thing whose size on screen picks the mesh.</summary>
    public float Height { get; }

    /// <summary>Below this height on screen, in pixels, <see cref="Far"/> is drawn.</summary>
    public float SwitchPixels { get; }

    /// <summary>Metres by which the nearest point drawn may be nearer than the placement's origin.</summary>
    public float Reach { get; }

    /// <summary>
    /// Pixels that one metre spans at one metre from a camera with <paramref name="fieldOfView"/> (vertical,
    /// degrees) on a screen <paramref name="screenHeight"/> pixels tall; divided by a distance, the pixels per metre there.
    /// </summary>
    public static float PixelsPerMetreAtOneMetre(float fieldOfView, float screenHeight) =>
        screenHeight * 0.5f / MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>Whether <see cref="Far"/> is drawn with the origin at <paramref name="distanceSquared"/> from a camera with this scale.</summary>
    public bool UsesFar(float distanceSquared, float pixelsPerMetreAtOneMetre)
    {
        float switchDistance = (Height * pixelsPerMetreAtOneMetre / SwitchPixels) + Reach;
        return distanceSquared > switchDistance * switchDistance;
    }
}

namespace FrontierSiege.Engine.Rendering;

/// <summary>
/// A simpler mesh that a renderer draws instead of its own while the thing it belongs to looks small on screen.
/// The size on screen is that of the whole thing (<see cref="Height"/>, e.g. a soldier's height, the same for
/// every part of it), so all its parts change together, and it is counted in pixels: a bigger window keeps the
/// full mesh farther out. Below <see cref="SwitchPixels"/> tall the detail the far mesh leaves out is under a
/// pixel or two, which nobody sees change.
/// </summary>
public sealed class LevelOfDetail
{
    /// <param name="far">The mesh drawn when small; null draws nothing then (a part too small to see).</param>
    public LevelOfDetail(Mesh? far, float height, float switchPixels)
    {
        if (height <= 0f || switchPixels <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(height), "A level of detail needs a height and a switch size above zero.");
        }

        Far = far;
        Height = height;
        SwitchPixels = switchPixels;
    }

    public Mesh? Far { get; }

    /// <summary>Metres: the height of the whole thing whose size on screen picks the mesh.</summary>
    public float Height { get; }

    /// <summary>Below this height on screen, in pixels, <see cref="Far"/> is drawn.</summary>
    public float SwitchPixels { get; }

    /// <summary>
    /// Pixels that one metre spans at one metre from a camera with <paramref name="fieldOfView"/> (vertical,
    /// degrees) on a screen <paramref name="screenHeight"/> pixels tall; divided by a distance, the pixels per metre there.
    /// </summary>
    public static float PixelsPerMetreAtOneMetre(float fieldOfView, float screenHeight) =>
        screenHeight * 0.5f / MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>Whether <see cref="Far"/> is drawn at <paramref name="distanceSquared"/> from a camera with this scale.</summary>
    public bool UsesFar(float distanceSquared, float pixelsPerMetreAtOneMetre)
    {
        float switchDistance = Height * pixelsPerMetreAtOneMetre / SwitchPixels;
        return distanceSquared > switchDistance * switchDistance;
    }
}

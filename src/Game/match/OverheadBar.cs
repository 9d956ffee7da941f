using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Match;

/// <summary>A health bar drawn over a point of the world: a dark back and a fill of the given share, in window pixels.</summary>
public static class OverheadBar
{
    /// <summary>
    /// Draws the bar centred over <paramref name="at"/> as <paramref name="camera"/> sees it; sizes are reference
    /// pixels times <paramref name="scale"/>. Nothing is drawn for a point behind the camera.
    /// </summary>
    public static void Draw(DrawList list, Camera camera, Vector3 at, Vector2 size, float fill, Color color, float scale)
    {
        var screen = camera.WorldToScreenPoint(at);
        if (screen.Z <= 0f)
        {
            return;
        }

        float width = size.X * scale;
        float height = size.Y * scale;
        float rim = Math.Max(1f, size.Y * 0.15f) * scale;
        var back = new Rect(screen.X - (width * 0.5f), screen.Y - height, width, height);
        list.Rect(back, Palette.Shadow.WithAlpha(0.85f), rim * 1.5f);
        list.Rect(new Rect(back.X + rim, back.Y + rim, (width - (2f * rim)) * Math.Clamp(fill, 0f, 1f), height - (2f * rim)), color, rim);
    }
}

/*
 * Draws a DrawList through raylib one command at a time, in list order, so later commands cover
 * earlier ones. Draw drops the commands that cannot be seen and sends each other one by its kind:
 * shapes go straight to raylib, text to the FontSet, and images to DrawImage, which chooses
 * between a whole or cut rectangle and the triangle fan of DrawRadial. Everything is issued at
 * once, so Draw belongs between BeginDrawing and EndDrawing. Textures and fonts are borrowed from
 * the cache and the font set, and nothing is released here.
 */
using System.Numerics;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineCamera = FrontierSiege.Engine.Rendering.Camera;
using EngineColor = FrontierSiege.Engine.Rendering.Color;
using RaylibTexture = Raylib_cs.Texture2D;

namespace FrontierSiege.Engine.Raylib;

/// <summary>
/// Draws the 2D layer over the scene: world-anchored texts first, then a <see cref="DrawList"/> back to front
/// (rounded rectangles and outlines, images with horizontal, vertical or radial fill, aligned text, circles
/// and rings), in window pixels.
/// </summary>
internal sealed class OverlayRenderer(GpuCache cache, FontSet fonts)
{
    /// <summary>Font size used for text commands that give none.</summary>
    public const float DefaultFontSize = 18f;

    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1f, -1f), new(0f, -1f), new(1f, -1f), new(-1f, 0f), new(1f, 0f), new(-1f, 1f), new(0f, 1f), new(1f, 1f),
    ];

    /// <summary>
    /// Scratch space for the edge points of one radial fill, reused so that drawing allocates
    /// nothing. Its contents hold only within one DrawRadial call.
    /// </summary>
    private readonly Vector2[] radial = new Vector2[ImageFill.MaxRadialPoints];

    /// <summary>Draws <paramref name="list"/>'s commands in order.</summary>
    public void Draw(DrawList list)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            // Empty rectangles stop here, which also keeps Roundness from dividing by a zero side.
            // Text is held to the same rule, so a text command needs a rectangle with a size.
            if (command.Color.A <= 0f || command.Rect.Width <= 0f || command.Rect.Height <= 0f)
            {
                continue;
            }

            switch (command.Kind)
            {
                case DrawKind.Rect:
                    DrawFilledRect(command);
                    break;
                case DrawKind.RectOutline:
                    DrawOutline(command);
                    break;
                case DrawKind.Image:
                    DrawImage(command);
                    break;
                // Empty text matches no case and draws nothing.
                case DrawKind.Text when !command.Text.IsEmpty:
                    fonts.Draw(command.Text.Span, command.Rect, command.Align, command.FontSize > 0f ? command.FontSize : DefaultFontSize, command.Color);
                    break;
                case DrawKind.Circle:
                    DrawCircleSector(command.Rect.Center, Radius(command.Rect), 0f, 360f, Segments(Radius(command.Rect)), Paint.ToRaylib(command.Color));
                    break;
                case DrawKind.Ring:
                    float outer = Radius(command.Rect);
                    // The band grows inwards from the outer edge: radius 20 with thickness 4
                    // leaves a hole of radius 16. A thickness of the radius or more gives a full
                    // disc.
                    DrawRing(command.Rect.Center, MathF.Max(0f, outer - command.Thickness), outer, 0f, 360f, Segments(outer), Paint.ToRaylib(command.Color));
                    break;
            }
        }
    }

    private static (float X, float Y) AnchorFractions(TextAlign align) => align switch
    {
        TextAlign.TopLeft => (0f, 0f),
        TextAlign.Top => (0.5f, 0f),
        TextAlign.TopRight => (1f, 0f),
        TextAlign.Left => (0f, 0.5f),
        TextAlign.Right => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f),
        TextAlign.Bottom => (0.5f, 1f),
        TextAlign.BottomRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    /// <summary>
    /// Half the shorter side, so the circle fits its rectangle: 40 by 20 gives 10.
    /// </summary>
    private static float Radius(Rect rect) => MathF.Min(rect.Width, rect.Height) * 0.5f;

    /// <summary>
    /// More segments for larger circles, within limits: radius 16 gives 12, raised to 24; 100 gives
    /// 75; 200 gives 150, cut to 128.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.75f), 24, 128);

    private static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>raylib's roundness: the corner radius as a fraction of half the shorter side.</summary>
    private static float Roundness(Rect rect, float radius) => Math.Clamp(radius * 2f / MathF.Min(rect.Width, rect.Height), 0f, 1f);

    private static void DrawFilledRect(in DrawCommand command)
    {
        var color = Paint.ToRaylib(command.Color);
        if (command.CornerRadius > 0f)
        {
            // A corner radius of 10 on a 100 by 40 rectangle becomes a roundness of 10 * 2 / 40 =
            // 0.5. The segment count of 0 lets raylib choose one.
            DrawRectangleRounded(ToRaylib(command.Rect), Roundness(command.Rect, command.CornerRadius), 0, color);
        }
        else
        {
            DrawRectangleRec(ToRaylib(command.Rect), color);
        }
    }

    private static void DrawOutline(in DrawCommand command)
    {
        var color = Paint.ToRaylib(command.Color);
        // An outline without a thickness is still drawn, one pixel wide.
        float thickness = MathF.Max(command.Thickness, 1f);
        if (command.CornerRadius > 0f)
        {
            DrawRectangleRoundedLinesEx(ToRaylib(command.Rect), Roundness(command.Rect, command.CornerRadius), 0, thickness, color);
        }
        else
        {
            DrawRectangleLinesEx(ToRaylib(command.Rect), thickness, color);
        }
    }

    private void DrawImage(in DrawCommand command)
    {
        float fill = Math.Clamp(command.Fill, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        // Without a texture of its own the image uses the shared white one, tinted by the
        // command's colour.
        var texture = command.Texture is { } own ? cache.Get(own) : GpuCache.White;
        var tint = Paint.ToRaylib(command.Color);
        // A full radial fill needs no fan and takes the plain path below.
        if (command.FillMethod == FillMethod.Radial && fill < 1f)
        {
            DrawRadial(command.Rect, fill, texture, tint);
            return;
        }

        // The screen part is in pixels, the window in fractions of the texture. The next line
        // scales the window to texels: a width of 0.5 on a 64-texel texture reads 32.
        var (screen, window) = fill < 1f ? ImageFill.Linear(command.Rect, fill, command.FillMethod == FillMethod.Vertical) : (command.Rect, new Rect(0f, 0f, 1f, 1f));
        var source = new Rectangle(window.X * texture.Width, window.Y * texture.Height, window.Width * texture.Width, window.Height * texture.Height);
        DrawTexturePro(texture, source, ToRaylib(screen), Vector2.Zero, 0f, tint);
    }

    private void DrawRadial(Rect rect, float fill, RaylibTexture texture, Raylib_cs.Color tint)
    {
        // The points run along the edge of the filled part, and each neighbouring pair forms a
        // triangle with the centre, so fewer than two points draw nothing.
        int count = ImageFill.Radial(rect, fill, radial);
        if (count < 2)
        {
            return;
        }

        var center = rect.Center;
        // Makes room for the whole fan before it begins, so that no flush falls inside a triangle:
        // 5 points make 4 triangles, 12 vertices.
        Rlgl.CheckRenderBatchLimit((count - 1) * 3);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < count - 1; i++)
        {
            // The later point goes before the earlier one. This order sets the winding, and with
            // raylib's backface culling on, swapping them would hide the fan.
            Vertex(rect, center);
            Vertex(rect, radial[i + 1]);
            Vertex(rect, radial[i]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Rect rect, Vector2 point)
    {
        // The coordinate comes from the point's place in the whole rectangle, so a partial fill
        // cuts the image instead of squeezing it. It must be set before the vertex, which takes
        // the current one.
        var uv = ImageFill.TextureAt(rect, point);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(point.X, point.Y);
    }
}

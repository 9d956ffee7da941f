using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Game.Menu;

/// <summary>
/// Gives the map cards a picture of each map, drawn from the map itself: when the map panel first opens, one map
/// a frame, its place is built in a world of its own and the window draws it from high above at an angle. The
/// picture is drawn at twice the card's size and halved, which smooths its edges. Without a window (headless
/// runs) nothing is built and the cards keep the picture they were made with.
/// </summary>
public sealed class MapPictures : Component
{
    public const int Width = 540;
    public const int Height = 296;

    /// <summary>The cards' picture images, in map order.</summary>
    public List<Image> pictures = [];

    /// <summary>Builds map <c>n</c>'s place in a new world and gives the camera that looks at it.</summary>
    public Func<int, Camera>? placeOf;

    private int next;

    protected override void OnFrame()
    {
        if (next >= pictures.Count || placeOf is null || !SceneSnapshots.Of(World).Available)
        {
            return;
        }

        int map = next++;
        var camera = placeOf(map);
        World.MakeCurrent();
        var drawn = new Texture2D($"Map {map + 1} drawn", Width * 2, Height * 2);
        SceneSnapshots.Of(World).Request(camera, drawn, () => pictures[map].Texture = Halved(drawn, $"Map {map + 1} picture"));
    }

    /// <summary>Each pixel the mean of the two by two it stands for.</summary>
    private static Texture2D Halved(Texture2D source, string name)
    {
        var half = new Texture2D(name, source.Width / 2, source.Height / 2);
        var from = source.Pixels;
        var to = half.Pixels;
        for (int y = 0; y < half.Height; y++)
        {
            for (int x = 0; x < half.Width; x++)
            {
                int at = (2 * y * source.Width) + (2 * x);
                var a = from[at];
                var b = from[at + 1];
                var c = from[at + source.Width];
                var d = from[at + source.Width + 1];
                to[(y * half.Width) + x] = new Color32(
                    (byte)((a.R + b.R + c.R + d.R + 2) / 4),
                    (byte)((a.G + b.G + c.G + d.G + 2) / 4),
                    (byte)((a.B + b.B + c.B + d.B + 2) / 4));
            }
        }

        half.Apply();
        return half;
    }
}

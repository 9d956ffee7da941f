/*
 * Checks the arithmetic behind 2D drawing, sound files and font lookup by calling the helpers
 * directly, without opening a window. Most layout cases share one wide rectangle, so expected
 * positions can be worked out by hand from its edges. Wave files are checked byte by byte at the
 * offsets of the RIFF header, and the font search runs against a temporary folder tree. The tests
 * share no changing state and can run in any order.
 */
using System.Buffers.Binary;
using System.Numerics;
using FrontierSiege.Engine.Audio;
using FrontierSiege.Engine.Mathematics;
using FrontierSiege.Engine.UI;

namespace FrontierSiege.Engine.Raylib.Tests;

public sealed class DrawingTests
{
    /// <summary>
    /// Spans x 100 to 300 and y 50 to 150, with its centre at (200, 100). It is wider than high, so
    /// a mix-up of width and height shows in the results.
    /// </summary>
    private static readonly Rect Box = new(100f, 50f, 200f, 100f);

    /// <summary>
    /// The screen part and the texture part shrink together, so the picture is cut off and not
    /// squeezed. A vertical fill of 0.25 is 25 high and starts at 150 - 25 = 125, taking the
    /// texture from v = 0.75. Fills of 2 and -1 are held to 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 100f, 50f, 50f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(true, 0.25f, 100f, 125f, 200f, 25f, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(false, 2f, 100f, 50f, 200f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(true, -1f, 100f, 150f, 200f, 0f, 0f, 1f, 1f, 0f)]
    public void Linear_fills_grow_from_the_left_or_from_the_bottom(bool vertical, float fill, float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (screen, texture) = ImageFill.Linear(Box, fill, vertical);

        Assert.Equal(new Rect(x, y, w, h), screen);
        Assert.Equal(new Rect(u, v, uw, vh), texture);
    }

    [Fact]
    public void A_quarter_radial_fill_runs_clockwise_from_the_top_centre_to_the_right_centre()
    {
        var square = new Rect(0f, 0f, 100f, 100f);
        var points = new Vector2[ImageFill.MaxRadialPoints];

        int count = ImageFill.Radial(square, 0.25f, points);

        // The outline holds the start, the one corner passed and the end. The rectangle's centre
        // is not among the points.
        Assert.Equal(3, count);
        AssertNear(new Vector2(50f, 0f), points[0]);
        AssertNear(new Vector2(100f, 0f), points[1]);
        AssertNear(new Vector2(100f, 50f), points[2]);
    }

    /// <summary>
    /// The count is the start and end points plus the corners passed. In this box the corners lie
    /// at about 63, 117, 243 and 297 degrees: 0.1 (36 degrees) passes none and gives 2, 0.5 passes
    /// two and gives 4, and 0.9 passes all four and gives 6. An empty fill gives no points at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 2)]
    [InlineData(0.5f, 4)]
    [InlineData(0.9f, 6)]
    [InlineData(1f, 6)]
    public void A_radial_fill_outline_takes_in_each_corner_it_passes(float fill, int count)
    {
        Assert.Equal(count, ImageFill.Radial(Box, fill, new Vector2[ImageFill.MaxRadialPoints]));
    }

    /// <summary>
    /// Angles run clockwise from straight up. At 45 degrees the ray meets the top edge after going
    /// 50 up, and so also 50 to the right, which gives (250, 50) and not the corner at (300, 50).
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 50f)]
    [InlineData(90f, 300f, 100f)]
    [InlineData(180f, 200f, 150f)]
    [InlineData(270f, 100f, 100f)]
    [InlineData(45f, 250f, 50f)]
    public void Rays_from_the_centre_leave_a_wide_rectangle_on_its_edge(float degrees, float x, float y) =>
        AssertNear(new Vector2(x, y), ImageFill.OnEdge(Box, degrees * MathF.PI / 180f));

    [Theory]
    [InlineData(TextAlign.TopLeft, 100f, 50f)]
    [InlineData(TextAlign.Top, 160f, 50f)]
    [InlineData(TextAlign.TopRight, 220f, 50f)]
    [InlineData(TextAlign.Left, 100f, 90f)]
    [InlineData(TextAlign.Center, 160f, 90f)]
    [InlineData(TextAlign.Right, 220f, 90f)]
    [InlineData(TextAlign.BottomLeft, 100f, 130f)]
    [InlineData(TextAlign.Bottom, 160f, 130f)]
    [InlineData(TextAlign.BottomRight, 220f, 130f)]
    public void A_line_is_placed_in_its_rectangle_by_its_alignment(TextAlign align, float x, float y) =>
        Assert.Equal(new Vector2(x, y), TextLayout.LineOrigin(Box, align, 20f, 0, 1, 80f));

    [Fact]
    public void Lines_of_a_block_follow_each_other_and_the_block_is_centred_as_a_whole()
    {
        float height = TextLayout.BlockHeight(3, 20f);
        var first = TextLayout.LineOrigin(Box, TextAlign.Center, 20f, 0, 3, 80f);
        var third = TextLayout.LineOrigin(Box, TextAlign.Center, 20f, 2, 3, 40f);

        // Line spacing counts only between lines, so three lines have two spaced steps plus the
        // plain height of the last one.
        Assert.Equal(20f + (2f * 20f * TextLayout.LineSpacing), height, 4);
        Assert.Equal(Box.Y + ((Box.Height - height) / 2f), first.Y, 4);
        Assert.Equal(first.Y + (2f * 20f * TextLayout.LineSpacing), third.Y, 4);
        // Each line is centred by its own width: the third is 40 wide, so it starts at 100 + (200
        // - 40) / 2 = 180.
        Assert.Equal(180f, third.X, 4);
        Assert.Equal(3, TextLayout.LineCount("a\nb\nc"));
    }

    [Theory]
    [InlineData("7/30\n\t60/120", new[] { '7', '/', '3', '0', '\n', ' ', '6', '0', '/', '1', '2', '0' })]
    [InlineData("a\r\nb", new[] { 'a', '\n', 'b' })]
    public void Text_is_drawn_from_its_code_points_with_a_tab_as_a_space_and_no_carriage_return(string text, char[] expected)
    {
        // One slot per UTF-16 unit is enough, since decoding never yields more code points than
        // the text has units.
        var buffer = new int[text.Length];
        int count = FontSet.DecodeInto(text, buffer);
        Assert.Equal(expected.Select(c => (int)c), buffer.Take(count));
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_one_code_point()
    {
        // The text has three UTF-16 units, because the second character is a surrogate pair, yet
        // it must fill only two slots.
        var buffer = new int[4];
        Assert.Equal(2, FontSet.DecodeInto("\u221E\U0001F600", buffer));
        Assert.Equal([0x221E, 0x1F600], buffer.Take(2));
    }

    [Fact]
    public void A_clip_becomes_a_mono_16_bit_wave_file()
    {
        var clip = new AudioClip("beep", 22050, [0f, 0.5f, -1f, 1f]);
        var file = new byte[WaveFile.SizeOf(clip)];

        WaveFile.Write(clip, file);

        // A 44-byte header and four samples of two bytes each. The RIFF size field checked below
        // leaves out its own first 8 bytes, so it reads 44 here.
        Assert.Equal(44 + 8, file.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(file.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)));
        // In order: format 1 (PCM), one channel, the sample rate and the bits per sample.
        Assert.Equal((1, 1, 22050, 16), (BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(22)), BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(24)), BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(40)));
        // Samples are scaled by 32767 and rounded, so 0.5 becomes 16384 (from 16383.5) and -1
        // becomes -32767, not -32768.
        Assert.Equal([0, 16384, -32767, 32767], Enumerable.Range(0, 4).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + (i * 2)))));
    }

    /// <summary>
    /// Finite values beyond the range stop at full scale. NaN and infinity become silence, so
    /// infinity must be caught before any clamping, which would turn it into 32767.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(3f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 0)]
    public void Samples_outside_the_range_are_clipped_and_broken_ones_silenced(float sample, short pcm) =>
        Assert.Equal(pcm, WaveFile.ToPcm16(sample));

    [Fact]
    public void The_font_search_takes_the_most_preferred_face_found_in_any_folder()
    {
        var root = Directory.CreateTempSubdirectory("fonts-");
        try
        {
            string first = Path.Combine(root.FullName, "a");
            string second = Path.Combine(root.FullName, "b", "truetype", "dejavu");
            Directory.CreateDirectory(first);
            Directory.CreateDirectory(second);
            // Empty files are enough here, as the search finds a face without needing valid font
            // data in it.
            File.WriteAllText(Path.Combine(first, "LiberationSans-Regular.ttf"), "");
            Assert.Null(FontLocator.Find([second]));
            Assert.Equal(Path.Combine(first, "LiberationSans-Regular.ttf"), FontLocator.Find([first, second]));

            File.WriteAllText(Path.Combine(second, "DejaVuSans.ttf"), "");
            File.WriteAllText(Path.Combine(second, "DejaVuSans-Bold.ttf"), "");
            // The preferred face wins although its folder is listed last. The search must also
            // pass over a folder that does not exist and go down from "b" into its subfolders.
            Assert.Equal(Path.Combine(second, "DejaVuSans.ttf"), FontLocator.Find([first, Path.Combine(root.FullName, "missing"), Path.Combine(root.FullName, "b")]));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Allows a small distance because points found through angles carry rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

/*
 * Checks that a texture built with a paint callback runs it once, on the first access to a pixel,
 * and before a write or another thread's read gets through.
 */
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Fact]
    public void A_painted_texture_paints_once_when_its_pixels_are_first_wanted()
    {
        int paintings = 0;
        var texture = new Texture2D("checks", 2, 2, t =>
        {
            paintings++;
            // The callback writes through the same indexer that sets off the painting, so this
            // must not start a second one.
            t[1, 0] = new Color32(255, 0, 0, 255);
            t.Apply();
        });

        Assert.Equal(0, paintings);
        Assert.False(texture.IsPainted);
        Assert.Equal(0, texture.Version);

        Assert.Equal(new Color32(255, 0, 0, 255), texture[1, 0]);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.Pixels[1]);
        Assert.Equal(1, paintings);
        Assert.True(texture.IsPainted);
        Assert.Equal(1, texture.Version);
    }

    [Fact]
    public void Writing_a_pixel_first_paints_the_texture_before_the_write()
    {
        var texture = new Texture2D("fill", 1, 2, t =>
        {
            t[0, 0] = new Color32(9, 9, 9, 255);
            t[0, 1] = new Color32(9, 9, 9, 255);
        });

        // The callback fills both pixels with 9s, so painting after this write would wipe out 1,
        // 2, 3.
        texture[0, 1] = new Color32(1, 2, 3, 255);

        Assert.Equal(new Color32(9, 9, 9, 255), texture[0, 0]);
        Assert.Equal(new Color32(1, 2, 3, 255), texture[0, 1]);
    }

    [Fact]
    public void A_texture_wanted_on_another_thread_while_it_paints_is_handed_over_wholly_painted()
    {
        var red = new Color32(255, 0, 0, 255);
        using var begun = new ManualResetEventSlim();
        var texture = new Texture2D("slow", 4, 4, t =>
        {
            t[0, 0] = red;
            begun.Set();
            // The pause holds the painting at one pixel of sixteen; a reader that did not wait for
            // the end would copy fifteen unpainted ones.
            Thread.Sleep(200);
            for (int i = 1; i < 16; i++)
            {
                t[i % 4, i / 4] = red;
            }
        });

        var painting = new Thread(() => _ = texture.Pixels);
        painting.Start();
        Assert.True(begun.Wait(TimeSpan.FromSeconds(10)));
        var seen = texture.Pixels.ToArray();

        Assert.All(seen, pixel => Assert.Equal(red, pixel));
        Assert.True(painting.Join(TimeSpan.FromSeconds(10)));
    }
}

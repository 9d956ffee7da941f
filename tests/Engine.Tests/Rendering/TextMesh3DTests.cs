/*
 * Checks the pixel height computed for a 3D text and whether an enabled text is listed for
 * drawing.
 */
using System.Numerics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public sealed class TextMesh3DTests
{
    /// <summary>
    /// At a 60° field of view and 720 pixels of screen height, size 0.5 at distance 10 gives 0.5 ×
    /// 720 / (2 × 10 × tan 30°) ≈ 31.18. At distance 100 the same sum gives 3.1, held up to 12; the
    /// last two rows exceed 64 and are held there.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 31.18f)]
    [InlineData(0.5f, 100f, 12f)]
    [InlineData(0.5f, 0.5f, 64f)]
    [InlineData(2f, 10f, 64f)]
    public void The_drawn_height_shrinks_with_distance_within_its_pixel_limits(float size, float distance, float pixels)
    {
        var world = new World();
        world.Input.ScreenSize = new Vector2(1280, 720);
        var camera = world.CreateObject("camera").AddComponent<Camera>(c => c.FieldOfView = 60f);
        var text = world.CreateObject("label").AddComponent<TextMesh3D>(t => t.Size = size);

        Assert.Equal(pixels, text.PixelSize(camera, distance), 1);
    }

    [Fact]
    public void Enabled_texts_are_listed_for_drawing_with_their_anchor()
    {
        var world = new World();
        var text = world.CreateObject("label").AddComponent<TextMesh3D>(t => t.Offset = new Vector3(0f, 2f, 0f));
        text.Transform.Position = new Vector3(1f, 0f, 3f);

        Assert.Contains(text, RenderingSystem.Of(world).Texts);
        Assert.Equal(new Vector3(1f, 2f, 3f), text.Anchor);

        text.Enabled = false;
        Assert.DoesNotContain(text, RenderingSystem.Of(world).Texts);
    }
}

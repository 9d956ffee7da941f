using FrontierSiege.Engine.Rendering;

namespace FrontierSiege.Engine.Tests.Rendering;

public sealed class LevelOfDetailTests
{
    private static readonly Mesh Far = Primitives.Cube();

    // A 1.8 m figure switching below 60 pixels: at 60° and 720 pixels one metre at one metre spans 623.5 pixels,
    // so the switch is at 18.7 m; a taller screen moves it out, a wider field of view moves it in, and a reach
    // round the origin moves it out by as much.
    [Theory]
    [InlineData(60f, 720f, 0f, 18.5f, false)]
    [InlineData(60f, 720f, 0f, 18.9f, true)]
    [InlineData(60f, 1080f, 0f, 18.9f, false)]
    [InlineData(60f, 1080f, 0f, 28.2f, true)]
    [InlineData(90f, 720f, 0f, 10.7f, false)]
    [InlineData(90f, 720f, 0f, 10.9f, true)]
    [InlineData(60f, 720f, 5f, 23.5f, false)]
    [InlineData(60f, 720f, 5f, 23.9f, true)]
    public void The_far_mesh_is_drawn_once_the_whole_looks_smaller_than_the_switch_size(float fieldOfView, float screenHeight, float reach, float distance, bool far)
    {
        var detail = new LevelOfDetail(Far, height: 1.8f, switchPixels: 60f, reach);

        float scale = LevelOfDetail.PixelsPerMetreAtOneMetre(fieldOfView, screenHeight);

        Assert.Equal(far, detail.UsesFar(distance * distance, scale));
    }

    [Theory]
    [InlineData(0f, 60f, 0f)]
    [InlineData(1.8f, 0f, 0f)]
    [InlineData(1.8f, 60f, -1f)]
    public void A_level_of_detail_needs_a_size_and_a_switch_above_zero_and_no_negative_reach(float height, float switchPixels, float reach) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LevelOfDetail(Far, height, switchPixels, reach));
}

/*
 * Checks how AnimationCurve.Evaluate interpolates between keys, holds values beyond the end keys,
 * and copes with an empty curve, a single key and NaN.
 */
using FrontierSiege.Engine.Mathematics;

namespace FrontierSiege.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>A speed factor by slope angle: full speed downhill and on the level, falling smoothly to 0 straight up.</summary>
    private static readonly AnimationCurve Slope = new(new Keyframe(90f, 0f), new Keyframe(-90f, 1f), new Keyframe(0f, 1f));

    /// <summary>
    /// With flat tangents the descent from 0 to 90 is a cubic ease. At 22.5 the fraction is 0.25,
    /// so 1 - (3 * 0.0625 - 2 * 0.015625) = 0.84375.
    /// </summary>
    [Theory]
    [InlineData(-120f, 1f)]
    [InlineData(-90f, 1f)]
    [InlineData(-45f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(22.5f, 0.84375f)]
    [InlineData(45f, 0.5f)]
    [InlineData(67.5f, 0.15625f)]
    [InlineData(90f, 0f)]
    [InlineData(135f, 0f)]
    public void Keys_with_flat_tangents_join_smoothly_and_hold_their_end_values_outside(float angle, float expected) =>
        Assert.Equal(expected, Slope.Evaluate(angle), 4);

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void Tangents_that_match_the_straight_line_give_the_straight_line(float time)
    {
        // Both tangents equal the slope (2 - 0) / (1 - 0) = 2, which reduces the cubic to 2 *
        // time.
        var line = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 2f, 2f, 2f));
        Assert.Equal(2f * time, line.Evaluate(time), 5);
    }

    [Fact]
    public void A_curve_without_keys_is_zero_and_one_key_holds_everywhere()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-5f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(float.NaN));
    }
}

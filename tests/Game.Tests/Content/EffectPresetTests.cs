/*
 * Checks the values of the particle effect presets, and the choice of an impact preset from a
 * surface tag.
 */
using FrontierSiege.Game.Content;

namespace FrontierSiege.Game.Tests.Content;

public class EffectPresetTests
{
    [Fact]
    public void Every_preset_emits_something_that_lives_and_fades_out()
    {
        Assert.Equal(EffectPresets.All.Count, EffectPresets.All.Select(p => p.Name).Distinct().Count());
        Assert.All(EffectPresets.All, p =>
        {
            // A preset emits either at once through Burst or over time, and the latter needs both
            // a rate and a duration above zero.
            Assert.True(p.Burst > 0 || (p.Rate > 0f && p.Duration > 0f), $"{p.Name} emits nothing");
            Assert.True(p.Lifetime.Min > 0f && p.Lifetime.Min <= p.Lifetime.Max, $"{p.Name}: lifetime {p.Lifetime}");
            Assert.True(p.Speed.Min >= 0f && p.Speed.Min <= p.Speed.Max, $"{p.Name}: speed {p.Speed}");
            Assert.InRange(p.SpreadDegrees, 0f, 180f);
            // The end alpha must be exactly 0, or particles would vanish with a visible pop when
            // their lifetime ends.
            Assert.True(p.StartColor.A > 0f && p.EndColor.A == 0f, $"{p.Name} does not fade out");
        });
    }

    /// <summary>
    /// Untagged surfaces give the same dust as dirt.
    /// </summary>
    [Theory]
    [InlineData("Metal", "Sparks")]
    [InlineData("Concrete", "ConcreteChips")]
    [InlineData("Wood", "WoodChips")]
    [InlineData("Dirt", "Dust")]
    [InlineData("Untagged", "Dust")]
    public void Bullets_knock_off_what_the_surface_is_made_of(string tag, string preset)
    {
        Assert.Equal(preset, EffectPresets.ImpactFor(tag).Name);
    }
}

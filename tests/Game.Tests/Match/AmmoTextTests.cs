/*
 * Checks the ammunition text that AmmoText builds for each layout number. Asking again with counts
 * already shown must hand back the very same string and allocate nothing, while a changed count
 * must give a new text.
 */
using FrontierSiege.Game.Match;
using FrontierSiege.Tests.Support;

namespace FrontierSiege.Game.Tests.Match;

public sealed class AmmoTextTests
{
    [Theory]
    [InlineData(1, "27/30\n\t150/180")]
    [InlineData(2, "27/150")]
    [InlineData(3, "27\n\t150/180")]
    [InlineData(0, AmmoText.Infinite)]
    public void Each_layout_reads_the_same_and_a_text_shown_before_is_the_same_string_made_with_nothing_new(int layout, string expected)
    {
        string first = AmmoText.Of(layout, 27, 30, 150, 180);
        Assert.Equal(expected, first);

        string again = "";
        long allocated = Allocations.During(() => again = AmmoText.Of(layout, 27, 30, 150, 180));
        Assert.Same(first, again);
        Assert.Equal(0, allocated);
        // Only the first count moves, from 27 to 26, so a remembered string returned without
        // comparing that count would fail here.
        Assert.Equal(expected.Replace("27", "26", StringComparison.Ordinal), AmmoText.Of(layout, 26, 30, 150, 180));
    }

    [Fact]
    public void The_widest_counts_fit()
    {
        // int.MinValue prints as eleven characters with its sign, the longest an int can be, so no
        // set of counts makes this layout longer.
        Assert.Equal($"{int.MinValue}/{int.MinValue}\n\t{int.MinValue}/{int.MinValue}", AmmoText.Full(int.MinValue, int.MinValue, int.MinValue, int.MinValue));
    }
}

/*
 * Checks that a coin count, and the same count with a plus sign as a reward, are written as plain
 * decimal into a buffer the caller owns, with no allocation even on the first call.
 */
using FrontierSiege.Game.Match;

namespace FrontierSiege.Game.Tests.Match;

public sealed class CoinTextTests
{
    [Theory]
    [InlineData(0, "0", "0+")]
    [InlineData(95, "95", "95+")]
    [InlineData(123456, "123456", "123456+")]
    [InlineData(int.MaxValue, "2147483647", "2147483647+")]
    [InlineData(int.MinValue, "-2147483648", "-2147483648+")]
    public void A_count_and_its_reward_read_in_plain_decimal_and_are_written_without_allocating_from_the_first(int coins, string count, string reward)
    {
        Span<char> buffer = stackalloc char[CoinText.Longest];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Both calls write into the same buffer, so just their lengths are kept here; the texts
        // are compared after the allocation count is read, because ToString allocates.
        int written = CoinText.Of(coins, buffer).Length + CoinText.Reward(coins, buffer).Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(count.Length + reward.Length, written);
        Assert.Equal(count, CoinText.Of(coins, buffer).ToString());
        Assert.Equal(reward, CoinText.Reward(coins, buffer).ToString());
    }
}

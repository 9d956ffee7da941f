using System.Diagnostics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using FrontierSiege.Tests.Support;
using Xunit.Abstractions;

namespace FrontierSiege.Engine.Tests.Storage;

/// <summary>What the store's writes cost the frame that makes them, on a real settings file.</summary>
public sealed class SettingsFrameCostTests(ITestOutputHelper output) : IDisposable
{
    private const string Coins = "CoinsSave";

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Writes_and_flushes_return_without_waiting_for_the_disk()
    {
        // Many megabytes take a while to commit and to fold into the file; the kills that follow must not wait.
        string big = new('b', 20_000_000);
        var store = SettingsStore.Open(folder.Path, new Log());

        // A first write and flush, so that the clock below does not count the code's first run, which a busy
        // machine stretches to tens of milliseconds.
        store.SetInt(Coins, -1);
        store.Flush();
        var clock = Stopwatch.StartNew();
        store.SetString("big", big);
        for (int i = 0; i < 100; i++)
        {
            store.SetInt(Coins, i);
            store.Flush();
        }

        var handed = clock.Elapsed;
        clock.Restart();
        store.Dispose();
        var closing = clock.Elapsed;
        output.WriteLine($"the writes held the caller {handed.TotalMilliseconds:F2} ms; closing waited {closing.TotalMilliseconds:F0} ms for the disk");

        // Writing on the caller's thread, the writes held it many times longer than closing then took; handed over,
        // they take a small part of it, even while other work on the machine slows the caller.
        Assert.True(handed * 2 < closing, $"the writes held the caller {handed.TotalMilliseconds:F1} ms, closing {closing.TotalMilliseconds:F1} ms");
        using var reopened = SettingsStore.Open(folder.Path, new Log());
        Assert.Equal(99, reopened.GetInt(Coins));
        Assert.Equal(big.Length, reopened.GetString("big").Length);
    }

    [Fact]
    public void A_repeated_write_and_flush_allocate_nothing_on_the_calling_thread()
    {
        using var store = SettingsStore.Open(folder.Path, new Log());
        store.SetInt(Coins, 0);
        store.Flush();
        int coins = 0;

        long allocated = Allocations.During(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                store.SetInt(Coins, ++coins);
                store.Flush();
                store.SaveWaitingChanges();
            }
        });

        Assert.Equal(0, allocated);
    }
}

using System.Diagnostics;
using FrontierSiege.Engine.Storage;

namespace FrontierSiege.Engine.Tests.Storage;

/// <summary>Runs the store's once-a-frame step, as frames would, until a condition holds or a few seconds pass.</summary>
internal static class StoreFrames
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    public static void Until(SettingsStore store, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < Limit)
        {
            Thread.Sleep(5);
            store.SaveWaitingChanges();
        }
    }

    public static void UntilSaving(SettingsStore store, SavingState state) => Until(store, () => store.Saving == state);
}

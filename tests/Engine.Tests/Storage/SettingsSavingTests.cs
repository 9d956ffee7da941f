/*
 * Brings a real settings file into states that refuse the store's writes, then checks memory, the
 * saving state and the file separately. A write changes memory at once, while the file follows
 * later, so the tests run frames through StoreFrames until the state they expect is reached and
 * only then read the file over a raw connection. Waiting means that changes are still to be saved
 * and will be tried again; Saved means that none are left; Off means that the store writes nothing
 * to the file.
 */
using System.Diagnostics;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using Xunit.Abstractions;

namespace FrontierSiege.Engine.Tests.Storage;

/// <summary>What the store does when the settings file cannot take a write now, or at all.</summary>
public sealed class SettingsSavingTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDirectory folder = new();
    private readonly Log log = new();

    private string DatabasePath => folder.File("settings.db");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_write_to_a_file_another_program_holds_returns_at_once_and_is_saved_on_a_later_frame()
    {
        WriteAndClose("CoinsSave", 500);
        using var store = SettingsStore.Open(folder.Path, log);
        var clock = Stopwatch.StartNew();
        using (var holder = RawSettingsFile.Connect(DatabasePath))
        {
            // BEGIN IMMEDIATE takes SQLite's write lock right away and keeps it until the
            // ROLLBACK; under write-ahead logging others can still read.
            RawSettingsFile.Execute(holder, "BEGIN IMMEDIATE");
            // Restarted here so that opening the holder's connection is not counted.
            clock.Restart();
            store.SetInt("CoinsSave", 600);
            store.Flush();
            clock.Stop();
            output.WriteLine($"a write to the held file returned after {clock.Elapsed.TotalMilliseconds:F1} ms");

            Assert.InRange(clock.Elapsed.TotalMilliseconds, 0, 100);
            Assert.Equal(600, store.GetInt("CoinsSave"));
            StoreFrames.UntilSaving(store, SavingState.Waiting);
            Assert.Equal(SavingState.Waiting, store.Saving);
            // Leaves time for another try while the lock is still held; the state must stay at
            // Waiting and the file at 500.
            Thread.Sleep(300);
            store.SaveWaitingChanges();
            Assert.Equal(SavingState.Waiting, store.Saving);
            // SQLite hands integers back as long, hence 500L; an int would not compare equal.
            Assert.Equal(500L, RawSettingsFile.Scalar(holder, "SELECT value FROM settings WHERE key = 'CoinsSave'"));
            RawSettingsFile.Execute(holder, "ROLLBACK");
        }

        StoreFrames.UntilSaving(store, SavingState.Saved);
        Assert.Equal(SavingState.Saved, store.Saving);
        using var check = RawSettingsFile.Connect(DatabasePath);
        Assert.Equal(600L, RawSettingsFile.Scalar(check, "SELECT value FROM settings WHERE key = 'CoinsSave'"));
        // One warning naming the key, however often the save was tried.
        Assert.Single(log.Recent(), line => line.Level == LogLevel.Warning && line.Text.Contains("\"CoinsSave\""));
    }

    [Fact]
    public void A_store_opened_while_another_program_holds_the_file_reads_it_at_once_and_saves_once_it_lets_go()
    {
        WriteAndClose("CoinsSave", 500);
        var clock = Stopwatch.StartNew();
        using var holder = RawSettingsFile.Connect(DatabasePath);
        // Taken before the store opens, so opening itself has to cope with the lock.
        RawSettingsFile.Execute(holder, "BEGIN IMMEDIATE");
        clock.Restart();
        using var store = SettingsStore.Open(folder.Path, log);
        clock.Stop();
        output.WriteLine($"opening the held file took {clock.Elapsed.TotalMilliseconds:F1} ms");

        Assert.InRange(clock.Elapsed.TotalMilliseconds, 0, 1000);
        // Nothing has been changed yet, so the state is Saved even though the file is held.
        Assert.Equal(SavingState.Saved, store.Saving);
        Assert.Equal(500, store.GetInt("CoinsSave"));
        store.SetInt("CoinsSave", 550);
        StoreFrames.UntilSaving(store, SavingState.Waiting);
        Assert.Equal(SavingState.Waiting, store.Saving);
        RawSettingsFile.Execute(holder, "ROLLBACK");

        StoreFrames.UntilSaving(store, SavingState.Saved);
        Assert.Equal(SavingState.Saved, store.Saving);
        // The holder's connection stays usable after its ROLLBACK and now sees what the store
        // committed.
        Assert.Equal(550L, RawSettingsFile.Scalar(holder, "SELECT value FROM settings WHERE key = 'CoinsSave'"));
    }

    [Fact]
    public void The_writes_of_one_change_reach_the_file_together_or_not_at_all()
    {
        WriteAndClose("CoinsSave", 500);
        using var store = SettingsStore.Open(folder.Path, log);
        using (var raw = RawSettingsFile.Connect(DatabasePath))
        {
            // The trigger refuses only the key "moment". CoinsSave on its own would go through, so
            // finding it still at 500 shows that the two writes stand or fall together.
            RawSettingsFile.Execute(raw, "CREATE TRIGGER refuse BEFORE INSERT ON settings WHEN NEW.key = 'moment' BEGIN SELECT RAISE(ABORT, 'refused'); END");
        }

        // The writes made inside this block form one change, which ends when the block is left.
        using (store.Change())
        {
            store.SetInt("CoinsSave", 575);
            store.SetString("moment", "later");
        }

        Assert.Equal(575, store.GetInt("CoinsSave"));
        StoreFrames.UntilSaving(store, SavingState.Waiting);
        Assert.Equal(SavingState.Waiting, store.Saving);
        using (var raw = RawSettingsFile.Connect(DatabasePath))
        {
            Assert.Equal(500L, RawSettingsFile.Scalar(raw, "SELECT value FROM settings WHERE key = 'CoinsSave'"));
            Assert.Null(RawSettingsFile.Scalar(raw, "SELECT value FROM settings WHERE key = 'moment'"));
            // With the trigger gone, the same two writes succeed on a later frame without being
            // made again.
            RawSettingsFile.Execute(raw, "DROP TRIGGER refuse");
        }

        StoreFrames.UntilSaving(store, SavingState.Saved);
        using var check = RawSettingsFile.Connect(DatabasePath);
        Assert.Equal(575L, RawSettingsFile.Scalar(check, "SELECT value FROM settings WHERE key = 'CoinsSave'"));
        Assert.Equal("later", RawSettingsFile.Scalar(check, "SELECT value FROM settings WHERE key = 'moment'"));
    }

    [Fact]
    public void A_second_store_on_a_data_folder_in_use_reads_the_progress_and_saves_nothing()
    {
        // Stays open through the second store's life, which is what makes the folder count as in
        // use.
        using var first = SettingsStore.Open(folder.Path, log);
        first.SetInt("CoinsSave", 500);
        using (var check = RawSettingsFile.Connect(DatabasePath))
        {
            // The second copy reads what the first has committed.
            StoreFrames.Until(first, () => RawSettingsFile.Scalar(check, "SELECT value FROM settings WHERE key = 'CoinsSave'") is 500L);
        }

        // A log of its own, so that the warning is known to come from the second store.
        var secondLog = new Log();
        using (var second = SettingsStore.Open(folder.Path, secondLog))
        {
            Assert.True(second.DataFolderInUse);
            Assert.Equal(SavingState.Off, second.Saving);
            Assert.Equal(500, second.GetInt("CoinsSave"));
            // Changes only the second store's memory; the 600 read at the end shows that this 550
            // did not replace the first store's value.
            second.SetInt("CoinsSave", 550);
            Assert.Equal(550, second.GetInt("CoinsSave"));
            Assert.Contains(secondLog.Recent(), line => line.Level == LogLevel.Warning && line.Text.Contains(folder.Path));
        }

        first.SetInt("CoinsSave", 600);
        // Frees the folder for the reopening below. The using declaration disposes the store again
        // at the end of the test, so Dispose has to bear a second call.
        first.Dispose();
        using var reopened = SettingsStore.Open(folder.Path, log);
        Assert.False(reopened.DataFolderInUse);
        Assert.Equal(SavingState.Saved, reopened.Saving);
        Assert.Equal(600, reopened.GetInt("CoinsSave"));
    }

    [Fact]
    public void A_file_that_can_be_read_but_not_written_beside_gives_its_progress_and_saves_nothing()
    {
        // Closing this store lets SQLite remove its "-shm" file, which frees the name for the
        // folder created below.
        using (var store = SettingsStore.Open(folder.Path, new Log()))
        {
            store.SetInt("CoinsSave", 1234);
            store.SetInt("FirstTimeInstall", 1);
        }

        // SQLite keeps its shared-memory index beside the file; a folder entry in its place refuses every write
        // there, as a read-only folder or a full disk does (and, unlike a read-only folder, also for root).
        Directory.CreateDirectory(DatabasePath + "-shm");

        using (var store = SettingsStore.Open(folder.Path, log))
        {
            Assert.Equal(1234, store.GetInt("CoinsSave"));
            Assert.Equal(1, store.GetInt("FirstTimeInstall"));
            Assert.Equal(SavingState.Off, store.Saving);
            // Saving is Off here as for a second copy; this flag and the problem text tell the two
            // cases apart.
            Assert.False(store.DataFolderInUse);
            Assert.NotEqual("", store.SavingProblem);
            store.SetInt("CoinsSave", 1300);
            Assert.Equal(1300, store.GetInt("CoinsSave"));
        }

        // A file that can still be read is not damaged, so it must stay in place.
        Assert.Empty(Directory.GetFiles(folder.Path, "settings.db.corrupt-*"));
        Assert.Single(log.Recent(), line => line.Level == LogLevel.Error && line.Text.Contains(DatabasePath));
        Directory.Delete(DatabasePath + "-shm");
        using var reopened = SettingsStore.Open(folder.Path, new Log());
        // 1234 rather than 1300: the later value lived only in memory and ended with its store.
        Assert.Equal(1234, reopened.GetInt("CoinsSave"));
    }

    private void WriteAndClose(string key, int value)
    {
        // Disposing at the end of the method brings the value to the file and lets go of the
        // folder before the test goes on; the separate log keeps these lines out of its checks.
        using var earlier = SettingsStore.Open(folder.Path, new Log());
        earlier.SetInt(key, value);
    }
}

/*
 * Runs the settings store on real files in a temporary folder and judges the result by reopening
 * the store or by reading the file through plain SQLite. Tests of persistence close one store
 * before opening the next, because closing brings the pending writes to the file and frees the
 * folder. xUnit builds a new instance for each test case, so the folder and the log start empty,
 * and stores opened within one test share that log. The damage cases go through MakeUnusableFile,
 * which leaves a closed file behind for the store to open.
 */
using System.Diagnostics;
using System.Text;
using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;
using Xunit.Abstractions;

namespace FrontierSiege.Engine.Tests.Storage;

public sealed class SettingsFileTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDirectory folder = new();
    private readonly Log log = new();

    private string DatabasePath => folder.File("settings.db");

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(StoredValues.EdgeValues), MemberType = typeof(StoredValues))]
    public void A_value_survives_reopening(object value)
    {
        using (var store = SettingsStore.Open(folder.Path, log))
        {
            StoredValues.Write(store, "key", value);
        }

        using var reopened = SettingsStore.Open(folder.Path, log);
        StoredValues.AssertSame(value, StoredValues.Read(reopened, "key", value));
        // Both openings wrote to this log, so neither may have warned.
        Assert.Empty(Warnings(log));
    }

    [Fact]
    public void Keys_that_look_like_SQL_are_stored_as_plain_text()
    {
        // The last two keys differ only in case; a store that ignored case would merge them and
        // hold seven entries instead of eight.
        string[] keys = ["'; DROP TABLE settings; --", "a\"b", "$key", "%_*", "", " ", "Unlockweapons12", "unlockweapons12"];
        using (var store = SettingsStore.Open(folder.Path, log))
        {
            for (int i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], i);
            }
        }

        using var reopened = SettingsStore.Open(folder.Path, log);
        Assert.Equal(keys.Length, reopened.Entries().Count);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i, reopened.GetInt(keys[i], -1));
        }
    }

    [Fact]
    public void Deletes_and_type_changes_survive_reopening()
    {
        using (var store = SettingsStore.Open(folder.Path, log))
        {
            store.SetInt("kept", 1);
            store.SetInt("deleted", 2);
            store.SetInt("retyped", 3);
            store.DeleteKey("deleted");
            store.SetString("retyped", "three");
        }

        using (var reopened = SettingsStore.Open(folder.Path, log))
        {
            Assert.Equal(1, reopened.GetInt("kept"));
            Assert.False(reopened.HasKey("deleted"));
            // Reading a text value as an int gives the fallback, so -1 shows that the old 3 is
            // gone.
            Assert.Equal(-1, reopened.GetInt("retyped", -1));
            Assert.Equal("three", reopened.GetString("retyped"));
            reopened.DeleteAll();
        }

        using var emptied = SettingsStore.Open(folder.Path, log);
        Assert.Empty(emptied.Entries());
    }

    [Fact]
    public void Open_creates_the_folder_and_a_write_ahead_logged_file()
    {
        string nested = Path.Combine(folder.Path, "a", "b");

        using (var store = SettingsStore.Open(nested, log))
        {
            store.SetInt("a", 1);
            store.Flush();
        }

        string file = Path.Combine(nested, "settings.db");
        Assert.True(File.Exists(file));
        using var raw = RawSettingsFile.Connect(file);
        // SQLite records write-ahead logging in the database file itself, so a new connection
        // still reports it after the store has closed.
        Assert.Equal("wal", RawSettingsFile.Scalar(raw, "PRAGMA journal_mode"));
        Assert.Empty(Warnings(log));
    }

    [Theory]
    [InlineData("garbage bytes")]
    [InlineData("plain text")]
    [InlineData("bad header")]
    [InlineData("damaged page")]
    [InlineData("truncated")]
    [InlineData("foreign schema")]
    [InlineData("foreign settings table")]
    [InlineData("newer version")]
    [InlineData("altered table")]
    [InlineData("row of the wrong form")]
    public void An_unusable_file_is_moved_aside_and_the_store_starts_on_defaults(string damage)
    {
        MakeUnusableFile(damage);
        // Read before the store opens the file, so the later comparison proves that the moved copy
        // is byte for byte the damaged one.
        byte[] original = File.ReadAllBytes(DatabasePath);

        using (var store = SettingsStore.Open(folder.Path, log))
        {
            Assert.False(store.HasKey("CoinsSave"));
            Assert.Equal(500, store.GetInt("CoinsSave", 500));
            Assert.Empty(store.Entries());
            // 510 differs from the 500 of the damaged file and of the fallback, so reading it back
            // later can only come from the new file.
            store.SetInt("CoinsSave", 510);
        }

        // The pattern would also match a moved "-wal" or "-shm" file, so a single match means that
        // the database was moved alone.
        string movedTo = Assert.Single(Directory.GetFiles(folder.Path, "settings.db.corrupt-*"));
        Assert.Equal(original, File.ReadAllBytes(movedTo));
        var warning = Assert.Single(Warnings(log));
        Assert.Contains(DatabasePath, warning.Text);
        Assert.Contains("moved it to " + movedTo, warning.Text);

        // A fresh log, since the first one already holds the warning about the move.
        var laterLog = new Log();
        using var reopened = SettingsStore.Open(folder.Path, laterLog);
        Assert.Equal(510, reopened.GetInt("CoinsSave"));
        Assert.Empty(Warnings(laterLog));
        Assert.Single(Directory.GetFiles(folder.Path, "settings.db.corrupt-*"));
    }

    [Fact]
    public void Moving_aside_takes_the_log_files_along_and_never_overwrites_an_earlier_copy()
    {
        // Both rounds use the same moment, which forces a name clash: the second copy must get
        // "-2" instead of replacing the first.
        var moment = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        string[] moved = new string[2];
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllText(DatabasePath, "db" + round);
            File.WriteAllText(DatabasePath + "-wal", "wal" + round);
            File.WriteAllText(DatabasePath + "-shm", "shm" + round);
            moved[round] = DamagedFile.MoveAside(DatabasePath, moment);
        }

        Assert.Equal(DatabasePath + ".corrupt-20240102T030405Z", moved[0]);
        Assert.Equal(DatabasePath + ".corrupt-20240102T030405Z-2", moved[1]);
        for (int round = 0; round < 2; round++)
        {
            Assert.Equal("db" + round, File.ReadAllText(moved[round]));
            // The suffix follows the whole new name, "-2" included, because SQLite looks for a
            // database's log under the database's name plus "-wal".
            Assert.Equal("wal" + round, File.ReadAllText(moved[round] + "-wal"));
            Assert.Equal("shm" + round, File.ReadAllText(moved[round] + "-shm"));
        }

        Assert.False(File.Exists(DatabasePath));
        Assert.False(File.Exists(DatabasePath + "-wal"));
    }

    [Fact]
    public void A_write_the_file_refuses_is_logged_and_the_value_still_holds_in_memory()
    {
        using var store = SettingsStore.Open(folder.Path, log);
        // Dropping the table behind the open store makes its next save fail while the values it
        // holds in memory stay readable.
        using (var raw = RawSettingsFile.Connect(DatabasePath))
        {
            RawSettingsFile.Execute(raw, "DROP TABLE settings");
        }

        store.SetInt("CoinsSave", 600);

        Assert.Equal(600, store.GetInt("CoinsSave"));
        // SetInt does not report the failure; it appears once a save has been tried, so the log is
        // read only after the state turns to Waiting.
        StoreFrames.UntilSaving(store, SavingState.Waiting);
        var error = Assert.Single(log.Recent(), line => line.Level == LogLevel.Error);
        Assert.Contains("\"CoinsSave\"", error.Text);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_leaves_a_working_store_in_memory_and_an_error()
    {
        // A file sits where the data folder should be, so the folder cannot be created; it must
        // also be left as it was.
        string blocked = folder.File("taken-by-a-file");
        File.WriteAllText(blocked, "");

        using var store = SettingsStore.Open(blocked, log);
        store.SetInt("a", 1);

        Assert.Equal(1, store.GetInt("a"));
        var error = Assert.Single(log.Recent(), line => line.Level == LogLevel.Error);
        Assert.Contains(blocked, error.Text);
        Assert.Equal("", File.ReadAllText(blocked));
    }

    [Fact]
    public void Two_thousand_single_key_writes_made_back_to_back_all_reach_the_file()
    {
        const int count = 2000;
        var clock = Stopwatch.StartNew();
        using (var store = SettingsStore.Open(folder.Path, log))
        {
            // Restarted after the store is open and stopped before it closes, so only the calls to
            // SetInt are timed. The time is printed, not checked.
            clock.Restart();
            for (int i = 0; i < count; i++)
            {
                store.SetInt("k" + i, i);
            }

            clock.Stop();
        }

        // Milliseconds times 1000 over the count gives microseconds per write: 10 ms for 2000
        // writes is 5 µs each.
        output.WriteLine(
            $"{count} single-key writes: {clock.Elapsed.TotalMilliseconds:F0} ms, "
            + $"{clock.Elapsed.TotalMilliseconds * 1000 / count:F0} µs each");
        using var reopened = SettingsStore.Open(folder.Path, log);
        // The count rules out extra entries, and the fallback of -1 matches no written value, so a
        // missing key fails too.
        Assert.Equal(count, reopened.Entries().Count);
        Assert.All(Enumerable.Range(0, count), i => Assert.Equal(i, reopened.GetInt("k" + i, -1)));
    }

    /// <summary>
    /// Builds at DatabasePath the file that a damage name stands for. A new name in the theory
    /// needs a case here, or the default branch throws.
    /// </summary>
    private void MakeUnusableFile(string damage)
    {
        switch (damage)
        {
            case "garbage bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(DatabasePath, bytes);
                break;
            case "plain text":
                File.WriteAllText(DatabasePath, "CoinsSave=500\nmusic=1\n");
                break;
            case "bad header":
                WriteStoreFile();
                // These 16 bytes cover exactly the signature that opens an SQLite file and leave
                // the rest intact.
                Overwrite(0, Encoding.ASCII.GetBytes("Not a database!\0"));
                break;
            case "damaged page":
                WriteStoreFile();
                // Overwrites bytes 8192 to 12287, past the header. The filler rows alone hold
                // 30,000 characters, so the range lies inside the file and its length does not
                // change.
                Overwrite(2 * 4096, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                break;
            case "truncated":
                WriteStoreFile();
                using (var stream = File.OpenWrite(DatabasePath))
                {
                    // The header survives, but half of the content it describes is gone.
                    stream.SetLength(stream.Length / 2);
                }

                break;
            case "foreign schema":
                CreateForeignDatabase("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1)");
                break;
            case "foreign settings table":
                // Table name and key match the store's own, so recognising the file by the name
                // alone would accept it.
                CreateForeignDatabase("CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('CoinsSave', '9')");
                break;
            case "newer version":
                WriteStoreFile();
                // Only the version number changes; the table and its rows stay as the store wrote
                // them.
                ChangeStoreFile("PRAGMA user_version = 2");
                break;
            case "altered table":
                WriteStoreFile();
                ChangeStoreFile("ALTER TABLE settings ADD COLUMN note TEXT");
                break;
            case "row of the wrong form":
                WriteStoreFile();
                // With check constraints ignored on this connection, SQLite accepts text in place
                // of the number even where the table forbids it.
                ChangeStoreFile("PRAGMA ignore_check_constraints = ON; UPDATE settings SET value = 'five' WHERE key = 'CoinsSave'");
                break;
            default:
                throw new ArgumentException("unknown damage: " + damage, nameof(damage));
        }
    }

    /// <summary>A real settings file of several pages, closed, with every write folded into the main file.</summary>
    private void WriteStoreFile()
    {
        // Uses its own log, so that nothing from this preparation counts among the warnings the
        // test looks at.
        using var store = SettingsStore.Open(folder.Path, new Log());
        store.SetInt("CoinsSave", 500);
        for (int i = 0; i < 100; i++)
        {
            store.SetString("filler" + i, new string('f', 300));
        }
    }

    private void Overwrite(long offset, byte[] bytes)
    {
        // FileMode.Open keeps the existing content and fails if the file is missing, so only the
        // given bytes change.
        using var stream = new FileStream(DatabasePath, FileMode.Open, FileAccess.Write);
        stream.Position = offset;
        stream.Write(bytes);
    }

    private void CreateForeignDatabase(string sql)
    {
        // SQLite creates the missing file on opening, so the store has had no part in it.
        using var raw = RawSettingsFile.Connect(DatabasePath);
        RawSettingsFile.Execute(raw, sql);
    }

    private void ChangeStoreFile(string sql)
    {
        using var raw = RawSettingsFile.Connect(DatabasePath);
        RawSettingsFile.Execute(raw, sql);
        // Leave no log file behind, so the test's copy of the bytes is the whole database.
        RawSettingsFile.Execute(raw, "PRAGMA journal_mode = DELETE");
    }

    /// <summary>
    /// Errors are left out, so an empty result here says nothing about them.
    /// </summary>
    private static IEnumerable<LogLine> Warnings(Log log) => log.Recent().Where(line => line.Level == LogLevel.Warning);
}

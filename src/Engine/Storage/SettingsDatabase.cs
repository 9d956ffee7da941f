using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace FrontierSiege.Engine.Storage;

/// <summary>
/// The SQLite side of the settings store: the schema, the checks a file must pass before it is used, and the write
/// statements, prepared once and reused. A write that another program's lock on the file holds up gives up after a
/// few milliseconds and says so, rather than blocking its thread. Opened on one thread, then used by the store's
/// writer thread alone.
/// </summary>
internal sealed class SettingsDatabase : IDisposable
{
    // "FSG1" in the file header marks a file as this game's settings file.
    private const int ApplicationId = 0x46534731;
    private const int SchemaVersion = 1;

    private const int SqliteBusy = 5;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// How long a write waits for another program to let go of the file before it gives up for now and the store
    /// tells the player that saving waits; the writer tries again later, and closing the store does not stall on it.
    /// </summary>
    private const int BusyTimeoutMilliseconds = 4;

    // The driver's commands retry a busy file for whole seconds; only the commands that run while the file is
    // opened go through it, and they may wait this long.
    private const int OpenTimeoutSeconds = 2;

    // STRICT keeps every value exactly as bound (no affinity conversions); the CHECK refuses rows this store
    // could not read back. Floats are stored as their 32-bit pattern, which an INTEGER holds exactly.
    private const string CreateTable = """
        CREATE TABLE settings (
            key TEXT NOT NULL PRIMARY KEY,
            kind INTEGER NOT NULL,
            value ANY NOT NULL,
            CHECK ((kind IN (1, 2) AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)
                OR (kind = 3 AND typeof(value) = 'text'))
        ) STRICT, WITHOUT ROWID
        """;

    private static readonly string[] ExpectedColumns = ["key TEXT 1", "kind INTEGER 0", "value ANY 0"];

    private readonly SqliteConnection connection;
    private readonly WriteStatement upsert;
    private readonly WriteStatement delete;
    private readonly WriteStatement deleteAll;
    private readonly WriteStatement begin;
    private readonly WriteStatement commit;
    private readonly WriteStatement rollback;
    private readonly WriteStatement checkpoint;

    private SettingsDatabase(SqliteConnection connection, Dictionary<string, Setting> loaded)
    {
        this.connection = connection;
        Loaded = loaded;
        var handle = connection.Handle!;
        raw.sqlite3_busy_timeout(handle, BusyTimeoutMilliseconds);
        upsert = new WriteStatement(
            handle,
            "INSERT INTO settings (key, kind, value) VALUES (?1, ?2, ?3) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        delete = new WriteStatement(handle, "DELETE FROM settings WHERE key = ?1");
        deleteAll = new WriteStatement(handle, "DELETE FROM settings");
        begin = new WriteStatement(handle, "BEGIN IMMEDIATE");
        commit = new WriteStatement(handle, "COMMIT");
        rollback = new WriteStatement(handle, "ROLLBACK");
        checkpoint = new WriteStatement(handle, "PRAGMA wal_checkpoint(PASSIVE)");
    }

    /// <summary>True when <paramref name="e"/> is another program holding the file, which lets go of it in time.</summary>
    public static bool IsBusy(SqliteException e) => e.SqliteErrorCode == SqliteBusy;

    /// <summary>The values found when the database was opened.</summary>
    public Dictionary<string, Setting> Loaded { get; }

    /// <summary>
    /// Opens the settings file at <paramref name="path"/>, creating it when absent. Returns null, with the reason in
    /// <paramref name="problem"/>, when the file is not a usable settings file: not a database, damaged, or holding
    /// another schema; nothing in such a file is changed. Any other failure (no access, disk errors, a file that
    /// can be read but not written) throws.
    /// </summary>
    public static SettingsDatabase? TryOpenFile(string path, out string problem)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, so it could not be moved or deleted.
            Pooling = false,
            DefaultTimeout = OpenTimeoutSeconds,
        };
        return TryOpen(builder.ToString(), out problem);
    }

    /// <summary>
    /// The values of the settings file at <paramref name="path"/>, read without writing anything: neither the file
    /// nor its folder need be writable. Empty when there is no file; null, with the reason in
    /// <paramref name="problem"/>, when it cannot be read as a settings file.
    /// </summary>
    public static Dictionary<string, Setting>? ReadValues(string path, out string problem)
    {
        problem = "";
        if (!File.Exists(path))
        {
            return new Dictionary<string, Setting>(StringComparer.Ordinal);
        }

        try
        {
            return ReadValues(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = OpenTimeoutSeconds }, out problem);
        }
        catch (SqliteException)
        {
            // The log of a file in use needs a shared index beside it, which a read-only folder cannot hold; read as
            // unchanging, the file itself still gives every value that was folded into it.
            string immutable = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1";
            try
            {
                return ReadValues(new SqliteConnectionStringBuilder { DataSource = immutable, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = OpenTimeoutSeconds }, out problem);
            }
            catch (SqliteException e)
            {
                problem = e.Message;
                return null;
            }
        }
    }

    /// <summary>
    /// Writes the changes in one transaction: a clearing of every key first when <paramref name="clearAll"/> is set,
    /// then each key's new value, or its removal where the value is null. Nothing is written when any of it fails.
    /// </summary>
    /// <exception cref="SqliteException">The file refused the changes; none of them was written.</exception>
    public void Write(bool clearAll, Dictionary<string, Setting?> changes)
    {
        int statements = changes.Count + (clearAll ? 1 : 0);
        if (statements == 1)
        {
            // A single statement commits by itself.
            WriteOne(clearAll, changes);
            return;
        }

        begin.Run();
        try
        {
            if (clearAll)
            {
                deleteAll.Run();
            }

            foreach (var (key, setting) in changes)
            {
                WriteKey(key, setting);
            }

            commit.Run();
        }
        catch (SqliteException)
        {
            rollback.TryRun();
            throw;
        }
    }

    /// <summary>
    /// Opens and drops a write transaction, since SQLite can open a file for writing whose log it then cannot write
    /// (no room for its index beside the file) and says so only at the first write. A file another program holds
    /// is writable, only busy.
    /// </summary>
    /// <exception cref="IOException">The file cannot take a write.</exception>
    private void CheckWritable()
    {
        try
        {
            begin.Run();
            rollback.Run();
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            // Writable; the first writes will wait until the other program lets go.
        }
        catch (SqliteException e)
        {
            Dispose();
            throw new IOException("the settings file can be read but not written: " + e.Message, e);
        }
    }

    /// <summary>
    /// Copies the write-ahead log into the main file. Commits are durable without it (each one is synced); this only
    /// keeps the log short. Passive: it never waits for other connections.
    /// </summary>
    public void Checkpoint() => checkpoint.Run();

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
        checkpoint.Dispose();
        connection.Dispose();
    }

    private void WriteOne(bool clearAll, Dictionary<string, Setting?> changes)
    {
        if (clearAll)
        {
            deleteAll.Run();
            return;
        }

        foreach (var (key, setting) in changes)
        {
            WriteKey(key, setting);
        }
    }

    private void WriteKey(string key, Setting? setting)
    {
        if (setting is not { } value)
        {
            delete.Bind(1, key);
            delete.Run();
            return;
        }

        upsert.Bind(1, key);
        upsert.Bind(2, (int)value.Kind);
        if (value.Kind == SettingKind.String)
        {
            upsert.Bind(3, value.Text!);
        }
        else
        {
            upsert.Bind(3, value.Number);
        }

        upsert.Run();
    }

    private static Dictionary<string, Setting>? ReadValues(SqliteConnectionStringBuilder builder, out string problem)
    {
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        problem = FindProblem(connection);
        if (problem.Length > 0)
        {
            return null;
        }

        var values = new Dictionary<string, Setting>(StringComparer.Ordinal);
        if (!IsEmpty(connection))
        {
            Load(connection, values);
        }

        return values;
    }

    private static SettingsDatabase? TryOpen(string connectionString, out string problem)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            problem = FindProblem(connection);
            if (problem.Length == 0)
            {
                Execute(connection, "PRAGMA journal_mode = WAL");
                Execute(connection, "PRAGMA synchronous = FULL");
                if (IsEmpty(connection))
                {
                    CreateSchema(connection);
                }

                var loaded = new Dictionary<string, Setting>(StringComparer.Ordinal);
                Load(connection, loaded);
                var database = new SettingsDatabase(connection, loaded);
                database.CheckWritable();
                return database;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = e.Message;
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        // Closing the connection also releases the statements of any command created on it.
        connection.Dispose();
        return null;
    }

    /// <summary>Why the open database cannot serve as a settings file, or empty text when it can.</summary>
    private static string FindProblem(SqliteConnection connection)
    {
        string check = Scalar<string>(connection, "PRAGMA quick_check(1)");
        if (check != "ok")
        {
            return "integrity check failed: " + check.ReplaceLineEndings(" ");
        }

        if (IsEmpty(connection))
        {
            return "";
        }

        long applicationId = Scalar<long>(connection, "PRAGMA application_id");
        if (applicationId != ApplicationId)
        {
            return $"not a settings file of this game (application id {applicationId})";
        }

        long version = Scalar<long>(connection, "PRAGMA user_version");
        if (version != SchemaVersion)
        {
            return $"settings file version {version}, this game reads version {SchemaVersion}";
        }

        return HasExpectedColumns(connection) ? "" : "the settings table has an unexpected layout";
    }

    private static bool IsEmpty(SqliteConnection connection) =>
        Scalar<long>(connection, "PRAGMA application_id") == 0
        && Scalar<long>(connection, "PRAGMA user_version") == 0
        && Scalar<long>(connection, "SELECT count(*) FROM sqlite_master") == 0;

    private static bool HasExpectedColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, pk FROM pragma_table_info('settings') ORDER BY cid";
        var columns = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            columns.Add($"{reader.GetString(0)} {reader.GetString(1)} {reader.GetInt64(2)}");
        }

        return columns.SequenceEqual(ExpectedColumns);
    }

    private static void CreateSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Execute(connection, CreateTable);
        Execute(connection, $"PRAGMA application_id = {ApplicationId}");
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    private static void Load(SqliteConnection connection, Dictionary<string, Setting> values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The quick check on open has verified the table's CHECK, so each row has one of the three forms.
            var kind = (SettingKind)reader.GetInt64(1);
            values[reader.GetString(0)] = kind == SettingKind.String
                ? Setting.OfString(reader.GetString(2))
                : new Setting(kind, reader.GetInt32(2), null);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)command.ExecuteScalar()!;
    }
}

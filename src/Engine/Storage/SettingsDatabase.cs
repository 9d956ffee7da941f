using Microsoft.Data.Sqlite;

namespace FrontierSiege.Engine.Storage;

/// <summary>
/// The SQLite side of the settings store: the schema, the checks a file must pass before it is used, and the write
/// commands, prepared once and reused. Every write runs as its own autocommit statement.
/// </summary>
internal sealed class SettingsDatabase : IDisposable
{
    // "FSG1" in the file header marks a file as this game's settings file.
    private const int ApplicationId = 0x46534731;
    private const int SchemaVersion = 1;

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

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
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertValue;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand deleteAll;
    private readonly SqliteCommand checkpoint;

    private SettingsDatabase(SqliteConnection connection)
    {
        this.connection = connection;

        upsert = Command(
            "INSERT INTO settings (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        upsertKey = upsert.Parameters.Add("$key", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: the value binds as an integer or as text, whichever it holds.
        upsertValue = upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();

        delete = Command("DELETE FROM settings WHERE key = $key");
        deleteKey = delete.Parameters.Add("$key", SqliteType.Text);
        delete.Prepare();

        deleteAll = Command("DELETE FROM settings");
        deleteAll.Prepare();

        checkpoint = Command("PRAGMA wal_checkpoint(PASSIVE)");

        Load();
    }

    /// <summary>The values found when the database was opened.</summary>
    public Dictionary<string, Setting> Loaded { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens the settings file at <paramref name="path"/>, creating it when absent. Returns null, with the reason in
    /// <paramref name="problem"/>, when the file is not a usable settings file: not a database, damaged, or holding
    /// another schema; nothing in such a file is changed. Any other failure (no access, disk errors) throws.
    /// </summary>
    public static SettingsDatabase? TryOpenFile(string path, out string problem)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, so it could not be moved or deleted.
            Pooling = false,
        };
        return TryOpen(builder.ToString(), out problem);
    }

    /// <summary>Opens an empty database that lives in memory only, through the same checks as a file.</summary>
    public static SettingsDatabase OpenInMemory()
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = ":memory:", Pooling = false };
        return TryOpen(builder.ToString(), out string problem)
            ?? throw new InvalidOperationException("an in-memory settings database failed its checks: " + problem);
    }

    public void Upsert(string key, Setting setting)
    {
        upsertKey.Value = key;
        upsertKind.Value = (int)setting.Kind;
        upsertValue.Value = setting.Kind == SettingKind.String ? setting.Text : setting.Number;
        upsert.ExecuteNonQuery();
    }

    public void Delete(string key)
    {
        deleteKey.Value = key;
        delete.ExecuteNonQuery();
    }

    public void DeleteAll() => deleteAll.ExecuteNonQuery();

    /// <summary>
    /// Copies the write-ahead log into the main file. Commits are durable without it (each one is synced); this only
    /// keeps the log short. Passive: it never waits for other connections.
    /// </summary>
    public void Checkpoint() => checkpoint.ExecuteNonQuery();

    public void Dispose()
    {
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        checkpoint.Dispose();
        connection.Dispose();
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

                return new SettingsDatabase(connection);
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

    private void Load()
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            // The quick check on open has verified the table's CHECK, so each row has one of the three forms.
            var kind = (SettingKind)reader.GetInt64(1);
            Loaded[reader.GetString(0)] = kind == SettingKind.String
                ? Setting.OfString(reader.GetString(2))
                : new Setting(kind, reader.GetInt32(2), null);
        }
    }

    private SqliteCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        return command;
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

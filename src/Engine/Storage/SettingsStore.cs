using FrontierSiege.Engine.Core;
using Microsoft.Data.Sqlite;

namespace FrontierSiege.Engine.Storage;

/// <summary>
/// The game's persistent key-value store: 32-bit integers, 32-bit floats and strings under case-sensitive text keys.
/// </summary>
/// <remarks>
/// <para>
/// A key holds one value of one type, the type of its last write. Reading it as another type, or reading an absent
/// key, gives the reader's default and never throws.
/// </para>
/// <para>
/// Every write is committed to the settings file before the setter returns, so a crash or a killed process loses
/// nothing that was set. Reads are answered from memory: they never touch the disk and allocate nothing.
/// A write the file refuses (full disk, I/O error) is logged as an error and the new value still holds in memory
/// until the process ends.
/// </para>
/// <para>Main thread only: the store takes no locks.</para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    private const string FileName = "settings.db";
    private const string DataFolderName = "frontier-siege";

    private readonly SettingsDatabase database;
    private readonly Log log;
    private readonly Dictionary<string, Setting> values;
    private bool disposed;

    private SettingsStore(SettingsDatabase database, Log log)
    {
        this.database = database;
        this.log = log;
        values = database.Loaded;
    }

    /// <summary>
    /// Opens the store kept in "settings.db" in <paramref name="dataDirectory"/>, creating the folder and the file as
    /// needed. Never throws for a bad file: a file that is not a database, is damaged or holds another schema is
    /// renamed to "settings.db.corrupt-&lt;UTC time&gt;" (with its "-wal" and "-shm" files), a warning naming the
    /// new location is logged, and the store starts empty. When the folder or file cannot be used at all (no access,
    /// disk errors) an error is logged and the store keeps its values in memory only, for this process.
    /// </summary>
    public static SettingsStore Open(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var database = SettingsDatabase.TryOpenFile(path, out string problem);
            if (database is null)
            {
                string movedTo = DamagedFile.MoveAside(path, DateTime.UtcNow);
                log.Warning($"settings: {path} was unusable ({problem}); moved it to {movedTo} and started with defaults");
                database = SettingsDatabase.TryOpenFile(path, out problem)
                    ?? throw new IOException("a new settings file was unusable too: " + problem);
            }

            return new SettingsStore(database, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error($"settings: cannot use {path} ({e.Message}); settings will not be saved by this run");
            return OpenInMemory(log);
        }
    }

    /// <summary>Opens an empty store whose values live in memory only and are lost when it is disposed.</summary>
    public static SettingsStore OpenInMemory(Log log) => new(SettingsDatabase.OpenInMemory(), log);

    /// <summary>
    /// The user's data folder for the game: "frontier-siege" inside the roaming application data folder on Windows,
    /// inside "Library/Application Support" on macOS, and inside XDG_DATA_HOME (default "~/.local/share") elsewhere.
    /// The folder may not exist yet; <see cref="Open"/> creates it.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }
        else
        {
            root = XdgDataHome(
                Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }

        return Path.Combine(root, DataFolderName);
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var setting) && setting.Kind == SettingKind.Int ? setting.Number : defaultValue;

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var setting) && setting.Kind == SettingKind.Float ? setting.Float : defaultValue;

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/> when it holds none.</summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var setting) && setting.Kind == SettingKind.String ? setting.Text! : defaultValue;

    /// <summary>True when <paramref name="key"/> holds a value of any type.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Stores an integer under <paramref name="key"/>, replacing a value of any type; committed on return.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetInt(string key, int value) => Write(key, Setting.OfInt(value));

    /// <summary>
    /// Stores a float under <paramref name="key"/>, replacing a value of any type; committed on return. Every float,
    /// NaN and negative zero included, reads back bit for bit.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetFloat(string key, float value) => Write(key, Setting.OfFloat(value));

    /// <summary>Stores a string under <paramref name="key"/>, replacing a value of any type; committed on return.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, Setting.OfString(value));
    }

    /// <summary>Removes <paramref name="key"/> and its value, if any; committed on return.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        values.Remove(key);
        try
        {
            database.Delete(key);
        }
        catch (SqliteException e)
        {
            ReportWriteFailure($"delete \"{key}\"", e);
        }
    }

    /// <summary>Removes every key; committed on return.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        values.Clear();
        try
        {
            database.DeleteAll();
        }
        catch (SqliteException e)
        {
            ReportWriteFailure("delete all settings", e);
        }
    }

    /// <summary>
    /// Makes sure every write so far is in the main settings file. Writes are already durable when their setter
    /// returns; this folds the write-ahead log into the file, and is cheap enough to call after any write.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        try
        {
            database.Checkpoint();
        }
        catch (SqliteException e)
        {
            ReportWriteFailure("flush the settings file", e);
        }
    }

    /// <summary>
    /// Every key with its value (a boxed <see cref="int"/> or <see cref="float"/>, or a <see cref="string"/>), sorted
    /// by key in ordinal order. A new list on each call; meant for state summaries, not for every frame.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries()
    {
        var entries = new List<KeyValuePair<string, object>>(values.Count);
        foreach (var (key, setting) in values)
        {
            entries.Add(new KeyValuePair<string, object>(key, setting.Boxed()));
        }

        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return entries;
    }

    /// <summary>
    /// Flushes and closes the settings file. Afterwards writes and <see cref="Flush"/> throw
    /// <see cref="ObjectDisposedException"/>; reads still answer with the last values. Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Flush();
        disposed = true;
        database.Dispose();
    }

    /// <summary>The XDG data folder: the variable when it holds an absolute path, else "~/.local/share".</summary>
    internal static string XdgDataHome(string? variable, string home) =>
        // The XDG rules say a relative value is invalid and must be ignored.
        !string.IsNullOrEmpty(variable) && Path.IsPathFullyQualified(variable)
            ? variable
            : Path.Combine(home, ".local", "share");

    private void Write(string key, Setting setting)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        values[key] = setting;
        try
        {
            database.Upsert(key, setting);
        }
        catch (SqliteException e)
        {
            ReportWriteFailure($"save \"{key}\"", e);
        }
    }

    private void ReportWriteFailure(string action, SqliteException e) =>
        log.Error($"settings: could not {action} ({e.Message}); the change holds in memory until the game quits");
}

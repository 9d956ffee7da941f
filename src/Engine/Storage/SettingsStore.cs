using FrontierSiege.Engine.Core;
using Microsoft.Data.Sqlite;

namespace FrontierSiege.Engine.Storage;

/// <summary>Whether the store's changes reach the settings file.</summary>
public enum SavingState
{
    /// <summary>Every change is in the settings file.</summary>
    Saved,

    /// <summary>Some changes wait in memory, because the file refused them for now; they are tried again.</summary>
    Waiting,

    /// <summary>This run saves nothing: the file cannot be written, or another game holds the data folder.</summary>
    Off,
}

/// <summary>
/// The game's persistent key-value store: 32-bit integers, 32-bit floats and strings under case-sensitive text keys.
/// </summary>
/// <remarks>
/// <para>
/// A key holds one value of one type, the type of its last write. Reading it as another type, or reading an absent
/// key, gives the reader's default and never throws.
/// </para>
/// <para>
/// Every write is committed to the settings file before the setter returns (unless the file makes it wait, below),
/// so a crash or a killed process loses nothing that was set; the writes made inside one <see cref="Change"/> are committed together when it ends, all
/// or none. Reads are answered from memory: they never touch the disk and allocate nothing.
/// </para>
/// <para>
/// A write never holds its caller up for more than a few milliseconds. When another program holds the file, or the
/// file refuses a write (full disk, I/O error), the change holds in memory, <see cref="Saving"/> turns to
/// <see cref="SavingState.Waiting"/>, and <see cref="SaveWaitingChanges"/>, called once a frame, tries again;
/// changes made meanwhile join the waiting ones, so the file always holds a state the game was in.
/// </para>
/// <para>
/// The store holds a lock on its data folder while it is open. A second store on the same folder (another copy of
/// the game) reads the saved values but saves nothing: <see cref="DataFolderInUse"/> tells it.
/// </para>
/// <para>Main thread only: the store takes no locks of its own.</para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    private const string FileName = "settings.db";
    private const string LockFileName = "settings.lock";
    private const string DataFolderName = "frontier-siege";

    /// <summary>How often waiting changes are tried again, in milliseconds.</summary>
    private const long RetryIntervalMilliseconds = 250;

    /// <summary>
    /// How long closing the store keeps trying to save waiting changes. The game is quitting and its window is
    /// closed, so no frame waits: better late than lost.
    /// </summary>
    private static readonly TimeSpan SaveOnCloseLimit = TimeSpan.FromSeconds(30);

    // How .NET reports a file that another process holds without sharing: the Windows sharing violation, and
    // on Unix the "would block" of the refused lock (its number differs between Linux and macOS).
    private const int WindowsSharingViolation = 32;
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private const int SqliteBusy = 5;

    private readonly SettingsDatabase? database;
    private readonly FileStream? folderLock;
    private readonly Log log;
    private readonly Dictionary<string, Setting> values;
    private readonly Dictionary<string, Setting?> unsaved = new(StringComparer.Ordinal);
    private bool unsavedClearAll;
    private int openChanges;
    private long nextRetryAt;
    private bool heldByAnother;
    private bool disposed;

    private SettingsStore(SettingsDatabase database, FileStream? folderLock, Log log)
    {
        this.database = database;
        this.folderLock = folderLock;
        this.log = log;
        values = database.Loaded;
    }

    private SettingsStore(Dictionary<string, Setting> values, string problem, bool dataFolderInUse, Log log)
    {
        this.log = log;
        this.values = values;
        Saving = SavingState.Off;
        SavingProblem = problem;
        DataFolderInUse = dataFolderInUse;
    }

    /// <summary>Whether the changes reach the settings file; see <see cref="SavingProblem"/> for why not.</summary>
    public SavingState Saving { get; private set; }

    /// <summary>Why changes are not saved, or not yet; empty while <see cref="Saving"/> is <see cref="SavingState.Saved"/>.</summary>
    public string SavingProblem { get; private set; } = "";

    /// <summary>True when another store (another copy of the game) held the data folder when this one opened.</summary>
    public bool DataFolderInUse { get; }

    /// <summary>
    /// Set once it is agreed that this run goes on without saving while another game holds the data folder: by the
    /// player in the game's own prompt, or by a launcher without a window, which says so in its output instead.
    /// </summary>
    public bool RunWithoutSavingAgreed { get; set; }

    /// <summary>
    /// Opens the store kept in "settings.db" in <paramref name="dataDirectory"/>, creating the folder and the file as
    /// needed. Never throws for a bad file: a file that is not a database, is damaged or holds another schema is
    /// renamed to "settings.db.corrupt-&lt;UTC time&gt;" (with its "-wal" and "-shm" files), a warning naming the
    /// new location is logged, and the store starts empty. When the file can be read but not written (a read-only
    /// folder, a full disk) or another store holds the folder, the store reads what the file holds and saves
    /// nothing (<see cref="Saving"/> is <see cref="SavingState.Off"/>); a line in the log says why.
    /// </summary>
    public static SettingsStore Open(string dataDirectory, Log log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        FileStream? folderLock = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            folderLock = LockFolder(dataDirectory);
            var database = SettingsDatabase.TryOpenFile(path, out string problem);
            if (database is null)
            {
                string movedTo = DamagedFile.MoveAside(path, DateTime.UtcNow);
                log.Warning($"settings: {path} was unusable ({problem}); moved it to {movedTo} and started with defaults");
                database = SettingsDatabase.TryOpenFile(path, out problem)
                    ?? throw new IOException("a new settings file was unusable too: " + problem);
            }

            return new SettingsStore(database, folderLock, log);
        }
        catch (DataFolderInUseException)
        {
            log.Warning($"settings: another copy of the game is using {dataDirectory}; this run reads the saved progress and saves nothing");
            return ReadOnly(path, "another copy of the game is using the data folder", dataFolderInUse: true, log);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            folderLock?.Dispose();
            log.Error($"settings: cannot save to {path} ({e.Message}); this run reads the saved progress and saves nothing");
            return ReadOnly(path, e.Message, dataFolderInUse: false, log);
        }
    }

    /// <summary>Opens an empty store whose values live in memory only and are lost when it is disposed.</summary>
    public static SettingsStore OpenInMemory(Log log) => new(SettingsDatabase.OpenInMemory(), null, log);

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
        Keep(key, null);
    }

    /// <summary>Removes every key; committed on return.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        values.Clear();
        if (database is null)
        {
            return;
        }

        unsaved.Clear();
        unsavedClearAll = true;
        SaveIfNoChangeIsOpen();
    }

    /// <summary>
    /// Starts a change: the writes made until the returned scope is disposed are committed together, all or none,
    /// when it is; reads see each write at once. Changes may nest; the outermost one commits.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public ChangeScope Change()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        openChanges++;
        return new ChangeScope(this);
    }

    /// <summary>
    /// Tries again to save the changes that the file refused, at most four times a second; meant to be called once a
    /// frame. Costs nothing while everything is saved.
    /// </summary>
    public void SaveWaitingChanges()
    {
        if (Saving != SavingState.Waiting || disposed || openChanges > 0 || Environment.TickCount64 < nextRetryAt)
        {
            return;
        }

        Save();
    }

    /// <summary>
    /// Makes sure every write so far is in the main settings file. Writes are already durable when their setter
    /// returns; this folds the write-ahead log into the file, and is cheap enough to call after any write.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (database is null || Saving == SavingState.Waiting)
        {
            return;
        }

        try
        {
            database.Checkpoint();
        }
        catch (SqliteException e)
        {
            log.Warning($"settings: could not fold the log into the settings file ({e.Message}); the writes are safe in the log");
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
    /// Saves what waits (trying for a few seconds), flushes and closes the settings file, and lets go of the data
    /// folder. Afterwards writes and <see cref="Flush"/> throw <see cref="ObjectDisposedException"/>; reads still
    /// answer with the last values. Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        openChanges = 0;
        SaveBeforeClosing();
        Flush();
        disposed = true;
        database?.Dispose();
        folderLock?.Dispose();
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
        Keep(key, setting);
    }

    /// <summary>Queues a key's new value (null: its removal) for the file, and saves unless a change is open.</summary>
    private void Keep(string key, Setting? setting)
    {
        if (database is null)
        {
            return;
        }

        unsaved[key] = setting;
        SaveIfNoChangeIsOpen();
    }

    private void SaveIfNoChangeIsOpen()
    {
        // While earlier changes wait, a new one joins them and is tried with them, never ahead of them.
        if (openChanges == 0 && Saving != SavingState.Waiting)
        {
            Save();
        }
    }

    private void EndChange()
    {
        if (openChanges == 0)
        {
            return;
        }

        openChanges--;
        SaveIfNoChangeIsOpen();
    }

    /// <summary>Writes every queued change in one go; when the file refuses, they all stay queued for a retry.</summary>
    private void Save()
    {
        if (database is null || (unsaved.Count == 0 && !unsavedClearAll))
        {
            return;
        }

        try
        {
            database.Write(unsavedClearAll, unsaved);
        }
        catch (SqliteException e)
        {
            nextRetryAt = Environment.TickCount64 + RetryIntervalMilliseconds;
            heldByAnother = e.SqliteErrorCode == SqliteBusy;
            if (Saving != SavingState.Waiting)
            {
                Saving = SavingState.Waiting;
                SavingProblem = e.SqliteErrorCode == SqliteBusy ? "another program is using the settings file" : e.Message;
                ReportWaiting(e);
            }

            return;
        }

        unsaved.Clear();
        unsavedClearAll = false;
        if (Saving == SavingState.Waiting)
        {
            Saving = SavingState.Saved;
            SavingProblem = "";
            log.Info("settings: the waiting changes are saved");
        }
    }

    private void SaveBeforeClosing()
    {
        var started = Environment.TickCount64;
        Save();
        if (Saving == SavingState.Waiting && heldByAnother)
        {
            log.Info($"settings: waiting up to {SaveOnCloseLimit.TotalSeconds:0} s to save {DescribeUnsaved()} ({SavingProblem})");
        }

        // Only a file another program holds is worth waiting for; a file that refuses writes will go on refusing.
        while (Saving == SavingState.Waiting && heldByAnother && Environment.TickCount64 - started < SaveOnCloseLimit.TotalMilliseconds)
        {
            Thread.Sleep(50);
            Save();
        }

        if (Saving == SavingState.Waiting)
        {
            log.Error($"settings: could not save {DescribeUnsaved()} before closing ({SavingProblem}); those changes are lost");
        }
    }

    private void ReportWaiting(SqliteException e)
    {
        if (e.SqliteErrorCode == SqliteBusy)
        {
            log.Warning($"settings: another program is holding the settings file; {DescribeUnsaved()} waits in memory and is saved as soon as it lets go");
        }
        else
        {
            log.Error($"settings: could not save {DescribeUnsaved()} ({e.Message}); the change holds in memory and is tried again");
        }
    }

    /// <summary>The first few waiting keys, quoted, for a log line.</summary>
    private string DescribeUnsaved()
    {
        const int Named = 3;
        var named = unsaved.Keys.Take(Named).Select(key => $"\"{key}\"");
        string text = unsaved.Count == 0 ? "the clearing of every setting" : string.Join(", ", named);
        return unsaved.Count > Named ? $"{text} and {unsaved.Count - Named} more" : text;
    }

    /// <summary>
    /// Takes the data folder's lock, held as long as the returned file is open; the system lets go of it when the
    /// process ends, however it ends. Null when the folder cannot hold a lock file (a read-only folder), which
    /// leaves the settings file itself to say whether it can be written.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another store holds the lock.</exception>
    private static FileStream? LockFolder(string dataDirectory)
    {
        try
        {
            return new FileStream(Path.Combine(dataDirectory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            throw new DataFolderInUseException();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsHeldByAnother(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == WindowsSharingViolation
        : e.HResult == (OperatingSystem.IsMacOS() ? MacWouldBlock : LinuxWouldBlock);

    private static SettingsStore ReadOnly(string path, string problem, bool dataFolderInUse, Log log)
    {
        var saved = SettingsDatabase.ReadValues(path, out string readProblem);
        if (saved is null)
        {
            log.Error($"settings: cannot read {path} either ({readProblem}); this run starts on defaults");
        }

        return new SettingsStore(saved ?? new Dictionary<string, Setting>(StringComparer.Ordinal), problem, dataFolderInUse, log);
    }

    /// <summary>The writes made while it is open are committed together when it is disposed.</summary>
    public readonly struct ChangeScope : IDisposable
    {
        private readonly SettingsStore? store;

        internal ChangeScope(SettingsStore store) => this.store = store;

        public void Dispose() => store?.EndChange();
    }

    private sealed class DataFolderInUseException : Exception;
}

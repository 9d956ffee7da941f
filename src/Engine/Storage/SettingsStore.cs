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
/// A write never waits for the disk. Reads see it at once, from memory; a writer thread of the store commits it to
/// the settings file, in the order the writes were made, a millisecond or so later (each commit synced to the disk).
/// The writes made inside one <see cref="Change"/> are committed together when it ends, all or none. Closing the
/// store, the process exiting, an unhandled exception and the signals that end a process (terminate, interrupt,
/// hang-up, quit) all wait for the writer, so only a process killed outright (or a crash of the runtime itself)
/// can lose a write, and only one made in the last few milliseconds. Reads never touch the disk and allocate
/// nothing.
/// </para>
/// <para>
/// When another program holds the file, or the file refuses a write (full disk, I/O error), the change holds in
/// memory, the writer tries again a quarter of a second later, and <see cref="Saving"/> turns to
/// <see cref="SavingState.Waiting"/> at the next <see cref="SaveWaitingChanges"/> (called once a frame). Changes
/// made meanwhile join the waiting ones, so the file always holds a state the game was in.
/// </para>
/// <para>
/// The store holds a lock on its data folder while it is open. A second store on the same folder (another copy of
/// the game) reads the saved values but saves nothing: <see cref="DataFolderInUse"/> tells it.
/// </para>
/// <para>Main thread only; the writer thread is the store's own and touches no engine state.</para>
/// </remarks>
public sealed class SettingsStore : IDisposable
{
    private const string FileName = "settings.db";
    private const string LockFileName = "settings.lock";
    private const string DataFolderName = "frontier-siege";

    /// <summary>
    /// How long closing the store keeps trying to save waiting changes. The game is quitting and its window is
    /// closed, so no frame waits: better late than lost.
    /// </summary>
    private static readonly TimeSpan SaveOnCloseLimit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// How long a process that is ending without closing the store waits for the writer to commit what it was
    /// handed.
    /// </summary>
    private static readonly TimeSpan ExitDrainLimit = TimeSpan.FromSeconds(2);

    // How .NET reports a file that another process holds without sharing: the Windows sharing violation, and
    // on Unix the "would block" of the refused lock (its number differs between Linux and macOS).
    private const int WindowsSharingViolation = 32;
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;

    private readonly SettingsWriter? writer;
    private readonly DrainOnExit? drainOnExit;
    private readonly FileStream? folderLock;
    private readonly Log log;
    private readonly Dictionary<string, Setting> values;
    private readonly Dictionary<string, Setting?> unsaved = new(StringComparer.Ordinal);
    private bool unsavedClearAll;
    private int openChanges;
    private int reportSeen;
    private string checkpointProblemSeen = "";
    private bool disposed;

    private SettingsStore(SettingsDatabase database, FileStream? folderLock, Log log)
    {
        this.folderLock = folderLock;
        this.log = log;
        values = database.Loaded;
        writer = new SettingsWriter(database, SaveOnCloseLimit);
        drainOnExit = new DrainOnExit(writer, ExitDrainLimit);
    }

    private SettingsStore(Dictionary<string, Setting> values, SavingState saving, string problem, bool dataFolderInUse, Log log)
    {
        this.log = log;
        this.values = values;
        Saving = saving;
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
    public static SettingsStore OpenInMemory(Log log) =>
        new(new Dictionary<string, Setting>(StringComparer.Ordinal), SavingState.Saved, "", dataFolderInUse: false, log);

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

    /// <summary>Stores an integer under <paramref name="key"/>, replacing a value of any type.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetInt(string key, int value) => Write(key, Setting.OfInt(value));

    /// <summary>
    /// Stores a float under <paramref name="key"/>, replacing a value of any type. Every float, NaN and negative
    /// zero included, reads back bit for bit.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetFloat(string key, float value) => Write(key, Setting.OfFloat(value));

    /// <summary>Stores a string under <paramref name="key"/>, replacing a value of any type.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, Setting.OfString(value));
    }

    /// <summary>Removes <paramref name="key"/> and its value, if any.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        values.Remove(key);
        Keep(key, null);
    }

    /// <summary>Removes every key.</summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        values.Clear();
        if (writer is null)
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
    /// Takes in what the writer found when it last tried the file, meant to be called once a frame:
    /// <see cref="Saving"/> turns to <see cref="SavingState.Waiting"/> when the file refused changes (the writer
    /// tries them again by itself) and back once they are saved, each turn with a line in the log. Costs one read
    /// while nothing changes.
    /// </summary>
    public void SaveWaitingChanges()
    {
        if (writer is null || writer.ReportVersion == reportSeen)
        {
            return;
        }

        TakeReport(writer);
    }

    /// <summary>
    /// Asks for every write so far to be folded into the main settings file, after it is committed; returns at
    /// once. Writes are durable without it (each commit is synced); this keeps the write-ahead log short, and is
    /// cheap enough to call after any write.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The store has been disposed.</exception>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        writer?.RequestCheckpoint();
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
    /// Waits for the writer to save what waits (trying for up to half a minute while another program holds the
    /// file), flushes and closes the settings file, and lets go of the data folder. Afterwards writes and
    /// <see cref="Flush"/> throw <see cref="ObjectDisposedException"/>; reads still answer with the last values.
    /// Calling it again does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        openChanges = 0;
        Save();
        if (writer is not null)
        {
            CloseWriter(writer);
        }

        disposed = true;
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
        if (writer is null)
        {
            return;
        }

        unsaved[key] = setting;
        SaveIfNoChangeIsOpen();
    }

    private void SaveIfNoChangeIsOpen()
    {
        if (openChanges == 0)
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

    /// <summary>Hands every queued change to the writer in one go, to be committed together.</summary>
    private void Save()
    {
        if (writer is null || (unsaved.Count == 0 && !unsavedClearAll))
        {
            return;
        }

        writer.Hand(unsavedClearAll, unsaved);
        unsaved.Clear();
        unsavedClearAll = false;
    }

    private void TakeReport(SettingsWriter from)
    {
        // The count is read first: a report published in between is taken again on the next call.
        reportSeen = from.ReportVersion;
        var report = from.Report;
        if (report.Refused && Saving != SavingState.Waiting)
        {
            Saving = SavingState.Waiting;
            SavingProblem = report.Problem;
            if (report.HeldByAnother)
            {
                log.Warning($"settings: another program is holding the settings file; {report.Unsaved} waits in memory and is saved as soon as it lets go");
            }
            else
            {
                log.Error($"settings: could not save {report.Unsaved} ({report.Problem}); the change holds in memory and is tried again");
            }
        }
        else if (!report.Refused && Saving == SavingState.Waiting)
        {
            Saving = SavingState.Saved;
            SavingProblem = "";
            log.Info("settings: the waiting changes are saved");
        }

        if (report.CheckpointProblem != checkpointProblemSeen && report.CheckpointProblem.Length > 0)
        {
            log.Warning($"settings: could not fold the log into the settings file ({report.CheckpointProblem}); the writes are safe in the log");
        }

        checkpointProblemSeen = report.CheckpointProblem;
    }

    private void CloseWriter(SettingsWriter closing)
    {
        TakeReport(closing);
        if (Saving == SavingState.Waiting && closing.Report.HeldByAnother)
        {
            log.Info($"settings: waiting up to {SaveOnCloseLimit.TotalSeconds:0} s to save {closing.Report.Unsaved} ({SavingProblem})");
        }

        closing.Close();
        drainOnExit?.Dispose();
        TakeReport(closing);
        if (closing.Report.Refused)
        {
            log.Error($"settings: could not save {closing.Report.Unsaved} before closing ({closing.Report.Problem}); those changes are lost");
        }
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

        return new SettingsStore(saved ?? new Dictionary<string, Setting>(StringComparer.Ordinal), SavingState.Off, problem, dataFolderInUse, log);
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

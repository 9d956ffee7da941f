using Microsoft.Data.Sqlite;

namespace FrontierSiege.Engine.Storage;

/// <summary>What the writer last found when it tried the settings file.</summary>
/// <param name="Refused">The file refused the latest attempt; the changes wait and are tried again.</param>
/// <param name="HeldByAnother">The refusal was another program holding the file.</param>
/// <param name="Problem">Why the file refused, for the player and the log; empty when it did not.</param>
/// <param name="Unsaved">The changes that wait, described for a log line; empty when none wait.</param>
/// <param name="CheckpointProblem">Why folding the log into the file failed last time; empty when it did not.</param>
internal readonly record struct WriterReport(bool Refused, bool HeldByAnother, string Problem, string Unsaved, string CheckpointProblem);

/// <summary>
/// Commits the store's changes to the settings file on a thread of its own, so that no frame waits for the disk.
/// The main thread hands changes over; the writer commits them in the order they were made, changes handed over
/// while a commit runs going together into the next one, so the file always holds a state the game was in. A
/// refused commit keeps its changes, newer ones join them, and the lot is tried again a quarter of a second later.
/// The writer owns the database and touches nothing else.
/// </summary>
internal sealed class SettingsWriter
{
    /// <summary>How long the writer waits before trying a refused commit again.</summary>
    private static readonly TimeSpan RetryInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>How often closing tries again to save changes that another program holds up.</summary>
    private static readonly TimeSpan CloseRetryInterval = TimeSpan.FromMilliseconds(50);

    private readonly SettingsDatabase database;
    private readonly Thread thread;
    private readonly TimeSpan closeLimit;

    // Guarded by the gate: what the main thread handed over and the writer has not taken yet, and what the
    // writer tells back.
    private readonly object gate = new();
    private readonly Dictionary<string, Setting?> handed = new(StringComparer.Ordinal);
    private bool handedClearAll;
    private bool checkpointWanted;
    private bool closeRequested;
    private bool attempting;
    private bool finished;
    private WriterReport report = new(false, false, "", "", "");
    private int reportVersion;

    // The writer thread's own: the changes taken and not yet in the file, and when to try them again.
    private readonly Dictionary<string, Setting?> batch = new(StringComparer.Ordinal);
    private bool batchClearAll;
    private long nextAttemptAt;

    /// <summary>Starts the writer on <paramref name="database"/>, which from now on only the writer touches.</summary>
    /// <param name="closeLimit">How long <see cref="Close"/> keeps trying changes that another program holds up.</param>
    public SettingsWriter(SettingsDatabase database, TimeSpan closeLimit)
    {
        this.database = database;
        this.closeLimit = closeLimit;
        // A background thread: a store left open never keeps the process alive, and the store drains the writer
        // when the process exits.
        thread = new Thread(Run) { IsBackground = true, Name = "settings writer" };
        thread.Start();
    }

    /// <summary>Goes up by one each time <see cref="Report"/> changes; cheap to read every frame.</summary>
    public int ReportVersion => Volatile.Read(ref reportVersion);

    /// <summary>What the writer last found.</summary>
    public WriterReport Report
    {
        get
        {
            lock (gate)
            {
                return report;
            }
        }
    }

    /// <summary>
    /// Hands changes over for the file: a clearing of every key first when <paramref name="clearAll"/> is set, then
    /// each key's new value, or its removal where the value is null. They go after everything handed over before.
    /// Returns at once; the caller may reuse <paramref name="changes"/>.
    /// </summary>
    public void Hand(bool clearAll, Dictionary<string, Setting?> changes)
    {
        lock (gate)
        {
            if (clearAll)
            {
                handed.Clear();
                handedClearAll = true;
            }

            foreach (var (key, setting) in changes)
            {
                handed[key] = setting;
            }

            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Asks the writer to fold the write-ahead log into the main file once what is handed over is in.</summary>
    public void RequestCheckpoint()
    {
        lock (gate)
        {
            checkpointWanted = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until everything handed over so far has been tried against the file, or <paramref name="limit"/>
    /// has passed; for a process that is about to end. True when nothing waits to be tried.
    /// </summary>
    public bool Drain(TimeSpan limit)
    {
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            while (!finished && (attempting || HasHandedChanges()) && Environment.TickCount64 < deadline)
            {
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Max(1, deadline - Environment.TickCount64)));
            }

            return finished || !(attempting || HasHandedChanges());
        }
    }

    /// <summary>
    /// Saves what waits, trying for as long as the close limit while another program holds the file, folds the log
    /// into the file, closes the database and ends the writer. Returns when it has; <see cref="Report"/> then says
    /// whether any change was left unsaved.
    /// </summary>
    public void Close()
    {
        lock (gate)
        {
            closeRequested = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
    }

    private void Run()
    {
        long closeStartedAt = 0;
        while (true)
        {
            bool closing;
            bool checkpoint;
            lock (gate)
            {
                WaitForWork();
                closing = closeRequested;
                if (closing && closeStartedAt == 0)
                {
                    closeStartedAt = Environment.TickCount64;
                }

                TakeHanded();
                checkpoint = checkpointWanted || closing;
                checkpointWanted = false;
                attempting = true;
            }

            var outcome = TryWrite(closing);
            if (!outcome.Refused && checkpoint)
            {
                outcome = outcome with { CheckpointProblem = TryCheckpoint() };
            }

            bool done = closing && (!outcome.Refused || !outcome.HeldByAnother
                || Environment.TickCount64 - closeStartedAt >= closeLimit.TotalMilliseconds);
            lock (gate)
            {
                attempting = false;
                // A fold asked for while the changes wait is done once they are in.
                checkpointWanted |= checkpoint && outcome.Refused;
                Publish(outcome);
                if (done)
                {
                    database.Dispose();
                    finished = true;
                }

                Monitor.PulseAll(gate);
            }

            if (done)
            {
                return;
            }
        }
    }

    /// <summary>Waits, holding the gate, until there is something to do and any retry pause is over.</summary>
    private void WaitForWork()
    {
        while (true)
        {
            bool work = closeRequested || checkpointWanted || HasHandedChanges() || HasBatch();
            long pause = nextAttemptAt - Environment.TickCount64;
            if (work && (pause <= 0 || (closeRequested && !HasBatch())))
            {
                return;
            }

            if (work)
            {
                Monitor.Wait(gate, TimeSpan.FromMilliseconds(pause));
            }
            else
            {
                Monitor.Wait(gate);
            }
        }
    }

    private void TakeHanded()
    {
        if (handedClearAll)
        {
            batch.Clear();
            batchClearAll = true;
            handedClearAll = false;
        }

        foreach (var (key, setting) in handed)
        {
            batch[key] = setting;
        }

        handed.Clear();
    }

    private WriterReport TryWrite(bool closing)
    {
        if (!HasBatch())
        {
            return report with { Refused = false, HeldByAnother = false, Problem = "", Unsaved = "" };
        }

        try
        {
            database.Write(batchClearAll, batch);
        }
        catch (SqliteException e)
        {
            nextAttemptAt = Environment.TickCount64 + (long)(closing ? CloseRetryInterval : RetryInterval).TotalMilliseconds;
            bool busy = SettingsDatabase.IsBusy(e);
            return report with
            {
                Refused = true,
                HeldByAnother = busy,
                Problem = busy ? "another program is using the settings file" : e.Message,
                Unsaved = DescribeBatch(),
            };
        }

        batch.Clear();
        batchClearAll = false;
        return report with { Refused = false, HeldByAnother = false, Problem = "", Unsaved = "" };
    }

    private string TryCheckpoint()
    {
        try
        {
            database.Checkpoint();
            return "";
        }
        catch (SqliteException e)
        {
            return e.Message;
        }
    }

    private void Publish(WriterReport outcome)
    {
        if (outcome != report)
        {
            report = outcome;
            Volatile.Write(ref reportVersion, reportVersion + 1);
        }
    }

    private bool HasHandedChanges() => handedClearAll || handed.Count > 0;

    private bool HasBatch() => batchClearAll || batch.Count > 0;

    /// <summary>The first few waiting keys, quoted, for a log line.</summary>
    private string DescribeBatch()
    {
        const int Named = 3;
        var named = batch.Keys.Take(Named).Select(key => $"\"{key}\"");
        string text = batch.Count == 0 ? "the clearing of every setting" : string.Join(", ", named);
        return batch.Count > Named ? $"{text} and {batch.Count - Named} more" : text;
    }
}

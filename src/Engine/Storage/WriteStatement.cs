using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace FrontierSiege.Engine.Storage;

/// <summary>
/// A prepared statement run straight through SQLite. The driver's own commands retry a busy file in a loop of whole
/// seconds (30 by default) whatever the connection's busy time-out says; stepped here, a busy file costs only that
/// time-out and then reports <c>SQLITE_BUSY</c>.
/// </summary>
internal sealed class WriteStatement : IDisposable
{
    private readonly sqlite3 database;
    private readonly sqlite3_stmt statement;

    public WriteStatement(sqlite3 database, string sql)
    {
        this.database = database;
        int result = raw.sqlite3_prepare_v2(database, sql, out statement);
        if (result != raw.SQLITE_OK)
        {
            throw Failure(result);
        }
    }

    public void Bind(int index, string value) => raw.sqlite3_bind_text(statement, index, value);

    public void Bind(int index, int value) => raw.sqlite3_bind_int(statement, index, value);

    /// <summary>Runs the statement to its end and clears its values for the next run.</summary>
    /// <exception cref="SqliteException">SQLite refused it; its error code says why (5 for a busy file).</exception>
    public void Run()
    {
        int result = raw.sqlite3_step(statement);
        var failure = result is raw.SQLITE_DONE or raw.SQLITE_ROW ? null : Failure(result);
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
        if (failure is not null)
        {
            throw failure;
        }
    }

    /// <summary>Runs the statement and ignores a refusal: for a rollback, which has nothing left to undo when it fails.</summary>
    public void TryRun()
    {
        raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
    }

    public void Dispose() => statement.Dispose();

    private SqliteException Failure(int result) =>
        new($"SQLite Error {result}: '{raw.sqlite3_errmsg(database).utf8_to_string()}'.", result);
}

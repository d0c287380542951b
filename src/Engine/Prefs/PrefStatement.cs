using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Crushpit.Engine;

/// <summary>
/// One prepared statement of the preference store, run straight through SQLite on the store's connection. The
/// command layer builds a reader, a binder per parameter and a boxed value on every run: about 1.8 KB a saved coin
/// payment in the middle of a fight. Values are bound exactly as that layer binds them (text as UTF-8 ending in a
/// zero byte, whole numbers as 64-bit integers), and a busy file is waited for as long.
/// </summary>
internal sealed class PrefStatement : IDisposable
{
    // The command layer's own retry: after SQLite's busy wait it sleeps 150 ms and tries once more within its 1 s timeout.
    private const int BusyAttempts = 2, BusyPauseMs = 150;

    private readonly sqlite3 db;
    private sqlite3_stmt? stmt;
    private readonly Utf8Buffer text;

    public PrefStatement(SqliteConnection connection, string sql, Utf8Buffer text)
    {
        db = connection.Handle!;
        this.text = text;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var s);
        if (rc != raw.SQLITE_OK) { s?.Dispose(); SqliteException.ThrowExceptionForRC(rc, db); }
        stmt = s;
    }

    private sqlite3_stmt Stmt => stmt ?? throw new ObjectDisposedException(nameof(PrefStatement));

    public void BindText(int index, string value) => Check(raw.sqlite3_bind_text(Stmt, index, text.Encode(value)));
    public void BindInt64(int index, long value) => Check(raw.sqlite3_bind_int64(Stmt, index, value));

    public void BindDouble(int index, double value)
    {
        // As the command layer refuses it: SQLite would store a NaN as no value at all.
        if (double.IsNaN(value)) throw new InvalidOperationException("Cannot store 'NaN' values.");
        Check(raw.sqlite3_bind_double(Stmt, index, value));
    }

    /// <summary>Runs the statement to its first row; true when there is one (read it, then <see cref="Reset"/>).</summary>
    public bool Step()
    {
        var s = Stmt;
        int rc = raw.sqlite3_step(s);
        for (int attempt = 1; IsBusy(rc) && attempt < BusyAttempts; attempt++)
        {
            raw.sqlite3_reset(s);
            Thread.Sleep(BusyPauseMs);
            rc = raw.sqlite3_step(s);
        }
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        raw.sqlite3_reset(s);
        SqliteException.ThrowExceptionForRC(rc, db);
        return false;
    }

    /// <summary>Runs a statement that returns no rows, and readies it for the next run.</summary>
    public void Run()
    {
        try { Step(); }
        finally { Reset(); }
    }

    public void Reset()
    {
        if (stmt == null) return;
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
    }

    public int ColumnType(int column) => raw.sqlite3_column_type(Stmt, column);
    public long ColumnInt64(int column) => raw.sqlite3_column_int64(Stmt, column);
    public double ColumnDouble(int column) => raw.sqlite3_column_double(Stmt, column);
    public string ColumnText(int column) => raw.sqlite3_column_text(Stmt, column).utf8_to_string();
    public byte[] ColumnBlob(int column) => raw.sqlite3_column_blob(Stmt, column).ToArray();

    private static bool IsBusy(int rc) => rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED or raw.SQLITE_LOCKED_SHAREDCACHE;

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    public void Dispose()
    {
        stmt?.Dispose();
        stmt = null;
    }
}

/// <summary>A growing buffer that holds one text as UTF-8 with its ending zero, for binding without a new array.</summary>
internal sealed class Utf8Buffer
{
    private byte[] bytes = new byte[256];

    public utf8z Encode(string value)
    {
        int need = Encoding.UTF8.GetMaxByteCount(value.Length) + 1;
        if (need > bytes.Length) bytes = new byte[Math.Max(need, bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(value, bytes);
        bytes[n] = 0;
        return utf8z.FromSpan(bytes.AsSpan(0, n + 1));
    }
}

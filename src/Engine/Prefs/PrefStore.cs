using System.Buffers.Binary;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Crushpit.Engine;

/// <summary>
/// The preference store: typed integers, floats and texts under case-sensitive keys, in one SQLite file.
/// Every write survives a killed game when the call returns (WAL; synced to the disk at each scene change); writes made inside a
/// <see cref="Transaction"/> reach the file together or not at all.
/// A file that SQLite reports as damaged (or that is not ours) is moved aside and a fresh store started. A file
/// that cannot be written now (full disk, read-only, locked) is left as it is: the game plays on with the
/// unwritten values held here, and every later write tries again. See docs/saved-progress.md.
/// </summary>
public sealed partial class PrefStore : IDisposable
{
    private const int KindInt = 0, KindFloat = 1, KindString = 2, Deleted = -1;
    private readonly string path;
    private readonly WallClock clock;
    private SqliteConnection? conn;
    // The statements a play session runs, straight through SQLite, so a save or a read mid-fight allocates nothing.
    private PrefStatement? read, write, delete, begin, commit, rollback;
    private readonly Utf8Buffer utf8 = new();
    private bool writable;
    // Values not yet on disk: written while the file could not take them, or inside an open transaction.
    private readonly Dictionary<string, Cell> pending = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Cell> scope = new(StringComparer.Ordinal);
    private int scopeDepth;
    private bool scopeDoomed;
    private string? cannotWrite;
    private readonly HashSet<string> badValueWarned = new(StringComparer.Ordinal);

    public PrefStore(string path, WallClock clock)
    {
        this.path = path;
        this.clock = clock;
        CheckShape();
        KeepDamagedLogAside();
        try { OpenReadWrite(); }
        catch (SqliteException e) when (IsDamage(e))
        {
            MoveAside(e.Message);
            try { OpenReadWrite(); }
            catch (SqliteException again) when (IsCannotWrite(again)) { OpenWithoutWriting(again); }
        }
        catch (SqliteException e) when (IsCannotWrite(e)) { OpenWithoutWriting(e); }
    }

    // While a replay plays: every value the run started with, and its writes, in memory only; the file is not touched.
    private Dictionary<string, Cell>? sandbox;

    /// <summary>True while reads and writes go to an in-memory copy (a replay is playing).</summary>
    public bool Sandboxed => sandbox != null;

    /// <summary>Every saved value as it reads now (kind 0 int, 1 float, 2 text), for a replay's starting point.</summary>
    public List<(string Key, int Kind, object Value)> Snapshot()
    {
        var all = new Dictionary<string, (int Kind, object Value)>(StringComparer.Ordinal);
        if (sandbox != null) foreach (var kv in sandbox) all[kv.Key] = (kv.Value.Kind, kv.Value.Boxed());
        else
        {
            if (conn != null)
            {
                try
                {
                    using var q = conn.CreateCommand();
                    q.CommandText = "SELECT key, kind, value FROM prefs;";
                    using var r = q.ExecuteReader();
                    while (r.Read()) if (!r.IsDBNull(2)) all[r.GetString(0)] = (r.GetInt32(1), r.GetValue(2));
                }
                catch (SqliteException e) { Log.Warn($"saved values could not be listed ({e.Message})"); }
            }
            foreach (var kv in pending) all[kv.Key] = (kv.Value.Kind, kv.Value.Boxed());
            if (scopeDepth > 0) foreach (var kv in scope) all[kv.Key] = (kv.Value.Kind, kv.Value.Boxed());
        }
        var list = new List<(string, int, object)>(all.Count);
        foreach (var kv in all)
            if (kv.Value.Kind is KindInt or KindFloat or KindString) list.Add((kv.Key, kv.Value.Kind, kv.Value.Value));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return list;
    }

    /// <summary>From now on reads see only <paramref name="values"/> and writes stay in memory, until <see cref="EndSandbox"/>.</summary>
    public void BeginSandbox(IEnumerable<(string Key, int Kind, object Value)> values)
    {
        sandbox = new Dictionary<string, Cell>(StringComparer.Ordinal);
        Revision++;
        foreach (var (k, kind, v) in values) sandbox[k] = Cell.Of(kind, v);
    }

    /// <summary>Drops every write made in the sandbox; the file's values read again.</summary>
    public void EndSandbox() { sandbox = null; Revision++; }

    /// <summary>
    /// Moves on with every write, dropped transaction and sandbox change: a reader that keeps a parsed value can
    /// re-read it only when this moved, rather than query the file on a timer.
    /// </summary>
    public int Revision { get; private set; }

    /// <summary>Where a damaged store was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>Where a damaged write-ahead log was copied, if one was found.</summary>
    public string? DamagedLogPath { get; private set; }
    public string FilePath => path;
    /// <summary>True while some values are held only in memory because the file cannot take them.</summary>
    public bool HasUnsavedChanges => pending.Count > 0;
    /// <summary>Why the file cannot be written now, or null when it can.</summary>
    public string? CannotWriteReason => cannotWrite;

    // corrupt, not a database; the store's own checks raise corrupt for a foreign schema
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xff) is 11 or 26;

    // permission, busy, locked, read-only, I/O, full, cannot open: the file may be fine, it just cannot take writes now
    private static bool IsCannotWrite(SqliteException e) => (e.SqliteErrorCode & 0xff) is 3 or 5 or 6 or 8 or 10 or 13 or 14 or 15 or 23;

    /// <summary>Shapes of the data folder no store can live in: refused with a clear message rather than a stack trace.</summary>
    private void CheckShape()
    {
        if (Directory.Exists(path)) throw new PrefStoreUnusableException($"{path} is a folder, not a progress file");
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (Directory.Exists(path + side)) throw new PrefStoreUnusableException($"{path + side} is a folder; the progress file cannot be opened next to it");
    }

    private SqliteConnection Connect(SqliteOpenMode mode, string? uri = null)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri ?? path, Mode = mode, Pooling = false, DefaultTimeout = 1 }.ToString());
        try
        {
            c.Open();
            Exec(c, "PRAGMA busy_timeout=500;");
        }
        catch { c.Dispose(); throw; }
        return c;
    }

    private void OpenReadWrite()
    {
        var c = Connect(SqliteOpenMode.ReadWriteCreate);
        try
        {
            // Checked before anything is written, so a file that is not ours is never changed.
            CheckOurs(c);
            Exec(c, "PRAGMA journal_mode=WAL;");
            // A commit reaches the log in the system's file cache, which a killed game keeps; the log is synced to the
            // disk at each checkpoint (every scene change) and on closing. A full sync on every write waited for the
            // disk on the game thread, 1-6 ms a coin payment in the middle of a fight.
            Exec(c, "PRAGMA synchronous=NORMAL;");
            Exec(c, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        }
        catch { c.Dispose(); throw; }
        Use(c, writable: true);
    }

    /// <summary>Throws a corrupt error when the file is not a readable store of ours.</summary>
    private static void CheckOurs(SqliteConnection c)
    {
        var tables = new List<string>();
        using (var q = c.CreateCommand())
        {
            q.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table';";
            using var r = q.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count > 0)
        {
            if (!tables.Contains("prefs")) throw new SqliteException("the file is another program's database (no prefs table)", 11);
            var columns = new List<string>();
            using (var q = c.CreateCommand())
            {
                q.CommandText = "SELECT name FROM pragma_table_info('prefs');";
                using var r = q.ExecuteReader();
                while (r.Read()) columns.Add(r.GetString(0));
            }
            if (columns.Count != 3 || columns[0] != "key" || columns[1] != "kind" || columns[2] != "value")
                throw new SqliteException("its prefs table has other columns (" + string.Join(", ", columns) + ")", 11);
        }
        // A damaged file can open fine and fail only when its pages are read.
        using var check = c.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var result = check.ExecuteScalar() as string;
        if (result != "ok") throw new SqliteException("store failed its integrity check: " + result, 11);
    }

    /// <summary>
    /// The file cannot be written: read what it holds if SQLite can (read-only, then without the shared index,
    /// then as an unchanging file), else start from defaults. The file is never changed here.
    /// </summary>
    private void OpenWithoutWriting(SqliteException why)
    {
        cannotWrite = Describe(why);
        Log.Warn($"progress file {path} cannot be written ({cannotWrite}); playing on with progress kept in memory, saving again when it can");
        if (!OpenReader() && File.Exists(path)) Log.Warn($"progress file {path} cannot be read either; starting from defaults without touching it");
    }

    /// <summary>Opens the file for reading only, if SQLite can; false when nothing could be opened.</summary>
    private bool OpenReader()
    {
        if (!File.Exists(path)) return false;
        foreach (var attempt in new[] { 0, 1, 2 })
        {
            SqliteConnection? c = null;
            try
            {
                if (attempt == 2) c = Connect(SqliteOpenMode.ReadOnly, new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1");
                else
                {
                    c = Connect(SqliteOpenMode.ReadOnly);
                    // Without a shared index file (none can be made in a read-only folder) a lone reader still works.
                    if (attempt == 1) Exec(c, "PRAGMA locking_mode=EXCLUSIVE;");
                }
                CheckOurs(c);
                if (!HasPrefsTable(c)) { c.Dispose(); return true; } // an empty file (a first start on a full disk): nothing to read
                Use(c, writable: false);
                return true;
            }
            catch (SqliteException) { c?.Dispose(); }
        }
        return false;
    }

    private bool DiskFull()
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            return dir != null && new DriveInfo(dir).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { return false; }
    }

    private static bool HasPrefsTable(SqliteConnection c)
    {
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs';";
        return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private string Describe(SqliteException e) => (e.SqliteErrorCode & 0xff) switch
    {
        13 => "the disk is full",
        // A full disk often shows as an I/O error (the shared index cannot grow), so look before blaming the disk.
        10 => DiskFull() ? "the disk is full" : "the disk reports a read or write error",
        8 => "it is read-only",
        3 or 23 => "permission denied",
        5 or 6 => "another program holds it locked",
        14 or 15 => "it or its folder cannot be opened for writing",
        _ => e.Message,
    };

    /// <summary>Takes the connection once its statements are ready; if they cannot be, the one in use stays.</summary>
    private void Use(SqliteConnection c, bool writable)
    {
        PrefStatement? r = null, w = null, d = null, b = null, ok = null, undo = null;
        try
        {
            r = new PrefStatement(c, "SELECT kind, value FROM prefs WHERE key = $k;", utf8);
            if (writable)
            {
                w = new PrefStatement(c, "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", utf8);
                d = new PrefStatement(c, "DELETE FROM prefs WHERE key = $k;", utf8);
                // As a transaction that takes the write lock at once begins, ends and is dropped.
                b = new PrefStatement(c, "BEGIN IMMEDIATE;", utf8);
                ok = new PrefStatement(c, "COMMIT;", utf8);
                undo = new PrefStatement(c, "ROLLBACK;", utf8);
            }
        }
        catch
        {
            r?.Dispose(); w?.Dispose(); d?.Dispose(); b?.Dispose(); ok?.Dispose(); undo?.Dispose();
            throw;
        }
        DisposeConnection();
        conn = c;
        this.writable = writable;
        read = r; write = w; delete = d; begin = b; commit = ok; rollback = undo;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string Stamp() => clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string Free(string target)
    {
        var t = target;
        for (int n = 1; File.Exists(t); n++) t = $"{target}-{n}";
        return t;
    }

    private void MoveAside(string reason)
    {
        DisposeConnection();
        SqliteConnection.ClearAllPools();
        var target = Free($"{path}.damaged-{Stamp()}");
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        MovedAsidePath = target;
        Log.Warn($"preference store {path} could not be read ({reason}); kept it as {target} and started a fresh one");
    }

    /// <summary>
    /// A write-ahead log SQLite cannot use is dropped by SQLite without a word when the store opens, and the
    /// writes it held with it. Copy it aside first, so nothing is thrown away unseen.
    /// </summary>
    private void KeepDamagedLogAside()
    {
        var wal = path + "-wal";
        string? why = WalProblem(wal, path + "-shm");
        if (why == null) return;
        var target = Free($"{wal}.damaged-{Stamp()}");
        try
        {
            if (File.Exists(wal)) File.Copy(wal, target);
            else File.WriteAllBytes(target, Array.Empty<byte>());
            DamagedLogPath = target;
            Log.Warn($"progress log {wal} is damaged ({why}); the writes it held are lost; kept it as {target}");
        }
        catch (IOException e) { Log.Warn($"progress log {wal} is damaged ({why}); the writes it held are lost; it could not be kept ({e.Message})"); }
        catch (UnauthorizedAccessException e) { Log.Warn($"progress log {wal} is damaged ({why}); the writes it held are lost; it could not be kept ({e.Message})"); }
    }

    /// <summary>Why the log cannot be replayed, or null when it is fine (or absent and not expected).</summary>
    internal static string? WalProblem(string wal, string shm)
    {
        long length = File.Exists(wal) ? new FileInfo(wal).Length : -1;
        if (length > 0)
        {
            Span<byte> h = stackalloc byte[32];
            using (var f = new FileStream(wal, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                if (length < 32 || f.ReadAtLeast(h, 32, throwOnEndOfStream: false) < 32) return $"{length} bytes, shorter than its header";
            uint magic = BinaryPrimitives.ReadUInt32BigEndian(h);
            if (magic is not (0x377f0682 or 0x377f0683)) return "not a write-ahead log";
            if (BinaryPrimitives.ReadUInt32BigEndian(h[4..]) != 3007000) return "unknown log version";
            bool big = (magic & 1) == 1;
            uint s0 = 0, s1 = 0;
            for (int i = 0; i < 24; i += 8)
            {
                uint a = big ? BinaryPrimitives.ReadUInt32BigEndian(h[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(h[i..]);
                uint b = big ? BinaryPrimitives.ReadUInt32BigEndian(h[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(h[(i + 4)..]);
                s0 += a + s1;
                s1 += b + s0;
            }
            if (s0 != BinaryPrimitives.ReadUInt32BigEndian(h[24..]) || s1 != BinaryPrimitives.ReadUInt32BigEndian(h[28..])) return "its header checksum is wrong";
        }
        // The shared index (left behind by a run that was stopped) says how many log frames were acknowledged.
        if (length < 0 || !File.Exists(shm)) return null;
        Span<byte> idx = stackalloc byte[48];
        using (var f = new FileStream(shm, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            if (f.ReadAtLeast(idx, 48, throwOnEndOfStream: false) < 48) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(idx) != 3007000 || idx[12] != 1) return null;
        uint frames = BinaryPrimitives.ReadUInt32LittleEndian(idx[16..]);
        int page = BinaryPrimitives.ReadUInt16LittleEndian(idx[14..]);
        if (page == 1) page = 65536;
        if (frames == 0 || page < 512) return null;
        long needed = 32 + frames * (24L + page);
        return length < needed ? $"{length} bytes where {frames} saved frames need {needed}" : null;
    }

    // ---- reads ----

    private bool TryFind(string key, out Cell value)
    {
        if (sandbox != null) return sandbox.TryGetValue(key, out value) && value.Kind != Deleted;
        if ((scopeDepth > 0 && scope.TryGetValue(key, out value)) || pending.TryGetValue(key, out value)) return value.Kind != Deleted;
        value = default;
        if (read == null) return false;
        try
        {
            read.BindText(1, key);
            if (!read.Step()) return false;
            int type = read.ColumnType(1);
            if (type == raw.SQLITE_NULL) return false;
            long k = read.ColumnInt64(0);
            // A kind no version of the game wrote matches no reader.
            int kind = k is >= int.MinValue and <= int.MaxValue ? (int)k : Deleted - 1;
            value = type switch
            {
                raw.SQLITE_INTEGER => Cell.Whole(kind, read.ColumnInt64(1)),
                raw.SQLITE_FLOAT => Cell.Number(kind, read.ColumnDouble(1)),
                raw.SQLITE_TEXT => Cell.Words(kind, read.ColumnText(1)),
                _ => Cell.Bytes(kind, read.ColumnBlob(1)),
            };
            return true;
        }
        catch (SqliteException e)
        {
            WarnOnce("read:" + key, $"saved value '{key}' could not be read ({e.Message}); using its default");
            return false;
        }
        finally { read.Reset(); }
    }

    private void WarnOnce(string id, string message)
    {
        if (badValueWarned.Add(id)) Log.Warn(message);
    }

    private void BadValue(string key, string kind, object value) =>
        WarnOnce(key, $"saved value '{key}' = {Show(value)} cannot be read as {kind}; using its default and leaving it in the file");

    private static string Show(object v) => v switch
    {
        byte[] b => $"<{b.Length} bytes>",
        string s => "'" + (s.Length > 40 ? s[..40] + "…" : s) + "'",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The integer under the key, or the default when absent, holding another kind, or unreadable. Never creates the key.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryFind(key, out var v) || v.Kind != KindInt) return defaultValue;
        if (v.Type == raw.SQLITE_INTEGER && v.Int >= int.MinValue && v.Int <= int.MaxValue) return (int)v.Int;
        BadValue(key, "a whole number", v.Boxed());
        return defaultValue;
    }

    public void SetInt(string key, int value) => Write(key, Cell.Whole(KindInt, value));

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryFind(key, out var v) || v.Kind != KindFloat) return defaultValue;
        double d = v.Type switch { raw.SQLITE_FLOAT => v.Real, raw.SQLITE_INTEGER => v.Int, _ => double.NaN };
        if (double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) return (float)d;
        BadValue(key, "a number", v.Boxed());
        return defaultValue;
    }

    public void SetFloat(string key, float value) => Write(key, Cell.Number(KindFloat, value));

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryFind(key, out var v) || v.Kind != KindString) return defaultValue;
        if (v.Other is string s) return s;
        if (v.Type == raw.SQLITE_INTEGER) return v.Int.ToString(CultureInfo.InvariantCulture);
        if (v.Type == raw.SQLITE_FLOAT) return v.Real.ToString(CultureInfo.InvariantCulture);
        BadValue(key, "text", v.Boxed());
        return defaultValue;
    }

    public void SetString(string key, string value) => Write(key, Cell.Words(KindString, value ?? ""));

    public bool HasKey(string key)
    {
        if (sandbox != null) return sandbox.TryGetValue(key, out var sv) && sv.Kind != Deleted;
        if ((scopeDepth > 0 && scope.TryGetValue(key, out var p)) || pending.TryGetValue(key, out p)) return p.Kind != Deleted;
        if (read == null) return false;
        try
        {
            read.BindText(1, key);
            return read.Step();
        }
        catch (SqliteException e)
        {
            // Callers treat absent as "use the default"; say so, as a failed read of the value does.
            WarnOnce("read:" + key, $"saved value '{key}' could not be read ({e.Message}); using its default");
            return false;
        }
        finally { read.Reset(); }
    }

    public void DeleteKey(string key) => Write(key, Cell.Gone);

    // ---- writes ----

    private void Write(string key, Cell value)
    {
        Revision++;
        if (sandbox != null) { sandbox[key] = value; return; }
        if (scopeDepth > 0) { scope[key] = value; return; }
        pending[key] = value;
        Flush();
    }

    /// <summary>
    /// Starts a transaction: every write until <see cref="PrefTransaction.Commit"/> is held back and then reaches
    /// the file in one SQLite transaction, so a kill or a failure leaves all of them or none. Reads inside see the
    /// transaction's own writes. Disposing without committing drops them. Transactions nest: the outermost
    /// commit writes, and an inner one left uncommitted drops the whole.
    /// </summary>
    public PrefTransaction Transaction()
    {
        if (scopeDepth == 0) { scope.Clear(); scopeDoomed = false; }
        scopeDepth++;
        return new PrefTransaction(this);
    }

    internal void EndTransaction(bool commit)
    {
        if (scopeDepth == 0) return;
        if (!commit) scopeDoomed = true;
        if (--scopeDepth > 0) return;
        Revision++;
        if (scopeDoomed)
        {
            if (scope.Count > 0) Log.Warn($"a change of {scope.Count} saved value(s) was not finished; none of it was kept");
            scope.Clear();
            return;
        }
        foreach (var kv in scope) pending[kv.Key] = kv.Value;
        scope.Clear();
        Flush();
    }

    /// <summary>Writes every value held in memory in one transaction. False (after one line) when the file cannot take them now.</summary>
    public bool Flush()
    {
        if (pending.Count == 0) return true;
        if (!writable)
        {
            // Our own reader (it may hold the file's lock) goes first, and comes back if the file still cannot be written.
            bool reading = conn != null;
            DisposeConnection();
            try { OpenReadWrite(); }
            catch (SqliteException e) when (IsCannotWrite(e) || IsDamage(e))
            {
                if (reading) OpenReader();
                return CannotWrite(e);
            }
        }
        bool begun = false, done = false;
        try
        {
            begin!.Run();
            begun = true;
            foreach (var (key, value) in pending)
            {
                if (value.Kind == Deleted)
                {
                    delete!.BindText(1, key);
                    delete.Run();
                    continue;
                }
                var w = write!;
                try
                {
                    w.BindText(1, key);
                    w.BindInt64(2, value.Kind);
                    switch (value.Type)
                    {
                        case raw.SQLITE_INTEGER: w.BindInt64(3, value.Int); break;
                        case raw.SQLITE_FLOAT: w.BindDouble(3, value.Real); break;
                        default: w.BindText(3, (string)value.Other!); break;
                    }
                    w.Step();
                }
                finally { w.Reset(); }
            }
            commit!.Run();
            done = true;
        }
        catch (SqliteException e) when (IsCannotWrite(e) || IsDamage(e))
        {
            return CannotWrite(e);
        }
        finally
        {
            if (begun && !done) try { rollback!.Run(); } catch (SqliteException) { }
        }
        pending.Clear();
        if (cannotWrite != null)
        {
            Log.Info($"progress file {path} can be written again; everything held in memory is saved");
            cannotWrite = null;
        }
        return true;
    }

    private bool CannotWrite(SqliteException e)
    {
        var why = IsDamage(e) ? "it is damaged: " + e.Message : Describe(e);
        if (cannotWrite == null)
            Log.Warn($"progress file {path} cannot be written ({why}); playing on with progress kept in memory, saving again at the next change");
        cannotWrite = why;
        return false;
    }

    /// <summary>
    /// Copies the log into the main file and empties it. Called between scenes, so the log only ever holds one
    /// scene's writes: a log damaged later (a disk fault, a stray tool) then costs little.
    /// </summary>
    public void Checkpoint()
    {
        if (!writable || conn == null || pending.Count > 0 || scopeDepth > 0) return;
        try
        {
            using var c = conn.CreateCommand();
            c.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            c.ExecuteNonQuery();
        }
        catch (SqliteException) { } // busy or full: the log stays as it is and is replayed as usual
    }

    /// <summary>Number of stored keys (tests and tools only; the game never lists keys).</summary>
    public int Count
    {
        get
        {
            if (conn == null) return 0;
            using var c = conn.CreateCommand();
            c.CommandText = "SELECT COUNT(*) FROM prefs;";
            return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    private void DisposeConnection()
    {
        read?.Dispose(); write?.Dispose(); delete?.Dispose(); begin?.Dispose(); commit?.Dispose(); rollback?.Dispose();
        read = write = delete = begin = commit = rollback = null;
        conn?.Dispose();
        conn = null;
        writable = false;
    }

    public void Dispose()
    {
        if (pending.Count > 0 && !Flush())
            Log.Warn($"{pending.Count} saved value(s) could not be written to {path} before closing ({cannotWrite})");
        DisposeConnection();
    }
}

/// <summary>A preference-store transaction: <c>using var tx = Prefs.Transaction(); ...; tx.Commit();</c></summary>
public sealed class PrefTransaction : IDisposable
{
    private PrefStore? store;
    internal PrefTransaction(PrefStore store) { this.store = store; }

    /// <summary>Ends the transaction and writes its changes (at the outermost level) in one go.</summary>
    public void Commit()
    {
        store?.EndTransaction(commit: true);
        store = null;
    }

    /// <summary>Without a commit, the transaction's changes are dropped.</summary>
    public void Dispose()
    {
        store?.EndTransaction(commit: false);
        store = null;
    }
}

/// <summary>The progress file cannot exist where it is asked for (a folder in its place, say).</summary>
public sealed class PrefStoreUnusableException(string message) : Exception(message);

/// <summary>Static view of the running engine's preference store, for game code.</summary>
public static class Prefs
{
    private static PrefStore S => GameRuntime.Current.Prefs;
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    /// <summary>Groups the writes of one action (a purchase, a claim, a level's payment) so they land together.</summary>
    public static PrefTransaction Transaction() => S.Transaction();
    /// <summary>See <see cref="PrefStore.Revision"/>.</summary>
    public static int Revision => S.Revision;

    /// <summary>Adds to a saved whole number, stopping at the int range's ends instead of wrapping. Returns the new value.</summary>
    public static int Add(string key, int amount, int defaultValue = 0)
    {
        int v = SaturatingAdd(S.GetInt(key, defaultValue), amount);
        S.SetInt(key, v);
        return v;
    }

    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

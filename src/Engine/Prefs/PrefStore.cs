using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Crushpit.Engine;

/// <summary>
/// The preference store: typed integers, floats and texts under case-sensitive keys, in one SQLite file.
/// Every write is durable when the call returns (WAL with full sync). A file that is not a readable database
/// is moved aside, kept under a time-stamped name, and a fresh store is started.
/// </summary>
public sealed class PrefStore : IDisposable
{
    private const int KindInt = 0, KindFloat = 1, KindString = 2;
    private readonly string path;
    private readonly WallClock clock;
    private SqliteConnection conn = null!;
    private SqliteCommand read = null!, write = null!, delete = null!;

    public PrefStore(string path, WallClock clock)
    {
        this.path = path;
        this.clock = clock;
        try { Open(); }
        catch (SqliteException e) when (IsDamage(e))
        {
            MoveAside(e.Message);
            Open();
        }
    }

    /// <summary>Where a damaged store was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    public string FilePath => path;

    private static bool IsDamage(SqliteException e) => e.SqliteErrorCode is 11 or 26 or 10; // corrupt, not a database, I/O

    private void Open()
    {
        conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 5 }.ToString());
        conn.Open();
        Exec("PRAGMA busy_timeout=5000;");
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        // A damaged file can open fine and fail only when its pages are read.
        using (var check = conn.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var r = check.ExecuteScalar() as string;
            if (r != "ok") throw new SqliteException("store failed its integrity check: " + r, 11);
        }
        read = conn.CreateCommand();
        read.CommandText = "SELECT kind, value FROM prefs WHERE key = $k;";
        read.Parameters.Add("$k", SqliteType.Text);
        write = conn.CreateCommand();
        write.CommandText = "INSERT INTO prefs(key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        write.Parameters.Add("$k", SqliteType.Text);
        write.Parameters.Add("$t", SqliteType.Integer);
        write.Parameters.Add(new SqliteParameter { ParameterName = "$v" });
        delete = conn.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        delete.Parameters.Add("$k", SqliteType.Text);
        read.Prepare(); write.Prepare(); delete.Prepare();
    }

    private void Exec(string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void MoveAside(string reason)
    {
        try { conn?.Dispose(); } catch { }
        SqliteConnection.ClearAllPools();
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        MovedAsidePath = target;
        Log.Warn($"preference store {path} could not be read ({reason}); kept it as {target} and started a fresh one");
    }

    private bool TryRead(string key, int kind, out object value)
    {
        read.Parameters[0].Value = key;
        using var r = read.ExecuteReader();
        if (r.Read() && r.GetInt32(0) == kind && !r.IsDBNull(1))
        {
            value = r.GetValue(1);
            return true;
        }
        value = null!;
        return false;
    }

    private void Write(string key, int kind, object value)
    {
        write.Parameters[0].Value = key;
        write.Parameters[1].Value = kind;
        write.Parameters[2].Value = value;
        write.ExecuteNonQuery();
    }

    /// <summary>The integer under the key, or the default when absent (or holding another kind). Never creates the key.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, KindInt, out var v) ? unchecked((int)Convert.ToInt64(v, CultureInfo.InvariantCulture)) : defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, KindFloat, out var v) ? (float)Convert.ToDouble(v, CultureInfo.InvariantCulture) : defaultValue;

    public void SetFloat(string key, float value) => Write(key, KindFloat, (double)value);

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, KindString, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? defaultValue : defaultValue;

    public void SetString(string key, string value) => Write(key, KindString, value ?? "");

    public bool HasKey(string key)
    {
        read.Parameters[0].Value = key;
        using var r = read.ExecuteReader();
        return r.Read();
    }

    public void DeleteKey(string key)
    {
        delete.Parameters[0].Value = key;
        delete.ExecuteNonQuery();
    }

    /// <summary>Number of stored keys (tests and tools only; the game never lists keys).</summary>
    public int Count
    {
        get
        {
            using var c = conn.CreateCommand();
            c.CommandText = "SELECT COUNT(*) FROM prefs;";
            return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        read?.Dispose(); write?.Dispose(); delete?.Dispose();
        conn?.Dispose();
    }
}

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
}

using System.Diagnostics;
using Crushpit.Engine;
using Microsoft.Data.Sqlite;

namespace Crushpit.Engine.Tests;

/// <summary>Transactions, unreadable values, files that are not ours, damaged logs, full disks and read-only stores.</summary>
public sealed class PrefsSafetyTests : IDisposable
{
    private static readonly WallClock Clock = new(new DateTime(2026, 3, 4, 5, 6, 7));
    private readonly string dir = Path.Combine(Path.GetTempPath(), "crushpit-safety-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> log = new();
    private readonly Action<string>? oldSink = Log.Sink;

    public PrefsSafetyTests()
    {
        Directory.CreateDirectory(dir);
        Log.Sink = l => { lock (log) log.Add(l); };
    }

    public void Dispose()
    {
        Log.Sink = oldSink;
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Db => Path.Combine(dir, "prefs.db");
    private List<string> Lines(string contains) { lock (log) return log.FindAll(l => l.Contains(contains)); }

    private static void Raw(string db, string sql)
    {
        using var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? RawValue(string db, string key)
    {
        using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void TransactionLandsTogetherReadsItsOwnWritesAndDropsWhenNotCommitted()
    {
        using (var s = new PrefStore(Db, Clock))
        {
            s.SetInt("Coins", 500);
            using (var tx = s.Transaction())
            {
                s.SetInt("DerbyPlayer3", 1);
                s.SetInt("Coins", s.GetInt("Coins") - 200);
                Assert.Equal(300, s.GetInt("Coins"));           // the transaction sees its own writes
                Assert.Null(RawValue(Db, "DerbyPlayer3"));       // nothing reaches the file before the commit
                using (var inner = s.Transaction()) { s.DeleteKey("Gift"); inner.Commit(); }
                Assert.Null(RawValue(Db, "DerbyPlayer3"));       // an inner commit waits for the outer one
                tx.Commit();
            }
            Assert.Equal(1L, RawValue(Db, "DerbyPlayer3"));
            Assert.Equal(300L, RawValue(Db, "Coins"));

            using (s.Transaction())
            {
                s.SetInt("DerbyPlayer4", 1);
                s.SetInt("Coins", 0);
            } // no commit: an action that failed half way keeps nothing
            Assert.Equal(300, s.GetInt("Coins"));
            Assert.False(s.HasKey("DerbyPlayer4"));
            Assert.Single(Lines("was not finished"));
        }
        using var again = new PrefStore(Db, Clock);
        Assert.Equal(300, again.GetInt("Coins"));
        Assert.Equal(1, again.GetInt("DerbyPlayer3"));
    }

    [Theory]
    [InlineData("0, 'abc'", "int")]
    [InlineData("0, 1e300", "int")]
    [InlineData("0, 2.5", "int")]
    [InlineData("0, 3000000000", "int")]
    [InlineData("0, x'00ff'", "int")]
    [InlineData("1, 'loud'", "float")]
    [InlineData("1, 1e300", "float")]
    [InlineData("2, x'00ff'", "string")]
    public void UnreadableStoredValueReadsAsDefaultWithOneWarningAndStaysInTheFile(string kindAndValue, string asKind)
    {
        using (var s = new PrefStore(Db, Clock)) s.SetInt("Other", 9);
        Raw(Db, $"INSERT INTO prefs(key, kind, value) VALUES ('Coins', {kindAndValue})");
        var before = RawValue(Db, "Coins");
        using (var s = new PrefStore(Db, Clock))
        {
            for (int i = 0; i < 3; i++)
            {
                switch (asKind)
                {
                    case "int": Assert.Equal(0, s.GetInt("Coins")); break;
                    case "float": Assert.Equal(1f, s.GetFloat("Coins", 1f)); break;
                    default: Assert.Equal("none", s.GetString("Coins", "none")); break;
                }
            }
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(9, s.GetInt("Other"));
        }
        Assert.Single(Lines("'Coins'"));
        Assert.Equal(before, RawValue(Db, "Coins"));
    }

    [Theory]
    [InlineData("CREATE TABLE prefs (name TEXT, data BLOB); INSERT INTO prefs VALUES ('x', x'01');")]
    [InlineData("CREATE TABLE scores (who TEXT, points INTEGER); INSERT INTO scores VALUES ('ann', 3);")]
    public void AnotherProgramsDatabaseIsMovedAsideUnchanged(string schema)
    {
        Raw(Db, schema);
        var original = File.ReadAllBytes(Db);
        using var s = new PrefStore(Db, Clock);
        Assert.NotNull(s.MovedAsidePath);
        Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!)); // not switched to WAL or given our table
        s.SetInt("Coins", 5);
        Assert.Equal(5, s.GetInt("Coins"));
    }

    /// <summary>A stopped run's files as they were while the store was open: the acknowledged writes are in the log.</summary>
    private void LeaveLogAsAKillWould(string into, int writes)
    {
        using var s = new PrefStore(Db, Clock);
        for (int i = 0; i < writes; i++) s.SetInt("gift" + i, i);
        Directory.CreateDirectory(into);
        foreach (var side in new[] { "", "-wal", "-shm" })
        {
            using var src = new FileStream(Db + side, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var dst = File.Create(Path.Combine(into, "prefs.db" + side));
            src.CopyTo(dst);
        }
    }

    [Theory]
    [InlineData("intact")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("cut")]
    public void DamagedLogIsKeptAsideAndNamedBeforeSqliteDropsIt(string damage)
    {
        var killed = Path.Combine(dir, "killed");
        LeaveLogAsAKillWould(killed, 20);
        var db = Path.Combine(killed, "prefs.db");
        var wal = db + "-wal";
        switch (damage)
        {
            case "garbage": var junk = new byte[(int)new FileInfo(wal).Length]; new System.Random(5).NextBytes(junk); File.WriteAllBytes(wal, junk); break;
            case "empty": File.WriteAllBytes(wal, Array.Empty<byte>()); break;
            case "cut": using (var f = new FileStream(wal, FileMode.Open)) f.SetLength(f.Length / 2); break;
        }
        var bad = File.ReadAllBytes(wal);
        lock (log) log.Clear();
        using var s = new PrefStore(db, Clock);
        if (damage == "intact")
        {
            Assert.Null(s.DamagedLogPath);
            Assert.Equal(19, s.GetInt("gift19", -1));
            Assert.Empty(Lines("progress log"));
            return;
        }
        Assert.NotNull(s.DamagedLogPath);
        Assert.Equal(bad, File.ReadAllBytes(s.DamagedLogPath!));
        Assert.Single(Lines("progress log"));
        Assert.Contains(s.DamagedLogPath!, Lines("progress log")[0]);
        Assert.Null(s.MovedAsidePath); // the main file is fine and stays in use
    }

    [Fact]
    public void SceneChangeEmptiesTheLogIntoTheFile()
    {
        using var e = new Crushpit.Testing.TestEngine(Path.Combine(dir, "engine"));
        e.Runtime.Scenes.Register("Other", _ => { });
        Prefs.SetInt("Coins", 77);
        var wal = Path.Combine(e.DataDir, "prefs.db-wal");
        Assert.True(new FileInfo(wal).Length > 0);
        e.Runtime.Scenes.LoadNow("Other");
        Assert.Equal(0, new FileInfo(wal).Length); // the log holds only what the new scene writes
        Assert.Equal(77, Prefs.GetInt("Coins"));
    }

    [Fact]
    public void ValueThatCannotBeReadNowIsMissingWithOneWarningAndStaysInTheFile()
    {
        using var s = new PrefStore(Db, Clock);
        s.SetInt("Set.Quality", 2);
        lock (log) log.Clear();
        // Another program moves the table away under the open store, so every read of it fails.
        Raw(Db, "ALTER TABLE prefs RENAME TO prefs_moved;");
        // Asked first whether it is there (as the settings do), then for it: one line either way.
        Assert.False(s.HasKey("Set.Quality"));
        Assert.Single(Lines("'Set.Quality' could not be read"));
        Assert.False(s.HasKey("Set.Quality"));
        Assert.Equal(5, s.GetInt("Set.Quality", 5));
        Assert.Single(Lines("'Set.Quality' could not be read"));
        Raw(Db, "ALTER TABLE prefs_moved RENAME TO prefs;");
        Assert.True(s.HasKey("Set.Quality"));
        Assert.Equal(2, s.GetInt("Set.Quality"));
    }

    // ---- full disks and read-only folders, on small file systems of their own ----

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        return p.ExitCode == 0;
    }

    /// <summary>A 1 MB tmpfs at a fresh mount point; null when this machine does not let the tests mount (not root).</summary>
    private string? SmallDisk()
    {
        var m = Path.Combine(dir, "disk");
        Directory.CreateDirectory(m);
        if (Environment.UserName != "root") return null;
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", m), "as root the tests mount a small tmpfs to make a full disk");
        return m;
    }

    private static void Unmount(string m) => Run("umount", "-l", m);

    /// <summary>Fills the disk with one file, kept open so <see cref="Free"/> can give its space back.</summary>
    private static FileStream Fill(string m)
    {
        var f = new FileStream(Path.Combine(m, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 * 1024];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { while (true) f.WriteByte(1); }
        catch (IOException) { }
        return f;
    }

    /// <summary>
    /// Truncated, not only deleted: a process started meanwhile by a test alongside holds a copy of every open file
    /// until its program runs, and a deleted file keeps its space while anything holds it, so the next save could
    /// still find the disk full.
    /// </summary>
    private static void Free(FileStream filler)
    {
        filler.SetLength(0);
        filler.Dispose();
        File.Delete(filler.Name);
    }

    [Theory]
    [InlineData("full at start")]
    [InlineData("full at the first start")]
    [InlineData("fills during play")]
    [InlineData("read-only at start")]
    public void StoreThatCannotBeWrittenKeepsTheFilePlaysOnInMemoryAndSavesWhenItCan(string when)
    {
        var m = SmallDisk();
        if (m == null) return; // needs root for the mount; the other safety tests still run
        try
        {
            var db = Path.Combine(m, "prefs.db");
            bool fresh = when == "full at the first start";
            if (!fresh) using (var s = new PrefStore(db, Clock)) { s.SetInt("Coins", 1234); s.SetString("GameStarter", "true"); }
            bool full = when.StartsWith("full") || when.StartsWith("fills");
            FileStream? filler = null;
            void Block() { if (full) filler = Fill(m); else Assert.True(Run("mount", "-o", "remount,ro", m)); }
            void Unblock() { if (full) Free(filler!); else Assert.True(Run("mount", "-o", "remount,rw", m)); }

            bool atStart = when.EndsWith("at start") || fresh;
            if (atStart) Block();
            lock (log) log.Clear();
            using (var s = new PrefStore(db, Clock))
            {
                if (!atStart)
                {
                    s.SetInt("Level", 2);
                    Block();
                }
                Assert.Null(s.MovedAsidePath);
                Assert.Equal(fresh ? 0 : 1234, s.GetInt("Coins"));          // what is on disk still reads
                Assert.Equal(fresh ? "" : "true", s.GetString("GameStarter"));
                using (var tx = s.Transaction()) { s.SetInt("Coins", 1000); s.SetInt("DerbyPlayer2", 1); tx.Commit(); }
                s.SetInt("Gift", 7);
                Assert.Equal(1000, s.GetInt("Coins"));          // play goes on with the new values
                Assert.Equal(fresh ? "" : "true", s.GetString("GameStarter")); // and the rest still reads after a failed retry
                Assert.True(s.HasUnsavedChanges);
                Assert.Single(Lines("cannot be written"));      // one line, not one per write
                Assert.True(File.Exists(db));

                Unblock();
                s.SetInt("Gift", 8);                             // the next write saves everything held
                Assert.False(s.HasUnsavedChanges);
                Assert.Single(Lines("can be written again"));
            }
            using var after = new PrefStore(db, Clock);
            Assert.Null(after.MovedAsidePath);
            Assert.Equal(1000, after.GetInt("Coins"));
            Assert.Equal(1, after.GetInt("DerbyPlayer2"));
            Assert.Equal(8, after.GetInt("Gift"));
            Assert.Equal(fresh ? "" : "true", after.GetString("GameStarter"));
            Assert.Equal(atStart ? 0 : 2, after.GetInt("Level"));
        }
        finally { Unmount(m); }
    }

    [Fact]
    public void FolderWhereTheFileBelongsIsRefusedWithAMessage()
    {
        Directory.CreateDirectory(Db + "-wal");
        var e = Assert.Throws<PrefStoreUnusableException>(() => new PrefStore(Db, Clock));
        Assert.Contains("prefs.db-wal is a folder", e.Message);
    }
}

/*
 * Starts the game on blocked, damaged, full or shared data folders, or kills it during a write,
 * and checks what is left in prefs.db. ProgressSafetyTests seeds a store through SQLite, runs the
 * game and compares exit code, error output and folder contents with a snapshot taken before.
 * KillSweepTests brings a live game up to one action, kills it after a short delay and reads the
 * rows through ProgressSafetyTests.Stored. SmallDisk supplies the full and read-only folders, also
 * for FullDiskNoticeTests; it has to be mounted before the store is written and released before
 * the game can save again. Without root those cases end early.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// Start-up problems end in one line and an exit code with the progress on disk as it was; a second copy on the
/// same folder is refused; a kill in the middle of a purchase, a daily claim or a derby payment leaves all or nothing.
/// </summary>
public class ProgressSafetyTests(ITestOutputHelper output)
{
    // ---- a small store written the way the game writes it ----

    private static void Seed(string dir, string extraSql = "")
    {
        // The folder may exist already, as it does when a SmallDisk is mounted on it.
        Directory.CreateDirectory(dir);
        // Without pooling, disposing the connection really closes the file, so nothing here still
        // holds it when the game opens it.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // Here kind 2 goes with text and 0 with whole numbers. The extra SQL runs after the
        // inserts, so it can spoil a row that is already there.
        cmd.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;" +
            "INSERT INTO prefs VALUES ('GameStarter', 2, 'true'), ('First', 0, 1), ('Coins', 0, 1234), ('unlocked_levelsDerby', 0, 3);" + extraSql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every file of the folder with its contents' hash, so a test can tell that nothing was changed.</summary>
    private static Dictionary<string, string> Snapshot(string dir, params string[] except)
    {
        // Maps names to hashes, so comparing two snapshots shows files added, removed or changed.
        // Subfolders are not looked at, and a missing folder gives an empty map.
        var d = new Dictionary<string, string>();
        if (!Directory.Exists(dir)) return d;
        foreach (var f in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(f);
            if (except.Contains(name)) continue;
            d[name] = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
        }
        return d;
    }

    /// <summary>
    /// Gives null when the key has no row. SQLite hands whole numbers back as long, so callers
    /// compare with 3L or 41L; an int of the same value would not be equal as an object. Text comes
    /// as string, reals as double and blobs as byte[].
    /// </summary>
    internal static object? Stored(string dir, string key)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar();
    }

    /// <summary>
    /// A run may write these itself, so snapshots taken after it leave them out. Adding a name here
    /// stops the tests from noticing changes to that file.
    /// </summary>
    private static readonly string[] GameOwnFiles = { "crushpit.lock", "analytics.jsonl", "EventLog.txt", "settings.json" };

    /// <summary>
    /// Each text is also the key of the switch in the test. One without a case of its own would run
    /// as "--data-dir --mute", the default branch.
    /// </summary>
    public static TheoryData<string> RefusedStarts => new()
    {
        "data folder is a file", "prefs.db is a folder", "prefs.db-wal is a folder", "600-character data folder",
        "--size 99999x99999", "--size 2147483647x2147483647", "--headless --frames 10 --screenshot", "--headless --screenshot",
        "--data-dir empty", "--data-dir --mute", "--screenshot without a display",
    };

    [Theory]
    [MemberData(nameof(RefusedStarts))]
    public void StartUpProblemIsOneLineAndAnExitCodeAndTouchesNothing(string problem)
    {
        using var tmp = new TempDir();
        var dir = Path.Combine(tmp.Path, "data");
        // Seeded for each problem, even where the arguments point elsewhere, so there is progress
        // that a refused start could damage.
        Seed(dir);
        string shot = Path.Combine(tmp.Path, "f.png");
        // Each case sets the arguments, the exit code and a phrase of the message. The codes go by
        // cause: 4 for a data folder that can't be used, 2 for an argument with a bad value, 1 for
        // a screenshot that can't be taken.
        string[] args; int code; string says;
        switch (problem)
        {
            case "data folder is a file":
                File.WriteAllText(Path.Combine(tmp.Path, "file"), "x");
                (args, code, says) = (new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(tmp.Path, "file") }, 4, "is a file");
                break;
            case "prefs.db is a folder":
                // A file and a folder can't share a name, so the seeded store has to go first.
                File.Delete(Path.Combine(dir, "prefs.db"));
                Directory.CreateDirectory(Path.Combine(dir, "prefs.db"));
                (args, code, says) = (new[] { "--headless", "--frames", "5", "--data-dir", dir }, 4, "prefs.db is a folder");
                break;
            case "prefs.db-wal is a folder":
                // The seeded prefs.db stays beside this folder, and the final comparison checks
                // that it was left alone.
                Directory.CreateDirectory(Path.Combine(dir, "prefs.db-wal"));
                (args, code, says) = (new[] { "--headless", "--frames", "5", "--data-dir", dir }, 4, "prefs.db-wal is a folder");
                break;
            // One name of 600 characters is beyond the 255 that common file systems allow, so this
            // folder can't be created.
            case "600-character data folder":
                (args, code, says) = (new[] { "--headless", "--frames", "5", "--data-dir", Path.Combine(tmp.Path, new string('d', 600)) }, 4, "longer than the file system allows");
                break;
            // Cutting the first seven characters, "--size ", leaves the size itself, such as
            // 99999x99999. The second size has the largest int on both sides: each number can be
            // parsed, but their product does not fit an int.
            case "--size 99999x99999":
            case "--size 2147483647x2147483647":
                (args, code, says) = (new[] { "--size", problem[7..], "--frames", "5", "--data-dir", dir }, 2, "--size needs WIDTHxHEIGHT");
                break;
            case "--headless --frames 10 --screenshot":
                (args, code, says) = (new[] { "--headless", "--frames", "10", "--screenshot", shot, "--data-dir", dir }, 1, "--screenshot needs a window");
                break;
            case "--headless --screenshot":
                (args, code, says) = (new[] { "--headless", "--screenshot", shot, "--data-dir", dir }, 1, "--screenshot needs a window");
                break;
            // There is no --headless here, so the refusal has to come from the missing display and
            // not from the flag.
            case "--screenshot without a display":
                (args, code, says) = (new[] { "--screenshot", shot, "--frames", "5", "--data-dir", dir }, 1, "no screenshot can be written");
                break;
            case "--data-dir empty":
                (args, code, says) = (new[] { "--headless", "--frames", "5", "--data-dir", "" }, 2, "--data-dir needs a folder");
                break;
            // The word after --data-dir is a flag, not a folder. The check for a folder named
            // --mute at the end shows that it was not created as one.
            default:
                (args, code, says) = (new[] { "--headless", "--frames", "5", "--data-dir", "--mute" }, 2, "--data-dir needs a folder, got the flag --mute");
                break;
        }
        // Taken after the switch, because some cases change the folder themselves.
        var before = Snapshot(dir);
        var (exit, _, stderr) = GameProcess.RunOnce(tmp.Path, args);
        output.WriteLine(stderr);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line in all, not just one that matches; the line break at the end doesn't count
        // because empty entries are dropped.
        Assert.Single(lines);
        Assert.Contains(says, stderr);
        Assert.Equal(code, exit);
        // Lines of a .NET stack trace start this way, so an exception printed in full fails the
        // test.
        Assert.DoesNotContain("   at ", stderr);
        Assert.Equal(before, Snapshot(dir, GameOwnFiles));
        Assert.False(Directory.Exists(Path.Combine(tmp.Path, "--mute")));
        Assert.False(File.Exists(shot));
    }

    public static TheoryData<string> StartsWithOneLine => new()
    {
        "Coins holding text", "Coins holding 1e300", "Coins holding a blob", "another program's database", "read-only data folder", "full disk",
    };

    [Theory]
    [MemberData(nameof(StartsWithOneLine))]
    public void BadStoreStartsTheMenuWithOneLineAndKeepsWhatIsOnDisk(string problem)
    {
        using var tmp = new TempDir();
        var dir = Path.Combine(tmp.Path, "data");
        // The mount must come before Seed writes: mounted later, it would hide the seeded files.
        // The other problems need no disk and leave this null.
        using var disk = problem is "read-only data folder" or "full disk" ? SmallDisk.Mount(dir, output) : null;
        if (problem is "read-only data folder" or "full disk" && disk == null) return; // mounting needs root
        string says;
        switch (problem)
        {
            // The value column has no declared type, so SQLite keeps text, a real or a blob just
            // as given. Only the value changes and the kind still says whole number, which is the
            // mismatch the game has to report. A blob is reported by its size: x'0102' is two
            // bytes.
            case "Coins holding text": Seed(dir, "UPDATE prefs SET value = 'abc' WHERE key = 'Coins';"); says = "'Coins' = 'abc'"; break;
            case "Coins holding 1e300": Seed(dir, "UPDATE prefs SET value = 1e300 WHERE key = 'Coins';"); says = "'Coins' = 1E+300"; break;
            case "Coins holding a blob": Seed(dir, "UPDATE prefs SET value = x'0102' WHERE key = 'Coins';"); says = "'Coins' = <2 bytes>"; break;
            // The table has the right name but other columns, so the file opens and only its
            // layout gives it away.
            case "another program's database":
                Directory.CreateDirectory(dir);
                using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE prefs (name TEXT, blob BLOB); INSERT INTO prefs VALUES ('Coins', x'99');";
                    cmd.ExecuteNonQuery();
                }
                says = "kept it as";
                break;
            // Seeding comes first in both disk cases, since it needs to write.
            case "read-only data folder": Seed(dir); disk!.ReadOnly(); says = "cannot be written"; break;
            default: Seed(dir); disk!.Fill(); says = "cannot be written"; break;
        }
        var original = File.ReadAllBytes(Path.Combine(dir, "prefs.db"));
        // The filler is left out as well, because Release deletes it before the second snapshot.
        var before = Snapshot(dir, [.. GameOwnFiles, "filler"]);
        var (exit, _, stderr) = GameProcess.RunOnce(tmp.Path, "--headless", "--scene", "Main_Menu", "--frames", "120", "--data-dir", dir);
        output.WriteLine(stderr);
        Assert.Equal(0, exit);
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("[error]", stderr);
        // Unlike the refused starts, other lines are allowed here as long as exactly one holds the
        // phrase.
        Assert.Single(stderr.Split('\n'), l => l.Contains(says, StringComparison.Ordinal));
        if (problem == "another program's database")
        {
            // The foreign file must have been set aside once, byte for byte. The test ends here
            // because the rows checked below were never in it.
            var kept = Directory.GetFiles(dir, "prefs.db.damaged-*").Single();
            Assert.Equal(original, File.ReadAllBytes(kept));
            return;
        }
        // Done before reading, since SQLite may have to create files beside the store to open it,
        // which a full or read-only mount would not allow.
        disk?.Release();
        // The bad value is still there, and so is everything else: the menu's own first writes did not replace it.
        switch (problem)
        {
            case "Coins holding text": Assert.Equal("abc", Stored(dir, "Coins")); break;
            case "Coins holding 1e300": Assert.Equal(1e300, Stored(dir, "Coins")); break;
            case "Coins holding a blob": Assert.Equal(new byte[] { 1, 2 }, Stored(dir, "Coins")); break;
            // Nothing could be saved in the two disk cases, so the files themselves must be the
            // same. The other cases compare single rows, because the menu can write to their
            // store.
            default: Assert.Equal(before, Snapshot(dir, [.. GameOwnFiles, "filler"])); break;
        }
        Assert.Equal(3L, Stored(dir, "unlocked_levelsDerby"));
    }

    [Fact]
    public void SecondCopyOnTheSameFolderIsRefusedAndTheFirstPlaysOn()
    {
        using var tmp = new TempDir();
        // Stays open during the next start, so the folder is in use when the second copy asks for
        // it.
        using var first = GameProcess.Start(output, tmp.Path);
        first.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 40 });
        var (exit, _, stderr) = GameProcess.RunOnce(null, "--headless", "--frames", "5", "--data-dir", tmp.Path);
        Assert.Equal(3, exit);
        Assert.Equal($"Crushpit is already running with {tmp.Path}", stderr.Trim());
        first.Ok(new { cmd = "step", frames = 10 });
        // Differs from the 40 stored before, so finding 41 at the end proves that the first copy
        // could still save after the refusal.
        first.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 41 });
        Assert.Equal(0, first.CloseAndWait());
        // Once the first has gone, the folder is free again.
        Assert.Equal(0, GameProcess.RunOnce(null, "--headless", "--frames", "5", "--data-dir", tmp.Path).Code);
        Assert.Equal(41L, Stored(tmp.Path, "Coins"));
    }
}

/// <summary>kill -9 during a purchase, a daily claim or a derby payment leaves all of it or none.</summary>
public class KillSweepTests(ITestOutputHelper output)
{
    private static object? Stored(string dir, string key) => ProgressSafetyTests.Stored(dir, key);

    /// <summary>
    /// Kill points in tenths of a millisecond after the line that makes the game write: the line is read, the
    /// action run and its writes synced within the first 30 ms. CRUSHPIT_KILL_SWEEP=N spreads N points over them.
    /// </summary>
    public static TheoryData<string, int> KillPoints()
    {
        // From 0 to 16 ms, closer together at the start. With three actions this makes 21 cases.
        var points = new List<int> { 0, 5, 10, 20, 40, 80, 160 };
        // A variable that is unset, not a number or not above zero keeps the seven points.
        // Otherwise whole-number division spreads them: 100 gives 0, 3, 6 and so on up to 297,
        // which is 29.7 ms. Above 300 some points repeat.
        if (int.TryParse(Environment.GetEnvironmentVariable("CRUSHPIT_KILL_SWEEP"), out int wide) && wide > 0)
            points = Enumerable.Range(0, wide).Select(k => k * 300 / wide).ToList();
        var data = new TheoryData<string, int>();
        foreach (var action in new[] { "purchase", "daily claim", "derby win" })
            foreach (var ms in points) data.Add(action, ms);
        return data;
    }

    [Theory]
    [MemberData(nameof(KillPoints))]
    public void KillDuringAnActionLeavesAllOrNothing(string action, int killAfterTenthsMs)
    {
        using var tmp = new TempDir();
        using (var g = GameProcess.Start(output, tmp.Path))
        {
            g.Ok(new { cmd = "device", memoryMB = 512 }); // no adverts in the way
            g.Ok(new { cmd = "prefs", op = "set", key = "GameStarter", kind = "string", value = "true" });
            // The balance that the checks after the kill measure against: exactly 5000 means that
            // no coins moved.
            g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 5000 });
            g.Ok(new { cmd = "prefs", op = "set", key = "ads_consent_choice", kind = "string", value = "personalised" });
            string line;
            switch (action)
            {
                case "purchase":
                    g.Ok(new { cmd = "prefs", op = "set", key = "First", kind = "int", value = 1 });
                    g.Ok(new { cmd = "load", scene = "Main_Menu" });
                    g.Ok(new { cmd = "step", frames = 30 });
                    // Walks the menus to the vehicle screen, where Next moves on to the vehicle
                    // whose ownership is stored as DerbyPlayer1. The steps in between let each
                    // screen appear, since a click on a hidden button is refused.
                    g.Ok(new { cmd = "click", bound = "Derby_MainMenu.Play" });
                    g.Ok(new { cmd = "step", frames = 200 });
                    g.Ok(new { cmd = "click", bound = "Derby_MainMenu.ModeSelection", arg = 0 });
                    g.Ok(new { cmd = "click", bound = "Derby_MainMenu.LevelSelection", arg = 0 });
                    g.Ok(new { cmd = "step" });
                    g.Ok(new { cmd = "click", bound = "Vehicle_Selection.Next" });
                    g.Ok(new { cmd = "step" });
                    // Only prepared here and sent after the switch, so that the delay is measured
                    // from the action alone.
                    line = JsonSerializer.Serialize(new { cmd = "click", bound = "Vehicle_Selection.Buy" });
                    break;
                case "daily claim":
                    g.Ok(new { cmd = "load", scene = "Main_Menu" });
                    g.Ok(new { cmd = "step", frames = 30 });
                    line = JsonSerializer.Serialize(new { cmd = "click", bound = "Mydailyreward.Getreward" });
                    break;
                default:
                    g.Ok(new { cmd = "load", scene = "GamePlay_Derby" });
                    g.Ok(new { cmd = "step", frames = 30 });
                    // Calls the game's win step directly, so no derby has to be played to its end.
                    line = JsonSerializer.Serialize(new { cmd = "call", type = "UIManager_Derby", member = "SuccessPannel" });
                    break;
            }
            // Sent without waiting for the answer; by the time one came, the action would have run
            // and there would be nothing left to interrupt.
            g.SendRaw(line);
            // Spins instead of sleeping, because a sleep is too coarse for steps this small.
            // Elapsed milliseconds times ten are tenths: a point of 5 ends the wait after 0.5 ms.
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalMilliseconds * 10 < killAfterTenthsMs) Thread.SpinWait(20);
            g.Kill();
        }

        // Read as the next start would: SQLite replays the log the kill left.
        long coins = Convert.ToInt64(Stored(tmp.Path, "Coins"));
        switch (action)
        {
            case "purchase":
                // The ownership row decides which half to check: owned needs fewer coins than
                // before, not owned needs all 5000. The price itself is not tested.
                bool owned = Equals(Stored(tmp.Path, "DerbyPlayer1"), 1L);
                output.WriteLine($"{killAfterTenthsMs / 10.0:0.0} ms: {(owned ? "bought" : "not bought")}, {coins} coins");
                Assert.True(owned ? coins < 5000 : coins == 5000, $"half a purchase: owned {owned}, coins {coins}");
                break;
            case "daily claim":
                var day = Stored(tmp.Path, "reward");
                var t = Stored(tmp.Path, "T");
                var when = Stored(tmp.Path, "claimTime");
                // A claim is four values written together: day 1, 100 coins on top of 5000, T and
                // a claim time. If the day is missing, the other rows must be missing too and the
                // coins unchanged.
                bool claimed = Equals(day, 1L);
                output.WriteLine($"{killAfterTenthsMs / 10.0:0.0} ms: {(claimed ? "claimed" : "not claimed")}, {coins} coins");
                if (claimed) Assert.True(coins == 5100 && Equals(t, 1L) && when is string { Length: > 0 }, $"half a claim: coins {coins}, T {t}, claimTime {when}");
                else Assert.True(coins == 5000 && day == null && t == null && when == null, $"half a claim: coins {coins}, reward {day}, T {t}");
                break;
            default:
                var unlocked = Stored(tmp.Path, "unlocked_levelsDerby");
                output.WriteLine($"{killAfterTenthsMs / 10.0:0.0} ms: {(unlocked != null ? "won" : "not won")}, {coins} coins");
                // The folder started empty, so this row exists only after a win. The payment is
                // accepted within a range, 200 to 400 coins.
                if (unlocked != null) Assert.True(Equals(unlocked, 2L) && coins is >= 5200 and <= 5400, $"half a win: unlocked {unlocked}, coins {coins}");
                else Assert.Equal(5000, coins);
                break;
        }
    }
}

/// <summary>A tiny tmpfs mounted on a data folder, to make a full disk or a read-only folder; null without root.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string at;
    /// <summary>
    /// Set once the mount has succeeded, so Dispose unmounts only what was really mounted.
    /// </summary>
    private bool mounted;
    private SmallDisk(string at) { this.at = at; }

    public static SmallDisk? Mount(string at, ITestOutputHelper output)
    {
        // A mount point must exist beforehand. Without root it stays behind as an ordinary folder.
        Directory.CreateDirectory(at);
        if (Environment.UserName != "root") { output.WriteLine("not root: the full-disk and read-only cases need a mount and are not run here"); return null; }
        var d = new SmallDisk(at);
        // One megabyte keeps Fill quick.
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", at), "as root the tests mount a small tmpfs");
        d.mounted = true;
        return d;
    }

    /// <summary>
    /// A read-only mount stops root as well, which file permissions would not.
    /// </summary>
    public void ReadOnly() => Assert.True(Run("mount", "-o", "remount,ro", at));

    // Kept open until released: see Release.
    private FileStream? filler;

    public void Fill()
    {
        // With no buffer each write goes to the disk at once, so a full disk shows up in the loops
        // below and not later on closing.
        var f = new FileStream(Path.Combine(at, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 * 1024];
        // Large blocks take most of the space, at most 16 of them on 1 MB, and single bytes use up
        // what is too small for a block. The IOException is the expected end of each loop.
        try { while (true) f.Write(block); } catch (IOException) { }
        try { while (true) f.WriteByte(1); } catch (IOException) { }
        filler = f;
    }

    /// <summary>
    /// Gives the space or the write access back (the files stay on the mount). The filler is truncated, not only
    /// deleted: a game started meanwhile by a test alongside holds a copy of every open file until its program runs,
    /// and a deleted file keeps its space while anything holds it.
    /// </summary>
    public void Release()
    {
        // Write access has to come back first, since truncating and deleting both need it. After
        // Fill this changes nothing, and after ReadOnly there is no filler, so one method serves
        // both cases.
        Run("mount", "-o", "remount,rw", at);
        if (filler != null)
        {
            filler.SetLength(0);
            filler.Dispose();
            filler = null;
        }
        File.Delete(Path.Combine(at, "filler"));
    }

    /// <summary>
    /// True only for exit code 0. The arguments go in one by one, so paths need no quoting.
    /// ExitCode throws if the command is still running after ten seconds.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Closes the filler before unmounting. The lazy unmount (-l) detaches the folder even if a
    /// process still holds a file on it, and clearing both fields makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        filler?.Dispose();
        filler = null;
        if (mounted) Run("umount", "-l", at);
        mounted = false;
    }
}

/// <summary>What the player sees while the disk is full, and that the game saves by itself once space is back.</summary>
public class FullDiskNoticeTests(ITestOutputHelper output)
{
    [Fact]
    public void StripShowsWhileProgressWaitsAndGoesOnceItIsSaved()
    {
        using var tmp = new TempDir();
        var dir = Path.Combine(tmp.Path, "data");
        // Declared after tmp and so disposed before it: the mount is gone by the time the folder
        // is deleted.
        using var disk = SmallDisk.Mount(dir, output);
        if (disk == null) return; // mounting needs root
        using (var g = GameProcess.Start(output, dir))
        {
            // Saved while there is still room. The 650 set after Fill can only wait in memory, so
            // the two values tell a saved balance from a waiting one.
            g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 700 });
            disk.Fill();
            g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 650 });
            g.Ok(new { cmd = "step", frames = 2 });
            var strip = g.Ok(new { cmd = "find", path = "SaveNoticeCanvas/Strip" });
            Assert.True(strip.GetProperty("activeInHierarchy").GetBoolean());
            var text = g.Ok(new { cmd = "find", path = "SaveNoticeCanvas/Strip/Message" }).GetProperty("text").GetString();
            Assert.Equal("Progress is not being saved (the disk is full): it is kept and saved as soon as it can be", text);
            // The game goes on with the new balance although the disk doesn't have it yet.
            Assert.Equal(650, g.Ok(new { cmd = "prefs", op = "get", key = "Coins", kind = "int" }).GetProperty("value").GetInt32());

            disk.Release();
            // 660 frames are eleven seconds at 60 a second. Nothing is set or clicked in that
            // time, so the save has to come from the game's own retry.
            g.Ok(new { cmd = "step", frames = 11 * 60 });
            Assert.False(g.Ok(new { cmd = "find", path = "SaveNoticeCanvas/Strip" }).GetProperty("activeInHierarchy").GetBoolean());
            g.Kill(); // saved already: nothing is left to the clean exit
        }
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "prefs.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'Coins'";
        // A result of 700 would mean that the change made on the full disk was lost.
        Assert.Equal(650L, cmd.ExecuteScalar());
    }
}

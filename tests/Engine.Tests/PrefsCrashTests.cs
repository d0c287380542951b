/*
 * Runs a separate writer program twelve times on one database file, kills each run part way, and
 * then checks that the writes it had reported are still there. The writer gets the file path and a
 * first key number and prints "done N" lines, which the test collects over all rounds. The test
 * opens the file itself only after the last kill, so each later round starts on what a killed run
 * left behind.
 */
using System.Diagnostics;

namespace Crushpit.Engine.Tests;

public class PrefsCrashTests
{
    private static string WriterDll()
    {
        // tests/Engine.Tests/bin/<Config>/net10.0 → tests/Tools/PrefsWriter/bin/<Config>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        // From tests/Engine.Tests/bin/Debug/net10.0 this takes net10.0 and Debug, and four parents
        // up is tests, so the writer must be built for the same configuration and framework as the
        // tests.
        string tfm = here.Name, config = here.Parent!.Name;
        var tests = here.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "Tools", "PrefsWriter", "bin", config, tfm, "Crushpit.PrefsWriter.dll");
    }

    [Fact]
    public void WritesReportedDoneSurviveSigkillAtRandomMoments()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = Path.Combine(dir, "prefs.db");
        var dll = WriterDll();
        Assert.True(File.Exists(dll), "writer not built: " + dll);
        var rng = new System.Random(7);
        var confirmed = new List<int>();
        int next = 0;
        try
        {
            for (int round = 0; round < 12; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add(db);
                psi.ArgumentList.Add(next.ToString());
                using var p = new Process { StartInfo = psi };
                var lines = new System.Collections.Concurrent.BlockingCollection<string>();
                var errors = new System.Text.StringBuilder();
                p.OutputDataReceived += (_, a) => { if (a.Data != null) lines.Add(a.Data); };
                p.ErrorDataReceived += (_, a) => { if (a.Data != null) lock (errors) errors.AppendLine(a.Data); };
                p.Start();
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // Gives 1 to 39, as the upper bound is excluded. The seed repeats these counts,
                // but how far the writer has run past them at the kill still varies.
                int wanted = rng.Next(1, 40);
                var seen = new List<int>();
                // Take confirmations until a random count, then kill mid-stream.
                while (seen.Count < wanted && lines.TryTake(out var line, TimeSpan.FromSeconds(30)))
                    seen.Add(int.Parse(line["done ".Length..]));
                // Assert.Fail throws, so the writer has to be killed before it. The error callback
                // may still be appending, hence the lock.
                if (seen.Count == 0) { p.Kill(true); lock (errors) Assert.Fail("writer gave no confirmation: " + errors); }
                p.Kill(entireProcessTree: true); // SIGKILL on Linux
                p.WaitForExit(10_000);
                confirmed.AddRange(seen);
                next = seen[^1] + 1 + 1000; // a gap, so a half-written key from the killed round is never re-reported
            }

            using var store = new PrefStore(db, new WallClock(new DateTime(2026, 1, 1)));
            Assert.Null(store.MovedAsidePath);
            Assert.Null(store.DamagedLogPath); // a log left by a kill is whole, not damaged
            foreach (var k in confirmed) Assert.Equal(k, store.GetInt("k" + k, -1));
        }
        finally { Directory.Delete(dir, true); }
    }
}

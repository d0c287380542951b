using System.Diagnostics;
using System.Globalization;
using Crushpit.Desktop.Hosts;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// How long the game takes from being launched to its first frame on screen: one first start on a fresh data folder,
/// then returning starts on the same folder (a player's second start), each a new process of this same executable,
/// with the steps of the start the game notes on its way (runtime and main, engine and saved data, window, renderer,
/// first scene, first frame). Needs a display: `xvfb-run -a crushpit --bench start`.
/// </summary>
public static class StartBench
{
    private const int Returning = 7;
    private static readonly string[] Steps = ["main", "engine", "window opened", "renderer", "scene", "first frame"];

    public static int Run(CommandLine cmd)
    {
        if (!WindowHost.HasDisplay)
        {
            Console.WriteLine("bench start: skipped (no display; run under xvfb-run -a)");
            return 0;
        }
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-start-" + Environment.ProcessId);
        var size = cmd.Size ?? (1280, 720);
        try
        {
            var first = Launch(dir, size);
            var runs = new List<Launched>();
            for (int i = 0; i < Returning; i++) runs.Add(Launch(dir, size));
            runs.Sort((a, b) => a.Seconds.CompareTo(b.Seconds));
            var median = runs[runs.Count / 2];
            Console.WriteLine($"bench start: {size.Item1}x{size.Item2} window, this executable ({Path.GetFileName(Environment.ProcessPath)}), launched {Returning + 1} times on one data folder; build {(ReadyToRun() ? "with" : "without")} ReadyToRun code");
            Console.WriteLine($"  first start    {BenchStats.F2(first.Seconds)} s to the first frame (fresh data folder)");
            Console.WriteLine($"  returning      {string.Join("  ", runs.Select(r => BenchStats.F2(r.Seconds)))} s (sorted)");
            Console.WriteLine("  median run's steps (ms into the process, as the game noted them; its clock starts at the process's start, in 10 ms ticks):");
            Console.WriteLine("    " + string.Join("  ", Steps.Select(s => $"{s} {(median.Notes.TryGetValue(s, out var ms) ? ms.ToString("0", CultureInfo.InvariantCulture) : "-")}")));
            Console.WriteLine($"  second start   {BenchStats.F2(median.Seconds)} s from launch to the first frame drawn (median of {Returning}; target <= 0.5 s)");
            return 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.WriteLine($"bench start: could not start the game: {e.Message}");
            return 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private sealed record Launched(double Seconds, Dictionary<string, double> Notes);

    /// <summary>Whether the game's own assemblies carry precompiled code (a ReadyToRun image has a managed native header).</summary>
    private static bool ReadyToRun()
    {
        try
        {
            using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(typeof(Crushpit.Engine.GameRuntime).Assembly.Location));
            return pe.PEHeaders.CorHeader?.ManagedNativeHeaderDirectory.Size > 0;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or UnauthorizedAccessException) { return false; }
    }

    private static Launched Launch(string dir, (int, int) size)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under `dotnet crushpit.dll` the host is dotnet and the game's assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(StartBench).Assembly.Location);
        foreach (var a in new[] { "--windowed", "--size", $"{size.Item1}x{size.Item2}", "--mute", "--data-dir", Path.Combine(dir, "data"), "--frames", "2" }) psi.ArgumentList.Add(a);
        psi.Environment[MenuBench.FirstFrameVariable] = "1";
        psi.Environment[StartClock.Variable] = "1";
        var notes = new Dictionary<string, double>();
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        double seen = double.NaN;
        string? line;
        while ((line = p.StandardError.ReadLine()) != null)
        {
            if (double.IsNaN(seen) && line.StartsWith(MenuBench.FirstFrameNote, StringComparison.Ordinal)) seen = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            else if (line.StartsWith(StartClock.Prefix, StringComparison.Ordinal))
            {
                var rest = line[StartClock.Prefix.Length..];
                int space = rest.IndexOf(' ');
                if (space > 0 && double.TryParse(rest[..space], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) notes[rest[(space + 1)..]] = ms;
            }
        }
        if (!p.WaitForExit(30_000)) p.Kill();
        if (double.IsNaN(seen)) throw new InvalidOperationException("the game never said it drew its first frame");
        return new Launched(seen, notes);
    }
}

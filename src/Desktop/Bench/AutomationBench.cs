/*
 * Starts two children of this same executable, a headless game and an echo, and times a line sent
 * and its answer read on each. Run warms both up, checks one answer of each kind, then fills a
 * BenchStats per child and line, and last repeats the lines against a server in its own process.
 * The figures that matter are the ratios between these sets. Echo is what the second child runs,
 * reached through the "automation-echo" target.
 */
using System.Diagnostics;
using System.Text;
using Crushpit.Desktop.Automation;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Automation round trips against a plain echo over the same kind of pipes: 10,000 "get" and 1,000 one-frame
/// "step" in the start scene, headless, each timed from writing the line to reading the answer.
/// </summary>
public static class AutomationBench
{
    /// <summary>
    /// The heading Run prints spells out the first two counts as text, so change both together.
    /// </summary>
    private const int Gets = 10_000, Steps = 1_000, Warmup = 1_000;
    private const string GetLine = """{"cmd":"get","type":"Splash","member":"WaitTime"}""";
    private const string StepLine = """{"cmd":"step"}""";

    /// <summary>
    /// Returns 0 whatever the ratios come to, since the targets are only printed; a refused line or
    /// a child that closes its output throws instead.
    /// </summary>
    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-automation-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // Both pipes are disposed when the try block ends, before the finally block deletes
            // the directory the game child was given.
            using var game = new Pipe(Child("--headless", "--automation", "--data-dir", dir));
            using var echo = new Pipe(Child("--bench", "automation-echo"));
            for (int i = 0; i < Warmup; i++) { game.RoundTrip(GetLine); echo.RoundTrip(GetLine); game.RoundTrip(StepLine); echo.RoundTrip(StepLine); }
            // The timed loops ignore what comes back, so a refused line would pass there as a fast
            // answer; one of each kind is checked first.
            Check(game.RoundTrip(GetLine));
            Check(game.RoundTrip(StepLine));

            // Interleaved, so a busy machine slows both sides alike.
            var gameGet = new BenchStats(Gets);
            var echoGet = new BenchStats(Gets);
            for (int i = 0; i < Gets; i++) { game.Time(GetLine, gameGet); echo.Time(GetLine, echoGet); }
            var gameStep = new BenchStats(Steps);
            var echoStep = new BenchStats(Steps);
            for (int i = 0; i < Steps; i++) { game.Time(StepLine, gameStep); echo.Time(StepLine, echoStep); }

            Console.WriteLine("bench automation: 10,000 get and 1,000 one-frame step round trips, start scene, headless");
            Console.WriteLine($"  get              median {BenchStats.F(gameGet.Median)} us   p99 {BenchStats.F(gameGet.P99)} us");
            Console.WriteLine($"  step             median {BenchStats.F(gameStep.Median)} us   p99 {BenchStats.F(gameStep.P99)} us");
            Console.WriteLine($"  echo (get line)  median {BenchStats.F(echoGet.Median)} us   p99 {BenchStats.F(echoGet.P99)} us");
            Console.WriteLine($"  echo (step line) median {BenchStats.F(echoStep.Median)} us   p99 {BenchStats.F(echoStep.P99)} us");
            // Both children are still open here, but idle, waiting for their next line.
            var (inGet, inStep) = InProcess(dir);
            Console.WriteLine($"  in process       get median {BenchStats.F(inGet.Median)} us   step median {BenchStats.F(inStep.Median)} us");
            // A ratio of medians, not a median of ratios: 24.0 us against 10.0 us prints 2.40.
            Console.WriteLine($"  get / echo       median {BenchStats.F2(gameGet.Median / echoGet.Median)}   p99 {BenchStats.F2(gameGet.P99 / echoGet.P99)}  (target <= 3.00)");
            Console.WriteLine($"  step / get       median {BenchStats.F2(gameStep.Median / gameGet.Median)}   p99 {BenchStats.F2(gameStep.P99 / gameGet.P99)}  (target <= 3.00)");
            Console.WriteLine($"  step / echo      median {BenchStats.F2(gameStep.Median / echoStep.Median)}   p99 {BenchStats.F2(gameStep.P99 / echoStep.P99)}");
            return 0;
        }
        finally
        {
            // A directory that cannot be deleted is left behind rather than hiding the result or
            // an earlier exception.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Compares the raw text, so "ok" must be the first property and be written without spaces.
    /// </summary>
    private static void Check(string answer)
    {
        if (!answer.StartsWith("{\"ok\":true", StringComparison.Ordinal)) throw new InvalidOperationException("the game refused a bench line: " + answer);
    }

    /// <summary>This same executable again, with the given arguments.</summary>
    private static Process Child(params string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell where this executable is");
        // The input encoding writes no byte order mark, which would otherwise precede the first
        // line's opening brace.
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        // Run as "dotnet crushpit.dll": pass the dll on.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(AutomationBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Errors are read and dropped: left unread, a full pipe would block the child in the
        // middle of a measurement.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The same lines answered without pipes: what the game itself spends per line.</summary>
    private static (BenchStats Get, BenchStats Step) InProcess(string dir)
    {
        // Its own subdirectory, because the game child is still running on the parent one.
        var cmd = new CommandLine { DataDir = Path.Combine(dir, "in-process"), Headless = true, Automation = true };
        using var rt = GameBoot.Create(cmd, new Crushpit.Engine.HeadlessPlatform(), manualClock: true, clockStart: AutomationMain.ClockStart);
        GameBoot.OpenFirstScene(rt, cmd);
        var server = new AutomationServer(rt, new HeadlessAutomationHost(rt));
        // Warmed up again, since the children's warm-up compiled nothing in this process.
        for (int i = 0; i < Warmup; i++) { server.Handle(GetLine); server.Handle(StepLine); }
        var get = new BenchStats(Gets);
        for (int i = 0; i < Gets; i++) { long t0 = Stopwatch.GetTimestamp(); server.Handle(GetLine); get.Add(t0, Stopwatch.GetTimestamp()); }
        var step = new BenchStats(Steps);
        for (int i = 0; i < Steps; i++) { long t0 = Stopwatch.GetTimestamp(); server.Handle(StepLine); step.Add(t0, Stopwatch.GetTimestamp()); }
        return (get, step);
    }

    /// <summary>One child's pipes: a line written, flushed, and its answer read.</summary>
    private sealed class Pipe(Process p) : IDisposable
    {
        public string RoundTrip(string line)
        {
            // Strictly one line out and one line in; a second write before the read would pair
            // later answers with the wrong lines.
            p.StandardInput.WriteLine(line);
            p.StandardInput.Flush();
            return p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child closed its output");
        }

        public void Time(string line, BenchStats stats)
        {
            long t0 = Stopwatch.GetTimestamp();
            RoundTrip(line);
            // The end time is taken as an argument, before Add runs, so storing the sample is not
            // part of it.
            stats.Add(t0, Stopwatch.GetTimestamp());
        }

        public void Dispose()
        {
            // Closing the input tells the child there are no more lines; one that has not left
            // after ten seconds is killed.
            try { p.StandardInput.Close(); } catch (IOException) { }
            if (!p.WaitForExit(10_000)) p.Kill();
            p.Dispose();
        }
    }

    /// <summary>The echo side: the server's own line loop, answering each line with itself.</summary>
    public static int Echo(CommandLine cmd)
    {
        var stdout = Console.OpenStandardOutput();
        using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false), false, 1 << 16);
        // Shared by all calls of the lambda: the span it returns points in here and holds only
        // until the next line is encoded.
        var buffer = new byte[4096];
        AutomationServer.Serve(input, stdout, line =>
        {
            // UTF-8 needs at most three bytes per UTF-16 char, so this always fits: 1,365 chars
            // need up to 4,095 bytes and stay in the first buffer, 1,366 make it grow.
            if (buffer.Length < line.Length * 3) buffer = new byte[line.Length * 3];
            int n = Encoding.UTF8.GetBytes(line, buffer);
            return buffer.AsSpan(0, n);
        }, static () => false);
        return 0;
    }
}

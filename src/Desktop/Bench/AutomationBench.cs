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
    private const int Gets = 10_000, Steps = 1_000, Warmup = 1_000;
    private const string GetLine = """{"cmd":"get","type":"Splash","member":"WaitTime"}""";
    private const string StepLine = """{"cmd":"step"}""";

    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-automation-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            (BenchStats get, BenchStats step) game, echo;
            using (var p = Child("--headless", "--automation", "--data-dir", dir)) game = Measure(p, check: true);
            using (var p = Child("--bench", "automation-echo")) echo = Measure(p, check: false);

            Console.WriteLine("bench automation: 10,000 get and 1,000 one-frame step round trips, start scene, headless");
            Line("get", game.get, echo.get);
            Line("step", game.step, echo.step);
            Console.WriteLine($"  echo (get line)  median {BenchStats.F(echo.get.Median)} us   p99 {BenchStats.F(echo.get.P99)} us");
            Console.WriteLine($"  get / echo       median {BenchStats.F2(game.get.Median / echo.get.Median)}   p99 {BenchStats.F2(game.get.P99 / echo.get.P99)}  (target <= 3.00)");
            Console.WriteLine($"  step / get       median {BenchStats.F2(game.step.Median / game.get.Median)}   p99 {BenchStats.F2(game.step.P99 / game.get.P99)}  (target <= 3.00)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Line(string name, BenchStats s, BenchStats echo) =>
        Console.WriteLine($"  {name,-5}            median {BenchStats.F(s.Median)} us   p99 {BenchStats.F(s.P99)} us   ({BenchStats.F2(s.Median / echo.Median)} x echo)");

    /// <summary>This same executable again, with the given arguments.</summary>
    private static Process Child(params string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell where this executable is");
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
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static (BenchStats Get, BenchStats Step) Measure(Process p, bool check)
    {
        var input = p.StandardInput;
        var output = p.StandardOutput;
        string RoundTrip(string line)
        {
            input.WriteLine(line);
            input.Flush();
            return output.ReadLine() ?? throw new InvalidOperationException("the child closed its output");
        }
        for (int i = 0; i < Warmup; i++) RoundTrip(GetLine);
        var first = RoundTrip(GetLine);
        if (check && !first.StartsWith("{\"ok\":true", StringComparison.Ordinal)) throw new InvalidOperationException("get failed: " + first);

        var get = new BenchStats(Gets);
        for (int i = 0; i < Gets; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RoundTrip(GetLine);
            get.Add(t0, Stopwatch.GetTimestamp());
        }
        var step = new BenchStats(Steps);
        for (int i = 0; i < Steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var a = RoundTrip(StepLine);
            step.Add(t0, Stopwatch.GetTimestamp());
            if (check && i == 0 && !a.StartsWith("{\"ok\":true", StringComparison.Ordinal)) throw new InvalidOperationException("step failed: " + a);
        }
        input.Close();
        p.WaitForExit();
        return (get, step);
    }

    /// <summary>The echo side: the server's own line loop, answering each line with itself.</summary>
    public static int Echo(CommandLine cmd)
    {
        var stdout = Console.OpenStandardOutput();
        using var input = new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false), false, 1 << 16);
        var buffer = new byte[4096];
        AutomationServer.Serve(input, stdout, line =>
        {
            if (buffer.Length < line.Length * 3) buffer = new byte[line.Length * 3];
            int n = Encoding.UTF8.GetBytes(line, buffer);
            return buffer.AsSpan(0, n);
        }, static () => false);
        return 0;
    }
}

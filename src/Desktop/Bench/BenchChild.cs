using System.Diagnostics;
using System.Globalization;

namespace Crushpit.Desktop.Bench;

/// <summary>Runs one bench case in a child process of this game and reads back its outcome line.</summary>
public static class BenchChild
{
    /// <summary>
    /// Starts this executable with `--bench <paramref name="bench"/> --seed <paramref name="seed"/>` and the given
    /// environment, and answers the tab-separated fields of the last line it printed that starts with "run ", or
    /// null when it printed none.
    /// </summary>
    public static string[]? LastRunLine(string bench, int seed, params (string Name, string Value)[] environment)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under `dotnet crushpit.dll` the host is dotnet and the game's assembly comes first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(BenchChild).Assembly.Location);
        foreach (var a in new[] { "--bench", bench, "--seed", seed.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? last = null, line;
        while ((line = p.StandardOutput.ReadLine()) != null) if (line.StartsWith("run ", StringComparison.Ordinal)) last = line;
        p.WaitForExit();
        return last?.Split('\t');
    }
}

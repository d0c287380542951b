using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// A seeded monkey through the automation interface: clicks on live buttons, pointer, keys, pad, scene loads,
/// time scale and the clock, checked for error lines, stalls and the store's health. A few short seeds run in the
/// test command; CRUSHPIT_MONKEY_SEEDS=N and CRUSHPIT_MONKEY_EVENTS=M run longer ones.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    private static readonly string[] Scenes = { "Start", "Main_Menu", "GamePlay_Derby", "GamePlay_Bulgh", "GamePlay_FreeMode", "GamePlay_Mission", "ProvingGround" };
    private static readonly string[] KeyNames = { "W", "A", "S", "D", "Up", "Down", "Left", "Right", "Space", "LeftShift", "Enter", "Escape", "R", "N", "C", "F11" };
    private static readonly string[] PadButtons = { "A", "B", "X", "Y", "Start", "Back", "DpadUp", "DpadDown", "DpadLeft", "DpadRight" };
    private static readonly string[] PadAxes = { "LeftX", "LeftY", "LeftTrigger", "RightTrigger" };
    // A hang, not a slow line: building a scene inside a step on a machine busy with the other test assemblies
    // (their collections run side by side) can take a couple of seconds.
    private static readonly TimeSpan Stall = TimeSpan.FromSeconds(8);

    /// <summary>
    /// The analytics emitter writes the opening of a Bulge or Drift level as an error-level line on purpose (its
    /// event names); that line is no fault.
    /// </summary>
    private static bool DesignedErrorLine(string line) =>
        line.Contains("[error] User_Started_Drift_Mode_Level_", StringComparison.Ordinal) || line.Contains("[error] User_Started_Bulge_Mode_Level_", StringComparison.Ordinal);

    private static int Env(string name, int fallback) => int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : fallback;

    [Fact]
    public void SeededMonkeyFindsNoErrorNoStallAndLeavesTheStoreWhole()
    {
        int seeds = Env("CRUSHPIT_MONKEY_SEEDS", 3), events = Env("CRUSHPIT_MONKEY_EVENTS", 2500);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(1, seeds + 1, seed =>
        {
            try { Run(seed, events); }
            catch (Exception e) { failures.Add($"seed {seed}: {e.Message}"); }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    private void Run(int seed, int events)
    {
        using var tmp = new TempDir();
        var rng = new Random(seed);
        int restarts = 0, done = 0;
        long slowestMs = 0;
        while (done < events)
        {
            using var g = GameProcess.Start(null, tmp.Path, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Quit buttons end a run; the monkey starts the game again on the same folder, as a player would.
            var buttons = new List<string>();
            bool quit = false;
            for (; done < events && !quit; done++)
            {
                string line = "";
                try
                {
                    if (buttons.Count == 0 || rng.Next(8) == 0) buttons = LiveButtons(g);
                    line = NextEvent(rng, buttons);
                    var sw = Stopwatch.StartNew();
                    g.SendRaw(line);
                    var answer = g.Read();
                    slowestMs = Math.Max(slowestMs, sw.ElapsedMilliseconds);
                    if (sw.Elapsed > Stall) throw g.Fail($"'{line}' took {sw.ElapsedMilliseconds} ms");
                    if (!answer.GetProperty("ok").GetBoolean() && !line.Contains("\"click\"", StringComparison.Ordinal))
                        throw g.Fail($"'{line}' was refused: {answer.GetRawText()}");
                }
                catch (Exception e) when (e is Xunit.Sdk.XunitException or IOException && WaitExit(g))
                {
                    // The monkey found a way to quit (the exit panel's Yes, the privacy screen's Decline): a clean
                    // exit, after which it starts the game again on the same folder, as a player would.
                    int code = g.WaitForExit();
                    if (code != 0) throw g.Fail($"the game ended with exit code {code} after '{line}'");
                    restarts++;
                    quit = true;
                }
            }
            var bad = g.Stderr.Split('\n').FirstOrDefault(l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("[error]", StringComparison.Ordinal) && !DesignedErrorLine(l));
            if (bad != null) throw g.Fail("an error line was logged: " + bad);
        }
        // The store is whole: SQLite's own check passes and nothing was set aside.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(tmp.Path, "prefs.db")};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", cmd.ExecuteScalar() as string);
        }
        Assert.Empty(Directory.GetFiles(tmp.Path, "*.damaged-*"));
        output.WriteLine($"seed {seed}: {events} events, {restarts} quits, slowest answer {slowestMs} ms");
    }

    private static bool WaitExit(GameProcess g)
    {
        for (int i = 0; i < 50 && !g.HasExited; i++) Thread.Sleep(100);
        return g.HasExited;
    }

    private static List<string> LiveButtons(GameProcess g)
    {
        var list = new List<string>();
        var a = g.Ok(new { cmd = "buttons" });
        foreach (var b in a.GetProperty("buttons").EnumerateArray())
            if (b.GetProperty("interactable").GetBoolean()) list.Add(b.GetProperty("path").GetString()!);
        return list;
    }

    private static string NextEvent(Random rng, List<string> buttons)
    {
        object cmd = rng.Next(100) switch
        {
            < 30 when buttons.Count > 0 => new { cmd = "click", path = buttons[rng.Next(buttons.Count)] },
            < 45 => new { cmd = "step", frames = rng.Next(1, 20), dt = new[] { 1f / 60f, 1f / 30f, 0.1f }[rng.Next(3)] },
            < 55 => new { cmd = "pointer", x = rng.Next(-50, 1970), y = rng.Next(-50, 1130), down = rng.Next(2) == 0 },
            < 70 => new { cmd = "input", key = KeyNames[rng.Next(KeyNames.Length)], down = rng.Next(2) == 0 },
            < 77 => new { cmd = "input", gamepad = PadButtons[rng.Next(PadButtons.Length)], down = rng.Next(2) == 0 },
            < 83 => new { cmd = "input", gamepad = PadAxes[rng.Next(PadAxes.Length)], value = Math.Round(rng.NextDouble() * 2 - 1, 2) },
            < 87 => new { cmd = "input", mouse = rng.Next(2) == 0 ? "left" : "right", down = rng.Next(2) == 0 },
            < 90 => new { cmd = "load", scene = Scenes[rng.Next(Scenes.Length)] },
            < 94 => new { cmd = "time", scale = new[] { 0.0, 0.15, 1.0, 2.0 }[rng.Next(4)] },
            < 96 => new { cmd = "clock", advance = rng.Next(0, 200_000) },
            < 98 => new { cmd = "device", online = rng.Next(2) == 0 },
            _ => new { cmd = "step", frames = rng.Next(30, 120) },
        };
        return JsonSerializer.Serialize(cmd);
    }

    [Fact]
    public void EnterHeldIntoTheExitPanelDoesNotQuitUnseen()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "prefs", op = "set", key = "First", kind = "int", value = 1 });
        g.Ok(new { cmd = "prefs", op = "set", key = "ads_consent_choice", kind = "string", value = "personalised" });
        g.Ok(new { cmd = "load", buildIndex = 3 });
        g.Send(new { cmd = "click", path = "Canvas/Home" });
        g.Ok(new { cmd = "step", frames = 10 });
        g.Ok(new { cmd = "input", gamepad = "LeftY", value = 1 });
        g.Ok(new { cmd = "input", key = "Enter", down = true });
        g.Ok(new { cmd = "load", scene = "Main_Menu" });
        g.Ok(new { cmd = "click", path = "Canvas/Home/Exit" });
        g.Ok(new { cmd = "step", frames = 5 });
        g.Ok(new { cmd = "buttons" });
        Assert.False(g.HasExited);
        // The exit panel is still up; a fresh press on what is now in focus answers it.
        g.Ok(new { cmd = "input", key = "Enter", down = false });
        g.Ok(new { cmd = "input", gamepad = "LeftY", value = 0 });
        g.Ok(new { cmd = "step" });
        g.Ok(new { cmd = "input", key = "Enter", down = true });
        g.SendRaw(JsonSerializer.Serialize(new { cmd = "step" }));
        Assert.Equal(0, g.WaitForExit());
    }

    [Fact]
    public void GoingOfflineIsNotAnError()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "device", online = false });
        g.Ok(new { cmd = "step", frames = 300 });
        g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
        g.StepUntilScene("Main_Menu", 600);
        g.Ok(new { cmd = "step", frames = 300 });
        // The advert choices asked for while offline wait for the network, then open as asked.
        g.Ok(new { cmd = "call", type = "Derby_MainMenu", member = "AdvertChoices" });
        g.Ok(new { cmd = "step", frames = 120 });
        g.Ok(new { cmd = "device", online = true });
        g.Ok(new { cmd = "call", type = "Derby_MainMenu", member = "AdvertChoices" });
        g.Ok(new { cmd = "step", frames = 300 });
        Assert.Equal(0, g.CloseAndWait());
        Assert.DoesNotContain("[error]", g.Stderr);
        Assert.Contains("not updated while offline", g.Stderr);
        Assert.Contains("advert choices need the network", g.Stderr);
    }
}

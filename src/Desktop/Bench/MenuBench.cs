/*
 * Two independent halves share one entry point: Run times the menu on a runtime with no window,
 * then hands over to Windowed only when DISPLAY is set. The headless half feeds a fixed 1/60 s
 * step to Measure, while the windowed half asks Dt for the real time since the previous frame.
 * Windowed first launches the game twice as a child process through StartToFirstFrame, then opens
 * its own window and cycles through four kinds of frame. Each half works in its own temporary
 * directory named after the process id. Results go to the console only, and missing a printed
 * target does not change the exit code.
 */
using System.Diagnostics;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Engine;
using Crushpit.Game.Shell;
using Raylib_cs;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The main menu headless: how long the scene takes to build, and the cost and allocations of a steady frame on
/// the home panel and in the garage (turntables turning, reward timers and coin labels running). Then, with a
/// display, the menu in a 1280×720 window on wall-clock frames, the home panel and the garage taking turns with
/// and without the UI's panel textures, and how long a second start of the game takes to draw its first frame.
/// </summary>
public static class MenuBench
{
    /// <summary>
    /// Warmup frames run before each headless measurement and are not counted; Frames is both the
    /// sample count and the divisor for bytes per frame.
    /// </summary>
    private const int Warmup = 300, Frames = 3000;

    /// <summary>
    /// Returns 0 when the window half is skipped, otherwise whatever Windowed returns.
    /// </summary>
    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-menubench-" + Environment.ProcessId);
        try
        {
            using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir });
            Crushpit.Content.GameScenes.Register(rt.Scenes);
            Crushpit.Content.ContentHooks.Install(rt, autopilot: false);
            rt.Device.MemoryMB = 512; // no adverts: the menu alone
            rt.Prefs.SetInt(Keys.First, 1);
            const float dt = 1f / 60f;

            // The build time runs through the first frame, so work the scene puts off until then
            // is counted too.
            long b0 = Stopwatch.GetTimestamp();
            rt.Scenes.LoadNow(SceneFlow.MainMenu);
            rt.Frame(dt);
            double buildMs = (Stopwatch.GetTimestamp() - b0) * 1000.0 / Stopwatch.Frequency;

            // The home panel is measured first, then the panels are swapped by hand. Measure runs
            // its own warm-up each time, so the cost of the swap stays out of the garage figures.
            var home = Measure(rt, dt, out long homeBytes);
            var menu = Crushpit.Game.Menus.Derby_MainMenu.instaMain!;
            menu.MainMenuEnabling[Crushpit.Game.Menus.Derby_MainMenu.Home].SetActive(false);
            menu.MainMenuEnabling[Crushpit.Game.Menus.Derby_MainMenu.Garage].SetActive(true);
            var garage = Measure(rt, dt, out long garageBytes);

            Console.WriteLine($"menu scene build: {BenchStats.F(buildMs)} ms");
            Console.WriteLine($"home frame: median {BenchStats.F(home.Median)} us, p99 {BenchStats.F(home.P99)} us, {BenchStats.F((double)homeBytes / Frames)} bytes/frame");
            Console.WriteLine($"garage frame: median {BenchStats.F(garage.Median)} us, p99 {BenchStats.F(garage.P99)} us, {BenchStats.F((double)garageBytes / Frames)} bytes/frame");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        // DISPLAY is the X11 variable, so a system that does not set it takes this branch and
        // still exits with 0.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped (no display; run under xvfb-run -a)");
            return 0;
        }
        return Windowed(cmd);
    }

    /// <summary>
    /// Each kind gets 6 × 50 = 300 measured frames. Settle is the number of unmeasured frames after
    /// each change of kind.
    /// </summary>
    private const int Rounds = 6, Block = 50, Settle = 5;

    /// <summary>Set in a child started by the bench: the game says on stderr when its first frame is on screen.</summary>
    public const string FirstFrameVariable = "CRUSHPIT_NOTE_FIRST_FRAME";
    /// <summary>
    /// StartToFirstFrame matches this as an ordinal prefix of a stderr line, so the game may print
    /// more after it but nothing before it.
    /// </summary>
    public const string FirstFrameNote = "crushpit: first frame drawn";

    private static int Windowed(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-menu-window-" + Environment.ProcessId);
        var size = cmd.Size ?? (1280, 720);
        // A copy of the command line: the caller's other options, such as the screenshot path,
        // carry over.
        var wcmd = cmd with { Windowed = true, FullScreenFlag = false, Size = size, Mute = true, DataDir = dir };
        double[] starts;
        // Order matters: both starts use the same data directory, so the second finds what the
        // first left there. They also finish before this process opens its own window, which keeps
        // the two from competing.
        try { starts = [StartToFirstFrame(dir, size), StartToFirstFrame(dir, size)]; }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { Console.WriteLine($"window: could not start the game: {e.Message}"); return 1; }
        var platform = new DesktopPlatform(wcmd);
        var rt = GameBoot.Create(wcmd, platform, manualClock: true);
        try
        {
            // Declared inside the try, so the window is closed before the finally block disposes
            // the runtime.
            using var host = WindowHost.Open(wcmd, rt, platform);
            if (host == null) { Console.WriteLine("window: could not open one"); return 1; }
            // Zero lifts raylib's frame cap; with a cap, frame times would include idle waiting.
            Raylib.SetTargetFPS(0);
            rt.Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.NonPersonalised);
            rt.Prefs.SetInt(Keys.First, 1);
            rt.Scenes.LoadNow(SceneFlow.MainMenu);
            // Two seconds of game time at a fixed step, uncounted, to get past the scene's start.
            for (int i = 0; i < 120; i++) host.RunFrame(1f / 60f);
            var menu = Crushpit.Game.Menus.Derby_MainMenu.instaMain!;
            // Kinds: home, home without panel textures, garage, garage without.
            var stats = new BenchStats[4];
            // Sums of Stopwatch ticks and frame counts, indexed by kind.
            var ticks = new long[4]; var over = new int[4]; var ui = new long[4];
            // Second index: 0 logic and gather, 1 3D passes, 2 composite, 3 UI, 4 swap. The
            // printed columns follow this order.
            var phases = new long[4, 5];
            var panelCounts = new long[4, 3];
            var shares = new double[4];
            for (int k = 0; k < 4; k++) stats[k] = new BenchStats(Rounds * Block);
            long bytes = 0, last = Stopwatch.GetTimestamp();
            string? shot = null;
            for (int round = 0; round < Rounds; round++)
            {
                for (int j = 0; j < 4; j++)
                {
                    // The starting kind shifts by one each round (0 1 2 3, then 1 2 3 0), so no
                    // kind sits in the same slot each time and slow drift in machine load is
                    // spread over all four.
                    int kind = (round + j) % 4;
                    bool garage = kind >= 2;
                    menu.MainMenuEnabling[Crushpit.Game.Menus.Derby_MainMenu.Home].SetActive(!garage);
                    menu.MainMenuEnabling[Crushpit.Game.Menus.Derby_MainMenu.Garage].SetActive(garage);
                    // Even kinds (0 and 2) use the panel textures, odd ones do not; the allocation
                    // and screenshot tests below rely on the same parity.
                    host.Ui.CachePanels = kind % 2 == 0;
                    // These frames absorb the panel switch and keep last current, so the first
                    // measured step does not include time spent between blocks.
                    for (int i = 0; i < Settle; i++) { host.RunFrame(Dt(ref last)); }
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < Block; i++)
                    {
                        float dt = Dt(ref last);
                        long t0 = Stopwatch.GetTimestamp();
                        host.RunFrame(dt);
                        long t1 = Stopwatch.GetTimestamp();
                        stats[kind].Add(t0, t1);
                        ticks[kind] += t1 - t0;
                        ui[kind] += host.Phases.Ui;
                        var ph = host.Phases;
                        shares[kind] += host.Scene.BackdropShare;
                        var pc = host.Ui.PanelCounts;
                        panelCounts[kind, 0] += pc.Reused; panelCounts[kind, 1] += pc.Redrawn; panelCounts[kind, 2] += pc.Straight;
                        phases[kind, 0] += ph.Logic + ph.Gather; phases[kind, 1] += ph.Render3D; phases[kind, 2] += ph.Composite; phases[kind, 3] += ph.Ui; phases[kind, 4] += ph.Swap;
                        if ((t1 - t0) * 1000.0 / Stopwatch.Frequency > 33) over[kind]++;
                    }
                    // Only the two kinds with panel textures are summed, hence the factor 2 in the
                    // divisor where this is printed.
                    if (kind % 2 == 0) bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                    // Taken in the last round, after the block's times and bytes are read, so
                    // saving is not measured. The extension is dropped first: out.png gives
                    // out-home.png and out-garage.png.
                    if (cmd.Screenshot != null && round == Rounds - 1 && kind % 2 == 0)
                        shot = host.TrySaveScreenshot(Path.ChangeExtension(cmd.Screenshot, null) + (garage ? "-garage" : "-home") + ".png", out var full) ? full : shot;
                }
            }
            host.Ui.CachePanels = true;
            // Turns a sum of ticks over one kind's 300 frames into mean milliseconds: a sum worth
            // 1200 ms gives 4 ms.
            double Ms(long t) => t * 1000.0 / Stopwatch.Frequency / (Rounds * Block);
            string[] names = ["home", "home, UI uncached", "garage", "garage, UI uncached"];
            Console.WriteLine($"window {size.Item1}x{size.Item2}, vsync off, wall-clock frames; {Rounds} rounds of {Block} frames per kind, interleaved");
            Console.WriteLine("  kind                  mean ms   p99 ms  worst ms  >33ms  UI calls ms | logic  3D passes  3D view  UI  swap (mean ms)");
            // BenchStats works in microseconds, so its percentiles are divided by 1000; percentile
            // 100 is the slowest frame.
            for (int k = 0; k < 4; k++)
                Console.WriteLine($"  {names[k],-20} {BenchStats.F2(Ms(ticks[k])),8} {BenchStats.F2(stats[k].P99 / 1000),8} {BenchStats.F2(stats[k].Percentile(100) / 1000),8} {over[k],6}  {BenchStats.F2(Ms(ui[k])),8} | {BenchStats.F2(Ms(phases[k, 0]))} {BenchStats.F2(Ms(phases[k, 1]))} {BenchStats.F2(Ms(phases[k, 2]))} {BenchStats.F2(Ms(phases[k, 3]))} {BenchStats.F2(Ms(phases[k, 4]))}");
            double Per(long n) => n / (double)(Rounds * Block);
            Console.WriteLine($"  UI panels      per frame: home {Per(panelCounts[0, 0]):0.0} shown from their textures, {Per(panelCounts[0, 1]):0.0} drawn again into them, {Per(panelCounts[0, 2]):0.0} drawn straight; garage {Per(panelCounts[2, 0]):0.0}, {Per(panelCounts[2, 1]):0.0}, {Per(panelCounts[2, 2]):0.0}");
            // Shares are fractions summed over frames. An average of 0.25 sums to 75, becomes
            // 75000, then 250 per frame, and prints as 25.0 %.
            Console.WriteLine($"  3D backdrop    share of its pixels drawn per frame: home {Per((long)(shares[0] * 1000)) / 10:0.0} %, garage {Per((long)(shares[2] * 1000)) / 10:0.0} % (the rest kept from the last picture)");
            if (shot != null) Console.WriteLine($"  screenshots    {Path.GetDirectoryName(shot)}");
            Console.WriteLine($"  allocated      {bytes / (2.0 * Rounds * Block):0.0} bytes/frame with panel textures (host included; target 0)");
            Console.WriteLine($"  start          a second start of the game draws its first frame {BenchStats.F2(starts[1])} s after it is launched (first start {BenchStats.F2(starts[0])} s; target <= 0.5 s)");
            Console.WriteLine($"  menu frame     home {BenchStats.F2(Ms(ticks[0]))} ms, garage {BenchStats.F2(Ms(ticks[2]))} ms (mean; target <= 8 ms)");
            return 0;
        }
        finally
        {
            // The runtime goes first because its data lives in the directory deleted next. A
            // failed delete is ignored so that it cannot hide the result.
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Returns the seconds since the previous call and moves last forward. The step is capped at
    /// 0.1 s: after a 0.25 s stall the game advances 0.1 s and the rest is dropped, not carried
    /// over.
    /// </summary>
    private static float Dt(ref long last)
    {
        long now = Stopwatch.GetTimestamp();
        float dt = (float)Math.Min(0.1, (now - last) / (double)Stopwatch.Frequency);
        last = now;
        return dt;
    }

    /// <summary>Seconds from launching the game (the same executable, a returning player's data) to its first frame on screen.</summary>
    private static double StartToFirstFrame(string dir, (int, int) size)
    {
        // A subfolder keeps the child's data apart from the data of the window opened later.
        var data = Path.Combine(dir, "start");
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under `dotnet crushpit.dll` the host is dotnet and the game's assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(MenuBench).Assembly.Location);
        foreach (var a in new[] { "--windowed", "--size", $"{size.Item1}x{size.Item2}", "--mute", "--data-dir", data, "--frames", "2" }) psi.ArgumentList.Add(a);
        psi.Environment[FirstFrameVariable] = "1";
        // Read before the launch, so creating the process counts towards the start time.
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        // Standard output is drained and thrown away; a full pipe would block the child while this
        // thread reads stderr.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        double seen = double.NaN;
        string? line;
        // Reads on until the child closes stderr, not just to the note, so the child cannot block
        // on that pipe either. NaN means not seen yet, so only the first match sets the time.
        while ((line = p.StandardError.ReadLine()) != null)
            if (double.IsNaN(seen) && line.StartsWith(FirstFrameNote, StringComparison.Ordinal)) seen = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        // The 30 s limit starts only once stderr has closed.
        if (!p.WaitForExit(30_000)) p.Kill();
        // Windowed catches this, prints the message and returns 1.
        if (double.IsNaN(seen)) throw new InvalidOperationException("the game never said it drew its first frame");
        return seen;
    }

    /// <summary>
    /// Runs the warm-up, then times each frame on its own; bytes is the total allocated by this
    /// thread over the measured frames, not a mean.
    /// </summary>
    private static BenchStats Measure(GameRuntime rt, float dt, out long bytes)
    {
        for (int f = 0; f < Warmup; f++) rt.Frame(dt);
        // Created before the allocation counter is read, so its own storage is not charged to the
        // game.
        var stats = new BenchStats(Frames);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(dt);
            stats.Add(t0, Stopwatch.GetTimestamp());
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        return stats;
    }
}

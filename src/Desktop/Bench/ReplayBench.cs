using System.Diagnostics;
using Crushpit.Engine;
using Crushpit.Game.Modes.Derby;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Ten derby runs (levels 1–10, each its own seed, autopilot and a scripted player in turn) recorded from the
/// level's start to its end (victory, fail panel, or three minutes), then played back in a fresh engine: the final
/// pose hash must match, also after seeking back to a quarter and forward again from the middle. Prints each
/// file's size, the bytes allocated per frame with and without recording, and the speed of headless playback.
/// </summary>
public static class ReplayBench
{
    private const float Dt = 1f / 60f;
    private const int Cap = 60 * 180;

    /// <summary>The scripted player: keys only, as a person at the keyboard (Enter starts the briefing).</summary>
    private static void Script(InputState input, int f)
    {
        input.SetKey(Key.Enter, f % 90 == 10);
        input.SetKey(Key.W, f > 120 && f % 400 < 320);
        input.SetKey(Key.A, f % 240 is > 130 and < 170);
        input.SetKey(Key.D, f % 240 is > 200 and < 230);
        input.SetKey(Key.S, f % 400 is > 360 and < 390);
    }

    /// <summary>A fresh engine on the derby level, recording or not from its first frame.</summary>
    private static (GameRuntime Runtime, List<string> Errors, string Dir) Open(int level, int seed, bool autopilot, bool recording)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"crushpit-bench-replay-{Environment.ProcessId}-{level}-{seed}-{recording}");
        var errors = new List<string>();
        var rt = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = seed,
            Platform = new HeadlessPlatform(),
            LogSink = line => { if (line.StartsWith("[error]", StringComparison.Ordinal)) errors.Add(line); },
        });
        Crushpit.Content.GameScenes.Register(rt.Scenes);
        Crushpit.Content.ContentHooks.Install(rt, autopilot);
        rt.Replays.RecordingEnabled = recording;
        rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectMode, 0);
        rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectedLevelDerby, level);
        rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.Derby);
        return (rt, errors, dir);
    }

    private sealed record Outcome(int Level, int Seed, bool Autopilot, int Frames, double Seconds, long FileBytes, double BytesPerFrameOn, double BytesPerFrameOff, bool Match, bool SeekMatch, double PlayMs, double SeekMs, string Result);

    public static int Run(CommandLine cmd)
    {
        var runs = new List<Outcome>();
        int failures = 0;
        for (int level = 0; level < 10; level++)
        {
            int seed = cmd.Seed + 17 * level;
            bool autopilot = level % 2 == 0;
            var r = One(level, seed, autopilot);
            runs.Add(r);
            if (!r.Match || !r.SeekMatch) failures++;
            Console.WriteLine($"  level {r.Level + 1,2} seed {r.Seed,4} {(r.Autopilot ? "autopilot" : "scripted "),-9} {r.Result,-5} {r.Frames,6} frames {r.Seconds,6:F1} s  file {r.FileBytes,6} B  "
                + $"alloc/frame rec {r.BytesPerFrameOn,7:F1} B, off {r.BytesPerFrameOff,7:F1} B  playback {r.PlayMs,7:F0} ms ({r.Seconds * 1000 / Math.Max(1, r.PlayMs),5:F1}x), seek end→middle {r.SeekMs,5:F0} ms  "
                + $"{(r.Match ? "same" : "DIFFERENT")} {(r.SeekMatch ? "seek-same" : "SEEK-DIFFERENT")}");
        }
        Console.WriteLine($"replay: {runs.Count - failures}/{runs.Count} runs play back to the same final state; level-10 file {runs[^1].FileBytes} B; "
            + $"largest file {runs.Max(r => r.FileBytes)} B; recording adds {runs.Average(r => r.BytesPerFrameOn - r.BytesPerFrameOff):F2} B/frame on average; "
            + $"a seek back re-simulates from the start: end→middle {runs.Min(r => r.SeekMs):F0}–{runs.Max(r => r.SeekMs):F0} ms");
        // The window's figure last, as the other benches print their target.
        if (!ReplayWindowBench.Run(cmd)) failures++;
        return failures == 0 ? 0 : 1;
    }

    private static (ulong Hash, int Frames, double BytesPerFrame, string? Saved, string Result) Record(int level, int seed, bool autopilot, bool recording)
    {
        var (rt, _, dir) = Open(level, seed, autopilot, recording);
        try
        {
            var c = DerbyTruckController.insta!;
            long bytes = 0;
            int f = 0;
            for (; f < Cap; f++)
            {
                if (!autopilot) Script(rt.Input, f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                rt.Frame(Dt);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                var ui = UIManager_Derby.Insta;
                if (c.VictoryStarted || (ui?.FailPanel != null && ui.FailPanel.ActiveInHierarchy)) { f++; break; }
            }
            // A few seconds of the result, as a player sees it before leaving.
            for (int i = 0; i < 120; i++, f++) rt.Frame(Dt);
            var hash = ReplayHash.Of(rt);
            string result = rt.Replays.Hooks?.Result() ?? "";
            rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.MainMenu);
            string? saved = null;
            if (rt.Replays.LastSaved != null)
            {
                saved = Path.Combine(Path.GetTempPath(), $"crushpit-bench-replay-{Environment.ProcessId}-{level}.cprp");
                File.Copy(rt.Replays.LastSaved, saved, true);
            }
            return (hash, f, bytes / (double)f, saved, result);
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static Outcome One(int level, int seed, bool autopilot)
    {
        var off = Record(level, seed, autopilot, recording: false);
        var on = Record(level, seed, autopilot, recording: true);
        var replay = ReplayFile.Read(on.Saved!);
        long size = new FileInfo(on.Saved!).Length;
        File.Delete(on.Saved!);

        var (rt, _, dir) = Open(level, seed + 1000, autopilot: false, recording: false);
        try
        {
            var sw = Stopwatch.StartNew();
            var player = rt.Replays.Play(replay);
            while (player.Step()) { }
            double ms = sw.Elapsed.TotalMilliseconds;
            bool match = player.Matches == true && player.FinalHash == on.Hash && on.Hash == off.Hash;
            // Back from the end to the middle: the scene built again and half the run simulated.
            var seek = Stopwatch.StartNew();
            player.Seek(player.Frames / 2);
            double seekMs = seek.Elapsed.TotalMilliseconds;
            var mid = ReplayHash.Of(rt);
            player.Seek(player.Frames / 4);
            player.Seek(player.Frames / 2);
            bool seekMatch = ReplayHash.Of(rt) == mid;
            player.Seek(player.Frames);
            seekMatch &= player.Matches == true;
            rt.Replays.Stop();
            return new Outcome(level, seed, autopilot, replay.Header.Frames, replay.Header.Seconds, size, on.BytesPerFrame, off.BytesPerFrame, match, seekMatch, ms, seekMs, on.Result);
        }
        finally
        {
            rt.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

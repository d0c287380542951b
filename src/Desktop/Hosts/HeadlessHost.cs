using Crushpit.Desktop.Devices;
using Crushpit.Engine;

namespace Crushpit.Desktop.Hosts;

/// <summary>No window, no audio: the same frame loop at a steady 60 frames per second of game time.</summary>
public sealed class HeadlessHost
{
    public const float FrameSeconds = 1f / 60f;

    public static int Run(CommandLine cmd)
    {
        var platform = new HeadlessPlatform();
        using var rt = GameBoot.Create(cmd, platform, manualClock: false);
        DesktopPlatform.DescribeMachine(rt.Device);
        return RunLoop(rt, cmd);
    }

    /// <summary>Runs an engine without a window until it quits or the frame count is reached.</summary>
    public static int RunLoop(GameRuntime rt, CommandLine cmd)
    {
        if (!GameBoot.OpenFirstScene(rt, cmd)) return 2;
        int frames = 0;
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!rt.Scenes.QuitRequested)
        {
            rt.Frame(FrameSeconds);
            frames++;
            if (cmd.Frames is int n)
            {
                if (frames >= n) break;
                continue; // a counted run goes as fast as it can
            }
            // An open-ended headless run keeps real time.
            ticks += (long)(System.Diagnostics.Stopwatch.Frequency * FrameSeconds);
            var wait = ticks - System.Diagnostics.Stopwatch.GetTimestamp();
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait / (double)System.Diagnostics.Stopwatch.Frequency));
        }
        return 0;
    }
}

using Crushpit.Content;
using Crushpit.Engine;

namespace Crushpit.Desktop;

/// <summary>Creates the engine for a host: data folder, clock, seed, the build list, and the first scene.</summary>
public static class GameBoot
{
    public static GameRuntime Create(CommandLine cmd, IPlatform platform, bool manualClock, DateTime? clockStart = null)
    {
        // Worker threads (font rasterising, anything on a task) have no engine sink; their lines still reach stderr.
        Log.ProcessSink ??= line => Console.Error.WriteLine(line);
        var dir = cmd.ResolveDataDir();
        bool fresh = !Directory.Exists(dir);
        DataFolder.Prepare(dir);
        var rt = DataFolder.OpenEngine(new RuntimeOptions
        {
            DataDirectory = dir,
            Seed = cmd.Seed,
            SystemClock = manualClock ? null : () => DateTime.Now,
            ManualClockStart = clockStart ?? DateTime.Now,
            Platform = platform,
            LogSink = line => Console.Error.WriteLine(line),
            BuildVersion = BuildInfo.Version,
            DataDirectoryIsNew = fresh,
            HostFiles = new[] { DataFolder.LockFileName },
        });
        GameScenes.Register(rt.Scenes);
        ContentHooks.Install(rt, cmd.Autopilot);
        return rt;
    }

    /// <summary>Opens the start scene, or the one named on the command line.</summary>
    public static bool OpenFirstScene(GameRuntime rt, CommandLine cmd)
    {
        var name = cmd.Scene ?? rt.Scenes.NameOf(0)!;
        if (!rt.Scenes.Exists(name))
        {
            Console.Error.WriteLine($"crushpit: no scene named '{name}'");
            return false;
        }
        rt.Scenes.LoadNow(name);
        return true;
    }
}

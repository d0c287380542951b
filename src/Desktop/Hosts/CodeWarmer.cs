using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// Compiles the game's own code and the physics engine's on a spare core while the splash and the loading bar are
/// on screen. Without it the first fight of a session compiles some six hundred methods on the game thread in its
/// first frames (frames of 100-150 ms); compiled here, those calls find their code ready. Generic code is compiled
/// where it is first used, as before: its shapes are only known then.
/// </summary>
public static class CodeWarmer
{
    private static Task? running;

    /// <summary>Methods compiled so far, and the milliseconds the warmer has run.</summary>
    public static int Compiled { get; private set; }
    public static double Milliseconds { get; private set; }

    /// <summary>
    /// Starts the warmer once per process; later calls return the same task. <paramref name="play"/> false leaves out
    /// the levels played unseen (a run of a set number of frames, a screenshot, is over before a fight could start).
    /// </summary>
    public static Task Start(bool play = true)
    {
        lock (typeof(CodeWarmer))
        {
            running ??= Task.Factory.StartNew(() => Run(play), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return running;
        }
    }

    private static Assembly[] Targets() =>
    [
        typeof(Crushpit.Engine.GameRuntime).Assembly,
        typeof(Crushpit.Kits.Vehicle.VehicleAI).Assembly,
        typeof(Crushpit.Game.Shell.SceneFlow).Assembly,
        typeof(Crushpit.Content.GameScenes).Assembly,
        typeof(Jitter2.World).Assembly,
        typeof(CodeWarmer).Assembly,
    ];

    private static void Run(bool play)
    {
        Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
        long t0 = Stopwatch.GetTimestamp();
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int n = 0;
        foreach (var asm in Targets())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var m in type.GetMethods(All)) if (Prepare(m)) n++;
                foreach (var c in type.GetConstructors(All)) if (!c.IsStatic && Prepare(c)) n++;
            }
        }
        Compiled = n;
        long t1 = Stopwatch.GetTimestamp();
        if (play) _ = PlayUnseen();
        PlayMilliseconds = (Stopwatch.GetTimestamp() - t1) * 1000.0 / Stopwatch.Frequency;
        Milliseconds = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Milliseconds of <see cref="Milliseconds"/> spent playing the levels unseen.</summary>
    public static double PlayMilliseconds { get; private set; }

    /// <summary>
    /// Plays the derby's last level into its fight, and the crash course and free roam for a few seconds, in a
    /// throwaway engine on this thread (headless, its own temporary data folder, the autopilot driving): what only
    /// runs once a fight is on (generic code for the game's own types, first calls into the physics engine's
    /// paths) is compiled here rather than in the fight's first frame, where it cost some 90 methods and 10-20 ms.
    /// </summary>
    /// <returns>Whether the derby's fight was reached (false when anything stopped the warming).</returns>
    internal static bool PlayUnseen()
    {
        var dir = UnseenDataFolder;
        // The throwaway engine's lines (and this thread's) are no news to the player; they must not reach stderr.
        Crushpit.Engine.Log.Sink = static _ => { };
        try
        {
            using var rt = new Crushpit.Engine.GameRuntime(new Crushpit.Engine.RuntimeOptions
            {
                DataDirectory = dir,
                Seed = 1,
                Platform = new Crushpit.Engine.HeadlessPlatform(),
                LogSink = static _ => { },
            });
            Crushpit.Content.GameScenes.Register(rt.Scenes);
            Crushpit.Content.ContentHooks.Install(rt, true);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectMode, 0);
            rt.Prefs.SetInt(Crushpit.Game.Shell.Keys.SelectedLevelDerby, DerbyLevel);
            rt.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.Derby);
            var c = Crushpit.Game.Modes.Derby.DerbyTruckController.insta;
            int fight = -1;
            // Into the fight (the autopilot presses through the briefing), then a few seconds of it.
            for (int f = 0; f < 60 * 60 && (fight < 0 || f < fight + 300); f++)
            {
                rt.Frame(1f / 60f);
                if (fight < 0 && c != null && DerbyLevel < c.Derby_Levels.Count && c.Derby_Levels[DerbyLevel].ActiveInHierarchy) fight = f;
            }
            foreach (var scene in new[] { Crushpit.Game.Shell.SceneFlow.Bulgh, Crushpit.Game.Shell.SceneFlow.FreeMode })
            {
                rt.Scenes.LoadNow(scene);
                for (int f = 0; f < 600; f++) rt.Frame(1f / 60f);
            }
            return fight >= 0;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Warming is a nicety: whatever stopped it, the game plays on and compiles the rest where it is first used.
            return false;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The throwaway engine's data folder, removed when it is done.</summary>
    internal static string UnseenDataFolder => Path.Combine(Path.GetTempPath(), $"crushpit-warm-{Environment.ProcessId}");

    // The derby's last level (stored index 9): its fight has every kind of enemy, boss and weapon.
    private const int DerbyLevel = 9;

    private static bool Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0 || (m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidProgramException or TypeLoadException or MissingMethodException or NotSupportedException)
        {
            // A method the runtime will not compile ahead of its first call is left to that call.
            return false;
        }
    }
}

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

    /// <summary>Starts the warmer once per process; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (typeof(CodeWarmer))
        {
            running ??= Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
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

    private static void Run()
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
        Milliseconds = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
    }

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

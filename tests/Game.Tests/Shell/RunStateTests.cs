using System.Reflection;
using System.Runtime.CompilerServices;

namespace Crushpit.Game.Tests.Shell;

/// <summary>
/// State that lives as long as a run belongs on the runtime (RunStatic, the service registry), not in static
/// fields: engines run side by side in the tests, and a static written by one is seen by all.
/// </summary>
public class RunStateTests
{
    // Process-wide on purpose: slot numbers for service types, a version counter bumped with Interlocked, and the
    // host's stderr for log lines from threads that run no engine.
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "Crushpit.Engine.ServiceRegistry.slotCount",
        "Crushpit.Engine.SceneObject.hierarchyVersion",
        "Crushpit.Engine.Log.processSink",
    };

    [Fact]
    public void NoLayerKeepsRunStateInAWritableStaticField()
    {
        var found = new List<string>();
        foreach (var asm in new[] { typeof(GameRuntime).Assembly, typeof(Kits.Vehicle.VehicleController).Assembly, typeof(Game.Combat.RunningMode).Assembly, typeof(Content.GameScenes).Assembly })
            foreach (var t in asm.GetTypes())
            {
                if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || IsNestedInGenerated(t)) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(ThreadStaticAttribute), false)) continue;
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute), false) && f.Name.Contains("BackingField", StringComparison.Ordinal) == false) continue;
                    var name = t.FullName + "." + f.Name;
                    if (!Allowed.Contains(name)) found.Add(name);
                }
            }
        Assert.True(found.Count == 0, "writable static fields (keep run state with RunStatic<T> or on the runtime's services): " + string.Join(", ", found));
    }

    private static bool IsNestedInGenerated(Type t)
    {
        for (var d = t.DeclaringType; d != null; d = d.DeclaringType)
            if (d.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }
}

using System.Reflection;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Finds which storage inside a library grew: walks the fields of a root object (and the static fields of the
/// library's types) a few levels deep and records the length of every array met on the way, so two snapshots
/// taken around an allocating call show what was resized. Diagnostics for the physics benchmark only.
/// </summary>
public sealed class AllocProbe
{
    private readonly object root;
    private readonly Assembly lib;
    private readonly Dictionary<string, int> last = new();
    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, object> ids = new();
    private int nextId;

    private int IdOf(object o) => (int)ids.GetValue(o, _ => nextId++);

    public AllocProbe(object root) { this.root = root; lib = root.GetType().Assembly; }

    public Dictionary<string, int> Snapshot()
    {
        var into = new Dictionary<string, int>();
        seen.Clear();
        Walk(root, "World", 0, into);
        foreach (var t in lib.GetTypes())
        {
            if (t.ContainsGenericParameters) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                object? v;
                try { v = f.GetValue(null); } catch (Exception) { continue; }
                if (v != null) Walk(v, t.Name + "." + f.Name, 0, into);
            }
        }
        return into;
    }

    private void Walk(object o, string path, int depth, Dictionary<string, int> into)
    {
        var t = o.GetType();
        if (t.IsPrimitive || o is string || t.IsEnum || t.IsPointer) return;
        if (o is Array a)
        {
            into[path] = a.Length;
            // The library's own objects held in an array (islands, arbiters) are followed too, named by identity so a
            // reshuffled array does not read as growth.
            var et = t.GetElementType();
            if (et != null && !et.IsValueType && et.Assembly == lib && depth <= 3)
                foreach (var e in a)
                    if (e != null) Walk(e, et.Name + "#" + IdOf(e), depth + 1, into);
            return;
        }
        if (!t.IsValueType && !seen.Add(o)) return;
        // Pools: how many are kept for reuse (a step that finds its pool empty makes a new object).
        if (path.Contains("Pool", StringComparison.OrdinalIgnoreCase) && (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) ?? false))
        {
            var size = t.GetField("_size", BindingFlags.Instance | BindingFlags.NonPublic) ?? t.GetField("_count", BindingFlags.Instance | BindingFlags.NonPublic);
            if (size?.GetValue(o) is int n) into[path + ".count"] = n;
        }
        if (depth > 4) return;
        bool ours = t.Assembly == lib || (t.Namespace?.StartsWith("System.Collections", StringComparison.Ordinal) ?? false);
        if (!ours) return;
        for (var ct = t; ct != null && ct != typeof(object); ct = ct.BaseType)
            foreach (var f in ct.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRef || f.FieldType.IsByRefLike) continue;
                object? v;
                try { v = f.GetValue(o); } catch (Exception) { continue; }
                if (v != null) Walk(v, path + "." + f.Name, depth + 1, into);
            }
    }

    /// <summary>What changed length since the last call.</summary>
    public string Diff()
    {
        var now = Snapshot();
        var parts = new List<string>();
        foreach (var (k, v) in now)
            if (last.TryGetValue(k, out var was) && was != v) parts.Add($"{k} {was}->{v}");
        last.Clear();
        foreach (var (k, v) in now) last[k] = v;
        return string.Join("; ", parts);
    }
}

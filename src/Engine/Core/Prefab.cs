/*
 * Copies an object tree by recording each source object, transform and component next to its copy
 * in a map, then rewriting the copies' reference fields through that map. Instantiate keeps a
 * strict order: CloneTree builds an inactive tree, Remap redirects the fields, OnCloned runs on
 * the copied components, and Activate finally switches the tree on. References to things outside
 * the template miss the map and stay as they are. The map is reused per thread, while the
 * reflected field lists are shared by all threads under a lock.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Crushpit.Engine;

/// <summary>Copies a template object with its children and components; references inside the copy point into the copy.</summary>
public static class Prefab
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    // The reused map is per thread: engines on other threads copy at the same time.
    [ThreadStatic] private static Dictionary<object, object>? sharedMapOfThread;
    /// <summary>
    /// Set while this thread's shared map is in use, so that a nested Instantiate allocates its own
    /// instead of adding to a map that is being enumerated.
    /// </summary>
    [ThreadStatic] private static bool sharedMapBusy;
    /// <summary>
    /// Keys are compared by identity, so a class that overrides Equals cannot make two source
    /// objects share one entry.
    /// </summary>
    private static Dictionary<object, object> sharedMap => sharedMapOfThread ??= new(ReferenceEqualityComparer.Instance);

    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation, parent);

    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // One map serves every call; a copy made while another is being wired (from OnCloned) gets its own.
        var map = sharedMapBusy ? new Dictionary<object, object>(ReferenceEqualityComparer.Instance) : sharedMap;
        // Only the call that took the shared map may lower the busy flag; a nested call doing so
        // would open the outer call's map to the next copy.
        bool shared = map == sharedMap;
        if (shared) sharedMapBusy = true;
        SceneObject copy;
        try
        {
            copy = CloneTree(template, parent, map, activate: false);
            // CloneTree gave the root the template's local pose, which is replaced here;
            // descendants keep their local offsets and follow the root.
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            // Remapping finishes for the whole tree before the first OnCloned, so a handler that
            // looks at another copied component finds it already wired.
            foreach (var pair in map)
                if (pair.Value is Component c) Remap(c, map);
            foreach (var pair in map)
                if (pair.Value is Component c) c.OnCloned();
        }
        finally
        {
            // Runs even when a handler throws: clearing stops the map from keeping both trees
            // alive, and the flag is released for the next call.
            map.Clear();
            if (shared) sharedMapBusy = false;
        }
        // Activate last so Awake sees remapped references.
        Activate(copy, template);
        return copy;
    }

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var obj = Instantiate(template.SceneObject, position, rotation, parent);
        // CloneTree attaches the copies in source order, so the template's index also locates its
        // counterpart on the new object.
        var idx = IndexOf(template);
        return (T)obj.Components[idx];
    }

    private static int IndexOf(Component c)
    {
        var list = c.SceneObject.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] == c) return i;
        return 0;
    }

    private static SceneObject CloneTree(SceneObject src, Transform? parent, Dictionary<object, object> map, bool activate)
    {
        var o = new SceneObject(src.Name, parent) { Tag = src.Tag, Layer = src.Layer };
        // Switched off before any component is attached; otherwise AttachComponent would activate
        // components whose fields still point into the template.
        o.SetActive(false);
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        // A field may hold either the object or its transform, so both get an entry.
        map[src] = o;
        map[src.Transform] = o.Transform;
        var comps = src.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            var clone = CloneComponent(c);
            map[c] = clone;
            o.AttachComponent(clone);
        }
        var kids = src.Transform.Children;
        // The whole recursion fills one map, which lets references between distant branches
        // resolve later.
        for (int i = 0; i < kids.Count; i++) CloneTree(kids[i].SceneObject, o.Transform, map, activate);
        return o;
    }

    private static Component CloneComponent(Component c)
    {
        // A shallow copy without running a constructor: numbers and structs are now separate, but
        // lists and object references are shared with the template until Remap replaces them.
        var clone = (Component)MemberwiseCloneOf(c);
        clone.destroyed = false;
        clone.destroyQueued = false;
        if (clone is Text t) t.DetachBuffer();
        if (clone is Behaviour b)
        {
            // These flags and slots describe the template's own life. Left as copied, a template
            // that had already awoken would yield a copy marked as awoken and started.
            b.awoken = false; b.running = false; b.started = false;
            b.updateSlot = b.fixedSlot = b.lateSlot = -1;
            // A fresh list keeps the copy from sharing the template's sequences; FieldsOf leaves
            // this field out, so Remap does not touch it.
            sequencesField.SetValue(b, new List<Sequence>());
        }
        return clone;
    }

    /// <summary>
    /// Found by its name, so renaming the field in Behaviour means changing the text here and in
    /// FieldsOf.
    /// </summary>
    private static readonly FieldInfo sequencesField = typeof(Behaviour).GetField("sequences", BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>
    /// MemberwiseClone is protected; an open delegate calls it on any object without the cost of a
    /// reflective invoke for each copy.
    /// </summary>
    private static readonly Func<object, object> memberwise = typeof(object)
        .GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();
    private static object MemberwiseCloneOf(object o) => memberwise(o);

    private static void Activate(SceneObject copy, SceneObject template)
    {
        // Restore each copied object's own active flag, deepest first, then the root.
        SetFlags(copy, template, isRoot: true);
    }

    private static void SetFlags(SceneObject copy, SceneObject template, bool isRoot)
    {
        var ck = copy.Transform.Children; var tk = template.Transform.Children;
        // Copy and template children are paired by index. The root is still off while the flags
        // are restored, so no component hears of it until the root's SetActive activates the tree
        // from the top.
        for (int i = 0; i < ck.Count && i < tk.Count; i++) SetFlags(ck[i].SceneObject, tk[i].SceneObject, false);
        if (isRoot) copy.SetActive(true); // a copy of an inactive template still comes out active, as builders expect
        else copy.SetActive(template.ActiveSelf);
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is SceneObject or Component or Transform)
            {
                // A miss means the target lies outside the template, and the copy goes on sharing
                // it.
                if (map.TryGetValue(v, out var m)) f.SetValue(c, m);
            }
            else if (v is IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var elem = f.FieldType.GetGenericArguments()[0];
                if (elem == typeof(Binding))
                {
                    var bound = new List<Binding>();
                    // Each binding is rebuilt so that one aimed at a part of the template acts on
                    // the matching part of the copy; other targets, operations and arguments carry
                    // over.
                    foreach (Binding b in list)
                        bound.Add(new Binding(map.TryGetValue(b.Target, out var t) ? t : b.Target, b.Operation, b.Arg, b.HasArg));
                    f.SetValue(c, bound);
                    continue;
                }
                // Lists of other elements get a new list holding the same items, so adding to the
                // copy's list leaves the template's unchanged.
                if (!IsRef(elem)) { f.SetValue(c, Activator.CreateInstance(f.FieldType, v)); continue; }
                var copy = (IList)Activator.CreateInstance(f.FieldType)!;
                // Null and outside items keep their places, so indexes mean the same in both
                // lists.
                foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(c, copy);
            }
            else if (v is Array arr && IsRef(f.FieldType.GetElementType()!))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                }
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform);

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is asked for
            // its own. Stopping at Component leaves out its fields, such as the owner that
            // AttachComponent sets.
            for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            // Only fields that can hold an object of the copied tree: numbers, vectors and text are copied already.
            fs = list.Where(f => f.Name != "sequences" && f.Name != "moments" && !f.FieldType.IsValueType && f.FieldType != typeof(string)).ToArray();
            fieldCache[t] = fs;
            return fs;
        }
    }
}

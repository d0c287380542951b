/*
 * Turns the names in automation commands into reflection lookups on the running game, and reads,
 * writes or invokes what they name. Start picks the target object and the type a chain begins at;
 * Get, Set and Call then walk the dotted chain, resolving parts with Member and stepping through
 * values with Read. After a step the lookup type is the runtime type of the value just read, or
 * the member's declared type when that value is null. Types and members are cached for the life of
 * this object, misses included, while instances found in scenes are kept only until Forget. Input
 * that doesn't fit is reported as CommandError.
 */
using System.Reflection;
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>
/// Finds what a command addresses: a class by name and its live instance (the one it registered in a static
/// field of its own type, else the first in the loaded scenes, inactive ones included), members by dotted name.
/// </summary>
public sealed class Members(GameRuntime rt)
{
    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A null value records a name that was searched and not found, so repeating a bad name costs
    /// no second scan.
    /// </summary>
    private readonly Dictionary<string, Type?> types = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the type the lookup began at, not the one declaring the member, so a base class and
    /// its subclass have separate entries.
    /// </summary>
    private readonly Dictionary<(Type, string), MemberInfo?> members = new();
    /// <summary>
    /// Only the list of candidate static members is cached; LiveInstance reads their values afresh
    /// on each call.
    /// </summary>
    private readonly Dictionary<Type, MemberInfo[]> registrations = new();

    /// <summary>A class of the game or engine by its short name.</summary>
    public Type FindType(string name)
    {
        if (!types.TryGetValue(name, out var t))
        {
            // Must come before the scan, because GetAssemblies lists only assemblies that are
            // already loaded.
            LoadGameAssemblies();
            t = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                var n = asm.GetName().Name ?? "";
                if (!n.StartsWith("Crushpit", StringComparison.Ordinal) && !n.StartsWith("crushpit", StringComparison.Ordinal)) continue;
                Type[] all;
                // GetTypes throws when some types of an assembly can't be loaded; the exception's
                // array then has null in their places, and the rest stay usable.
                try { all = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { all = e.Types.Where(x => x != null).ToArray()!; }
                foreach (var c in all)
                {
                    // Name carries no namespace, so classes from different namespaces can match.
                    // Between two matches of the same kind the first one met stays.
                    if (c.Name != name || c.IsGenericTypeDefinition || c.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                    // Components win over other classes of the same name.
                    if (t == null || typeof(Component).IsAssignableFrom(c) && !typeof(Component).IsAssignableFrom(t)) t = c;
                }
            }
            types[name] = t;
        }
        return t ?? throw new CommandError($"no class named '{name}'");
    }

    /// <summary>
    /// Set before the walk starts, so the walk runs once and a failed load is not tried again.
    /// </summary>
    private bool assembliesLoaded;

    /// <summary>Loads every game assembly the executable references, so a class is found before its first use.</summary>
    private void LoadGameAssemblies()
    {
        if (assembliesLoaded) return;
        assembliesLoaded = true;
        // Assemblies refer to one another in shared and nested ways; remembering the names makes
        // each one load once and lets the walk end.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<Assembly>();
        todo.Push(typeof(Members).Assembly);
        while (todo.Count > 0)
        {
            foreach (var r in todo.Pop().GetReferencedAssemblies())
            {
                if (r.Name == null || !r.Name.StartsWith("Crushpit", StringComparison.Ordinal) || !seen.Add(r.Name)) continue;
                // A reference that can't be loaded is logged and skipped, so one missing assembly
                // doesn't make the classes of the others unreachable.
                try { todo.Push(Assembly.Load(r)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { Log.Warn($"automation: could not load {r.Name}: {e.Message}"); }
            }
        }
    }

    /// <summary>The live instance of a component class, or null when none is loaded.</summary>
    public object? LiveInstance(Type type)
    {
        if (!registrations.TryGetValue(type, out var regs))
        {
            // Keeps static fields and readable, non-indexed properties declared by the type itself
            // whose declared type is that type or a subclass; one declared as a base type is left
            // out. The generated-code filter drops the backing fields of auto-properties, whose
            // property is already in the list.
            regs = type.GetMembers(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(m => m is FieldInfo f && type.IsAssignableFrom(f.FieldType) || m is PropertyInfo p && p.GetIndexParameters().Length == 0 && p.CanRead && type.IsAssignableFrom(p.PropertyType))
                .Where(m => !m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                .ToArray();
            registrations[type] = regs;
        }
        foreach (var m in regs)
        {
            var v = m is FieldInfo f ? f.GetValue(null) : ((PropertyInfo)m).GetValue(null);
            // A destroyed engine object is still a non-null reference, so it needs the IsAlive
            // test; for other values non-null is enough. The first member that passes wins.
            if (v is EngineObject eo ? EngineObject.IsAlive(eo) : v != null) return v;
        }
        // Only components hang in the scene tree, so for other classes there is nothing left to
        // search.
        if (!typeof(Component).IsAssignableFrom(type)) return null;
        // A remembered instance counts only while alive; otherwise the search runs again and
        // replaces the entry. A failed search is not remembered, so an object created later is
        // found.
        if (found.TryGetValue(type, out var known) && EngineObject.IsAlive(known)) return known;
        var hit = FirstInScenes(type, rt.Scenes.ActiveScene) ?? FirstInScenes(type, rt.Scenes.Persistent);
        if (hit != null) found[type] = hit;
        return hit;
    }

    private readonly Dictionary<Type, Component> found = new();

    /// <summary>Drops the instances found by search; the server calls it before any command that may change the scenes.</summary>
    public void Forget() => found.Clear();

    private static Component? FirstInScenes(Type type, Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            var hit = FirstIn(type, root);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Depth first: the object itself, then each child's whole subtree in order. If root A has a
    /// child with the component and the next root B has it too, A's child is returned. Active state
    /// is not looked at.
    /// </summary>
    private static Component? FirstIn(Type type, SceneObject o)
    {
        var c = o.GetComponent(type);
        if (c != null) return c;
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var hit = FirstIn(type, kids[i].SceneObject);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Where a member chain starts: a class's live instance (or the class itself for static members), or a path's component.</summary>
    public (object? Target, Type Type, string Label) Start(Request r, string firstMember)
    {
        // With 'path' the first member isn't looked up here; the chain walk reports an unknown one
        // later.
        if (r.Has("path"))
        {
            if (r.Has("type")) throw new CommandError($"{r.Cmd}: give either 'type' or 'path', not both");
            string path = r.String("path");
            var o = rt.Find(path) ?? throw new CommandError($"{r.Cmd}: no object at path '{path}'");
            string? comp = r.OptString("component");
            // Without 'component' the scene object itself is the target.
            if (comp == null || comp == "SceneObject") return (o, typeof(SceneObject), path);
            if (comp == "Transform") return (o.Transform, typeof(Transform), path + " Transform");
            // Compares the exact runtime class name, so naming a base class doesn't match. With
            // several of the same class the first live one is taken.
            foreach (var c in o.Components)
                if (c.GetType().Name == comp && EngineObject.IsAlive(c)) return (c, c.GetType(), $"{path} {comp}");
            throw new CommandError($"{r.Cmd}: '{path}' has no component {comp} (it has: {string.Join(", ", o.Components.Select(c => c.GetType().Name))})");
        }
        if (!r.Has("type")) throw new CommandError($"{r.Cmd}: missing field 'type' (or 'path')");
        if (r.Has("component")) throw new CommandError($"{r.Cmd}: 'component' goes with 'path', not with 'type'");
        var type = FindType(r.String("type"));
        // The member is resolved before any instance is sought, because a static one needs none:
        // the target is then null and the command works even when no instance is loaded.
        var first = Member(type, firstMember) ?? throw NoMember(type, firstMember);
        if (IsStatic(first)) return (null, type, type.Name);
        var inst = LiveInstance(type) ?? throw new CommandError($"no live {type.Name} in scene '{rt.Scenes.ActiveScene.Name}'");
        return (inst, type, type.Name);
    }

    /// <summary>
    /// Searches from the given type up through its bases, so a member that hides an inherited one
    /// wins; within one class a field comes before a property and a property before a method. For a
    /// method the result only proves the name exists, since Call chooses the overload itself.
    /// Returns null when nothing matches.
    /// </summary>
    public MemberInfo? Member(Type type, string name)
    {
        if (members.TryGetValue((type, name), out var m)) return m;
        m = null;
        // Going level by level with DeclaredOnly reaches private members of base classes, which
        // reflection on the derived type leaves out, and avoids an ambiguous match when a property
        // hides another of a different type.
        for (var t = type; t != null && m == null; t = t.BaseType)
        {
            var f = t.GetField(name, Any | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) { m = f; break; }
            var p = t.GetProperty(name, Any | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0) { m = p; break; }
            // The special-name test keeps out property accessors and operators.
            if (t.GetMethods(Any | BindingFlags.DeclaredOnly).FirstOrDefault(x => x.Name == name && !x.IsSpecialName) is { } method) m = method;
        }
        members[(type, name)] = m;
        return m;
    }

    /// <summary>
    /// A property has at least one accessor, so the fallback to the setter can't end in null.
    /// </summary>
    private static bool IsStatic(MemberInfo m) => m switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        MethodInfo mi => mi.IsStatic,
        _ => false,
    };

    /// <summary>
    /// Builds the error for the caller to throw. The hint names at most 24 public members, fields
    /// first, while Member also finds non-public ones, so a name missing from the hint may still
    /// work.
    /// </summary>
    public CommandError NoMember(Type type, string name)
    {
        var names = type.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public).Where(p => p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(Behaviour)).Select(p => p.Name))
            .Distinct().Take(24).ToList();
        return new CommandError($"{type.Name} has no field, property or operation '{name}'" + (names.Count > 0 ? $" (it has: {string.Join(", ", names)})" : ""));
    }

    /// <summary>Reads a dotted member chain ("slider.FillAmount").</summary>
    public object? Get(object? target, Type type, string chain, string label)
    {
        var parts = Split(chain);
        object? v = target;
        var t = type;
        // Grows with each step so an error names the exact link that failed: for label "Hud" and
        // chain "slider.FillAmount", a null slider gives "Hud.slider is empty (null)".
        string at = label;
        foreach (var part in parts)
        {
            var m = Member(t, part) ?? throw NoMember(t, part);
            if (!IsStatic(m) && v == null) throw new CommandError($"{at} is empty (null); cannot read '{part}'");
            if (v is EngineObject eo && !EngineObject.IsAlive(eo)) throw new CommandError($"{at} has been destroyed; cannot read '{part}'");
            v = Read(m, v, $"{label}.{chain}");
            at = $"{at}.{part}";
            // The runtime type lets the next part name a member that only the actual subclass has;
            // the declared type still lets a static member be found behind a null.
            t = v?.GetType() ?? MemberType(m);
        }
        return v;
    }

    /// <summary>Writes the last member of a chain, converting the JSON value to its type first.</summary>
    public void Set(object? target, Type type, string chain, string label, JsonElement value)
    {
        var parts = Split(chain);
        object? owner = target;
        var t = type;
        // Stops one part early: the loop finds the owner, and the last part is what gets written.
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = Member(t, parts[i]) ?? throw NoMember(t, parts[i]);
            if (!IsStatic(m) && owner == null) throw new CommandError($"{label}.{chain}: no instance to read '{parts[i]}' from");
            owner = Read(m, owner, $"{label}.{chain}");
            t = owner?.GetType() ?? MemberType(m);
            // Reflection hands back a struct as a boxed copy, so writing one part of it would
            // change the copy and leave the real member as it was.
            if (t.IsValueType) throw new CommandError($"{label}.{chain}: '{parts[i]}' is a value ({JsonValues.TypeName(t)}); set it whole instead of one of its parts");
        }
        var last = Member(t, parts[^1]) ?? throw NoMember(t, parts[^1]);
        if (!IsStatic(last) && owner == null) throw new CommandError($"{label}.{chain}: the owner of '{parts[^1]}' is empty (null)");
        if (owner is EngineObject eo && !EngineObject.IsAlive(eo)) throw new CommandError($"{label}.{chain}: the object has been destroyed");
        string what = $"value for {label}.{chain}";
        switch (last)
        {
            // Covers readonly fields and constants.
            case FieldInfo f when f.IsInitOnly || f.IsLiteral: throw new CommandError($"{label}.{chain} is read-only");
            case FieldInfo f: f.SetValue(owner, JsonValues.Convert(value, f.FieldType, what, rt)); break;
            // SetMethod also returns non-public setters, so only a property with no setter at all
            // is refused here.
            case PropertyInfo p when p.SetMethod == null:
                throw new CommandError($"{label}.{chain} is read-only");
            case PropertyInfo p:
                var converted = JsonValues.Convert(value, p.PropertyType, what, rt);
                // An exception from the setter itself arrives wrapped, so the message is taken
                // from the inner one.
                try { p.SetValue(owner, converted); }
                catch (TargetInvocationException e) { throw new CommandError($"setting {label}.{chain} failed: {e.InnerException?.Message}"); }
                break;
            default: throw new CommandError($"{label}.{chain} is an operation; use call");
        }
    }

    /// <summary>Calls an operation with JSON arguments; picks the overload whose parameters the arguments fit.</summary>
    public (bool HasValue, object? Value) Call(object? target, Type type, string chain, string label, JsonElement? args)
    {
        var parts = Split(chain);
        object? owner = target;
        var t = type;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var m = Member(t, parts[i]) ?? throw NoMember(t, parts[i]);
            owner = Read(m, owner, $"{label}.{chain}");
            t = owner?.GetType() ?? MemberType(m);
        }
        string name = parts[^1];
        var list = new List<JsonElement>();
        if (args is { } a)
        {
            if (a.ValueKind != JsonValueKind.Array) throw new CommandError($"call: field 'args' must be a list, got {Request.Describe(a)}");
            list.AddRange(a.EnumerateArray());
        }
        // Collects overloads from the most derived class upwards whose parameter count can fit:
        // with one required and one optional parameter, 1 or 2 arguments pass, 0 or 3 don't.
        var candidates = new List<MethodInfo>();
        for (var bt = t; bt != null; bt = bt.BaseType)
            foreach (var m in bt.GetMethods(Any | BindingFlags.DeclaredOnly))
                if (m.Name == name && !m.IsSpecialName && !m.ContainsGenericParameters && m.GetParameters().Count(p => !p.IsOptional) <= list.Count && m.GetParameters().Length >= list.Count)
                    candidates.Add(m);
        if (candidates.Count == 0)
        {
            // Tells an unknown name apart from a known one that doesn't accept this number of
            // arguments.
            if (Member(t, name) == null) throw NoMember(t, name);
            throw new CommandError($"{label}.{chain} takes no {list.Count} argument{(list.Count == 1 ? "" : "s")}");
        }
        CommandError? firstError = null;
        // The first candidate whose arguments all convert is invoked; there is no ranking as in C#
        // overload resolution, so the order of candidates decides.
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            var values = new object?[ps.Length];
            try
            {
                // Optional parameters past the end of the list get their declared defaults.
                for (int i = 0; i < ps.Length; i++)
                    values[i] = i < list.Count ? JsonValues.Convert(list[i], ps[i].ParameterType, $"{label}.{chain} argument {i + 1} ({ps[i].Name})", rt) : ps[i].DefaultValue;
            }
            catch (CommandError e) { firstError ??= e; continue; }
            if (!m.IsStatic && owner == null) throw new CommandError($"{label}.{chain}: no instance to call it on");
            object? result;
            // Once an overload has run, its failure ends the command and no other is tried, so
            // side effects don't happen twice. The log gets the full exception, the caller only
            // its type and message.
            try { result = m.Invoke(m.IsStatic ? null : owner, values); }
            catch (TargetInvocationException e)
            {
                Log.Error($"automation call {label}.{chain} failed: {e.InnerException}");
                throw new CommandError($"{label}.{chain} failed: {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
            }
            // The flag lets the caller tell a void operation from one that returned null.
            return (m.ReturnType != typeof(void), result);
        }
        // Not null here: there was at least one candidate, and each pass either left the method or
        // recorded an error.
        throw firstError!;
    }

    /// <summary>
    /// Reflection ignores the owner for static members, so null is fine for those. Only exceptions
    /// thrown inside a getter are rewrapped; the CommandErrors raised here pass through as they
    /// are.
    /// </summary>
    private static object? Read(MemberInfo m, object? owner, string what)
    {
        try
        {
            return m switch
            {
                FieldInfo f => f.GetValue(owner),
                PropertyInfo p when p.GetMethod != null => p.GetValue(owner),
                PropertyInfo => throw new CommandError($"{what}: '{m.Name}' can only be written"),
                _ => throw new CommandError($"{what}: '{m.Name}' is an operation; use call"),
            };
        }
        catch (TargetInvocationException e) { throw new CommandError($"reading {what} failed: {e.InnerException?.Message}"); }
    }

    /// <summary>
    /// Used when a value read is null and so has no runtime type.
    /// </summary>
    private static Type MemberType(MemberInfo m) => m switch
    {
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        MethodInfo mi => mi.ReturnType,
        _ => typeof(object),
    };

    /// <summary>
    /// Refuses chains such as "a..b" or "a.", so callers can count on at least one part and on none
    /// being empty.
    /// </summary>
    private static string[] Split(string chain)
    {
        var parts = chain.Split('.');
        foreach (var p in parts) if (p.Length == 0) throw new CommandError($"member '{chain}' has an empty part");
        return parts;
    }
}

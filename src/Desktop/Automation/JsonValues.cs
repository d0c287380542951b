/*
 * Turns game values into JSON for answers, and JSON from commands into values of a wanted .NET
 * type. Write tries known types first, then dictionaries and lists, and finally public members by
 * reflection, with limits on depth and length. Convert chooses by target type instead, and throws
 * a CommandError that says which value did not fit. Scene objects and components are written with
 * their path and read back by that path, so an object from an answer can be sent in a later
 * command.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>Game values to JSON and back: numbers, texts, lists, vectors as [x,y,z], scene objects by path, records as objects.</summary>
public static class JsonValues
{
    /// <summary>
    /// Used for writing and for exact parsing, so dates survive the round trip to the second.
    /// Fractions of a second are dropped on writing.
    /// </summary>
    public const string DateFormat = "yyyy-MM-ddTHH:mm:ss";
    /// <summary>
    /// Depth counts from 0 at the outermost value and grows by one for each list, dictionary or
    /// object around a value.
    /// </summary>
    private const int MaxDepth = 5, MaxItems = 10_000;

    // ---- out ----

    public static void Write(Utf8JsonWriter w, object? v, int depth = 0)
    {
        // These cases must come before the general ones below: a string is itself enumerable and
        // would turn into a list of characters, and scene objects would be walked by reflection.
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case string s: w.WriteStringValue(s); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            // JSON has no NaN or infinity and the writer throws on them, so they go out as texts.
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture)); return;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture)); return;
            case short or byte or sbyte or ushort: w.WriteNumberValue(System.Convert.ToInt32(v, CultureInfo.InvariantCulture)); return;
            case uint or ulong: w.WriteNumberValue(System.Convert.ToUInt64(v, CultureInfo.InvariantCulture)); return;
            case decimal m: w.WriteNumberValue(m); return;
            // Written by name. A value without a name comes out as its number, still as a text.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); Num(w, v2.X); Num(w, v2.Y); w.WriteEndArray(); return;
            case Vector3 v3: w.WriteStartArray(); Num(w, v3.X); Num(w, v3.Y); Num(w, v3.Z); w.WriteEndArray(); return;
            case Vector4 v4: w.WriteStartArray(); Num(w, v4.X); Num(w, v4.Y); Num(w, v4.Z); Num(w, v4.W); w.WriteEndArray(); return;
            case Quaternion q: w.WriteStartArray(); Num(w, q.X); Num(w, q.Y); Num(w, q.Z); Num(w, q.W); w.WriteEndArray(); return;
            case Color col: w.WriteStartArray(); Num(w, col.R); Num(w, col.G); Num(w, col.B); Num(w, col.A); w.WriteEndArray(); return;
            case DateTime dt: w.WriteStringValue(dt.ToString(DateFormat, CultureInfo.InvariantCulture)); return;
            // Total seconds, so a span of one and a half minutes is 90.
            case TimeSpan ts: w.WriteNumberValue(ts.TotalSeconds); return;
            case SceneObject o: WriteObject(w, o, null); return;
            // A transform stands for its scene object, with no component name or widget fields.
            case Transform t: WriteObject(w, t.SceneObject, null); return;
            case Component comp: WriteObject(w, comp.SceneObject, comp); return;
            // A delegate type declared outside the System namespaces would otherwise be taken
            // apart property by property below.
            case Delegate or Type or MemberInfo: w.WriteStringValue(v.ToString()); return;
        }
        // Ends nesting and also references that loop back. With lists inside lists the outermost
        // is at depth 0, and the sixth, at depth 5, is written as its type name. Simple values
        // have already returned above and are written in full at this depth.
        if (depth >= MaxDepth) { w.WriteStringValue(v.GetType().Name); return; }
        if (v is IDictionary dict)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry kv in dict)
            {
                // JSON names must be texts, so number keys are formatted without regard to the
                // locale.
                w.WritePropertyName(System.Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                Write(w, kv.Value, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (v is IEnumerable list)
        {
            w.WriteStartArray();
            int n = 0;
            // Stops after 10,000 items, which also ends an endless sequence. The cut leaves no
            // mark in the output.
            foreach (var item in list) { if (n++ >= MaxItems) break; Write(w, item, depth + 1); }
            w.WriteEndArray();
            return;
        }
        var type = v.GetType();
        // Library types without a case above, such as Guid, are given as their own text instead of
        // their inner properties.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) { w.WriteStringValue(v.ToString()); return; }
        // A record or plain class: its public fields and properties.
        w.WriteStartObject();
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(v), depth + 1);
        }
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // Indexers need arguments and write-only properties have no value to read, so both are
            // skipped.
            if (!p.CanRead || p.GetIndexParameters().Length > 0) continue;
            object? pv;
            // The getter runs before the name is written, so one that throws drops only its own
            // property and the JSON stays well formed.
            try { pv = p.GetValue(v); } catch (TargetInvocationException) { continue; }
            w.WritePropertyName(p.Name);
            Write(w, pv, depth + 1);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Gives the parts of vectors and colours the same treatment of NaN and infinity as single
    /// floats.
    /// </summary>
    private static void Num(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A scene object as {path, active, activeInHierarchy}, plus a component's name and widget fields.</summary>
    public static void WriteObject(Utf8JsonWriter w, SceneObject o, Component? comp)
    {
        // A destroyed object or component is answered as null, so its members are not read.
        if (!EngineObject.IsAlive(o) || (comp != null && !EngineObject.IsAlive(comp))) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        if (comp != null)
        {
            w.WriteString("component", comp.GetType().Name);
            // Only behaviours carry an enabled flag; for other components the property is absent.
            if (comp is Behaviour b) w.WriteBoolean("enabled", b.Enabled);
            WriteWidget(w, comp);
        }
        w.WriteEndObject();
    }

    /// <summary>The fields a widget shows: text, fill, alpha, interactable, value.</summary>
    public static void WriteWidget(Utf8JsonWriter w, Component c)
    {
        // Looks at this one component and not at its neighbours on the object; a component of
        // another kind adds nothing.
        switch (c)
        {
            case Text t: w.WriteString("text", t.Value); w.WritePropertyName("alpha"); Num(w, t.Alpha); break;
            case Image i: w.WritePropertyName("fill"); Num(w, i.FillAmount); w.WritePropertyName("alpha"); Num(w, i.Alpha); break;
            case Button b: w.WriteString("text", b.Label); w.WriteBoolean("interactable", b.Interactable); break;
            case Slider s: w.WritePropertyName("value"); Num(w, s.Value); w.WriteBoolean("interactable", s.Interactable); break;
        }
    }

    // ---- in ----

    /// <summary>Converts a JSON value to <paramref name="to"/>; a mismatch throws a <see cref="CommandError"/> naming <paramref name="what"/>.</summary>
    public static object? Convert(JsonElement e, Type to, string what, GameRuntime rt)
    {
        // The inner type of a nullable value type, such as int for int?, and null for other types.
        var under = Nullable.GetUnderlyingType(to);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // JSON null fits reference types and nullable value types; for a plain int or bool it
            // is a mismatch.
            if (!to.IsValueType || under != null) return null;
            throw Mismatch(what, to, e);
        }
        // Null is dealt with, so from here on int? is handled exactly like int.
        if (under != null) to = under;

        // No conversion between kinds: the number 5 is not accepted for a text, nor the text "5"
        // for a number.
        if (to == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Mismatch(what, to, e);
        if (to == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Mismatch(what, to, e) };
        if (to == typeof(int) || to == typeof(long) || to == typeof(short) || to == typeof(byte) || to == typeof(uint) || to == typeof(ulong) || to == typeof(sbyte) || to == typeof(ushort))
        {
            // Goes through decimal because it holds each long and ulong exactly, where a double
            // would round large ones. A value without a fraction passes however it is spelt, so
            // 3.0 fits an int and 3.5 does not.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out decimal m) || m != decimal.Truncate(m)) throw Mismatch(what, to, e);
            // ChangeType checks the range of the target: 300 for a byte throws the
            // OverflowException caught below.
            try { return System.Convert.ChangeType(m, to, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw new CommandError($"{what}: {e.GetRawText()} is out of range for {TypeName(to)}"); }
        }
        if (to == typeof(float))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d)) throw Mismatch(what, to, e);
            // A double beyond the float range becomes infinity in this cast, so 1e39 is caught by
            // the next check.
            float f = (float)d;
            if (!float.IsFinite(f)) throw new CommandError($"{what}: {e.GetRawText()} is out of range for {TypeName(to)}");
            return f;
        }
        if (to == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Mismatch(what, to, e);
        if (to == typeof(decimal)) return e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var dm) ? dm : throw Mismatch(what, to, e);
        if (to.IsEnum)
        {
            // Names match in any case. TryParse also accepts digits in a text, so IsDefined is
            // needed to refuse values the enum does not declare, including a combination of flags
            // without a name of its own.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(to, e.GetString(), true, out var ev) && Enum.IsDefined(to, ev!)) return ev;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int iv) && Enum.IsDefined(to, Enum.ToObject(to, iv))) return Enum.ToObject(to, iv);
            throw new CommandError($"{what}: expected one of {string.Join(", ", Enum.GetNames(to))}, got {Request.Describe(e)}");
        }
        if (to == typeof(Vector2)) { var a = Floats(e, 2, what, to); return new Vector2(a[0], a[1]); }
        if (to == typeof(Vector3)) { var a = Floats(e, 3, what, to); return new Vector3(a[0], a[1], a[2]); }
        if (to == typeof(Vector4)) { var a = Floats(e, 4, what, to); return new Vector4(a[0], a[1], a[2], a[3]); }
        // Scaled to unit length as a rotation requires: [0,0,0,2] becomes [0,0,0,1].
        if (to == typeof(Quaternion)) { var a = Floats(e, 4, what, to); return Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])); }
        if (to == typeof(Color))
        {
            // Three numbers leave the alpha to the Color constructor; any other length must be
            // exactly four.
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) { var a = Floats(e, 3, what, to); return new Color(a[0], a[1], a[2]); }
            var c = Floats(e, 4, what, to);
            return new Color(c[0], c[1], c[2], c[3]);
        }
        if (to == typeof(DateTime))
        {
            if (e.ValueKind == JsonValueKind.String && DateTime.TryParseExact(e.GetString(), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dt)) return dt;
            throw new CommandError($"{what}: expected a local date-time \"{DateFormat}\", got {Request.Describe(e)}");
        }
        // Must come before the last step, which would try to build a new component from JSON
        // instead of finding the live one.
        if (to == typeof(SceneObject) || to == typeof(Transform) || typeof(Component).IsAssignableFrom(to)) return SceneRef(e, to, what, rt);
        if (to == typeof(object)) return Plain(e);
        if (to.IsArray && to.GetArrayRank() == 1)
        {
            // Items are converted one by one, and the index is added to the name, so an error can
            // point at "args[2]".
            var items = Items(e, what, to);
            var arr = Array.CreateInstance(to.GetElementType()!, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(Convert(items[i], to.GetElementType()!, $"{what}[{i}]", rt), i);
            return arr;
        }
        // A List<T> implements the three interfaces, so one construction serves all four types.
        if (to.IsGenericType && (to.GetGenericTypeDefinition() == typeof(List<>) || to.GetGenericTypeDefinition() == typeof(IList<>)
            || to.GetGenericTypeDefinition() == typeof(IReadOnlyList<>) || to.GetGenericTypeDefinition() == typeof(IEnumerable<>)))
        {
            var el = to.GetGenericArguments()[0];
            var items = Items(e, what, to);
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(el))!;
            for (int i = 0; i < items.Count; i++) list.Add(Convert(items[i], el, $"{what}[{i}]", rt));
            return list;
        }
        // What is left is treated as a record or class, which only a JSON object can fill.
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(what, to, e);
        // Nested values follow the serializer's rules and not the ones above; an enum inside a
        // record is read as a number unless its type brings its own converter.
        try { return e.Deserialize(to, RecordOptions); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new CommandError($"{what}: the object does not fit {TypeName(to)} ({ex.Message})");
        }
    }

    /// <summary>
    /// Shared because the serializer keeps what it learns about each type in the options. Public
    /// fields take part as well as properties, and names match in any case.
    /// </summary>
    private static readonly JsonSerializerOptions RecordOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    /// <summary>A scene object or component given by its path (a text, or {"path": ...}).</summary>
    private static object SceneRef(JsonElement e, Type to, string what, GameRuntime rt)
    {
        // Accepts the object that WriteObject produces as well as a bare text; properties other
        // than 'path' are ignored.
        string? path = e.ValueKind == JsonValueKind.String ? e.GetString()
            : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        if (path == null) throw new CommandError($"{what}: expected the path of a scene object (a text or {{\"path\": ...}}), got {Request.Describe(e)}");
        var o = rt.Find(path) ?? throw new CommandError($"{what}: no object at path '{path}'");
        if (to == typeof(SceneObject)) return o;
        if (to == typeof(Transform)) return o.Transform;
        // The lookup is by the wanted type, so an object that exists but lacks that component
        // fails with its own message.
        return o.GetComponent(to) ?? throw new CommandError($"{what}: '{path}' has no {TypeName(to)}");
    }

    private static float[] Floats(JsonElement e, int n, string what, Type to)
    {
        // The length must match exactly; nothing is padded or cut.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw new CommandError($"{what}: expected a list of {n} numbers for {TypeName(to)}, got {Request.Describe(e)}");
        var a = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The test is made after the cast to float, so a number too large for a float is
            // refused here too.
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite((float)x.GetDouble())) throw new CommandError($"{what}: item {i} must be a number, got {Request.Describe(x)}");
            a[i++] = (float)x.GetDouble();
        }
        return a;
    }

    private static List<JsonElement> Items(JsonElement e, string what, Type to)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Mismatch(what, to, e);
        // A list, so that the caller knows the count before it creates an array.
        return e.EnumerateArray().ToList();
    }

    /// <summary>A JSON value as plain .NET values (for members typed object).</summary>
    public static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt32(out int i) ? i : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => e.EnumerateArray().Select(Plain).ToList(),
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => Plain(p.Value)),
        _ => null,
    };

    /// <summary>
    /// Returns the error instead of throwing it, so callers can write throw inside a conditional or
    /// switch expression.
    /// </summary>
    private static CommandError Mismatch(string what, Type to, JsonElement e) =>
        new($"{what}: expected {Expected(to)}, got {Request.Describe(e)}");

    /// <summary>
    /// Puts the wanted type in words, such as "a whole number (int)" or "a list (int[])". The order
    /// counts: decimal is a value type but not a primitive, so it has to be matched as a number
    /// before the general value-type line.
    /// </summary>
    private static string Expected(Type t)
    {
        if (t == typeof(string)) return "a text";
        if (t == typeof(bool)) return "true or false";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong)) return $"a whole number ({TypeName(t)})";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return $"a number ({TypeName(t)})";
        if (t.IsArray || t.IsGenericType && typeof(IEnumerable).IsAssignableFrom(t)) return $"a list ({TypeName(t)})";
        if (t.IsValueType && !t.IsPrimitive) return $"a value of {TypeName(t)}";
        return $"an object ({TypeName(t)})";
    }

    /// <summary>
    /// The runtime names a list type List`1, so the part from the backtick on is cut and the
    /// arguments are added by recursion: a list of int arrays reads List&lt;int[]&gt;.
    /// </summary>
    public static string TypeName(Type t) => t switch
    {
        _ when t == typeof(int) => "int",
        _ when t == typeof(long) => "long",
        _ when t == typeof(float) => "float",
        _ when t == typeof(double) => "double",
        _ when t == typeof(string) => "string",
        _ when t == typeof(bool) => "bool",
        { IsArray: true } => TypeName(t.GetElementType()!) + "[]",
        { IsGenericType: true } => t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">",
        _ => t.Name,
    };
}

/*
 * Builds a queryable set of input maps from a JSON description. FromJson reads the top level and
 * calls ReadMap for each map, which creates the actions, copies the binding rows and then has
 * Resolve turn those rows into the sources that InputAction reads. Resolve depends on row order,
 * because the parts of a composite attach to the composite row before them. Enable, Disable and
 * the lookups walk ActionMaps in file order, so the first match wins. Dispose disables the actions
 * and empties the list.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Crushpit.Kits.InputActions;

/// <summary>
/// An input action description read from JSON: maps of actions and their bindings. The description's format is
/// the usual one (name, maps[actions, bindings], controlSchemes); ids are kept but the game looks things up by name.
/// </summary>
public sealed class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    public string Name { get; private set; } = "";
    public List<InputActionMap> ActionMaps { get; } = new();
    public List<string> ControlSchemes { get; } = new();
    /// <summary>A binding group to restrict to, kept for callers; this reader does not filter by it.</summary>
    public string? BindingMask { get; set; }
    public IReadOnlyList<string>? Devices { get; set; }
    public IEnumerable<InputBinding> Bindings
    {
        // Walks the maps afresh on each enumeration, and includes rows whose action could not be
        // found.
        get { foreach (var m in ActionMaps) foreach (var b in m.Bindings) yield return b; }
    }

    /// <summary>Parses a description; malformed text raises <see cref="FormatException"/>.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("input actions: " + e.Message, e); }
        // The elements read below belong to the document and die with it; the asset keeps only
        // strings and values taken from them.
        using (doc)
        {
            var root = doc.RootElement;
            var asset = new InputActionAsset { Name = Str(root, "name") };
            if (root.TryGetProperty("controlSchemes", out var schemes) && schemes.ValueKind == JsonValueKind.Array)
                foreach (var s in schemes.EnumerateArray()) asset.ControlSchemes.Add(Str(s, "name"));
            if (root.TryGetProperty("maps", out var maps) && maps.ValueKind == JsonValueKind.Array)
                foreach (var m in maps.EnumerateArray()) asset.ActionMaps.Add(ReadMap(m, asset));
            return asset;
        }
    }

    private static InputActionMap ReadMap(JsonElement m, InputActionAsset asset)
    {
        var map = new InputActionMap(Str(m, "name"), Str(m, "id")) { Asset = asset };
        if (m.TryGetProperty("actions", out var actions) && actions.ValueKind == JsonValueKind.Array)
            foreach (var a in actions.EnumerateArray())
            {
                // A missing or unrecognised type falls back to Value; letter case does not matter.
                var type = Enum.TryParse<InputActionType>(Str(a, "type"), true, out var t) ? t : InputActionType.Value;
                map.Actions.Add(new InputAction(Str(a, "name"), Str(a, "id"), type, Str(a, "expectedControlType"), Str(a, "processors"),
                    Str(a, "interactions"), a.TryGetProperty("initialStateCheck", out var isc) && isc.ValueKind == JsonValueKind.True)
                { ActionMap = map });
            }
        // Actions are read before this whatever their order in the JSON, since Resolve has to find
        // them by name.
        if (m.TryGetProperty("bindings", out var bindings) && bindings.ValueKind == JsonValueKind.Array)
            foreach (var b in bindings.EnumerateArray())
                map.Bindings.Add(new InputBinding
                {
                    Name = Str(b, "name"), Id = Str(b, "id"), Path = Str(b, "path"), Interactions = Str(b, "interactions"),
                    Processors = Str(b, "processors"), Groups = Str(b, "groups"), Action = Str(b, "action"),
                    IsComposite = Bool(b, "isComposite"), IsPartOfComposite = Bool(b, "isPartOfComposite"),
                });
        // Runs last because it needs both lists complete.
        Resolve(map);
        return map;
    }

    /// <summary>Turns the flat binding rows into value sources on their actions.</summary>
    private static void Resolve(InputActionMap map)
    {
        // The composite that following part rows belong to. An ordinary binding or a row with an
        // unknown action clears it, so later parts cannot attach to the wrong composite.
        InputAction.Source? composite = null;
        foreach (var b in map.Bindings)
        {
            var action = map.FindAction(b.Action);
            if (action == null) { Log.Warn($"input actions: binding '{b.Name}' names no action '{b.Action}'"); composite = null; continue; }
            // Composite and part rows are listed too, so an axis with two parts adds three
            // bindings but one source.
            action.Bindings.Add(b);
            if (b.IsComposite)
            {
                composite = new InputAction.Source { Composite = true };
                // The path of a composite row is written like a call:
                // "1DAxis(minValue=-1,maxValue=1)" gives the kind and its limits. Limits left out
                // stay at Source's defaults of -1 and 1.
                var (kind, args) = Call(b.Path);
                if (!kind.Equals("1DAxis", StringComparison.OrdinalIgnoreCase) && !kind.Equals("Axis", StringComparison.OrdinalIgnoreCase))
                    Log.Warn($"input actions: composite '{b.Path}' is read as a one-dimensional axis");
                if (args.TryGetValue("minValue", out var mn)) composite.Min = mn;
                if (args.TryGetValue("maxValue", out var mx)) composite.Max = mx;
                // The binding's processors go first and the action's second, so where both give a
                // clamp bound the action's replaces it, and two inversions cancel out.
                ApplyProcessors(composite, b.Processors);
                ApplyProcessors(composite, action.Processors);
                // Added before its parts are known. This works because Source is a class: the part
                // rows below fill in the same object the action now holds.
                action.AddSource(composite);
                continue;
            }
            if (b.IsPartOfComposite)
            {
                // A part with no open composite is skipped and adds no source.
                if (composite == null) continue;
                var part = ControlPath.Parse(b.Path);
                // Parts are recognised by name alone. Any other name sets neither side, and a
                // later part for the same side replaces the earlier one.
                if (b.Name.Equals("negative", StringComparison.OrdinalIgnoreCase)) composite.Negative = part;
                else if (b.Name.Equals("positive", StringComparison.OrdinalIgnoreCase)) composite.Positive = part;
                continue;
            }
            // An ordinary binding closes the open composite, so its parts must directly follow it.
            composite = null;
            var single = new InputAction.Source { Single = ControlPath.Parse(b.Path) };
            ApplyProcessors(single, b.Processors);
            ApplyProcessors(single, action.Processors);
            action.AddSource(single);
        }
    }

    private static void ApplyProcessors(InputAction.Source s, string processors)
    {
        if (string.IsNullOrWhiteSpace(processors)) return;
        // "Clamp(min=0,max=1);Invert" sets both bounds and flips Inverted. Nothing is computed
        // here; Source.Read applies the settings at each reading.
        foreach (var p in processors.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (kind, args) = Call(p);
            if (kind.Equals("Clamp", StringComparison.OrdinalIgnoreCase))
            {
                // A bound that is left out keeps its present value, infinite unless an earlier
                // processor set it.
                if (args.TryGetValue("min", out var mn)) s.ClampMin = mn;
                if (args.TryGetValue("max", out var mx)) s.ClampMax = mx;
            }
            else if (kind.Equals("Invert", StringComparison.OrdinalIgnoreCase)) s.Inverted = !s.Inverted;
            else Log.Warn($"input actions: processor '{p}' is not known; ignored");
        }
    }

    /// <summary>"Name(a=1,b=2)" into its name and numeric arguments.</summary>
    private static (string Name, Dictionary<string, float> Args) Call(string text)
    {
        var args = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
        int open = text.IndexOf('(');
        // Text without a bracket, such as "Invert", is all name and has no arguments.
        if (open < 0) return (text.Trim(), args);
        var name = text[..open].Trim();
        var inner = text[(open + 1)..].TrimEnd(')', ' ');
        foreach (var kv in inner.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = kv.Split('=', 2);
            // Invariant culture keeps "0.5" readable on systems that use a decimal comma. Pairs
            // without a numeric value are dropped, and a repeated name keeps its last value.
            if (parts.Length == 2 && float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) args[parts[0].Trim()] = v;
        }
        return (name, args);
    }

    /// <summary>
    /// Missing, null and non-string properties all become an empty string. The element itself must
    /// be a JSON object, since TryGetProperty throws on other kinds.
    /// </summary>
    private static string Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    /// <summary>
    /// Only a literal JSON true counts; the string "true" gives false.
    /// </summary>
    private static bool Bool(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        // Names ignore case while ids must match exactly.
        foreach (var m in ActionMaps)
            if (string.Equals(m.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || m.Id == nameOrId) return m;
        if (throwIfNotFound) throw new ArgumentException($"no action map '{nameOrId}' in '{Name}'");
        return null;
    }

    /// <summary>Finds "map/action", an action name, or an id.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        int slash = actionNameOrId.IndexOf('/');
        // "Player/Move" searches only the map "Player" for "Move", and a miss there does not fall
        // back to the other maps. Without a slash, or with one at the start, the whole text is
        // tried in each map.
        if (slash > 0)
        {
            var map = FindActionMap(actionNameOrId[..slash]);
            var a = map?.FindAction(actionNameOrId[(slash + 1)..]);
            if (a != null) return a;
        }
        else
            foreach (var m in ActionMaps) { var a = m.FindAction(actionNameOrId); if (a != null) return a; }
        if (throwIfNotFound) throw new ArgumentException($"no action '{actionNameOrId}' in '{Name}'");
        return null;
    }

    /// <summary>Index of the first binding of <paramref name="action"/> whose groups contain the mask's group (or any, without a mask); -1 if none.</summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action)
    {
        foreach (var m in ActionMaps)
            foreach (var a in m.Actions)
                for (int i = 0; i < a.Bindings.Count; i++)
                {
                    var b = a.Bindings[i];
                    // An empty mask field matches everything, and the filled ones must all match.
                    // Groups is a case-sensitive substring test, so "Key" matches
                    // "Keyboard&Mouse". The index returned counts within the action's own
                    // Bindings, composite and part rows included.
                    bool match = (bindingMask.Path == "" || b.Path == bindingMask.Path) && (bindingMask.Groups == "" || b.Groups.Contains(bindingMask.Groups, StringComparison.Ordinal))
                        && (bindingMask.Name == "" || b.Name == bindingMask.Name);
                    if (match) { action = a; return i; }
                }
        action = null;
        return -1;
    }

    public bool Contains(InputAction action)
    {
        // InputAction does not define its own equality, so this asks for the same object, not one
        // with the same name.
        foreach (var m in ActionMaps) if (m.Actions.Contains(action)) return true;
        return false;
    }

    public void Enable() { foreach (var m in ActionMaps) m.Enable(); }
    public void Disable() { foreach (var m in ActionMaps) m.Disable(); }

    public IEnumerator<InputAction> GetEnumerator()
    {
        // Lazy, in map order and then action order; changing the lists while enumerating throws.
        foreach (var m in ActionMaps) foreach (var a in m.Actions) yield return a;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disables every action; the asset is not used afterwards.</summary>
    public void Dispose()
    {
        // Disabling needs a current runtime to untrack from, so without one the actions are
        // dropped and no Canceled is raised. It has to come before Clear, which empties the list
        // that Disable walks. A second call finds no maps and does nothing.
        if (GameRuntime.CurrentOrNull != null) Disable();
        ActionMaps.Clear();
    }
}

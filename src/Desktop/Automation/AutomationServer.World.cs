/*
 * Moves the game forward in frames, loads and describes scenes, looks up objects and presses
 * buttons. Step runs frames through the host; the other handlers read or change the runtime as it
 * stands between frames. Find and Buttons report paths and bound operations, and Click takes the
 * same values to pick one button, refusing with a reason when it cannot be pressed. A bound
 * argument sent back to Click is converted to the type of the stored one before the two are
 * compared.
 */
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

// Frames, scenes, objects and buttons.
public sealed partial class AutomationServer
{
    public const float DefaultDt = 1f / 60f;

    private void Step(Request r, Utf8JsonWriter w)
    {
        long frames = r.OptWhole("frames", 1, 1, 1_000_000);
        float dt = (float)r.OptNumber("dt", DefaultDt, 0, 10);
        // Finished is tested before each frame, so a game that quits during frame 3 of 100 stops
        // there and the command still answers normally.
        for (long i = 0; i < frames && !Finished; i++) host.RunFrame(dt);
        w.WriteString("scene", rt.Scenes.ActiveScene.Name);
        // The runtime's running frame count, not the number of frames this command ran.
        w.WriteNumber("frame", rt.Timing.FrameCount);
        w.WriteNumber("timeScale", rt.Timing.TimeScale);
    }

    /// <summary>
    /// Also writes the answer of Load, so both commands report a scene with the same fields.
    /// </summary>
    private void Scene(Request r, Utf8JsonWriter w)
    {
        var s = rt.Scenes.ActiveScene;
        w.WriteString("name", s.Name);
        w.WriteNumber("buildIndex", s.BuildIndex);
        w.WriteBoolean("loading", rt.Scenes.IsLoading);
    }

    private void Load(Request r, Utf8JsonWriter w)
    {
        string name;
        if (r.Has("scene"))
        {
            if (r.Has("buildIndex")) throw new CommandError("load: give either 'scene' or 'buildIndex', not both");
            name = r.String("scene");
            // Checked before LoadNow, so an unknown name leaves the current scene loaded.
            if (!rt.Scenes.Exists(name)) throw new CommandError($"load: no scene named '{name}'");
        }
        else if (r.Has("buildIndex"))
        {
            int count = rt.Scenes.SceneCountInBuildSettings;
            // Indexes end at count - 1: with 4 scenes, 3 is the last one accepted.
            long i = r.Whole("buildIndex", 0, Math.Max(0, count - 1));
            name = rt.Scenes.NameOf((int)i)!;
        }
        else throw new CommandError("load: missing field 'scene' (or 'buildIndex')");
        rt.Scenes.LoadNow(name);
        Scene(r, w);
    }

    private void Find(Request r, Utf8JsonWriter w)
    {
        string path = r.String("path");
        // An object that is not found is a normal answer here, with exists false, whereas Click
        // treats it as an error. An empty path counts as not found without a lookup.
        var o = path.Length == 0 ? null : rt.Find(path);
        w.WriteBoolean("exists", o != null);
        if (o == null) return;
        w.WriteString("path", o.Path);
        w.WriteBoolean("active", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        w.WriteString("tag", o.Tag);
        w.WritePropertyName("position");
        JsonValues.Write(w, o.Transform.Position);
        if (o.GetComponent<UiRect>() is { } ui)
        {
            // Where the widget sits on the 1920x1080 canvas, for "pointer".
            var rect = ui.ScreenRect;
            w.WriteStartArray("rect");
            w.WriteNumberValue(rect.X); w.WriteNumberValue(rect.Y); w.WriteNumberValue(rect.Width); w.WriteNumberValue(rect.Height);
            w.WriteEndArray();
        }
        w.WriteStartArray("components");
        // Destroyed components are left out of the names.
        foreach (var c in o.Components) if (EngineObject.IsAlive(c)) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        // The widget fields, each once: a label's own text wins over a button's label beneath it.
        var text = o.GetComponent<Text>();
        var image = o.GetComponent<Image>();
        var button = o.GetComponent<Button>();
        var slider = o.GetComponent<Slider>();
        if (text != null) w.WriteString("text", text.Value);
        else if (button != null) w.WriteString("text", button.Label);
        if (image != null) w.WriteNumber("fill", image.FillAmount);
        // The writer does not reject a repeated property name, so the else keeps 'alpha' single
        // when an object has both an image and a text; the image's alpha wins.
        if (image != null) w.WriteNumber("alpha", image.Alpha);
        else if (text != null) w.WriteNumber("alpha", text.Alpha);
        // Button and slider share 'interactable' in the same way, with the button first.
        if (button != null) w.WriteBoolean("interactable", button.Interactable);
        else if (slider != null) w.WriteBoolean("interactable", slider.Interactable);
        if (slider != null) w.WriteNumber("value", slider.Value);
    }

    private void Buttons(Request r, Utf8JsonWriter w)
    {
        w.WriteStartArray("buttons");
        foreach (var b in rt.Ui.VisibleButtons)
        {
            // Destroyed and hidden buttons are passed over; a visible but locked one stays listed
            // with interactable false.
            if (!EngineObject.IsAlive(b) || !b.SceneObject.ActiveInHierarchy) continue;
            w.WriteStartObject();
            w.WriteString("path", b.SceneObject.Path);
            w.WriteString("label", b.Label);
            w.WriteBoolean("interactable", b.Interactable);
            // Only the first binding is shown, while Click by 'bound' searches all bindings of a
            // button.
            if (b.OnClick.Count > 0)
            {
                w.WriteString("bound", b.OnClick[0].Bound);
                if (b.OnClick[0].HasArg) { w.WritePropertyName("arg"); JsonValues.Write(w, b.OnClick[0].Arg); }
            }
            else w.WriteNull("bound");
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private void Click(Request r, Utf8JsonWriter w)
    {
        Button button;
        if (r.Has("path"))
        {
            if (r.Has("bound") || r.Has("arg")) throw new CommandError("click: give either 'path' or 'bound' (with 'arg'), not both");
            string path = r.String("path");
            var o = rt.Find(path) ?? throw new CommandError($"click: no object at path '{path}'");
            // The search goes up through the parents, so the path of a label inside a button
            // presses that button.
            button = o.GetComponentInParent<Button>() ?? throw new CommandError($"click: '{path}' is not a button");
        }
        else if (r.Has("bound")) button = FindBound(r.String("bound"), r.Opt("arg"));
        else throw new CommandError("click: missing field 'path' (or 'bound')");

        // Taken before the click, because what the click runs may move or destroy the button.
        var at = button.SceneObject.Path;
        if (!button.SceneObject.ActiveInHierarchy) throw new CommandError($"click: button '{at}' is hidden (not active in the hierarchy); nothing happened");
        if (!button.Interactable) throw new CommandError($"click: button '{at}' is not interactable; nothing happened");
        // A click that was not taken throws here, so the replay records only clicks that happened.
        if (!button.Click()) throw new CommandError($"click: button '{at}' did not take the click");
        // Not input, so the replay being recorded keeps it as a call.
        rt.Replays.RecordCall("click", at);
        w.WriteString("clicked", at);
    }

    /// <summary>The button bound to "Class.Operation" (and arg): a clickable one first, else a hidden or locked one so the error can say which.</summary>
    private Button FindBound(string bound, JsonElement? arg)
    {
        // usable is the first match that can be clicked; seen is the best match that cannot, kept
        // so that Click can say why.
        Button? usable = null, seen = null;
        void Visit(SceneObject o)
        {
            // The walk goes on after a match, so later objects return at once and the first
            // clickable button wins.
            if (usable != null) return;
            var b = o.GetComponent<Button>();
            if (b == null) return;
            foreach (var binding in b.OnClick)
            {
                // && binds tighter than ||: a binding is skipped when its name differs, or when an
                // arg was given and does not match. Without an arg, any binding of that name will
                // do.
                if (binding.Bound != bound || arg is { } a && !ArgMatches(binding, a)) continue;
                if (o.ActiveInHierarchy && b.Interactable) { usable = b; return; }
                // Report a visible but locked button before a hidden one.
                if (seen == null || o.ActiveInHierarchy && !seen.SceneObject.ActiveInHierarchy) seen = b;
            }
        }
        rt.Scenes.ActiveScene.Visit(Visit);
        // Persistent objects are searched unless the active scene had a clickable match; a locked
        // or hidden one there does not end the search.
        if (usable == null) rt.Scenes.Persistent.Visit(Visit);
        return usable ?? seen ?? throw new CommandError(arg is { } x
            ? $"click: no button bound to {bound} with arg {x.GetRawText()}"
            : $"click: no button bound to {bound}");
    }

    private bool ArgMatches(Binding binding, JsonElement arg)
    {
        // A binding without an argument is matched by an explicit JSON null and by no other value.
        if (!binding.HasArg || binding.Arg == null) return arg.ValueKind == JsonValueKind.Null;
        // Converting first makes the types equal: for a stored int 3, JSON 3 becomes the int 3 and
        // matches, while 3.5 fails to convert and counts as no match.
        try { return Equals(JsonValues.Convert(arg, binding.Arg.GetType(), "arg", rt), binding.Arg); }
        catch (CommandError) { return false; }
    }
}

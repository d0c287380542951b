/*
 * Carries out the automation commands for what surrounds the game: saved values, keyboard, mouse
 * and gamepad state, the clock, device facts, time scale, screenshots, recent log lines and
 * quitting. The dispatcher has already opened the answer object and checked the field names, so a
 * handler only adds properties to the writer, or throws a CommandError and the partial answer is
 * dropped. Fields are read through the request's typed readers, and a field that fails its check
 * throws before the state it was meant for is touched. The handlers then work on the shared
 * runtime in rt, and none of them runs a frame.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

// Saved values, input devices, clocks, the device profile, logs and the window.
public sealed partial class AutomationServer
{
    /// <summary>
    /// The op and key are read before the switch, so has and delete need a non-empty key just as
    /// get and set do. Only get and set ask for a kind.
    /// </summary>
    private void PrefsCommand(Request r, Utf8JsonWriter w)
    {
        string op = r.String("op");
        string key = r.String("key");
        if (key.Length == 0) throw new CommandError("prefs: field 'key' is empty");
        var p = rt.Prefs;
        switch (op)
        {
            case "has":
                // The dispatcher lets 'default' and 'value' through because prefs as a whole knows
                // them. They would have no effect here, so they are refused instead of silently
                // ignored.
                Only(r, "has", "default", "value");
                w.WriteBoolean("present", p.HasKey(key));
                return;
            case "delete":
                Only(r, "delete", "default", "value");
                p.DeleteKey(key);
                return;
            case "get":
                if (r.Has("value")) throw new CommandError("prefs: 'value' goes with op set; get takes 'default'");
                switch (Kind(r))
                {
                    // The default is held to the int range before the cast, so the cast cannot
                    // overflow.
                    case "int": w.WriteNumber("value", p.GetInt(key, (int)r.OptWhole("default", 0, int.MinValue, int.MaxValue))); break;
                    // Goes through JsonValues because the JSON writer throws on NaN and infinity;
                    // such a saved value is answered as a text.
                    case "float": w.WritePropertyName("value"); JsonValues.Write(w, p.GetFloat(key, (float)r.OptNumber("default", 0, -float.MaxValue, float.MaxValue))); break;
                    default: w.WriteString("value", p.GetString(key, r.OptString("default") ?? "")); break;
                }
                return;
            case "set":
                if (r.Has("default")) throw new CommandError("prefs: 'default' goes with op get; set takes 'value'");
                // Every check happens before the write, so a bad line changes nothing saved.
                switch (Kind(r))
                {
                    // The typed read is an argument of the setter, so it runs first and can throw
                    // before SetInt is entered.
                    case "int": p.SetInt(key, (int)r.Whole("value", int.MinValue, int.MaxValue)); break;
                    case "float": p.SetFloat(key, (float)r.Number("value", -float.MaxValue, float.MaxValue)); break;
                    default: p.SetString(key, r.String("value")); break;
                }
                return;
            default:
                throw new CommandError($"prefs: field 'op' must be get, set, delete or has, got {Request.Describe(r.Required("op"))}");
        }
    }

    private static void Only(Request r, string op, params string[] notWith)
    {
        foreach (var f in notWith) if (r.Has(f)) throw new CommandError($"prefs: op {op} takes no '{f}'");
    }

    /// <summary>
    /// Gives back one of three exact lowercase texts, so the default branch in both switches above
    /// can only mean string.
    /// </summary>
    private static string Kind(Request r)
    {
        var k = r.String("kind");
        return k is "int" or "float" or "string" ? k : throw new CommandError($"prefs: field 'kind' must be int, float or string, got {Request.Describe(r.Required("kind"))}");
    }

    private void InputCommand(Request r, Utf8JsonWriter w)
    {
        // Counts the device fields so that none and several fail alike: 'key' with 'mouse' gives 2
        // and is refused.
        int given = (r.Has("key") ? 1 : 0) + (r.Has("mouse") ? 1 : 0) + (r.Has("gamepad") ? 1 : 0);
        if (given != 1) throw new CommandError("input: give exactly one of 'key', 'mouse' or 'gamepad'");
        var input = rt.Input;
        if (r.Has("key"))
        {
            var name = r.String("key");
            if (!InputState.TryParseKey(name, out var key)) throw new CommandError($"input: unknown key '{name}' (for example W, Space, Escape, LeftShift, Up, F11, 1)");
            if (r.Has("value")) throw new CommandError("input: 'value' goes with gamepad axes; keys take 'down'");
            input.SetKey(key, r.Bool("down"));
            return;
        }
        if (r.Has("mouse"))
        {
            var name = r.String("mouse");
            // Enum.TryParse also takes digits, so "99" parses to a value with no name, which
            // IsDefined turns away. Count is itself declared in the enum and would pass IsDefined,
            // so it needs its own test.
            if (!Enum.TryParse<MouseButton>(name, true, out var b) || b == MouseButton.Count || !Enum.IsDefined(b))
                throw new CommandError($"input: unknown mouse button '{name}' (left, right or middle)");
            if (r.Has("value")) throw new CommandError("input: 'value' goes with gamepad axes; mouse buttons take 'down'");
            input.SetMouseButton(b, r.Bool("down"));
            return;
        }
        // Buttons are tried before axes, so a name or a number that fits both enums means the
        // button.
        var control = r.String("gamepad");
        if (Enum.TryParse<PadButton>(control, true, out var pb) && pb != PadButton.Count && Enum.IsDefined(pb))
        {
            if (r.Has("value")) throw new CommandError($"input: gamepad button {pb} takes 'down', not 'value'");
            // Read before the pad is marked connected, so a missing or bad 'down' leaves the
            // connection as it was.
            bool down = r.Bool("down");
            // Using a pad control plugs in the virtual pad, with no device command needed first.
            input.GamepadConnected = true;
            input.SetPadButton(pb, down);
            return;
        }
        if (Enum.TryParse<PadAxis>(control, true, out var axis) && axis != PadAxis.Count && Enum.IsDefined(axis))
        {
            if (r.Has("down")) throw new CommandError($"input: gamepad axis {axis} takes 'value' (-1 to 1), not 'down'");
            // Checked before the pad is connected, as with buttons; values beyond -1 to 1 are
            // refused, not clamped.
            float v = (float)r.Number("value", -1, 1);
            input.GamepadConnected = true;
            input.SetAxis(axis, v);
            return;
        }
        // Enum.GetNames lists names by value, so SkipLast(1) hides Count only as long as Count has
        // the highest value in both enums.
        throw new CommandError($"input: unknown gamepad control '{control}' (buttons: {string.Join(", ", Enum.GetNames<PadButton>().SkipLast(1))}; axes: {string.Join(", ", Enum.GetNames<PadAxis>().SkipLast(1))})");
    }

    private void Pointer(Request r, Utf8JsonWriter w)
    {
        float x = (float)r.Number("x", -100_000, 100_000);
        float y = (float)r.Number("y", -100_000, 100_000);
        // A missing 'down' stays null and moves the pointer without touching the left button. It
        // is read before the move, so a bad one changes nothing.
        bool? down = r.OptBool("down");
        rt.Input.MousePosition = new Vector2(x, y);
        // Follows the move, so the press or release takes place at the new position.
        if (down is bool d) rt.Input.SetMouseButton(MouseButton.Left, d);
    }

    /// <summary>
    /// With neither field this only reports the time, and after a change it reports the new one.
    /// </summary>
    private void ClockCommand(Request r, Utf8JsonWriter w)
    {
        var clock = rt.Clock;
        if (r.Has("set") && r.Has("advance")) throw new CommandError("clock: give either 'set' or 'advance', not both");
        if (r.Has("set"))
        {
            var text = r.String("set");
            // The whole text must fit the format, so a zone suffix or fractions of a second are
            // refused.
            if (!DateTime.TryParseExact(text, JsonValues.DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when))
                throw new CommandError($"clock: field 'set' must be a local date-time \"{JsonValues.DateFormat}\", got \"{text}\"");
            clock.Set(when);
        }
        else if (r.Has("advance"))
        {
            // Up to about a century either way, so the date stays representable.
            double s = r.Number("advance", -3.15e9, 3.15e9);
            // The sum is tested in ticks before Advance runs, because a date outside the DateTime
            // range cannot be represented. A second is 10,000,000 ticks, so advancing 1.5 adds
            // 15,000,000; the largest advance is about 3.15e16 ticks, well inside a long.
            var now = clock.Now;
            if (now.Ticks + (long)(s * TimeSpan.TicksPerSecond) is < 0 or > 3155378975999999999)
                throw new CommandError($"clock: advancing {s} seconds leaves the calendar");
            clock.Advance(TimeSpan.FromSeconds(s));
        }
        w.WriteString("now", clock.Now.ToString(JsonValues.DateFormat, CultureInfo.InvariantCulture));
    }

    private void DeviceCommand(Request r, Utf8JsonWriter w)
    {
        var d = rt.Device;
        // Check every field first: a bad one changes nothing.
        int? mem = r.Has("memoryMB") ? (int)r.Whole("memoryMB", 0, int.MaxValue) : null;
        string? model = r.OptString("model");
        bool? desktop = r.OptBool("desktop"), online = r.OptBool("online"), gamepad = r.OptBool("gamepad");
        string? padName = r.OptString("padName");
        if (mem is int m) d.MemoryMB = m;
        if (model != null) d.Model = model;
        if (desktop is bool dk) d.Desktop = dk;
        if (online is bool on) d.Online = on;
        // The virtual pad: unplugged, its buttons and sticks let go as a real pad's do.
        if (gamepad is bool pad && pad != rt.Input.GamepadConnected)
        {
            // Lets go of the controls while the pad still counts as connected. The surrounding
            // test skips this when the requested state is already the current one.
            if (!pad) rt.Input.ReleasePad();
            rt.Input.GamepadConnected = pad;
        }
        // The name a real pad reports picks its button glyphs (letters, or the shapes of a PlayStation pad).
        if (padName != null) rt.Input.PadGlyphs = PadGlyphFamily.FromName(padName);
        // The answer is read back from the runtime, so it shows the state after the changes,
        // including settings the request left out.
        w.WriteNumber("memoryMB", d.MemoryMB);
        w.WriteString("model", d.Model);
        w.WriteBoolean("desktop", d.Desktop);
        w.WriteBoolean("online", d.Online);
        w.WriteBoolean("gamepad", rt.Input.GamepadConnected);
        // Any glyph set other than Shapes is reported as letters.
        w.WriteString("padGlyphs", rt.Input.PadGlyphs == PadGlyphs.Shapes ? "shapes" : "letters");
    }

    private void TimeCommand(Request r, Utf8JsonWriter w)
    {
        var t = rt.Timing;
        if (r.Has("scale"))
        {
            t.TimeScale = (float)r.Number("scale", 0, 100);
            // The replay gets the stored scale as text, with "R" and the invariant culture so that
            // it parses back to the same float whatever the machine's locale.
            rt.Replays.RecordCall("timescale", t.TimeScale.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
        }
        w.WriteNumber("timeScale", t.TimeScale);
        w.WriteNumber("time", t.TimeD);
        w.WriteNumber("unscaledTime", t.UnscaledTimeD);
        w.WriteNumber("fixedDeltaTime", t.FixedDeltaTime);
        w.WriteNumber("frame", t.FrameCount);
    }

    private void Screenshot(Request r, Utf8JsonWriter w)
    {
        var file = r.String("file");
        if (file.Length == 0) throw new CommandError("screenshot: field 'file' is empty");
        // Refused before the path is looked at, so a headless run gets this reason even for a bad
        // path.
        if (!host.HasWindow) throw new CommandError("screenshot needs a window; this run is headless (start without --headless)");
        string full;
        // A relative path is resolved against the current directory of the process.
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { throw new CommandError($"screenshot: '{file}' is not a usable file path ({e.Message})"); }
        // Answers with the path the host says it wrote. A failure while writing is not caught
        // here; Handle turns it into an error answer.
        w.WriteString("file", host.SaveScreenshot(full));
    }

    private void LogCommand(Request r, Utf8JsonWriter w)
    {
        var level = r.OptString("level");
        // The level is matched in exact lowercase; a missing one goes on to Log.Recent as null.
        if (level != null && level is not ("info" or "warn" or "error")) throw new CommandError($"log: field 'level' must be info, warn or error, got \"{level}\"");
        w.WriteStartArray("lines");
        foreach (var l in Log.Recent(level)) w.WriteStringValue(l);
        w.WriteEndArray();
    }

    /// <summary>
    /// Only raises the flag: this command is still answered, and the line loop sees Finished before
    /// it reads another line.
    /// </summary>
    private void QuitCommand(Request r, Utf8JsonWriter w) => quit = true;
}

using System.Text;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Shell;

/// <summary>Which controls a prompt names: the keys, the pad, or the pointer (with keys for what it cannot do).</summary>
public enum PromptDevice { Keys, Pad, Mouse }

/// <summary>
/// On-screen prompts in the words of the device used last and the player's own bindings. A template names actions
/// in braces: {Accelerate} {Brake} {SteerLeft} {SteerRight} {Handbrake} {Nitro} {Recover} {LookBack} {Pause}
/// {MenuPress} {MenuBack}, and {Drive} (both pedals) and {Steer} (both ways). Keys read as their key ("{Nitro+}"
/// adds the second key as "or"), the pad as its button in the glyphs of the pad's family (A B X Y, or ✕ ○ □ △).
/// </summary>
public static class Prompts
{
    public static PromptDevice Current(InputState input) =>
        input.LastInputWasPointer ? PromptDevice.Mouse : input.LastInputWasPad && input.GamepadConnected ? PromptDevice.Pad : PromptDevice.Keys;

    /// <summary>A pad button as the pad in use labels it.</summary>
    public static string PadGlyph(PadButton b, PadGlyphs family)
    {
        if (family == PadGlyphs.Shapes)
            switch (b)
            {
                case PadButton.A: return "✕";
                case PadButton.B: return "○";
                case PadButton.X: return "□";
                case PadButton.Y: return "△";
                case PadButton.LeftBumper: return "L1";
                case PadButton.RightBumper: return "R1";
                case PadButton.LeftStick: return "L3";
                case PadButton.RightStick: return "R3";
                case PadButton.Back: return "SHARE";
                case PadButton.Start: return "OPTIONS";
            }
        return ControlsScreen.PadName(b);
    }

    /// <summary>Fills a template for one device (allocates: call it when the device or the bindings change).</summary>
    public static string Format(string template, DriveBindings b, PromptDevice device, PadGlyphs family)
    {
        var sb = new StringBuilder(template.Length + 32);
        for (int i = 0; i < template.Length; i++)
        {
            char c = template[i];
            int close = c == '{' ? template.IndexOf('}', i + 1) : -1;
            if (close < 0) { sb.Append(c); continue; }
            var token = template.AsSpan(i + 1, close - i - 1);
            sb.Append(Name(token, b, device, family));
            i = close;
        }
        return sb.ToString();
    }

    private static string Name(ReadOnlySpan<char> token, DriveBindings b, PromptDevice device, PadGlyphs family)
    {
        bool pad = device == PromptDevice.Pad;
        bool shapes = family == PadGlyphs.Shapes;
        if (token.SequenceEqual("Drive"))
            return pad ? (shapes ? "R2 / L2" : "RT / LT") : Keys(b, DriveAction.Accelerate, alt: false) + " / " + Keys(b, DriveAction.Brake, alt: false);
        if (token.SequenceEqual("Steer"))
            return pad ? "LEFT STICK" : Keys(b, DriveAction.SteerLeft, alt: false) + " / " + Keys(b, DriveAction.SteerRight, alt: false);
        bool both = token.Length > 0 && token[^1] == '+';
        if (both) token = token[..^1];
        if (!Enum.TryParse<DriveAction>(token, out var a) || a == DriveAction.Count) return "{" + token.ToString() + "}";
        if (!pad) return Keys(b, a, alt: both);
        return a switch
        {
            DriveAction.Accelerate => shapes ? "R2" : "RT",
            DriveAction.Brake => shapes ? "L2" : "LT",
            DriveAction.SteerLeft => "LEFT STICK ←",
            DriveAction.SteerRight => "LEFT STICK →",
            _ => b.PadOf(a) == DriveBindings.NoPad ? "—" : PadGlyph(b.PadOf(a), family),
        };
    }

    private static string Keys(DriveBindings b, DriveAction a, bool alt)
    {
        var k = b.KeyOf(a);
        var k2 = b.AltKeyOf(a);
        if (k == Key.None) return k2 == Key.None ? "—" : ControlsScreen.KeyName(k2);
        if (!alt || k2 == Key.None) return ControlsScreen.KeyName(k);
        return ControlsScreen.KeyName(k) + " or " + ControlsScreen.KeyName(k2);
    }
}

/// <summary>
/// A label that reads a prompt template for the device used last, kept in step with the bindings and the pad's
/// family. The three texts are made only when one of those changes, so a steady frame builds no string.
/// </summary>
public class PromptText : Behaviour
{
    public Text? Label;
    /// <summary>The prompt for keys and pad (see <see cref="Prompts"/>).</summary>
    public string Template = "";
    /// <summary>The prompt for the pad; <see cref="Template"/> when empty.</summary>
    public string PadTemplate = "";
    /// <summary>The prompt after mouse use; the keys' one when empty.</summary>
    public string MouseTemplate = "";

    private readonly string?[] texts = new string?[3];
    private int revision = -1;
    private PadGlyphs family;
    private string? shown, madeFrom, madeFromPad, madeFromMouse;

    protected override void OnEnable() => Refresh();
    protected override void Update() => Refresh();

    /// <summary>Writes the label now (also from code that changes the template).</summary>
    public void Refresh()
    {
        if (Label == null) return;
        var input = Runtime.Input;
        var b = DriveBindings.Current;
        if (b.Revision != revision || input.PadGlyphs != family || !ReferenceEquals(madeFrom, Template)
            || !ReferenceEquals(madeFromPad, PadTemplate) || !ReferenceEquals(madeFromMouse, MouseTemplate))
        {
            revision = b.Revision; family = input.PadGlyphs; madeFrom = Template; madeFromPad = PadTemplate; madeFromMouse = MouseTemplate;
            texts[(int)PromptDevice.Keys] = Prompts.Format(Template, b, PromptDevice.Keys, family);
            texts[(int)PromptDevice.Pad] = Prompts.Format(PadTemplate.Length > 0 ? PadTemplate : Template, b, PromptDevice.Pad, family);
            texts[(int)PromptDevice.Mouse] = MouseTemplate.Length > 0 ? Prompts.Format(MouseTemplate, b, PromptDevice.Mouse, family) : texts[0];
            shown = null;
        }
        var want = texts[(int)Prompts.Current(input)];
        if (ReferenceEquals(want, shown)) return;
        shown = want;
        Label.Value = want ?? "";
    }
}

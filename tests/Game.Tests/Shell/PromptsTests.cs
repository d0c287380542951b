/*
 * Checks how control names get into on-screen hints, from a single pad glyph, through template
 * text, to a label that updates itself. Prompts does the naming from a device, a glyph family and
 * the drive bindings; PromptText feeds it the current ones and writes the result to its label on a
 * Step. The last test changes one of those inputs at a time, so a failure points to the input that
 * was missed.
 */
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Tests.Shell;

public class PromptsTests
{
    [Theory]
    [InlineData(PadButton.A, PadGlyphs.Letters, "A")]
    [InlineData(PadButton.A, PadGlyphs.Shapes, "✕")]
    [InlineData(PadButton.B, PadGlyphs.Shapes, "○")]
    [InlineData(PadButton.X, PadGlyphs.Shapes, "□")]
    [InlineData(PadButton.Y, PadGlyphs.Shapes, "△")]
    [InlineData(PadButton.RightStick, PadGlyphs.Shapes, "R3")]
    [InlineData(PadButton.Start, PadGlyphs.Letters, "START")]
    [InlineData(PadButton.Start, PadGlyphs.Shapes, "OPTIONS")]
    [InlineData(PadButton.DpadUp, PadGlyphs.Shapes, "D-PAD ↑")]
    public void PadButtonsReadInTheirFamilysGlyphs(PadButton b, PadGlyphs family, string expected) =>
        Assert.Equal(expected, Prompts.PadGlyph(b, family));

    /// <summary>
    /// A plain name gives one control, and a plus asks for the alternatives as well: {Nitro+} reads
    /// "LEFT SHIFT or N" on keys, but just "B" on the pad, where one button is listed.
    /// </summary>
    [Theory]
    [InlineData("{Drive} · {Steer} · {Nitro+} · {Pause}", PromptDevice.Keys, "W / S · A / D · LEFT SHIFT or N · ESC")]
    [InlineData("{Drive} · {Steer} · {Nitro+} · {Pause}", PromptDevice.Pad, "RT / LT · LEFT STICK · B · START")]
    [InlineData("press {Recover} or {Nope}", PromptDevice.Keys, "press R or {Nope}")]   // an unknown name is left as written
    [InlineData("{MenuPress} {MenuBack", PromptDevice.Keys, "ENTER {MenuBack")]        // so is an unclosed brace
    public void TemplatesNameTheBoundControls(string template, PromptDevice device, string expected)
    {
        using var e = new TestEngine();
        Assert.Equal(expected, Prompts.Format(template, new DriveBindings(e.Runtime.Prefs), device, PadGlyphs.Letters));
    }

    [Fact]
    public void APromptFollowsTheDeviceThePadFamilyAndTheBindings()
    {
        using var e = new TestEngine();
        var label = new SceneObject("Hint").AddComponent<Text>();
        label.SceneObject.Add(new PromptText { Label = label, Template = "{Handbrake} drift" });
        var input = e.Runtime.Input;
        // Any use of a device selects it, so W is enough to bring up the keyboard name of the
        // handbrake.
        input.SetKey(Key.W, true);
        e.Step();
        Assert.Equal("SPACE drift", label.Value);
        input.GamepadConnected = true;
        input.SetPadButton(PadButton.A, true);
        e.Step();
        Assert.Equal("A drift", label.Value);
        // Only the glyph family changes here, with no new press, and the label must still follow.
        input.PadGlyphs = PadGlyphs.Shapes;
        e.Step();
        Assert.Equal("✕ drift", label.Value);
        DriveBindings.Current.SetPad(DriveAction.Handbrake, PadButton.X, swap: false);
        e.Step();
        Assert.Equal("□ drift", label.Value);
        string shown = label.Value;
        e.Step();
        // Same compares references, so a rebuilt string with equal text would fail.
        Assert.Same(shown, label.Value);   // nothing changed: the same text, not a new one
    }
}

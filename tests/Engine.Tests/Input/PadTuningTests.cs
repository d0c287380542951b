namespace Crushpit.Engine.Tests.Input;

public class PadTuningTests
{
    [Theory]
    [InlineData(0.10f, 0.15f, 0f)]        // inside the zone
    [InlineData(0.15f, 0.15f, 0f)]        // on its edge
    [InlineData(0.575f, 0.15f, 0.5f)]     // halfway through the rest
    [InlineData(-1f, 0.15f, -1f)]         // the far end stays the far end
    [InlineData(1.4f, 0.15f, 1f)]         // out of range is held to the end
    [InlineData(0.3f, 0f, 0.3f)]          // no zone: as it comes
    [InlineData(float.NaN, 0.15f, 0f)]    // a broken reading is centred
    public void DeadZoneTakesOutTheCentreAndStretchesTheRest(float raw, float zone, float expected) =>
        Assert.Equal(expected, PadTuning.DeadZone(raw, zone), 4);

    [Theory]
    [InlineData(0.04f, 0.05f, 0f)]
    [InlineData(0.525f, 0.05f, 0.5f)]
    [InlineData(1f, 0.3f, 1f)]
    [InlineData(-0.5f, 0.05f, 0f)]        // a trigger never reads below released
    [InlineData(0.2f, 0.3f, 0f)]
    public void TriggersHaveTheirOwnDeadZone(float raw, float zone, float expected)
    {
        var t = new PadTuning { TriggerDeadZone = zone };
        Assert.Equal(expected, t.Trigger(raw), 4);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f, 0.5f)]      // linear, as it comes
    [InlineData(1f, 2f, 0.5f, 0.25f)]     // finer near the centre
    [InlineData(1f, 0.5f, 0.25f, 0.5f)]   // quicker off the centre
    [InlineData(2f, 1f, 0.5f, 1f)]        // double sensitivity: full lock at half the travel
    [InlineData(2f, 1f, 0.75f, 1f)]       // and never past it
    [InlineData(0.5f, 1f, 1f, 0.5f)]      // half: never more than half lock
    [InlineData(1f, 2f, -0.5f, -0.25f)]   // the sign is kept
    [InlineData(1.5f, 2.2f, 0f, 0f)]      // centred stays centred
    public void SteeringGoesThroughTheCurveThenTheSensitivity(float sensitivity, float power, float stick, float expected)
    {
        var t = new PadTuning { SteerSensitivity = sensitivity, SteerExponent = power };
        Assert.Equal(expected, t.Steer(stick), 4);
    }

    [Fact]
    public void TheStickDeadZoneComesBeforeTheCurveWhenTheGameReadsSteering()
    {
        using var te = new TestEngine();
        var input = te.Runtime.Input;
        input.Tuning.StickDeadZone = 0.2f;
        input.Tuning.SteerExponent = 2f;
        input.SetAxis(PadAxis.LeftX, 0.6f);
        Assert.Equal(0.25f, input.SteerAxis, 4);    // (0.6 - 0.2) / 0.8 = 0.5, squared
        input.Tuning.InvertLook = true;
        Assert.Equal(-0.3f, input.Tuning.LookY(0.3f));
    }

    [Theory]
    [InlineData("0.2;0.1;1.5;2.2;1", true)]
    [InlineData("0.2;0.1;1.5;2.2", false)]       // a part missing
    [InlineData("0.2;x;1.5;2.2;1", false)]       // not a number
    [InlineData("0.2;0.1;NaN;2.2;0", false)]
    [InlineData("0.2;0.1;1.5;2.2;yes", false)]
    [InlineData(null, false)]
    public void ReplaySettingsRoundTripAndGarbageChangesNothing(string? text, bool ok)
    {
        var t = new PadTuning();
        string before = t.ToString();
        Assert.Equal(ok, t.TryParse(text));
        if (!ok) { Assert.Equal(before, t.ToString()); return; }
        Assert.Equal(text, t.ToString());
        Assert.True(t.InvertLook);
        Assert.Equal(1.5f, t.SteerSensitivity);
    }

    [Fact]
    public void PadGlyphsFollowThePadsName()
    {
        Assert.Equal(PadGlyphs.Shapes, PadGlyphFamily.FromName("Sony Interactive Entertainment Wireless Controller"));
        Assert.Equal(PadGlyphs.Shapes, PadGlyphFamily.FromName("PS5 Controller"));
        Assert.Equal(PadGlyphs.Shapes, PadGlyphFamily.FromName("DualSense Wireless Controller"));
        Assert.Equal(PadGlyphs.Letters, PadGlyphFamily.FromName("Xbox Wireless Controller"));
        Assert.Equal(PadGlyphs.Letters, PadGlyphFamily.FromName(""));
    }
}

public class MenuControlsTests
{
    // The arrows, Enter and Esc keep working beside the player's own keys, unless another menu action took them.
    [Theory]
    [InlineData("", "Up", MenuAction.Up, true)]
    [InlineData("Up=W", "W", MenuAction.Up, true)]
    [InlineData("Up=W", "Up", MenuAction.Up, true)]          // the fixed arrow still works
    [InlineData("Up=W Down=Up", "Up", MenuAction.Up, false)] // given to another action, it does that one
    [InlineData("Up=W Down=Up", "Up", MenuAction.Down, true)]
    [InlineData("Back=Backspace", "Escape", MenuAction.Back, true)]
    [InlineData("Press=Space", "Enter", MenuAction.Press, true)]
    public void MenuKeysAndTheirFallbacks(string bind, string press, MenuAction action, bool expected)
    {
        using var te = new TestEngine();
        var input = te.Runtime.Input;
        foreach (var one in bind.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = one.Split('=');
            var a = Enum.Parse<MenuAction>(kv[0]);
            Assert.True(InputState.TryParseKey(kv[1], out var k));
            input.Menu.Set(a, k, Key.None, MenuControls.FixedPad(a));
        }
        Assert.True(InputState.TryParseKey(press, out var key));
        input.SetKey(key, true);
        te.Step();
        Assert.Equal(expected, input.Menu.Pressed(input, action));
    }
}

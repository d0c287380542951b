/*
 * Covers the player's settings from storage to effect: choices saved as preferences, the values
 * derived from them, and the parts of the engine and screens that react. A setting is a list of
 * choices picked by index, and PlayerSettings turns the index into a value such as a frame cap or
 * a dead zone. The tests change a choice, then look at the runtime, at the raw preference, or at a
 * second PlayerSettings over the same Prefs, which plays the part of a restart. Story text and
 * prompts on screen follow only after a Step, while the tuning, camera and quality values must
 * follow at once.
 */
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Shell;

public class PlayerSettingsTests
{
    /// <summary>
    /// Gives four bad values for each setting: a text, the index one past the last choice, -1, and
    /// the float 1.5. The float has to fail for the master volume too, although that one is stored
    /// as a float share.
    /// </summary>
    public static TheoryData<string, string, object> Stored()
    {
        var d = new TheoryData<string, string, object>();
        foreach (var s in PlayerSettings.All)
        {
            d.Add(s.Key, "text", "fast");
            d.Add(s.Key, "int", s.Choices.Length);
            d.Add(s.Key, "int", -1);
            d.Add(s.Key, "float", 1.5f);
        }
        return d;
    }

    // A garbage value for each setting starts the game on the default with one warning, and is left as it was.
    [Theory]
    [MemberData(nameof(Stored))]
    public void AStoredValueThatIsNoChoiceReadsAsTheDefaultWithOneWarning(string key, string kind, object value)
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        // The value arrives boxed, so each cast must name its exact type; kind says which setter
        // to use.
        switch (kind)
        {
            case "text": p.SetString(key, (string)value); break;
            case "int": p.SetInt(key, (int)value); break;
            default: p.SetFloat(key, (float)value); break;
        }
        var setting = Array.Find(PlayerSettings.All, s => s.Key == key)!;
        // Made after the bad value is stored, as at a real start.
        var settings = new PlayerSettings(p);
        Assert.Equal(setting.Default, settings.Get(setting));
        // Only this key holds a bad value, so a single line naming it also shows that later reads
        // do not repeat the warning.
        Assert.Single(te.LogLines, l => l.Contains(key));
        Assert.True(p.HasKey(key));
    }

    [Fact]
    public void EveryChoiceSurvivesARestartAndResetPutsTheDefaultsBack()
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        var settings = new PlayerSettings(p);
        var heard = new List<string>();
        settings.Changed += s => heard.Add(s.Key);
        // Picks the last choice, or the first where the last is already the default, so every
        // setting really moves away from its default. This needs at least two choices per setting.
        foreach (var s in PlayerSettings.All) settings.Set(s, s.Default == s.Choices.Length - 1 ? 0 : s.Choices.Length - 1);
        var again = new PlayerSettings(p);
        foreach (var s in PlayerSettings.All) Assert.Equal(settings.Get(s), again.Get(s));
        // One Changed call per Set, none missing and none doubled.
        Assert.Equal(PlayerSettings.All.Length, heard.Count);
        Assert.DoesNotContain(te.LogLines, l => l.Contains("saved setting"));

        // The last choice goes round to the first.
        settings.Set(PlayerSettings.FrameCap, 4);
        // The 0 is the value of choice 4, not its index; index 0 is the 30 fps choice.
        Assert.Equal(0, settings.FrameCapFps);
        settings.Next(PlayerSettings.FrameCap);
        Assert.Equal(30, settings.FrameCapFps);

        settings.ResetToDefaults();
        // A new instance is used so that the defaults must come from Prefs and not from memory
        // held by the old one.
        var fresh = new PlayerSettings(p);
        foreach (var s in PlayerSettings.All) Assert.Equal(s.Default, fresh.Get(s));
        Assert.Equal(0.15f, fresh.StickDeadZoneFraction, 4);
        Assert.Equal(60, fresh.FrameCapFps);
    }

    [Fact]
    public void GamepadChoicesReachThePadTuningAtOnce()
    {
        using var te = new TestEngine();
        // No ApplyTo is called in this test, so Install alone has to connect the settings to the
        // pad tuning.
        PlayerSettings.Install(te.Runtime);
        var settings = PlayerSettings.Of(te.Runtime);
        // Fetched once and kept: the later asserts pass only if the settings write into this same
        // tuning object rather than replace it.
        var t = te.Runtime.Input.Tuning;
        Assert.Equal((0.15f, 0.05f, 1f, 1f, false), (t.StickDeadZone, t.TriggerDeadZone, t.SteerSensitivity, t.SteerExponent, t.InvertLook));
        settings.Set(PlayerSettings.SteerSensitivity, 5);
        settings.Set(PlayerSettings.SteerCurve, 2);
        settings.Set(PlayerSettings.TriggerDeadZone, 6);
        settings.Set(PlayerSettings.InvertLook, 1);
        // The numbers passed to Set are indexes, not values: sensitivity choice 5 is 2, curve
        // choice 2 is an exponent of 2.2, and trigger choice 6 is a dead zone of 0.3.
        Assert.Equal((2f, 2.2f, 0.3f, true), (t.SteerSensitivity, t.SteerExponent, t.TriggerDeadZone, t.InvertLook));
        settings.ResetToDefaults();
        Assert.Equal((1f, 1f, 0.05f, false), (t.SteerSensitivity, t.SteerExponent, t.TriggerDeadZone, t.InvertLook));
    }
}

/// <summary>
/// Checks what a changed setting does to a headless runtime, and how the master volume relates to
/// its stored share.
/// </summary>
public class PlayerSettingsEffectTests
{
    // The headless settings act the moment they change: quality by hand or left to the adjuster, the chase cameras'
    // framing, the UI scale; a tab's reset leaves the other tabs alone.
    [Fact]
    public void ChangesTakeEffectAtOnceAndATabsResetKeepsTheOtherTabs()
    {
        using var te = new TestEngine();
        var rt = te.Runtime;
        var settings = new PlayerSettings(rt.Prefs);
        // This instance is built directly and not installed, so the test itself passes each change
        // on to the runtime.
        settings.Changed += _ => settings.ApplyTo(rt);
        var quality = rt.Services.GetOrAdd(static () => new GraphicsQuality());
        quality.Level = GraphicsQuality.Medium; // the adjuster's pick

        settings.Set(PlayerSettings.Quality, 1);
        Assert.Equal(GraphicsQuality.Low, quality.Level);
        // Choice 0 gives the level back to the adjuster. Its Medium must return, so a choice made
        // by hand may not overwrite the adjuster's own pick.
        settings.Set(PlayerSettings.Quality, 0);
        Assert.Equal(GraphicsQuality.Medium, quality.Level);

        settings.Set(PlayerSettings.FieldOfView, 4);
        settings.Set(PlayerSettings.CameraDistance, 3);
        settings.Set(PlayerSettings.UiScale, 5);
        settings.Set(PlayerSettings.RenderScale, 3);
        settings.Set(PlayerSettings.SpeedUnit, 1);
        var view = Crushpit.Kits.Vehicle.ChaseCameraView.Of(rt);
        // Field of view choice 4 adds 23, while camera distance choice 3 and UI scale choice 5
        // both scale by 1.5.
        Assert.Equal((23f, 1.5f, 1.5f), (view.FovOffset, view.DistanceScale, rt.Ui.UiScale));
        Assert.Equal(0.8f, settings.RenderScaleByHand);

        settings.ResetToDefaults("DISPLAY");
        // The view was fetched before the reset, so it has to be updated in place.
        Assert.Equal((0f, 1f), (view.FovOffset, view.DistanceScale));
        // Null means that no render scale is chosen by hand, which differs from a chosen scale of
        // 1.
        Assert.Null(settings.RenderScaleByHand);
        Assert.Equal(1.5f, rt.Ui.UiScale);
        Assert.True(settings.Mph);
        var again = new PlayerSettings(rt.Prefs);
        // Field of view is back on its default, index 1, while the UI scale and speed unit, which
        // sit outside DISPLAY, keep the choices saved above.
        Assert.Equal((1, 5, 1), (again.Get(PlayerSettings.FieldOfView), again.Get(PlayerSettings.UiScale), again.Get(PlayerSettings.SpeedUnit)));
    }

    // The master volume keeps the settings panel's float key: the slider's exact share reads back, the page shows its step.
    [Fact]
    public void TheMasterVolumeIsTheSlidersStoredShare()
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        p.SetFloat(Keys.Sound, 0.37f);
        var settings = new PlayerSettings(p);
        Assert.Equal(0.37f, settings.MasterVolumeFraction, 4);
        // The share 0.37 lies between two steps and is shown as the nearest one, without changing
        // what is stored.
        Assert.Equal("40 %", PlayerSettings.MasterVolume.Choices[settings.Get(PlayerSettings.MasterVolume)]);
        // The step starts from the shown 40 %, so it ends on 0.3 and not on 0.37 less a tenth,
        // 0.27.
        settings.Previous(PlayerSettings.MasterVolume);
        Assert.Equal(0.3f, p.GetFloat(Keys.Sound), 4);
        Assert.Equal(0.3f, settings.MasterVolumeFraction, 4);
    }
}

/// <summary>
/// Checks that StoryText switches a text between its designed layout and a larger one, and restores
/// each value it changed.
/// </summary>
public class StoryTextTests
{
    // Larger story text grows the font and takes the larger box laid out for it (the icon gives up its room); off again, all is as designed.
    [Fact]
    public void LargerStoryTextGrowsTheFontIntoItsLargerBoxAndBack()
    {
        using var e = new TestEngine();
        var panel = new SceneObject("Panel");
        panel.Add(UiRect.At(Vector2.Zero, new Vector2(550, 330), new Vector2(1100, 660)));
        var icon = new SceneObject("Icon", panel.Transform);
        var o = new SceneObject("Briefing", panel.Transform);
        var rect = o.Add(UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(960, 170)));
        var text = o.Add(new Text { FontSize = 40f, Wrap = true });
        // No Grow is given, so the default factor applies: 40 becomes 52, which is 1.3 times.
        o.Add(new StoryText { LargerPosition = new Vector2(0, 262), LargerSize = new Vector2(1020, 262), MakesRoom = icon });
        // A one-line controls hint below it breaks onto two lines while larger.
        var h = new SceneObject("Hint", panel.Transform);
        h.Add(UiRect.At(new Vector2(0.5f, 0), new Vector2(0, 452), new Vector2(1080, 36)));
        var hint = h.Add(new Text { FontSize = 24f });
        // Here Grow is 1.2, so 24 becomes 28.8, and the height doubles from 36 to 72 to hold two
        // lines.
        h.Add(new StoryText { Grow = 1.2f, Wraps = true, LargerSize = new Vector2(1100, 72) });
        // A frame with the setting off must leave the layout untouched.
        e.Step();
        Assert.Equal((40f, new Vector2(960, 170), true), (text.FontSize, rect.Size, icon.ActiveSelf));
        Assert.Equal((24f, false), (hint.FontSize, hint.Wrap));

        PlayerSettings.Of(e.Runtime).Set(PlayerSettings.LargerText, 1);
        e.Step();
        Assert.Equal((52f, new Vector2(1020, 262), new Vector2(0, 262), false), (text.FontSize, rect.Size, rect.Position, icon.ActiveSelf));
        Assert.Equal(28.8f, hint.FontSize, 3);
        Assert.True(hint.Wrap);

        PlayerSettings.Of(e.Runtime).Set(PlayerSettings.LargerText, 0);
        e.Step();
        Assert.Equal((40f, new Vector2(960, 170), new Vector2(0, 300), true), (text.FontSize, rect.Size, rect.Position, icon.ActiveSelf));
        // Wrap returns to what each text had before: off for the hint, still on for the briefing.
        Assert.Equal((24f, false, true), (hint.FontSize, hint.Wrap, text.Wrap));
    }
}

/// <summary>
/// Checks tab stepping on the options page, and a window mode that a start flag sets for one run
/// only.
/// </summary>
public class OptionsScreenTests
{
    // The pad's bumpers step through the tabs, round at either end, and only while the page is open.
    [Fact]
    public void BumpersStepThroughTheTabsWhileThePageIsOpen()
    {
        using var e = new TestEngine();
        var root = new SceneObject("OptionsPanel");
        var pages = new SceneObject[3];
        for (int i = 0; i < pages.Length; i++) pages[i] = new SceneObject("Page" + i, root.Transform);
        var screen = new SceneObject("Canvas").Add(new OptionsScreen { Root = root, Pages = pages });
        var input = e.Runtime.Input;
        input.GamepadConnected = true;
        // Press and release each get their own frame, so a second tap of the same button counts as
        // a new press.
        void Tap(PadButton b)
        {
            input.SetPadButton(b, true);
            e.Step();
            input.SetPadButton(b, false);
            e.Step();
        }
        e.Step();
        Tap(PadButton.RightBumper);
        Assert.Equal(1, screen.Page);
        Assert.Equal(new[] { false, true, false }, pages.Select(p => p.ActiveSelf));
        Tap(PadButton.LeftBumper);
        Tap(PadButton.LeftBumper);
        // From tab 1, the first left tap goes to 0 and the second wraps round to 2.
        Assert.Equal(2, screen.Page);
        screen.Close();
        Tap(PadButton.RightBumper);
        // Closing keeps the tab number, and the tap after it must not move it.
        Assert.Equal(2, screen.Page);
    }

    // A run opened in a window by a flag shows the window as it is and keeps the saved full screen for the next start;
    // the player's own pick (from the shown choice) or a reset is saved and ends the override.
    [Theory]
    [InlineData("next", 1, 1)]
    [InlineData("reset", 1, 1)]
    [InlineData("none", 0, -1)]
    public void AWindowModeSetByAFlagIsShownWithItsNoteAndTheSavedChoiceKept(string pick, int shownAfter, int savedAfter)
    {
        using var te = new TestEngine();
        var settings = new PlayerSettings(te.Runtime.Prefs);
        var mode = PlayerSettings.WindowMode;
        settings.OverrideForRun(mode, 0, "--windowed sets this run's window");
        // Nothing is stored yet, so Get returns the default 1, while Shown returns the run's 0.
        Assert.Equal((0, 1), (settings.Shown(mode), settings.Get(mode)));
        Assert.Equal("--windowed sets this run's window", settings.RunNote(mode.Section));
        Assert.Null(settings.RunNote("AUDIO"));
        // Next counts from the shown 0 and lands on 1, which is then saved even though it equals
        // the default.
        if (pick == "next") settings.Next(mode);
        else if (pick == "reset") settings.ResetToDefaults(mode.Section);
        Assert.Equal(shownAfter, settings.Shown(mode));
        // The fallback -1 tells a missing key from a stored 0: with no pick, the override must
        // have written nothing.
        Assert.Equal(savedAfter, te.Runtime.Prefs.GetInt(mode.Key, -1));
        Assert.Equal(pick == "none", settings.RunNote(mode.Section) != null);
    }
}

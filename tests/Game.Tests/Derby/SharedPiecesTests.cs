/*
 * Tests pieces that several game modes share: level clocks, typed briefings, intro cutscenes, the
 * screen fader and the circling cameras. Each group builds a small scene on TestEngine, in most
 * cases through a Make helper, and steps frames of 1/60 s unless it passes another length. Saved
 * values are written before the component is added, because several of these components act on
 * them as soon as they are added. The engine is handed to the test, which must dispose it.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

public class CountdownTests
{
    /// <summary>
    /// Builds a clock of the given type with its label. The prefs action runs after the engine
    /// exists but before the clock is added, since the free mode clock already holds its level's
    /// time when Make returns.
    /// </summary>
    private static (TestEngine E, T Timer, Text Label) Make<T>(Action? prefs = null) where T : LevelCountdown, new()
    {
        var e = new TestEngine();
        prefs?.Invoke();
        var label = new SceneObject("Time").AddComponent<Text>();
        var t = new SceneObject("Clock").Add(new T { timeTM = label });
        return (e, t, label);
    }

    [Fact]
    public void ClockShowsThreeDigitMinutesFirstThenCountsDownAndStandsStillWhenPaused()
    {
        var (e, t, label) = Make<TimeManager_Derby>();
        using var _ = e;
        e.Step();
        // The first reading has three minute digits, while the readings after it have two.
        Assert.Equal("010:00", label.Value);
        e.Step(59); // within the first second the clock reads 09:59 (60 frame steps of 1/60 in single precision land just under 599)
        Assert.Equal("09:59", label.Value);
        Time.TimeScale = 0f;
        // Both the number and the label are held against 600 paused frames, so neither may follow
        // real time.
        float held = t.timeToCompleteLevel;
        e.Step(600);
        Assert.Equal(held, t.timeToCompleteLevel);
        Assert.Equal("09:59", label.Value);
    }

    /// <summary>
    /// 125 s is 2 * 60 + 5 and reads 02:05. The 9.5 s row reads 00:09, so a half second is not
    /// rounded up.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(59f, "00:59")]
    [InlineData(9.5f, "00:09")]
    public void ClockFormat(float seconds, string shown)
    {
        var (e, t, label) = Make<TimeManager_Derby>();
        using var _ = e;
        t.timeToCompleteLevel = seconds;
        e.Step();
        Assert.Equal(shown, label.Value);
    }

    [Fact]
    public void RunOutActsOnceAndMoreTimeRestartsWithTenSeconds()
    {
        var (e, t, label) = Make<TimeManager_Mission>();
        using var _ = e;
        int ends = 0;
        t.TimeUpAction = () => ends++;
        t.timeToCompleteLevel = 0.5f;
        // Two seconds of frames on a half-second clock leave time for the end action to repeat,
        // which it must not.
        e.Step(120);
        Assert.Equal(1, ends);
        Assert.True(t.TimedOut);
        // Restarting has to clear the timed-out state as well as set ten seconds, or the second
        // end checked below would not come.
        t.starton_failtime();
        e.Step();
        Assert.Equal("00:10", label.Value);
        e.Step(11 * 60);
        Assert.Equal(2, ends);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 0)] // drift: its own end
    public void FreeModeLevelZeroLastsSixtySecondsThenSucceedsOutsideDrift(int mode, int expected)
    {
        var (e, t, _) = Make<TimeManager_FreeMode>(() => Prefs.SetInt(Keys.SelectMode, mode));
        using var __ = e;
        int wins = 0;
        t.TimeUpAction = () => wins++;
        Assert.Equal(60f, t.timeToCompleteLevel);
        // After 59 s nothing may have happened; the 65 further frames pass the 60 s mark with a
        // little to spare.
        e.Step(59 * 60);
        Assert.Equal(0, wins);
        e.Step(65);
        // In mode 4 the action must stay uncalled even though the time has run out.
        Assert.Equal(expected, wins);
    }
}

public class TypewriterTests
{
    /// <summary>
    /// Saves the level and mode, then adds a typer with a hidden button. The saving must come
    /// first: the victory typer shows its first character before any frame is stepped, so a later
    /// value would be missed.
    /// </summary>
    private static (TestEngine E, T Typer, Text Label, SceneObject Ok) Make<T>(int level, string key, int mode = 0) where T : TextTypingBase, new()
    {
        var e = new TestEngine();
        Prefs.SetInt(key, level);
        Prefs.SetInt(Keys.SelectMode, mode);
        var ok = new SceneObject("OK");
        ok.SetActive(false);
        var o = new SceneObject("Briefing");
        var label = o.AddComponent<Text>();
        var t = o.Add(new T { OKY_BTN = ok });
        return (e, t, label, ok);
    }

    [Fact]
    public void DerbyBriefingTypesACharacterEveryTwentiethSecondAfterAOneSecondPause()
    {
        var (e, t, label, ok) = Make<MY_TextTyping>(0, Keys.SelectedLevelDerby);
        using var _ = e;
        var full = MY_TextTyping.Texts[0];
        // The length is pinned because the frame count at the end of this test is worked out from
        // it.
        Assert.Equal(88, full.Length);
        e.Step(59);
        Assert.Equal("", label.Value);
        e.Step(2);
        Assert.Equal(full[..1], label.Value);
        e.Step(30); // half a second more: ten more characters
        // 91 frames are 1.52 s. After the one-second pause that makes the first character plus ten
        // more, 11 in all, with one either way allowed.
        Assert.InRange(label.Value.Length, 10, 12);
        Assert.StartsWith(label.Value, full);
        // Starts at 91 because 59 + 2 + 30 frames have already run. One second plus 88 characters
        // at 0.05 s is 5.4 s, or 324 frames; the limit of 1000 ends the loop if the button never
        // shows.
        int frames = 91;
        while (!ok.ActiveSelf && frames < 1000) { e.Step(); frames++; }
        Assert.Equal(full, label.Value);
        Assert.InRange(frames, 323, 327); // 5.4 s at 60 frames a second
        Assert.True(t.Done);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void DerbyLevelsThreeAndSevenShareTheSentenceThatBeginsWithFirst(int level)
    {
        var (e, _, label, _) = Make<MY_TextTyping>(level, Keys.SelectedLevelDerby);
        using var __ = e;
        e.Step(60 * 8);
        Assert.StartsWith("First,", label.Value);
    }

    [Fact]
    public void VictoryTextStartsAtOnceAndShowsNoButton()
    {
        var (e, _, label, ok) = Make<DerbyCut_TextTyping>(4, Keys.SelectedLevelDerby);
        using var __ = e;
        Assert.Equal("T", label.Value); // the first character comes at once
        // A twentieth of a second is three frames, so four are enough for the second character and
        // too few for a third.
        e.Step(4);
        Assert.Equal("Th", label.Value);
        e.Step(60 * 12);
        Assert.Equal(DerbyCut_TextTyping.Text, label.Value);
        // The typer was given a button, so this shows that it leaves it alone, not that it had
        // none.
        Assert.False(ok.ActiveSelf);
    }

    [Fact]
    public void DriftModeTypesTheDriftSentenceAndTextsKeepTheirDoubleBlanks()
    {
        // Level 5 is saved as well, so the drift sentence must win over the text for that level.
        var (e, _, label, ok) = Make<FreeMode_TextTyping>(5, Keys.SelectedLevelFreeMode, mode: 4);
        using var __ = e;
        e.Step(60 * 8);
        Assert.Equal(FreeMode_TextTyping.DriftText, label.Value);
        Assert.True(ok.ActiveSelf);
        // The double blanks are part of the expected text; tidying them away in the strings breaks
        // these checks.
        Assert.Contains("All The  Missions", Mission_TextTyping.Text);
        Assert.Contains("destroyed.  Stay safe.", Bulgh_TextTyping.Texts[7]);
    }

    [Fact]
    public void PausedGamePausesTheTyping()
    {
        var (e, _, label, _) = Make<Bulgh_TextTyping>(2, Keys.SelectedLevelBulgh);
        using var __ = e;
        // Ten frames past the opening pause, so the typing is under way when the game is frozen.
        e.Step(70);
        string held = label.Value;
        Time.TimeScale = 0f;
        e.Step(300);
        Assert.Equal(held, label.Value);
    }
}

public class CutsceneTests
{
    /// <summary>
    /// Holds the engine, the handler and the scene objects a cutscene test looks at. Disposing the
    /// rig disposes the engine.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public TestEngine E = null!;
        public CutScenehandler H = null!;
        public List<SceneObject> Clips = new();
        public SceneObject Level = null!, Skip = null!, FreeSkip = null!, Container = null!;
        public Transform Door2 = null!;
        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// Builds the scene with clips, level and skip buttons hidden, so that whatever is active
    /// afterwards was switched on by the handler. The handler is added last because a level without
    /// a cutscene starts at that moment, before a frame is stepped.
    /// </summary>
    private static Rig Make(int level, bool seen = false)
    {
        var r = new Rig { E = new TestEngine() };
        Prefs.SetInt(Keys.SelectedLevelDerby, level);
        // The seen mark is kept per level, with the level number appended to the key.
        if (seen) Prefs.SetInt(Keys.DerbyIntroSeen + level, 1);
        r.Container = new SceneObject("CutScene");
        for (int i = 0; i < 4; i++) { var c = new SceneObject("Clip" + i, r.Container.Transform); c.SetActive(false); r.Clips.Add(c); }
        r.Level = new SceneObject("LevelObjects"); r.Level.SetActive(false);
        r.Skip = new SceneObject("SkipWithAD"); r.Skip.SetActive(false);
        r.FreeSkip = new SceneObject("SkipWithOutAD"); r.FreeSkip.SetActive(false);
        var d1 = new SceneObject("Door1").Transform;
        r.Door2 = new SceneObject("Door2").Transform;
        r.H = new SceneObject("Cutscenes").Add(new CutScenehandler
        {
            CutScene = r.Container, CutScenes = r.Clips, ObjectsToEnable = { r.Level }, SkipWithAD = r.Skip, SkipWithOutAD = r.FreeSkip,
            door1 = d1, door2 = r.Door2, envoirment = new SceneObject("Env"),
        });
        return r;
    }

    [Fact]
    public void LevelOnePlaysTwoClipsFor44SecondsThenStartsTheLevel()
    {
        using var r = Make(1);
        r.E.Step();
        Assert.True(r.Clips[1].ActiveSelf);
        Assert.True(r.Skip.ActiveSelf);
        Assert.True(MathX.Angle(r.Door2.Rotation, MathX.FromEuler(new Vector3(-180f, 0f, 0f))) < 0.01f);
        // Clip 1 lasts 16 s and clip 2 lasts 28 s, which makes the 44 s; the level has to stay
        // hidden across the change between them.
        r.E.Step(16 * 60 + 2);
        Assert.False(r.Clips[1].ActiveSelf);
        Assert.True(r.Clips[2].ActiveSelf);
        Assert.False(r.Level.ActiveSelf);
        r.E.Step(28 * 60 + 2);
        Assert.True(r.Level.ActiveSelf);
        Assert.False(r.Container.ActiveSelf);
        Assert.True(r.H.GameStarted);
    }

    [Fact]
    public void PaidSkipStartsTheLevelATenthOfASecondLaterAndTheSecondClipNeverComes()
    {
        using var r = Make(1);
        r.E.Step(5 * 60);
        Assert.True(Crushpit.Game.Ads.RewardRoutes.Invoke(Crushpit.Game.Ads.RewardRoutes.CutsceneSkip));
        // Five frames are 0.083 s, just short of the tenth of a second; three more make 0.133 s.
        r.E.Step(5);
        Assert.False(r.Level.ActiveSelf);
        r.E.Step(3);
        Assert.True(r.Level.ActiveSelf);
        // A minute goes well past the 16 s mark where clip 2 would have started. The hierarchy is
        // checked because the clip sits under the container, which can hide it too.
        r.E.Step(60 * 60);
        Assert.False(r.Clips[2].ActiveInHierarchy);
    }

    [Fact]
    public void AFirstViewingIgnoresEscAndIsRememberedOnceItEnds()
    {
        using var r = Make(0);
        r.E.Step();
        Assert.True(r.Skip.ActiveSelf);
        Assert.False(r.FreeSkip.ActiveSelf);
        // The key is held for two frames and then released, so the handler has a chance to see the
        // press and must still ignore it.
        r.E.Runtime.Input.SetKey(Key.Escape, true);
        r.E.Step(2);
        r.E.Runtime.Input.SetKey(Key.Escape, false);
        Assert.False(r.H.GameStarted);
        r.E.Step(21 * 60 + 2);
        Assert.True(r.H.GameStarted);
        // Written when the intro ends; the mark is what makes the next viewing skippable for free.
        Assert.Equal(1, Prefs.GetInt(Keys.DerbyIntroSeen + 0));
    }

    [Theory]
    [InlineData(false)] // Esc
    [InlineData(true)]  // the pad's B
    public void AnIntroSeenBeforeIsSkippedForFree(bool pad)
    {
        using var r = Make(2, seen: true);
        r.E.Step(60);
        Assert.False(r.Skip.ActiveSelf);
        Assert.True(r.FreeSkip.ActiveSelf);
        if (pad) r.E.Runtime.Input.SetPadButton(PadButton.B, true); else r.E.Runtime.Input.SetKey(Key.Escape, true);
        r.E.Step(2);
        Assert.True(r.H.GameStarted);
        Assert.True(r.Level.ActiveSelf);
    }

    [Fact]
    public void LevelsWithoutACutsceneStartAtOnce()
    {
        using var r = Make(6);
        // Checked before any step, so the start may not wait for a frame.
        Assert.True(r.Level.ActiveSelf);
        Assert.All(r.Clips, c => Assert.False(c.ActiveSelf));
        r.E.Step(3);
        Assert.True(r.Level.ActiveSelf);
    }
}

public class FaderAndCameraTests
{
    [Fact]
    public void FadeInOutDarkensRunsTheActionAtBlackAndClears()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Fader");
        var img = o.AddComponent<Image>();
        img.Color = Color.Black.WithAlpha(0f);
        var fader = o.AddComponent<ScreenFader>();
        Assert.Same(fader, ScreenFader.Instance);
        bool atBlack = false, ended = false;
        // The two seconds cover both halves: one to darken and one to clear. Half a second in, the
        // alpha is therefore about 0.5, and the end comes near frame 120.
        fader.FadeInOut(2f, 0f, () => atBlack = true, () => ended = true);
        e.Step(30);
        Assert.InRange(img.Alpha, 0.45f, 0.55f);
        e.Step(32);
        Assert.True(atBlack);
        Assert.True(fader.ImageEnabled);
        Assert.InRange(img.Alpha, 0.9f, 1f);
        e.Step(62);
        Assert.True(ended);
        // The image must be switched off and stop taking clicks once clear, or an invisible layer
        // would cover the buttons.
        Assert.False(fader.ImageEnabled);
        Assert.False(img.RaycastTarget);
    }

    [Fact]
    public void FaderSurvivesASceneLoad()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Register("Next", _ => { });
        var root = new SceneObject("FaderCanvas");
        // The fader sits on a child object, so the test covers one that is not itself at the root
        // of the scene.
        var o = new SceneObject("Fader", root.Transform);
        o.AddComponent<Image>();
        var fader = o.AddComponent<ScreenFader>();
        e.Runtime.Scenes.LoadNow("Next");
        Assert.True(EngineObject.IsAlive(fader));
        Assert.Same(fader, ScreenFader.Instance);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void OrbitCameraTurnsAtTheSameSpeedWhateverTheFrameRate(int fps)
    {
        using var e = new TestEngine();
        var target = new SceneObject("Truck");
        var camObj = new SceneObject("OrbitCam");
        camObj.Transform.Position = new Vector3(0, 2, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var orbit = camObj.Add(new Derby_camorbit { target = target, viewCamera = cam });
        // Three seconds let the turning speed settle, so that the second measured next holds no
        // start-up change.
        e.Step(3 * fps, 1f / fps); // settle at the idle turn
        var before = camObj.Transform.Position;
        e.Step(fps, 1f / fps);
        float turned = MathX.Angle(new Vector3(before.X, 0, before.Z), new Vector3(camObj.Transform.Position.X, 0, camObj.Transform.Position.Z));
        // A fixed 0.1 degree per frame would give 3 degrees at 30 frames a second and 14.4 at 144;
        // both rows must give 6.
        Assert.InRange(turned, 5.8f, 6.2f); // 0.1 degree per 60 Hz frame = 6 degrees a second
        Assert.InRange(orbit.x, 0.099f, 0.101f);
        Assert.True(cam.FieldOfView > 54f);
    }

    [Fact]
    public void RotateCamCirclesAndLooksAtItsTarget()
    {
        using var e = new TestEngine();
        var target = new SceneObject("T").Transform;
        var c = new SceneObject("C");
        c.Transform.Position = new Vector3(0, 0, -5);
        c.Add(new DerbyRotate_Cam { target = target, speed = 90f });
        e.Step(60);
        // 90 degrees a second for one second carries the camera from (0, 0, -5) to x = -5.
        Assert.InRange(c.Transform.Position.X, -5.05f, -4.95f);
        // A dot product near 1 means the camera's forward direction points at the target in the
        // origin.
        Assert.InRange(Vector3.Dot(c.Transform.Forward, Vector3.Normalize(-c.Transform.Position)), 0.999f, 1.001f);
    }
}

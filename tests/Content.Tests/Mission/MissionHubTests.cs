/*
 * Checks the mission hub from loading to pausing: which truck and floor it opens with, what each
 * accept sets up, and how offers and pause answer keys and pad. Tests build a MissionWorld,
 * passing start: false when they need the state before StartHub or the briefing itself, and then
 * act through w.Hud, the mission UI, and w.C, the scene's controller. The Press helpers feed one
 * full press through the input system, so focus and overlays take part as they do in play. Values
 * that outlast a scene, such as Prefs and the vehicle preset, are seeded in the callback before
 * the scene loads.
 */
using Crushpit.Content.Mission;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Mission;

/// <summary>The hub: registration, truck placement, the four accepts, music, the offers and the pause keys.</summary>
public class MissionHubTests
{
    /// <summary>
    /// Loading the scene resets a garage choice of 7 to 0, so the mission drives its own truck.
    /// Loading by the short name must end in the same scene under its full name, with no warning or
    /// error logged.
    /// </summary>
    [Fact]
    public void TheSceneDrivesItsOwnTruckAndOpensUnderTheShortNameToo()
    {
        using var w = new MissionWorld(() => Prefs.SetInt(Keys.SelectedDerby, 7), start: false);
        Assert.Equal(0, Prefs.GetInt(Keys.SelectedDerby));
        Assert.Equal(5, w.E.Scene.BuildIndex);
        w.E.Runtime.Scenes.LoadNow(SceneFlow.MissionShort);
        w.E.Step();
        Assert.Equal(SceneFlow.Mission, w.E.Scene.Name);
        Assert.NotNull(UIManager_MissionDerby.Insta);
        Assert.DoesNotContain(w.E.LogLines, l => l.StartsWith("[warn]") || l.StartsWith("[error]"));
    }

    /// <summary>
    /// A level of -1 leaves the key unset; for start and floor, -1 means that nothing may change.
    /// Level 4 therefore expects position 4 and floor texture 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, -1)] // absent: the hub start, floor untouched
    [InlineData(4, 4, 1)]
    [InlineData(10, -1, -1)] // outside the table: truck and floor stay as they were
    public void PlacementFollowsTheMissionLevelTable(int level, int start, int floor)
    {
        using var w = new MissionWorld(() => { if (level >= 0) Prefs.SetInt(Keys.SelectedLevelMission, level); }, start: false);
        // Taken before StartHub, because that call does the placing and the out-of-table row
        // compares against the untouched state.
        var before = w.Truck.Transform.Position;
        var floorBefore = w.C.MainFloorTexture!.Name;
        w.StartHub();
        if (start >= 0) Assert.True(Vector3.Distance(w.C.Veh_Pos[start].Transform.Position, w.Truck.Transform.Position) < 0.5f);
        else Assert.True(Vector3.Distance(before, w.Truck.Transform.Position) < 0.5f);
        Assert.Equal(floor >= 0 ? w.C.FloorTexture[floor].Name : floorBefore, w.C.MainFloorTexture!.Name);
    }

    /// <summary>
    /// A null counter means the kill counter stays hidden, and start is the index into Veh_Pos.
    /// Racing differs from the others in two ways: it hides the coin strip and begins at position
    /// 1.
    /// </summary>
    [Theory]
    [InlineData("Mission9", "DERBY", 9, "Derby_Kill_9", "9", 9, true, 0)]
    [InlineData("Mission10", "DERBY", 10, "Derby_Kill_10", "10", 10, true, 0)]
    [InlineData("Mission_CoinCollect", "COLLECT COINS", 0, "COLLECT_COINS", null, 0, true, 0)]
    [InlineData("Mission_CarRacing", "RACING", 0, "RACING", null, 0, false, 1)]
    public void AcceptStartsTheMissionWithItsTitleGoalCountersAndStart(string op, string title, int levelIndex, string saved, string? counter, int total, bool strip, int start)
    {
        using var w = new MissionWorld();
        // Driving in the hub first: the start point must stop the truck as well as move it.
        w.Truck.GetComponent<Rigidbody>()!.Velocity = new Vector3(20, 0, 5);
        // Calls the accept by its name, as the rows give it. A renamed, non-public or overloaded
        // method is found out only when the test runs, not by the compiler.
        typeof(UIManager_MissionDerby).GetMethod(op)!.Invoke(w.Hud, null);
        Assert.Equal(title, w.Hud.leveltext!.Value);
        Assert.Equal(levelIndex, w.Hud.LevelIndex);
        Assert.Equal(saved, Prefs.GetString(Keys.SelectedMission));
        Assert.Equal(total, w.Hud.Total_opponent);
        Assert.Equal(counter != null, MissionWorld.Shown(w.Hud.OponentObject));
        if (counter != null) Assert.Equal(counter, w.Hud.OponentTxt!.Value);
        Assert.Equal(strip, w.Hud.CoinParticlesPanel!.ActiveSelf);
        Assert.True(MissionWorld.Shown(w.Hud.TimeObject));
        Assert.False(MissionWorld.Shown(w.Hud.MissionDiff_Checks));
        Assert.NotEqual(UIManager_MissionDerby.HubGoal, w.Hud.GoalText!.Value);
        Assert.True(Vector3.Distance(w.C.Veh_Pos[start].Transform.Position, w.Truck.Transform.Position) < 0.5f);
        // Checked with no step since the accept, so the velocity must have been cleared by the
        // placement itself and not by friction or a collision.
        Assert.Equal(Vector3.Zero, w.Truck.GetComponent<Rigidbody>()!.Velocity);
        // Only the mission's own group is out.
        int group = Missions.Of(w.Hud.Running).Group;
        for (int i = 0; i < 4; i++) Assert.Equal(i == group, w.C.Derby_Levels[i].ActiveSelf);
    }

    /// <summary>
    /// The stored number counts from 1: an absent key acts as 1, plays BgSounds[0] and stores 2,
    /// while 3 plays BgSounds[2] and wraps to 1. A number outside that range plays nothing and is
    /// left as it is.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(7, -1, 7)]
    public void MusicTakesTheStoredTrackAndStoresTheNext(int stored, int track, int next)
    {
        using var w = new MissionWorld(() => { if (stored >= 0) Prefs.SetInt(Keys.SoundTrack, stored); }, start: false);
        Assert.Equal(track >= 0, w.Hud.MainGP!.IsPlaying);
        if (track >= 0) Assert.Same(w.Hud.BgSounds[track], w.Hud.MainGP.Clip);
        Assert.Equal(next, Prefs.GetInt(Keys.SoundTrack, 1));
    }

    /// <summary>
    /// The selected preset lives in static settings and outlasts a mode, so the mission scene has
    /// to select the default again when it loads.
    /// </summary>
    [Fact]
    public void ADriftSessionBeforeDoesNotLoosenTheMissionTrucks()
    {
        using var w = new MissionWorld(() => VehicleSettings.SelectPreset(VehicleHandling.DriftPreset), start: false);
        Assert.Equal(VehicleHandling.DefaultPreset, VehicleSettings.Current.Preset);
    }

    /// <summary>
    /// Holds the key for one step and releases it for another. Without the second step a following
    /// Press of the same key would look like one long hold and not a new press.
    /// </summary>
    private static void Press(MissionWorld w, Key key)
    {
        w.E.Runtime.Input.SetKey(key, true);
        w.E.Step();
        w.E.Runtime.Input.SetKey(key, false);
        w.E.Step();
    }

    /// <summary>
    /// The same press and release for a pad button.
    /// </summary>
    private static void Press(MissionWorld w, PadButton b)
    {
        w.E.Runtime.Input.SetPadButton(b, true);
        w.E.Step();
        w.E.Runtime.Input.SetPadButton(b, false);
        w.E.Step();
    }

    [Fact]
    public void OneEnterStartsTheHubOnceTheBriefingIsTyped()
    {
        using var w = new MissionWorld(start: false);
        // BriefingFocus appears once the text is typed out; the wait allows up to 15 s at 60 steps
        // a second.
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.BriefingFocus!.SceneObject), 60 * 15));
        w.E.Step();
        Press(w, Key.Enter);
        w.E.Step(15);
        Assert.False(MissionWorld.Shown(w.Hud.ObjPanel));
        Assert.True(MissionWorld.Shown(w.Hud.MissionDiff_Checks));
    }

    [Fact]
    public void AZoneOffersItsMissionWithAcceptFocusedAndEscOrDrivingOutClosesIt()
    {
        using var w = new MissionWorld();
        // Index 3 is the race in both the zone table and OfferAccept, so the two must keep the
        // same order.
        var race = MissionLayout.Zones[3];
        w.MoveTruck(race + new Vector3(0, 0.5f, 0));
        Assert.True(MissionWorld.Shown(w.Hud.MissionCarRacing_Panel));
        Assert.False(w.Hud.CoinParticlesPanel!.ActiveSelf);
        Assert.Same(w.Hud.OfferAccept[3], w.E.Runtime.Ui.Focused);

        // Esc declines: the strip is back and the game is not paused by the same press.
        Press(w, Key.Escape);
        Assert.False(w.Hud.AnyOfferShown);
        Assert.False(MissionWorld.Shown(w.Hud.PausePanel));
        Assert.True(w.Hud.CoinParticlesPanel!.ActiveSelf);

        // Out and in again offers it again; driving away closes it.
        w.MoveTruck(MissionLayout.HubStart);
        // The truck has to leave the zone first: a declined offer comes back on entering, not
        // while standing inside.
        w.MoveTruck(race + new Vector3(0, 0.5f, 0));
        Assert.True(MissionWorld.Shown(w.Hud.MissionCarRacing_Panel));
        w.MoveTruck(MissionLayout.HubStart);
        Assert.False(w.Hud.AnyOfferShown);
        Assert.True(w.Hud.CoinParticlesPanel!.ActiveSelf);

        // Enter takes the focused accept.
        w.MoveTruck(race + new Vector3(0, 0.5f, 0));
        Press(w, Key.Enter);
        Assert.Equal(MissionKind.Racing, w.Hud.Running);
    }

    [Fact]
    public void PauseIsEscOrStartAndPadBStaysTheNitro()
    {
        using var w = new MissionWorld();
        Press(w, PadButton.B);
        Assert.False(MissionWorld.Shown(w.Hud.PausePanel));

        Press(w, Key.Escape);
        Assert.True(MissionWorld.Shown(w.Hud.PausePanel));
        Assert.Equal(0f, Time.TimeScale);
        // 300 steps are 5 s, enough to outlast the overlay's 4 s; a resume key pressed sooner
        // would be swallowed by it. The later waits in this test serve the same purpose.
        w.E.Step(300); // the pause's interstitial is looked for behind a modal overlay that holds the keys meanwhile (4 s with none to show)
        Assert.Equal(0f, Time.TimeScale);
        Press(w, Key.Escape); // the resume button takes it; the same press does not pause again
        Assert.False(MissionWorld.Shown(w.Hud.PausePanel));
        Assert.Equal(1f, Time.TimeScale);

        Press(w, PadButton.Start);
        Assert.True(MissionWorld.Shown(w.Hud.PausePanel));
        w.E.Step(300);
        Press(w, PadButton.Start);
        Assert.False(MissionWorld.Shown(w.Hud.PausePanel));
        Assert.Equal(1f, Time.TimeScale);

        // P, the second pause key, pauses and resumes too.
        Press(w, Key.P);
        Assert.True(MissionWorld.Shown(w.Hud.PausePanel));
        w.E.Step(300);
        Press(w, Key.P);
        Assert.False(MissionWorld.Shown(w.Hud.PausePanel));
        Assert.Equal(1f, Time.TimeScale);
    }
}

/*
 * Opens the derby scene without a window and checks what it holds: intro or briefing, button
 * bindings, tags, object names, enemy totals, pooled effects and truck handling. Open builds the
 * engine, saves the level, loads the scene and steps one frame; most tests here begin with it, and
 * those in other files of this folder use it too. CloseAdverts belongs after the start button,
 * because an advert can hold up play. Tests reach the scene through the static
 * DerbyTruckController.insta and UIManager_Derby.Insta, which are to be read again after each
 * load.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Derby;

/// <summary>The derby scene builds headless for every level and carries what the derby code looks for.</summary>
public class DerbySceneTests
{
    /// <summary>
    /// The level counts from zero and must be saved before the load, which picks the level from it.
    /// The caller owns the engine and disposes it.
    /// </summary>
    internal static TestEngine Open(int level, int seed = 1)
    {
        var e = new TestEngine(seed: seed, registerGameScenes: true);
        Prefs.SetInt(Keys.SelectMode, 0);
        Prefs.SetInt(Keys.SelectedLevelDerby, level);
        e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
        e.Step();
        return e;
    }

    /// <summary>Waits out the advert that opens play, if one comes, and closes it as a player would.</summary>
    internal static void CloseAdverts(TestEngine e)
    {
        var ads = Crushpit.Kits.Ads.AdService.Current;
        // Only an advert on its way holds play up (the placement policy may serve none at all).
        bool Loading() => Crushpit.Game.Ads.AdsController.Instance?.IsLoadingOn == true;
        // Waits at most 300 frames for an advert to show or for loading to end, and returns if
        // there is no service, the wait runs out or nothing is showing.
        if (ads == null || !e.StepUntil(() => ads.Showing != null || !Loading(), 60 * 5) || ads.Showing == null) return;
        // An advert may end by itself or only allow closing after a while, so either counts,
        // within 1800 frames.
        Assert.True(e.StepUntil(() => ads.Showing == null || ads.Showing.CanClose, 60 * 30));
        e.Step();
        // Looks again before clicking, because the advert may have gone during the step and there
        // would be no button to press.
        if (ads.Showing != null) Assert.True(e.Click("AdOverlayView.CloseAd"));
        e.Step();
    }

    /// <summary>
    /// Matches the words anywhere in a line and in any case, so even a harmless message containing
    /// "error" or "warn" makes a level count as not clean.
    /// </summary>
    internal static string[] Problems(TestEngine e) =>
        e.LogLines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("warn", StringComparison.OrdinalIgnoreCase)).ToArray();

    /// <summary>
    /// Levels 0 to 2 open on the cut scene, while 5 and 9 go straight to the briefing panel. The
    /// total is the second half of the enemy counter, so level 0 starts at "0/2".
    /// </summary>
    [Theory]
    [InlineData(0, "2", true)]
    [InlineData(1, "3", true)]
    [InlineData(2, "3", true)]
    [InlineData(5, "6", false)]
    [InlineData(9, "10", false)]
    public void EachLevelOpensCleanWithItsIntroOrBriefing(int level, string shownTotal, bool intro)
    {
        using var e = Open(level);
        Assert.Equal(SceneFlow.Derby, e.Scene.Name);
        Assert.Equal(2, e.Scene.BuildIndex);
        Assert.True(EngineObject.IsAlive(DerbyTruckController.insta));
        Assert.True(EngineObject.IsAlive(UIManager_Derby.Insta));
        Assert.Equal("0/" + shownTotal, e.Find("//EnemyCounter")!.GetComponent<Text>()!.Value);
        Assert.Equal((level + 1).ToString(), e.Find("//LevelText")!.GetComponent<Text>()!.Value);
        Assert.Equal(intro, e.Find("//CutScene")!.ActiveInHierarchy);
        Assert.Equal(!intro, e.Find("//ObjPanel")!.ActiveInHierarchy);
        // The level's group waits for the start button.
        Assert.False(e.Find("Levels/Level" + (level + 1))!.ActiveSelf);
        Assert.Empty(Problems(e));
    }

    [Fact]
    public void EveryButtonIsBoundToAnOperationOfItsScene()
    {
        using var e = Open(0);
        var buttons = new List<Button>();
        // Inactive objects are included because most panels, and the buttons on them, are hidden
        // when the scene opens.
        foreach (var root in e.Scene.Roots) root.CollectInChildren(buttons, includeInactive: true);
        Assert.NotEmpty(buttons);
        // The driving controls are held, not clicked: the vehicle kit reads them.
        buttons.RemoveAll(b => b.SceneObject.GetComponent<Crushpit.Kits.Vehicle.TouchControl>() != null);
        foreach (var b in buttons)
        {
            Assert.True(b.OnClick.Count > 0, $"button '{b.SceneObject.Path}' does nothing");
            // A component target must live in this scene or the persistent one, or the click would
            // act on something the scene does not own. A target that is not a component has no
            // scene and passes.
            foreach (var binding in b.OnClick)
                Assert.True(binding.Target is Component c ? c.SceneObject.Scene == e.Scene || c.SceneObject.Scene == e.Runtime.Scenes.Persistent : true,
                    $"button '{b.SceneObject.Path}' calls {binding.Bound} outside the scene");
        }
        var bound = buttons.SelectMany(b => b.OnClick).Select(x => x.Bound).ToHashSet();
        // These are matched as "Type.Method" text, so renaming one of the operations means
        // changing its name here as well.
        foreach (var op in new[]
        {
            "UIManager_Derby.StartGame", "UIManager_Derby.PausePannels", "UIManager_Derby.ResumeButton", "UIManager_Derby.RestartButton",
            "UIManager_Derby.HomeButton", "UIManager_Derby.NextLevelButton", "DerbyTruckController.NoThanks", "DerbyTruckController.SkipBTN",
            "CutScenehandler.RequestSkip", "ShowRewardedAd.ShowAd",
        })
            Assert.Contains(op, bound);
    }

    [Fact]
    public void SceneCarriesTheTagsAndNamesTheCombatCodeLooksFor()
    {
        using var e = Open(3);
        var tags = new HashSet<string>();
        var names = new HashSet<string>();
        // One walk over the scene gathers both sets, and the loops below only test membership.
        e.Scene.Visit(o => { tags.Add(o.Tag); names.Add(o.Name); });
        foreach (var tag in new[] { "controls", "Enemy", "coin", "FireRingTrigger", "FireRingCollider", "Exploder", "Glass", "MainCamera" })
            Assert.Contains(tag, tags);
        foreach (var name in new[] { "Blast", "FireSound", "Exploder", "MainDoor_Entrance", "MainDoorBlast", "Monster_Cam", "LoaderDemo" })
            Assert.Contains(name, names);
        var c = DerbyTruckController.insta!;
        Assert.Equal(10, c.Derby_Levels.Count);
        Assert.Equal(10, c.Veh_Pos.Count);
        Assert.Equal(4, c.FloorTexture.Count);
        Assert.Equal(2, c.bossEnemies.Count);
        Assert.Equal(2, c.Boss_Enemy_NoFire.Count);
        Assert.All(c.bossEnemies.Concat(c.Boss_Enemy_NoFire), b => Assert.False(b.ActiveSelf));
        // The stored total and the trucks placed under "Enemies" are separate data, so adding a
        // truck to a level means changing both.
        for (int l = 0; l < 10; l++)
        {
            int enemies = c.Derby_Levels[l].Find("Enemies")!.Transform.ChildCount;
            Assert.Equal(c.totalenemy_Durby[l], enemies);
        }
    }
}

/// <summary>
/// Checks the autopilot command from its JSON argument through the shared flag to the components
/// that steer the truck.
/// </summary>
public class DerbyCommandTests
{
    [Fact]
    public void AutopilotCommandSwitchesTheFlagAndRejectsBadValues()
    {
        using var e = DerbySceneTests.Open(3);
        Assert.True(e.Runtime.Commands.TryGet("autopilot", out var handler));
        var answer = handler(System.Text.Json.JsonDocument.Parse("{\"cmd\":\"autopilot\",\"on\":true}").RootElement);
        Assert.Equal(true, answer["autopilot"]);
        Assert.Equal(0, answer["wrecked"]);
        Assert.True(e.Runtime.Services.Get<GameFlags>()!.Autopilot);
        // Text is not accepted for "on", and the flag read next is still true, so a refused
        // command changes nothing.
        Assert.Throws<CommandError>(() => handler(System.Text.Json.JsonDocument.Parse("{\"cmd\":\"autopilot\",\"on\":\"yes\"}").RootElement));
        Assert.True(e.Runtime.Services.Get<GameFlags>()!.Autopilot);
        // The truck takes the wheel once the briefing has started the level by itself.
        Assert.True(e.StepUntil(() => Crushpit.Game.Modes.Derby.DerbyTruckController.insta!.PlayerVehicle != null, 60 * 20));
        e.Step(5);
        var truck = Crushpit.Game.Modes.Derby.DerbyTruckController.insta!.PlayerVehicle!;
        // Exactly one of the two drivers may be enabled, or both would write to the same truck's
        // controls.
        Assert.True(truck.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>()!.Enabled);
        Assert.False(truck.GetComponent<Crushpit.Kits.Vehicle.PlayerVehicleInput>()!.Enabled);
    }
}

/// <summary>Replaying levels in one run keeps nothing of the levels before.</summary>
public class DerbyReloadTests
{
    [Fact]
    public void ReloadedLevelsLeaveNoPooledEffectsOfTheOldScenesBehind()
    {
        using var e = DerbySceneTests.Open(0);
        e.Runtime.Device.MemoryMB = 512; // no adverts
        // Starts the level without waiting for a click and runs 120 frames of it. It reads the
        // static manager on each call, because every load brings a new one.
        void Play()
        {
            e.Step(30);
            UIManager_Derby.Insta!.StartGame();
            e.Step(120);
        }
        Play();
        var pool = Crushpit.Game.Combat.EffectPool.Of(e.Runtime);
        int templates = pool.TemplateCount;
        Assert.True(templates > 0, "the derby readies its wreck effects when it opens");
        // Loads levels 0, 1, 0 and 1, so four old scenes are left behind. The count was taken on
        // level 0 and is compared on level 1, so both must ready the same number of templates.
        for (int i = 0; i < 4; i++)
        {
            Prefs.SetInt(Keys.SelectedLevelDerby, i % 2);
            e.Runtime.Scenes.LoadNow(SceneFlow.Derby);
            Play();
        }
        // Only the open scene's templates are kept (each held copies the old scenes had already destroyed).
        Assert.Equal(templates, pool.TemplateCount);
    }
}

/// <summary>The garage's four stats are what a derby truck drives with.</summary>
public class DerbyTruckStatsTests
{
    [Fact]
    public void EachTruckDrivesItsGarageStatsAgainstTheStarter()
    {
        using var e = DerbySceneTests.Open(3);
        var trucks = DerbyTruckController.insta!.Derby_vehicles;
        var preset = Crushpit.Kits.Vehicle.VehicleHandling.Get(Crushpit.Kits.Vehicle.VehicleHandling.DefaultPreset);
        var starter = trucks[0].GetComponent<Crushpit.Kits.Vehicle.VehicleController>()!;
        // The starter drives the preset itself, so its fights play as they were tuned.
        Assert.Same(preset, starter.Handling);

        // Truck and roster lists share their order, so the last roster entry describes the last
        // truck.
        var roster = Crushpit.Content.Menus.Rosters.Derby;
        var best = roster.Length - 1;
        var titan = trucks[best].GetComponent<Crushpit.Kits.Vehicle.VehicleController>()!.Handling;
        // Half of the point difference becomes a percentage on top of the preset: 40 points above
        // the starter gives 1 + 0.5 * 40 / 100, or 1.2 times its value.
        Assert.Equal(preset.TopSpeed * (1f + 0.5f * (roster[best].Speed - roster[0].Speed) / 100f), titan.TopSpeed, 3);
        Assert.Equal(preset.FrontGrip * (1f + 0.5f * (roster[best].Grip - roster[0].Grip) / 100f), titan.FrontGrip, 3);
        Assert.Equal(preset.EnginePerTonne * (1f + 0.5f * (roster[best].Torque - roster[0].Torque) / 100f), titan.EnginePerTonne, 1);
        Assert.Equal(preset.SteerAngleLow * (1f + 0.5f * (roster[best].Handling - roster[0].Handling) / 100f), titan.SteerAngleLow, 3);
        // More of every stat drives faster and grips harder than the starter.
        Assert.True(titan.TopSpeed > preset.TopSpeed && titan.FrontGrip > preset.FrontGrip);
    }
}

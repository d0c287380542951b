/*
 * Plays the crash course through a headless TestEngine, from set-up and upgrades to the end of a
 * run and its payments. BulgeSceneTests.Open writes the preferences, loads the scene and hands
 * back the engine; Start then passes the briefing for tests that need a running course. The other
 * two classes reuse Open for reward routes, navigation and autopilot runs, while the hazard test
 * builds its own small scene. Tests act through the static manager and HUD instances and read
 * results mostly from Prefs, so a value must be stored before the scene loads if set-up is to see
 * it.
 */
using Crushpit.Content.Bulge;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Bulge;

/// <summary>The crash-course scene headless: set-up, upgrades, the end of a run, the panels and their payments.</summary>
public class BulgeSceneTests
{
    /// <summary>
    /// The prefs callback runs after the defaults and before the load, so a test can override them
    /// and the scene still sees the result. The single step lets the new scene run one frame before
    /// anything is read. The caller owns the returned engine and disposes it.
    /// </summary>
    internal static TestEngine Open(int level, int secondPage = 0, Action? prefs = null)
    {
        var e = new TestEngine(registerGameScenes: true);
        Prefs.SetInt(Keys.SelectMode, 1);
        Prefs.SetInt(Keys.SelectedLevelBulgh, level);
        Prefs.SetInt(Keys.IsNextLevelsBulge, secondPage);
        prefs?.Invoke();
        e.Runtime.Scenes.LoadNow(SceneFlow.Bulgh);
        e.Step();
        return e;
    }

    /// <summary>
    /// Looked up afresh on each use, so it gives the instance that is current after a scene load;
    /// it needs a loaded course scene.
    /// </summary>
    private static C_GameManager M => C_GameManager.instance!;
    private static UIManager_Bulgh Hud => UIManager_Bulgh.Insta!;

    /// <summary>Clicks START once the briefing is typed.</summary>
    internal static void Start(TestEngine e) =>
        Assert.True(e.StepUntil(() => e.Click("UIManager_Bulgh.StartGame"), maxFrames: 60 * 12), "the briefing never offered START");

    /// <summary>
    /// The label counts on across pages: level 5 on page 1 gives 10 + 5 + 1 = 16. The level object
    /// itself is picked by the index within the page, so both pages share the same ten courses.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1", false)]
    [InlineData(9, 0, "10", true)]
    [InlineData(0, 1, "11", false)]
    [InlineData(5, 1, "16", true)]
    public void TheCourseItsLabelAndItsLandscape(int level, int page, string label, bool desert)
    {
        using var e = Open(level, page, () => Prefs.SetInt(Keys.Coins, 321));
        Assert.Equal(label, Hud.leveltext!.Value);
        Assert.Equal(desert, Hud.ENV_Desert!.ActiveSelf);
        Assert.Equal(!desert, Hud.ENV_Forest!.ActiveSelf);
        for (int i = 0; i < Hud.Bulgh_Levels.Count; i++) Assert.Equal(i == level, Hud.Bulgh_Levels[i].ActiveSelf);
        Assert.Equal("321", Hud.RemainingCoins!.Value);
        // The run starts at the active course's start and measures to its finish.
        Assert.Equal(BulgeCourses.All[level].FinishZ, M.maxDistance, 1);
        Assert.Equal(0f, Vector3.Distance(M.playerVehicle!.Transform.Position, M.courseSpawnPoints[level].Position), 1);
    }

    /// <summary>
    /// The rows fix the price at both ends: level 0 costs 500 (1000 leaves 500) and level 99 costs
    /// 25250 (leaves 0). The 499 row is one short, and the last row is already at the top level of
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 500, 1)]
    [InlineData(499, 0, 499, 0)]   // not enough cash: nothing bought (the cash never goes below 0)
    [InlineData(25250, 99, 0, 100)]
    [InlineData(99999, 100, 99999, 100)]
    public void BuyingAnEngineLevel(int cash, int level, int cashAfter, int levelAfter)
    {
        using var e = Open(0, prefs: () => { Prefs.SetInt(Keys.Currency, cash); Prefs.SetInt("BulgePlayer0" + Keys.EngineLevelSuffix, level); });
        Assert.Equal(level >= 100 ? "MAX" : BulgeRules.UpgradePrice(level).ToString(System.Globalization.CultureInfo.InvariantCulture), M.upgradeEngine!.priceText!.Value);
        Assert.Equal(cash >= BulgeRules.UpgradePrice(level) && level < 100, M.upgradeEngine.buyButton!.Interactable);
        M.UpgradeEngine();
        Assert.Equal(cashAfter, Prefs.GetInt(Keys.Currency));
        Assert.Equal(levelAfter, Prefs.GetInt("BulgePlayer0" + Keys.EngineLevelSuffix));
        // A video level never goes past 100 either.
        M.TryUpgradeEngine(true);
        // The video path needs no cash: the 499 row still rises from 0 to 1 here. The last two
        // rows are at 100 and must stay there.
        Assert.Equal(Math.Min(100, levelAfter + 1), Prefs.GetInt("BulgePlayer0" + Keys.EngineLevelSuffix));
    }

    [Fact]
    public void NoTruckNameIsASavedKeyOfAnotherMeaning()
    {
        using var e = Open(0);
        // Reflection collects the public string constants of Keys. Upgrade levels are stored under
        // a truck name plus a suffix, as in the buying test, so a name equal to one of these
        // constants could mix two meanings in one saved key.
        var reserved = typeof(Keys).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!).ToHashSet();
        var names = M.allPlayerVehicles.Select(v => v.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, n => Assert.DoesNotContain(n, reserved));
        Assert.All(names, n => Assert.StartsWith(Keys.BulgePlayer, n));
    }

    [Fact]
    public void TheSuccessPanelPaysAndUnlocksOnceTheDoubleAndTheLateDialBonusTopItUp()
    {
        using var e = Open(0, prefs: () => Prefs.SetInt(Keys.Coins, 1000));
        M.score = 550;
        Hud.SuccessPannel();
        Assert.Equal("550", Hud.CoinText!.Value);
        Assert.Equal("0", Hud.Reward_text!.Value);
        Assert.Equal("550", Hud.TotalWinCoinsText!.Value);
        Assert.Equal(1550, Prefs.GetInt(Keys.Coins));
        Assert.Equal(2, Prefs.GetInt(Keys.UnlockedLevelsBulgh));
        // The panel may be opened twice; the second opening must leave both the coins and the
        // unlock counter alone.
        Hud.SuccessPannel();
        Assert.Equal(1550, Prefs.GetInt(Keys.Coins));
        Assert.Equal(2, Prefs.GetInt(Keys.UnlockedLevelsBulgh));

        // Doubling pays the same 550 once more, 1550 to 2100, and the shown win becomes 1100.
        // Hud.total keeps the single amount of 550, and a repeated call adds nothing.
        Hud.Coins200();
        Assert.Equal(2100, Prefs.GetInt(Keys.Coins));
        Assert.Equal("1100", Hud.TotalWinCoinsText.Value);
        Assert.Equal(550, Hud.total);
        Hud.Coins200();
        Assert.Equal(2100, Prefs.GetInt(Keys.Coins));
    }

    /// <summary>
    /// The expected counter is the larger of the old one and page × 10 + level + 2, capped at 20.
    /// Level 3 on page 0 gives 5, which beats 1 but not 12; level 9 on page 1 gives 21, cut to 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 2)]   // the first win opens the second course
    [InlineData(3, 0, 1, 5)]   // a win opens the course after the one won, whatever was open
    [InlineData(3, 0, 12, 12)] // a replay opens nothing new
    [InlineData(9, 1, 18, 20)] // the panel opens as far as its twenty buttons go
    [InlineData(9, 1, 20, 20)]
    public void AWinOpensTheCourseAfterItAndNeverPastTheLastLevelButton(int level, int page, int before, int after)
    {
        using var e = Open(level, prefs: () => { Prefs.SetInt(Keys.UnlockedLevelsBulgh, before); Prefs.SetInt(Keys.IsNextLevelsBulge, page); });
        Hud.SuccessPannel();
        Assert.Equal(after, Prefs.GetInt(Keys.UnlockedLevelsBulgh));
    }

    [Fact]
    public void TheDialMultipliesOnceAndAVideoPaidAfterTheRewardStillPaysItsBonus()
    {
        using var e = Open(0, prefs: () => Prefs.SetInt(Keys.Coins, 0));
        M.gameStarted = true;
        M.gameCompleted = true;
        M.score = 300;
        M.FinishGame();
        // Sets the score again, so the sums below start from 300 whatever FinishGame left in it.
        M.score = 300;
        Assert.Equal(300, Prefs.GetInt(Keys.Currency));
        Assert.True(M.tapZone!.IsSwinging);
        // Angle 0 is the dial position that yields the factor 5. The bonus holds only the part
        // above the plain score, 300 × (5 − 1) = 1200, because the success panel pays the first
        // 300 itself.
        M.tapZone.Angle = 0f;
        M.TryMultiply();
        Assert.Equal(5, M.multiplier);
        Assert.Equal(1200, M.CashBonus);
        Assert.True(M.MultiplyZone!.ActiveSelf);
        M.TryMultiply();
        Assert.Equal(1200, M.CashBonus);

        // The reward is collected first, the video pays after: the bonus is added at once, not lost.
        Hud.SuccessPannel();
        Assert.Equal(300, Prefs.GetInt(Keys.Coins));
        // The late video adds the waiting 1200 to the 300 already paid, giving 1500. It also
        // closes the multiply zone, and a second call finds nothing left to pay.
        Hud.Coins400();
        Assert.Equal(1500, Prefs.GetInt(Keys.Coins));
        Assert.Equal("1500", Hud.TotalWinCoinsText!.Value);
        Assert.False(M.MultiplyZone.ActiveSelf);
        Hud.Coins400();
        Assert.Equal(1500, Prefs.GetInt(Keys.Coins));
    }

    [Theory]
    [InlineData(3, -1, 4, 5, SceneFlow.Bulgh)]  // a fresh install: the skipped-to course opens
    [InlineData(3, 12, 4, 12, SceneFlow.Bulgh)]
    [InlineData(9, -1, 10, 11, SceneFlow.MainMenu)]
    public void TheSkipVideoOpensAndLoadsTheNextCourse(int level, int unlocked, int selected, int unlockedAfter, string scene)
    {
        // An unlocked value of -1 leaves the key unwritten, as on a fresh install. Currency gets a
        // value first, so its absence at the end proves that the skip removed it.
        using var e = Open(level, prefs: () => { if (unlocked >= 0) Prefs.SetInt(Keys.UnlockedLevelsBulgh, unlocked); Prefs.SetInt(Keys.Currency, 77); });
        // No run has been finished here, so the same Coins400 call that paid the dial bonus above
        // acts as a skip. Level 3 selects 4 and opens up to 5; level 9 selects 10 and returns to
        // the menu, as no course follows on this page.
        Hud.Coins400();
        e.Step(2);
        Assert.Equal(selected, Prefs.GetInt(Keys.SelectedLevelBulgh));
        Assert.Equal(unlockedAfter, Prefs.GetInt(Keys.UnlockedLevelsBulgh));
        Assert.Equal(scene, e.Scene.Name);
        Assert.False(Prefs.HasKey(Keys.Currency));
    }

    [Fact]
    public void ACoinPaysOnceHalfASecondAfterItIsTakenAndGoesAfterItsSparkle()
    {
        using var e = Open(0, prefs: () => Prefs.SetInt(Keys.Coins, 0));
        Start(e);
        var car = M.playerVehicle!;
        var coins = e.Find("//RunUpCoins")!.Transform;
        var first = coins.GetChild(0).SceneObject;
        // Without this the truck could coast away from the coin between being placed and being
        // checked.
        car.rigid!.Velocity = Vector3.Zero;
        car.Transform.Position = first.Transform.Position - new Vector3(0, 0.7f, 0);
        e.Step(2);
        Assert.Same(first, car.Coin);
        // At 60 steps a second this makes 2 + 24 = 26 steps, about 0.43 s, so nothing is paid yet.
        // The next 12 reach 38 steps, about 0.63 s, which is past the half second.
        e.Step((int)(0.4f * 60));
        Assert.Equal(0, Prefs.GetInt(Keys.Coins));
        e.Step(12);
        Assert.Equal(5, Prefs.GetInt(Keys.Coins));
        Assert.Equal("5", Hud.RemainingCoins!.Value);
        e.Step(60);
        Assert.False(first.ActiveSelf);
        // Back through the same spot: the coin has gone and pays nothing more.
        car.Transform.Position = first.Transform.Position + new Vector3(0, 3f, -4f);
        e.Step(30);
        car.Transform.Position = first.Transform.Position - new Vector3(0, 0.7f, 0);
        e.Step(60);
        Assert.Equal(5, Prefs.GetInt(Keys.Coins));
    }

    [Fact]
    public void ATruckWaitingAtTheStartDoesNotEndTheRunAndTheRunEndsOnce()
    {
        using var e = Open(0);
        // Under the briefing the throttle does nothing: the truck waits on the start line.
        e.Runtime.Input.SetKey(Key.W, true);
        e.Step(120);
        // The key is released before the start, so the three seconds after it test a truck that is
        // waiting and not driving.
        e.Runtime.Input.SetKey(Key.W, false);
        Assert.InRange(M.playerVehicle!.Transform.Position.Z, -0.5f, 0.5f);
        Start(e);
        e.Step(60 * 3);
        Assert.False(M.Finished);
        Assert.True(M.gameStarted);
        int finished = 0;
        M.GameFinished += () => finished++;
        // The finish line was never reached, so this ends on the fail panel with time stopped. The
        // second call must not raise GameFinished again.
        M.FinishGame();
        M.FinishGame();
        Assert.Equal(1, finished);
        Assert.True(Hud.FailPanel!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
    }

    /// <summary>Drives course 0 with the throttle held and answers the distance flown 2 s after the launch.</summary>
    private static (float Distance, int Launches, int CameraSwings) LaunchFlight(float dt)
    {
        using var e = Open(0);
        Start(e);
        e.Runtime.Input.SetKey(Key.W, true);
        var car = M.playerVehicle!;
        // The frame limit is derived from dt so that both frame rates get the same 30 simulated
        // seconds, about 1800 steps at 1/60 and 3600 at 1/120.
        Assert.True(e.StepUntil(() => car.Launched, maxFrames: (int)(30 / dt), dt: dt), "the truck never reached the launcher");
        var at = M.launchPosition;
        // Rounding gives 120 or 240 steps for two seconds; plain truncation could lose a step to
        // float error and shorten one of the flights.
        e.Step((int)MathF.Round(2f / dt), dt);
        // Passing the launcher again does nothing.
        car.Launch();
        Assert.Equal(at, M.launchPosition);
        return (Vector3.Distance(at, car.Transform.Position), 1, car.CameraSequences);
    }

    [Fact]
    public void TheLaunchHappensOnceAndItsFlightDoesNotDependOnTheFrameRate()
    {
        var a = LaunchFlight(1f / 60f);
        var b = LaunchFlight(1f / 120f);
        Assert.Equal(1, a.CameraSwings);
        Assert.Equal(1, b.CameraSwings);
        // Halving the step may shift the distance by 2% at most, so a 50 m flight leaves 1 m
        // either way. The 40 m minimum below is needed as well, since two trucks that hardly moved
        // would also agree.
        Assert.InRange(b.Distance, a.Distance * 0.98f, a.Distance * 1.02f);
        Assert.True(a.Distance > 40f, $"the launch flew only {a.Distance} m in 2 s");
    }
}

/// <summary>The crash course's reward routes, course navigation and hazard triggers.</summary>
public class BulgeRoutesAndTriggersTests
{
    private static C_GameManager M => C_GameManager.instance!;
    private static UIManager_Bulgh Hud => UIManager_Bulgh.Insta!;

    [Fact]
    public void TheUpgradeVideoGrantsTheOfferedCardOnceAndTheOfferGoes()
    {
        using var e = BulgeSceneTests.Open(0);
        // Single throws unless exactly one of the three cards carries the video offer, so this
        // line checks that rule as well. Which card it is does not matter to the rest of the test.
        var offered = new[] { M.upgradeEngine!, M.upgradeBoost!, M.upgradeBonus! }.Single(b => b.canUpgradeByVideo);
        Assert.True(offered.videoButton!.ActiveSelf);
        Crushpit.Game.Ads.HelperAdsScript.giveReward(Crushpit.Game.Ads.RewardTypes.BulghUpgrade);
        Assert.Equal(1, Prefs.GetInt("BulgePlayer0" + offered.Suffix));
        Assert.False(offered.canUpgradeByVideo);
        Assert.False(offered.videoButton.ActiveSelf);
        // With the offer used up, a repeated reward finds no card to raise, so the level stays at
        // 1. The currency staying at 0 shows that the upgrade cost nothing.
        Crushpit.Game.Ads.HelperAdsScript.giveReward(Crushpit.Game.Ads.RewardTypes.BulghUpgrade);
        Assert.Equal(1, Prefs.GetInt("BulgePlayer0" + offered.Suffix));
        Assert.Equal(0, Prefs.GetInt(Keys.Currency));
    }

    [Theory]
    [InlineData(4, 5, SceneFlow.Bulgh)]
    [InlineData(9, 10, SceneFlow.MainMenu)]
    public void NextCourseMovesOnAndClearsTheRunValues(int level, int selected, string scene)
    {
        // All three run values are stored first, so that HasKey returning false later means they
        // were deleted and not merely never set.
        using var e = BulgeSceneTests.Open(level, prefs: () => { Prefs.SetInt(Keys.Currency, 900); Prefs.SetInt(Keys.CoinReward, 3); Prefs.SetInt(Keys.GCoins2, 4); });
        Hud.NextLevelButton();
        e.Step(2);
        Assert.Equal(selected, Prefs.GetInt(Keys.SelectedLevelBulgh));
        Assert.Equal(scene, e.Scene.Name);
        foreach (var k in new[] { Keys.Currency, Keys.CoinReward, Keys.GCoins2 }) Assert.False(Prefs.HasKey(k));
    }

    /// <summary>A trigger volume at <paramref name="at"/> with the given tag.</summary>
    private static SceneObject Volume(string name, string tag, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        // The box reaches 2 units each way from its centre, so volumes placed 30 apart cannot
        // overlap and one body touches one volume at a time.
        o.Add(new BoxCollider { Size = new Vector3(4, 4, 4), IsTrigger = true });
        return o;
    }

    /// <summary>A floating body that drives into the volume at <paramref name="at"/> on the next steps.</summary>
    private static void DriveInto(TestEngine e, SceneObject body, Vector3 at)
    {
        // The body is set down inside the volume, not moved through it; the steps that follow give
        // the physics time to report the contact.
        body.Transform.Position = at;
        e.Step(3);
    }

    private static SceneObject Body(string name, string tag, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = Vector3.One });
        // Without gravity the body keeps its parking height above the volumes until DriveInto
        // places it.
        o.Add(new Rigidbody { UseGravity = false });
        return o;
    }

    [Fact]
    public void HazardsStartOnlyUnderTheirOwnTagAndOnlyThePlayerHidesTheDrivingControls()
    {
        using var e = new TestEngine();
        // Each animator starts disabled, so Enabled turning true shows that a trigger started it.
        Animator Anim() { var o = new SceneObject("Hazard"); var a = o.Add(new Animator()); a.Enabled = false; return a; }
        var spikes = Enumerable.Range(0, 7).Select(_ => Anim()).ToList();
        Volume("Spikes", BulgeTags.KillerTyre, new Vector3(0, 0, 0)).Add(new Bulgh_TyreKillerTrigger { KillerTyreAnim = spikes.Select(a => a.SceneObject).ToList() });
        var bars = Anim();
        Volume("Bars", "Untagged", new Vector3(0, 0, 30)).Add(new Bulgh_BarrierTrigger { BarrierAnim = bars.SceneObject });
        var stone = Body("Stone", "Untagged", new Vector3(0, 50, 0));
        e.Step(2);
        // The stone is untagged yet starts the spikes, while the bars stay still in their untagged
        // volume: for hazards it is the tag of the volume that counts, not that of the body.
        DriveInto(e, stone, new Vector3(0, 0, 0));
        DriveInto(e, stone, new Vector3(0, 0, 30));
        Assert.All(spikes, a => Assert.True(a.Enabled));
        Assert.False(bars.Enabled);

        var canvas = new SceneObject("DriveControls");
        new SceneObject("Manager").Add(new C_GameManager { canvas = canvas });
        Volume("Off", BulgeTags.ControlOff, new Vector3(0, 0, 60)).Add(new Controls_OFF());
        e.Step(2);
        // Here the volume has the right tag both times and the body decides: the Enemy car leaves
        // the canvas on, the Player truck turns it off.
        DriveInto(e, Body("Car", "Enemy", new Vector3(0, 50, 60)), new Vector3(0, 0, 60));
        Assert.True(canvas.ActiveSelf);
        int errors = Log.ErrorCount;
        DriveInto(e, Body("Truck", "Player", new Vector3(0, 80, 60)), new Vector3(0, 0, 60));
        Assert.False(canvas.ActiveSelf);
        // Reaching the point is normal play: it is noted, never counted as an error.
        Assert.Equal(errors, Log.ErrorCount);
    }
}

/// <summary>The first course played by the autopilot, through the player's keys, to the paid reward.</summary>
public class BulgeAutopilotTests
{
    [Fact]
    public void TheAutopilotDrivesTheFirstCourseToTheFinishTapsTheDialAndCollects()
    {
        using var e = BulgeSceneTests.Open(0, prefs: () => Prefs.SetInt(Keys.Coins, 0));
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        var hud = UIManager_Bulgh.Insta!;
        // Also stops on PauseHeld, so a run that ends without a reward fails at once on EndReason
        // below and does not use up the 90 seconds.
        Assert.True(e.StepUntil(() => hud.RewardPaid || hud.PauseHeld, maxFrames: 60 * 90), "the run never ended");
        var m = C_GameManager.instance!;
        Assert.Equal("finish", m.EndReason);
        Assert.True(m.Multiplied);
        Assert.True(hud.CompletePanel!.ActiveInHierarchy);
        Assert.Equal(m.score, Prefs.GetInt(Keys.Currency));
        Assert.Equal(2, Prefs.GetInt(Keys.UnlockedLevelsBulgh));
        // At least the score, not exactly: coins taken on the run-up are paid into the same
        // balance.
        Assert.True(Prefs.GetInt(Keys.Coins) >= m.score, "the score was not paid in coins");
    }

    /// <summary>Course 7's boulders cross the run-up (brake or dodge); course 10's traffic and boulders meet the flight.</summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    public void TheAutopilotFinishesACourseWithMovingHazards(int course)
    {
        using var e = BulgeSceneTests.Open(course);
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        // Waits only for the end of the run; the dial and the payment are left to the first-course
        // test.
        Assert.True(e.StepUntil(() => C_GameManager.instance!.Finished, maxFrames: 60 * 90), "the run never ended");
        var m = C_GameManager.instance!;
        Assert.Equal("finish", m.EndReason);
        Assert.True(m.distance > 150f, $"only {m.distance} m");
    }
}

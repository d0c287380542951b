/*
 * Plays each mission to its end and checks that it is won by its own goal, opens the complete
 * panel once and adds the reward to the purse once. Tests start a mission through w.Hud, meet the
 * goal with Wreck, MoveTruck or DriveRoute, then step until the complete panel shows, and often
 * run on for seconds more to catch a second payment. Derby_Levels holds the scene groups by index:
 * 0 and 1 for the two derbies, 2 for the coins and 3 for the race. Bonuses are random within 100
 * to 300, so totals are compared with the bonus shown on the panel.
 */
using Crushpit.Content.Mission;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Mission;

/// <summary>Each mission wins once, by its own test only, and pays once; the race must be driven, not cut.</summary>
public class MissionWinTests
{
    /// <summary>Mission-family enemies made for the test: they count through the controller.</summary>
    private static List<EnemyHealth_MM> MissionFamily(MissionWorld w, int n)
    {
        var list = new List<EnemyHealth_MM>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("MM" + i) { Tag = "Enemy" };
            o.Transform.Position = new Vector3(40 + i * 4, 0.5f, 0);
            list.Add(o.Add(new EnemyHealth_MM()));
        }
        w.E.Step();
        return list;
    }

    /// <summary>
    /// Runs the same nine wrecks with either enemy class, as both must feed one counter.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BothEnemyFamiliesCountOnTheKillCounterAndTheNinthWreckWinsOnce(bool missionFamily)
    {
        using var w = new MissionWorld();
        int coins = w.Coins;
        w.Hud.Mission9();
        Assert.Equal("9", w.Hud.OponentTxt!.Value);
        // The mission family made for the test; with the derby family one of them is only the tenth wreck.
        var mm = MissionFamily(w, missionFamily ? 10 : 1);
        // The scene's own enemies stay out of the way of the mission family's timing.
        if (missionFamily) w.C.Derby_Levels[0].SetActive(false);
        int next = 0;
        // Wrecks one enemy of the family under test. In the derby case group 0's nine are used up
        // once the counter reaches 9, so the tenth comes from the single mission-family enemy;
        // next walks through that list without reusing one.
        void WreckOne() { if (missionFamily || w.Hud.opponent >= 9) { mm[next++].DecreaseHealth(1000f); w.E.Step(); } else w.Wreck(0); }
        WreckOne();
        Assert.Equal("1/9", w.Hud.OponentTxt.Value);
        for (int i = 1; i < 8; i++) WreckOne();
        // Two idle seconds at eight wrecks show that no victory is pending before the ninth.
        w.Seconds(2f);
        Assert.Equal("8/9", w.Hud.OponentTxt.Value);
        Assert.False(w.Hud.VictoryStarted);
        Assert.False(MissionWorld.Shown(w.Hud.VictoryPanel));
        WreckOne();
        Assert.True(w.Hud.VictoryStarted);
        // A tenth wreck while the victory plays is not counted and starts nothing.
        WreckOne();
        Assert.Equal("9/9", w.Hud.OponentTxt.Value);
        if (missionFamily)
        {
            // No kill camera for this family, so the sequence runs on plain game time from the winning wreck
            // (two frames ago): caption at 1 s, victory panel at 3 s, complete panel at 6 s.
            (float At, Func<bool> Shown)[] marks =
            {
                (1f, () => MissionWorld.Shown(w.Hud.GoodJob)),
                (3f, () => MissionWorld.Shown(w.Hud.VictoryPanel)),
                (6f, () => MissionWorld.Shown(w.Hud.CompletePanel)),
            };
            // The winning wreck and the uncounted tenth took one step each, so two frames of the
            // sequence have already passed.
            float t = 2f / 60f;
            foreach (var (at, shown) in marks)
            {
                // Samples 0.1 s before and after each mark, with t holding the time since the win.
                // For the first mark it waits 1 - 0.1 - 0.033 = 0.867 s and then 0.2 s, so t
                // becomes 1.1 and the next wait is 1.8 s.
                w.Seconds(at - 0.1f - t);
                Assert.False(shown(), $"shown before {at} s");
                w.Seconds(0.2f);
                Assert.True(shown(), $"not shown at {at} s (scale {Time.TimeScale}, running {w.C.VictoryRunning}, good {w.Hud.GoodJob!.ActiveSelf}, parent {w.Hud.GoodJob!.ActiveInHierarchy})");
                t = at + 0.1f;
            }
        }
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 20));
        // Runs well past the panel so that a second opening or payment would show in the checks
        // below.
        w.Seconds(10f);
        Assert.Equal(1, w.Hud.CompleteOpened);
        Assert.Equal(coins + w.Hud.total, w.Coins);
        // 450 for nine wrecks and 500 for ten in the other derby both come to 50 a wreck.
        Assert.Equal("450", w.Hud.CoinText!.Value);
        Assert.InRange(int.Parse(w.Hud.Reward_text!.Value), 100, 300);
    }

    [Fact]
    public void TheHubCountsWrecksWhicheverModeTheStoreLastHeld()
    {
        // Opened on its own (not through the menu's mission button), the store may still say derby.
        using var w = new MissionWorld(() => Prefs.SetInt(Keys.SelectMode, 0));
        w.Hud.Mission9();
        w.Wreck(0);
        Assert.Equal("1/9", w.Hud.OponentTxt!.Value);
        w.Wreck(0, 8);
        Assert.True(w.Hud.VictoryStarted);
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 20));
    }

    [Fact]
    public void AnEnemyKnockedOutOfTheBowlIsPutBackAtTheHubsReturnPoint()
    {
        using var w = new MissionWorld();
        w.Hud.Mission9();
        var enemy = w.Enemies(0)[0].GetComponent<VehicleController>()!;
        // Drops the enemy 20 units below the ground, outside the bowl; two steps must be enough to
        // bring it back.
        enemy.PlaceAt(new Vector3(0, -20f, 80f), Quaternion.Identity);
        w.E.Step(2);
        Assert.True(Vector3.Distance(w.C.EnemyReturn!.Transform.Position, enemy.Transform.Position) < 3f, $"at {enemy.Transform.Position}");
    }

    [Fact]
    public void TwentyCoinsWinTheCoinMissionPayingTheBonusAndThePickUpsOnce()
    {
        using var w = new MissionWorld();
        int coins = w.Coins;
        w.Hud.Mission_CoinCollect();
        // Positions are copied into a list before the first pick-up, so collecting coins cannot
        // disturb the walk through them.
        var spots = w.C.Derby_Levels[2].Transform.Find("Coins")!.Children.Select(c => c.Position).ToList();
        for (int i = 0; i < 19; i++) w.MoveTruck(spots[i] with { Y = 0.6f });
        // Each coin adds 10 to the running tally: 19 coins give 190, and the twentieth gives 200
        // and the win.
        Assert.Equal(190, Prefs.GetInt(Keys.CoinReward));
        Assert.Equal("19/20", w.Hud.CoinCountText!.Value);
        Assert.False(w.Hud.VictoryStarted);
        w.MoveTruck(spots[19] with { Y = 0.6f });
        Assert.Equal(200, Prefs.GetInt(Keys.CoinReward));
        Assert.True(w.Hud.VictoryStarted);
        w.MoveTruck(spots[20] with { Y = 0.6f }); // the 21st: no second victory
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 8));
        w.Seconds(10f);
        Assert.Equal("0", w.Hud.CoinText!.Value);
        int bonus = int.Parse(w.Hud.Reward_text!.Value);
        Assert.InRange(bonus, 100, 300);
        // The total on the panel is the bonus alone. Pick-ups reach the purse separately, so the
        // purse grows by 21 pick-ups, the one after the win included, plus one bonus.
        Assert.Equal(bonus, w.Hud.total);
        Assert.Equal(coins + 21 * CarDetector.HitCoins + bonus, w.Coins);
        Assert.Equal(1, w.Hud.CompleteOpened);
    }

    /// <summary>
    /// Meets each goal while its mission is not the one running: a wreck and the finish line in the
    /// hub, then twenty coins during Mission9. Groups are shown by hand, since no accept has
    /// brought them out.
    /// </summary>
    [Fact]
    public void WinsOutsideTheirOwnMissionDoNothing()
    {
        using var w = new MissionWorld();
        // In the hub: a wreck and a direct win call.
        w.C.ShowGroup(0);
        w.E.Step();
        w.Wreck(0);
        w.C.LastSuccess();
        Assert.Equal(0, w.Hud.opponent);
        Assert.False(w.Hud.VictoryStarted);
        // The finish line outside the race.
        w.C.ShowGroup(3);
        w.E.Step();
        w.MoveTruck(w.C.Derby_Levels[3].Transform.Find("Finish")!.Position + new Vector3(0, 0.6f, 0));
        Assert.False(w.Hud.VictoryStarted);
        w.MoveTruck(MissionLayout.HubStart);
        w.C.ShowGroup(-1);
        w.E.Step();
        // Twenty coins during a derby mission.
        w.Hud.Mission9();
        w.C.Derby_Levels[0].SetActive(false); // its enemies would shove the truck off the coins
        w.C.Derby_Levels[2].SetActive(true);
        w.E.Step();
        foreach (var c in w.C.Derby_Levels[2].Transform.Find("Coins")!.Children.Select(c => c.Position).Take(20).ToList()) w.MoveTruck(c with { Y = 0.6f });
        Assert.Equal(200, Prefs.GetInt(Keys.CoinReward));
        // The complete panel would open within about 6 s of a win, so 7 s is long enough to prove
        // that none was started.
        w.Seconds(7f);
        Assert.False(w.Hud.VictoryStarted);
        Assert.Equal(0, w.Hud.CompleteOpened);
        Assert.Equal(MissionKind.Derby9, w.Hud.Running);
    }

    /// <summary>
    /// Puts the given truck on each checkpoint in route order, with two steps at each for the
    /// crossing to register. It leaves the truck at the last checkpoint, so the caller must still
    /// move it over the finish line, and it serves player and rival alike.
    /// </summary>
    private static void DriveRoute(MissionWorld w, RaceRoute route, SceneObject truck)
    {
        var car = truck.GetComponent<VehicleController>()!;
        foreach (var cp in route.Checkpoints)
        {
            car.PlaceAt(cp.Transform.Position + new Vector3(0, 0.6f, 0), cp.Transform.Rotation);
            w.E.Step(2);
        }
    }

    /// <summary>
    /// Tries the wrong ways first, in a race already running, so a refusal comes from the missed
    /// checkpoints or the wrong object and not from the mission being off.
    /// </summary>
    [Fact]
    public void TheRaceIsWonOnlyAtTheLineAfterEveryCheckpointAndOnce()
    {
        using var w = new MissionWorld();
        int coins = w.Coins;
        w.Hud.Mission_CarRacing();
        w.E.Step();
        var route = w.C.Derby_Levels[3].GetComponent<RaceRoute>()!;
        var finish = w.C.Derby_Levels[3].Transform.Find("Finish")!.Position + new Vector3(0, 0.6f, 0);
        // Something tagged "Enemy" crossing the line, and the player cutting straight to it: nothing.
        var stray = new SceneObject("Stray") { Tag = "Enemy" };
        stray.Add(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
        stray.Add(new Rigidbody { Mass = 500f, IsKinematic = true });
        stray.Transform.Position = finish;
        w.E.Step(3);
        // Removed before the player comes to the same spot, so the truck is not placed inside the
        // stray's collider.
        Destroy(stray);
        w.MoveTruck(finish);
        Assert.False(w.Hud.VictoryStarted);

        DriveRoute(w, route, w.Truck);
        // Finishing the checkpoints alone marks the route as done but does not win; the line still
        // has to be crossed.
        Assert.True(route.PlayerDone);
        w.MoveTruck(finish);
        Assert.True(w.Hud.VictoryStarted);
        w.MoveTruck(finish + new Vector3(0, 0, 20));
        w.MoveTruck(finish); // back over the line within the sequence
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 8));
        w.Seconds(8f);
        Assert.Equal(1, w.Hud.CompleteOpened);
        Assert.Equal(coins + w.Hud.total, w.Coins);
    }

    private static void Destroy(SceneObject o) => EngineObject.Destroy(o);

    [Fact]
    public void ARivalCrossingTheLineFirstLosesTheRace()
    {
        using var w = new MissionWorld();
        w.Hud.Mission_CarRacing();
        w.E.Step();
        var route = w.C.Derby_Levels[3].GetComponent<RaceRoute>()!;
        var rival = route.Rivals[0];
        // The rival drives the checkpoints first, so its crossing counts as a full finish and not
        // as a cut.
        DriveRoute(w, route, rival);
        var finish = w.C.Derby_Levels[3].Transform.Find("Finish")!.Position + new Vector3(0, 0.6f, 0);
        rival.GetComponent<VehicleController>()!.PlaceAt(finish, rival.Transform.Rotation);
        w.E.Step(3);
        Assert.True(MissionWorld.Shown(w.Hud.FailPanel));
        Assert.Equal(UIManager_MissionDerby.RivalReason, w.Hud.FailReason!.Value);
        // The player reaching the line after it cannot win any more.
        DriveRoute(w, route, w.Truck);
        w.MoveTruck(finish);
        Assert.False(w.Hud.VictoryStarted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTenWreckMissionPaysFiveHundredAndTheBonusDoubledWhenSet(bool doubled)
    {
        using var w = new MissionWorld();
        int coins = w.Coins;
        // Set before the mission is won, because the total is worked out by the time the panel
        // opens.
        w.Hud.doubleRewardDone = doubled;
        w.Hud.Mission10();
        w.Wreck(1, 10);
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 20));
        int bonus = int.Parse(w.Hud.Reward_text!.Value);
        Assert.Equal("500", w.Hud.CoinText!.Value);
        // Doubling covers the fixed part and the bonus together: a bonus of 120 gives (500 + 120)
        // * 2 = 1240.
        Assert.Equal((500 + bonus) * (doubled ? 2 : 1), w.Hud.total);
        Assert.Equal(w.Hud.total.ToString(System.Globalization.CultureInfo.InvariantCulture), w.Hud.TotalWinCoinsText!.Value);
        w.Seconds(1f);
        Assert.Equal(coins + w.Hud.total, w.Coins);
    }

    [Fact]
    public void NextGoesBackToAFreshBriefingWhereTheSameMissionIsWonAgain()
    {
        using var w = new MissionWorld();
        w.Hud.Mission9();
        w.Wreck(0, 9);
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 20));
        int afterFirst = w.Coins;
        Assert.True(w.E.Click("UIManager_MissionDerby.NextLevelButton"));
        // Waits for a briefing with no mission running, which tells the reloaded scene from the
        // old one, where the won mission is still set.
        Assert.True(w.E.StepUntil(() => UIManager_MissionDerby.Insta != null && MissionWorld.Shown(UIManager_MissionDerby.Insta.ObjPanel) && UIManager_MissionDerby.Insta.Running == MissionKind.None, 120));
        w.StartHub();
        w.Hud.Mission9();
        Assert.Equal("9", w.Hud.OponentTxt!.Value);
        // The nine enemies are back and the counter restarts at 9, so nothing from the first win
        // has carried over except the purse.
        Assert.Equal(9, w.Enemies(0).Count);
        w.Wreck(0);
        Assert.Equal("1/9", w.Hud.OponentTxt.Value);
        w.Wreck(0, 8);
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 20));
        w.Seconds(1f);
        Assert.Equal(afterFirst + w.Hud.total, w.Coins);
    }
}

/*
 * Plays derby levels from the briefing to their end panels and checks the payments, unlocks and
 * clock. DerbySceneTests.Open loads the level and StartLevel clicks through the briefing, after
 * which a test wrecks trucks directly, drains the player's health, shortens the clock or pauses.
 * The autopilot test skips StartLevel, because the autopilot starts the level itself. State is
 * read from the static controller and HUD, and they are fetched again after a restart, which loads
 * the scene anew.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests.Derby;

/// <summary>Whole derby levels played headless: started from the briefing, fought to the end, paid.</summary>
public class DerbyPlayThroughTests
{
    private static void StartLevel(TestEngine e)
    {
        // The intro (up to 50 s) hands over to the briefing; its start button shows once the text is typed.
        Assert.True(e.StepUntil(() => e.Click("UIManager_Derby.StartGame"), maxFrames: 60 * 80), "briefing never offered its start button");
        e.Step(2);
    }

    /// <summary>Enemies of the running level and the bosses that have entered, still alive.</summary>
    private static List<EnemyHealthBase> LiveEnemies(TestEngine e)
    {
        var c = DerbyTruckController.insta!;
        var list = new List<EnemyHealthBase>();
        foreach (Transform t in c.Derby_Levels[c.Level].Find("Enemies")!.Transform.Children)
            if (t.SceneObject.GetComponent<EnemyHealthBase>() is { IsDead: false } h) list.Add(h);
        // Bosses are kept in lists apart from the level's own enemies and count only once active,
        // that is, once they have entered. IsAlive comes first because a wrecked boss may already
        // be destroyed.
        foreach (var b in c.bossEnemies.Concat(c.Boss_Enemy_NoFire))
            if (EngineObject.IsAlive(b) && b.ActiveInHierarchy && b.GetComponent<EnemyHealthBase>() is { IsDead: false } h) list.Add(h);
        return list;
    }

    /// <summary>
    /// The second number is regular enemies plus bosses: 2 + 0, 3 + 1, 3 + 2 and 7 + 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(6, 9)]
    public void WreckingEveryTruckWinsPaysOnceAndUnlocksTheNextLevel(int level, int wrecksToWin)
    {
        using var e = DerbySceneTests.Open(level);
        AdService.Current!.Settings.Fill = false; // offline: the double-reward offer must go on to the plain reward
        Prefs.SetInt(Keys.Coins, 1000);
        StartLevel(e);
        var c = DerbyTruckController.insta!;
        Assert.True(c.PlayerVehicle!.ActiveInHierarchy);
        Assert.InRange(Vector3.Distance(c.Veh_Pos[level].Transform.Position, c.PlayerVehicle.Transform.Position), 0f, 1.5f);

        int wrecked = 0;
        for (int round = 0; round < 40 && !c.VictoryStarted; round++)
        {
            foreach (var h in LiveEnemies(e)) { h.DecreaseHealth(1000f); wrecked++; }
            // A second of play after each round lets the next bosses enter, so the following round
            // can find them. The limit of 40 rounds ends the loop if the victory never starts.
            e.Step(60);
        }
        Assert.True(c.VictoryStarted, "the last wreck did not start the victory");
        // From level 3 on, bosses that had not entered by the victory could not be wrecked and are
        // taken off: level 6 expects 9 with both in, 8 with only one.
        Assert.Equal(wrecksToWin - (level >= 3 ? 2 - c.BossesEntered : 0), wrecked);
        Assert.Equal(wrecked, c.count);

        var complete = UIManager_Derby.Insta!.CompletePanel!;
        Assert.True(e.StepUntil(() => complete.ActiveInHierarchy, maxFrames: 60 * 90), "no success panel after the victory");
        e.Step(60);
        int paid = Prefs.GetInt(Keys.Coins) - 1000;
        int reward = 100 * (level + 1);
        // The plain reward grows by 100 a level, and a bonus of 100 to 300 comes on top: level 6
        // pays 700 plus the bonus, so 800 to 1000.
        Assert.InRange(paid, reward + 100, reward + 300);
        // The level after the one won opens (button level + 1, so the counter is level + 2).
        Assert.Equal(level + 2, Prefs.GetInt(Keys.UnlockedLevelsDerby));
        Assert.Equal((reward).ToString(), UIManager_Derby.Insta.CoinText!.Value);
        // Nothing pays again while the panel stands.
        e.Step(600);
        Assert.Equal(1000 + paid, Prefs.GetInt(Keys.Coins));
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));

        Assert.True(e.Click("UIManager_Derby.NextLevelButton"));
        e.Step(3);
        Assert.Equal(level + 1, Prefs.GetInt(Keys.SelectedLevelDerby));
        Assert.Equal(SceneFlow.Derby, e.Scene.Name);
    }

    [Fact]
    public void AWreckedPlayerTruckEndsTheLevelOnTheFailPanel()
    {
        using var e = DerbySceneTests.Open(4);
        StartLevel(e);
        var truck = DerbyTruckController.insta!.PlayerVehicle!;
        truck.GetComponent<PlayerHealth>()!.DecreaseHealth(40f);
        // A hit of 40 leaves the bar at 0.6, so full health is 100. The next hit of 70 is more
        // than the remaining 60 and wrecks the truck.
        Assert.Equal(0.6f, UIManager_Derby.Insta!.FailPanel == null ? 0 : e.Find("//HealthBar/Fill")!.GetComponent<Image>()!.FillAmount, 3);
        truck.GetComponent<PlayerHealth>()!.DecreaseHealth(70f);
        e.Step(2);
        Assert.False(EngineObject.IsAlive(truck));
        Assert.True(UIManager_Derby.Insta!.FailPanel!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(e.Click("UIManager_Derby.RestartButton"));
        e.Step(3);
        Assert.Equal(SceneFlow.Derby, e.Scene.Name);
        Assert.False(UIManager_Derby.Insta!.FailPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void TheClockRunsFromTheStartAndFailsTheLevelAtZero()
    {
        using var e = DerbySceneTests.Open(3);
        var clock = e.Find("//Timer")!.GetComponent<Text>()!;
        e.Step(120);
        Assert.Equal("010:00", clock.Value); // the briefing does not eat into the time
        StartLevel(e);
        // With the 2 steps in StartLevel this is about 0.7 s of play; the clock already shows
        // 09:59 because it drops the part second.
        e.Step(40);
        Assert.Equal("09:59", clock.Value);
        var timer = Runtime(e).FindObjectOfType<TimeManager_Derby>()!;
        // The field holds the time left, so half a second remains and the 40 steps below run past
        // zero.
        timer.timeToCompleteLevel = 0.5f;
        e.Step(40);
        Assert.True(UIManager_Derby.Insta!.FailPanel!.ActiveInHierarchy);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void PauseFreezesPlayAndResumeGoesOn()
    {
        using var e = DerbySceneTests.Open(5);
        AdService.Current!.Settings.Fill = false;
        StartLevel(e);
        Assert.True(e.Click("UIManager_Derby.PausePannels"));
        // Steps go on while the time scale is 0, so the pause panel can still come up.
        e.Step(30);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(UIManager_Derby.Insta!.PausePanel!.ActiveInHierarchy);
        Assert.True(e.Click("UIManager_Derby.ResumeButton"));
        e.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(UIManager_Derby.Insta!.PausePanel!.ActiveInHierarchy);
    }

    [Fact]
    public void AutopilotWinsTheFirstLevelUnattended()
    {
        using var e = DerbySceneTests.Open(0, seed: 3);
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        var c = DerbyTruckController.insta!;
        // Stops on a loss as well as a win, so a lost fight is reported at once and not after the
        // full eight minutes.
        Assert.True(e.StepUntil(() => c.VictoryStarted || UIManager_Derby.Insta!.FailPanel!.ActiveInHierarchy, maxFrames: 60 * 60 * 8));
        Assert.True(c.VictoryStarted, $"autopilot lost level 1 (wrecked {c.count})");
        Assert.True(e.StepUntil(() => UIManager_Derby.Insta!.CompletePanel!.ActiveInHierarchy, maxFrames: 60 * 120));
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));
    }

    private static GameRuntime Runtime(TestEngine e) => e.Runtime;
}

using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

public class DerbyHudTests
{
    [Theory]
    [InlineData(false, 0, 2)]   // fresh install: the unset key counts as 0 for the test and 1 for the increment
    [InlineData(true, 5, 6)]
    [InlineData(true, 18, 19)]
    [InlineData(true, 19, 20)]  // the panel's last button opens too
    [InlineData(true, 20, 20)]  // never past the panel's twenty buttons
    public void SuccessUnlocksOneMoreLevelOnceAndPaysOnce(bool stored, int unlocked, int expected)
    {
        using var f = new DerbyFixture(4, prefs: _ => { if (stored) Prefs.SetInt(Keys.UnlockedLevelsDerby, unlocked); Prefs.SetInt(Keys.Coins, 50); });
        f.Hud.SuccessPannel();
        Assert.True(f.Hud.CompletePanel!.ActiveSelf);
        Assert.Equal(expected, Prefs.GetInt(Keys.UnlockedLevelsDerby));
        Assert.Equal("500", f.Hud.CoinText!.Value);
        int bonus = int.Parse(f.Hud.Reward_text!.Value);
        Assert.InRange(bonus, 100, 300);
        Assert.Equal(50 + 500 + bonus, f.Coins);
        Assert.Equal((50 + 500 + bonus).ToString(), f.Hud.G_Coins_txt!.Value);
        f.Hud.SuccessPannel();
        Assert.Equal(expected, Prefs.GetInt(Keys.UnlockedLevelsDerby));
        Assert.Equal(50 + 500 + bonus, f.Coins);
    }

    [Fact]
    public void BonusCoversItsWholeRangeOverManyRuns()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var f = new DerbyFixture(0, seed: seed);
            f.Hud.SuccessPannel();
            seen.Add(int.Parse(f.Hud.Reward_text!.Value));
        }
        Assert.All(seen, b => Assert.InRange(b, 100, 300));
        Assert.True(seen.Count > 30);
    }

    [Fact]
    public void RewardedVideoAfterTheSuccessPanelPaysTheTotalAgainOnce()
    {
        using var f = new DerbyFixture(0);
        f.Hud.SuccessPannel();
        int total = f.Hud.total;
        f.Hud.Coins200();
        Assert.Equal(2 * total, f.Coins);
        Assert.Equal((2 * total).ToString(), f.Hud.TotalWinCoinsText!.Value);
        Assert.False(f.Hud.RewardDouble!.ActiveSelf);
        f.Hud.Coins200();
        Assert.Equal(2 * total, f.Coins);
    }

    [Theory]
    [InlineData(null, 0, "1")]
    [InlineData(0, 0, "1")]
    [InlineData(1, 0, "10")]
    [InlineData(1, 3, "13")]
    public void LevelLabelFollowsThePage(int? page, int level, string label)
    {
        using var f = new DerbyFixture(level, prefs: _ => { if (page.HasValue) Prefs.SetInt(Keys.IsNextLevelsDerby, page.Value); });
        Assert.Equal(label, f.Hud.leveltext!.Value);
    }

    [Theory]
    [InlineData(null, "track1", 2)]
    [InlineData(2, "track2", 3)]
    [InlineData(3, "track3", 1)]
    [InlineData(0, null, 0)]
    [InlineData(4, null, 4)]
    public void MusicPlaysTheStoredTrackAndStoresTheNext(int? stored, string? track, int next)
    {
        using var f = new DerbyFixture(0, prefs: _ => { if (stored.HasValue) Prefs.SetInt(Keys.SoundTrack, stored.Value); });
        Assert.Equal(track, f.Hud.MainGP!.IsPlaying ? f.Hud.MainGP.Clip!.Name : null);
        Assert.Equal(next, Prefs.GetInt(Keys.SoundTrack));
    }

    private sealed class LateWriter : Behaviour
    {
        public bool On;
        protected override void Update() { if (On) Time.TimeScale = 1f; }
    }

    [Fact]
    public void PauseFreezesAndHoldsAgainstOtherWritersUntilResume()
    {
        using var f = new DerbyFixture(0);
        var writer = new SceneObject("overlay").AddComponent<LateWriter>();
        f.Hud.StartGame();
        f.Hud.PausePannels();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(f.Hud.PausePanel!.ActiveSelf);
        Assert.False(f.Hud.CoinParticlesPanel!.ActiveSelf);
        writer.On = true; // an advert overlay going down sets 1 while the panel is open
        f.E.Step(3);
        Assert.Equal(0f, Time.TimeScale);
        writer.On = false;
        f.Ctl.CarController!.SetActive(false);
        f.Hud.ResumeButton();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(f.Hud.PausePanel.ActiveSelf);
        Assert.True(f.Hud.CoinParticlesPanel.ActiveSelf);
        Assert.True(f.Ctl.CarController.ActiveSelf);
        f.E.Step(3);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void HitCoinsBurstAtOnceAndPayHalfASecondLater()
    {
        using var f = new DerbyFixture(0);
        var ps = f.Hud.CoinParticles!.GetComponent<ParticleSystem>()!;
        f.Hud.EnableCoinParticles(5);
        Assert.Equal(5, ps.PendingBurst);
        f.E.Step(29);
        Assert.Equal(0, f.Coins);
        f.E.Step(2);
        Assert.Equal(5, f.Coins);
        Assert.Equal("5", f.Hud.G_Coins_txt!.Value);
    }

    [Theory]
    [InlineData(0, 1, "GamePlay_Derby")]
    [InlineData(8, 9, "GamePlay_Derby")]
    [InlineData(9, 10, "Main_Menu")]
    public void NextLevelStoresTheNextLevelAndLoads(int level, int stored, string scene)
    {
        using var f = new DerbyFixture(level);
        f.E.Runtime.Scenes.Register(SceneFlow.MainMenu, _ => { });
        f.E.Runtime.Scenes.Register(SceneFlow.Derby, _ => { });
        f.Hud.NextLevelButton();
        f.E.Step();
        Assert.Equal(stored, Prefs.GetInt(Keys.SelectedLevelDerby));
        Assert.Equal(scene, f.E.Runtime.Scenes.ActiveScene.Name);
    }
}

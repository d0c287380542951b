using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests.Mission;

/// <summary>A lost mission shows the whole fail panel with play frozen, and nothing can win or pay after it.</summary>
public class MissionFailTests
{
    [Fact]
    public void TheClockRunningOutFailsWithPlayFrozenThroughTheAdvertAndNoWinAfter()
    {
        using var w = new MissionWorld();
        AdService.Current!.Settings.Fill = true; // the fail's interstitial comes and goes over the panel
        int coins = w.Coins;
        w.Hud.Mission9();
        w.Wreck(0, 8);
        w.Hud.Clock!.timeToCompleteLevel = 0.5f;
        w.Seconds(1f);
        Assert.True(MissionWorld.Shown(w.Hud.FailPanel));
        Assert.True(MissionWorld.Shown(w.Hud.ShowBanner));
        Assert.False(w.Hud.CoinParticlesPanel!.ActiveSelf);
        Assert.Equal(UIManager_MissionDerby.TimeUpReason, w.Hud.FailReason!.Value);
        Assert.Equal(0f, Time.TimeScale);
        w.E.Step(60 * 8); // real time passes; the advert's overlay has come and gone
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(MissionWorld.Shown(w.Hud.FailPanel));

        int paid = w.Coins;
        w.Wreck(0);
        Time.TimeScale = 1f; // even with play let run again, the lost mission stays lost
        w.Seconds(8f);
        Assert.False(w.Hud.VictoryStarted);
        Assert.False(MissionWorld.Shown(w.Hud.CompletePanel));
        Assert.Equal(paid, w.Coins);
        Assert.True(paid - coins < 100, "no reward was paid");
    }

    [Fact]
    public void AWreckedTruckFailsTheMission()
    {
        using var w = new MissionWorld();
        w.Hud.Mission_CoinCollect();
        w.Truck.GetComponent<PlayerHealth>()!.DecreaseHealth(1000f);
        w.E.Step();
        Assert.True(MissionWorld.Shown(w.Hud.FailPanel));
        Assert.Equal(UIManager_MissionDerby.WreckedReason, w.Hud.FailReason!.Value);
        Assert.True(w.Hud.Failed);
        Assert.True(w.E.Click("UIManager_MissionDerby.RestartButton"));
        Assert.True(w.E.StepUntil(() => UIManager_MissionDerby.Insta != null && UIManager_MissionDerby.Insta.Running == MissionKind.None && MissionWorld.Shown(UIManager_MissionDerby.Insta.ObjPanel), 120));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void AWonMissionCannotFailAndALateWreckPlaysNoKillShow()
    {
        using var w = new MissionWorld();
        w.Hud.Mission9();
        w.Wreck(0, 9);
        Assert.True(w.Hud.VictoryStarted);
        Assert.True(w.E.StepUntil(() => Time.TimeScale == 1f, 60 * 15), "the kill show ends"); // its second runs in slow motion
        w.Hud.Clock!.timeToCompleteLevel = 0.1f;
        w.Hud.FailPannels();
        w.Seconds(0.5f);
        Assert.False(MissionWorld.Shown(w.Hud.FailPanel));
        // A wreck of the scene's family after the win: nothing counted, no slow-motion show.
        var straggler = new SceneObject("Straggler") { Tag = "Enemy" };
        var h = straggler.Add(new EnemyHealth());
        w.E.Step();
        h.DecreaseHealth(1000f);
        w.E.Step(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(9, w.Hud.opponent);
        Assert.True(w.E.StepUntil(() => MissionWorld.Shown(w.Hud.CompletePanel), 60 * 10));
    }

    [Fact]
    public void TheCompletePanelOpensOnlyForAMissionThatRan()
    {
        using var w = new MissionWorld();
        int coins = w.Coins;
        w.Hud.SuccessPannel(); // a scene binding in the hub
        new SceneObject("Bank").Add(new DamageManager_MM()).Success();
        w.E.Step();
        Assert.False(MissionWorld.Shown(w.Hud.CompletePanel));
        Assert.Equal(coins, w.Coins);
        Assert.Equal(0, Prefs.GetInt(Keys.CoinReward));
    }
}

/*
 * Joins the combat behaviours to UIManager_Derby instead of the fake HUD, to check that coins
 * reach the saved balance and that a wreck ends the level. DerbyHud builds the tagged HUD, which
 * has to exist before the contact or the wreck that reports to it. The results are read from the
 * saved preferences, the fail panel and the shared time scale.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using static Crushpit.Game.Tests.Combat.CombatRig;

namespace Crushpit.Game.Tests.Combat;

/// <summary>The combat behaviours against the real Derby HUD, which takes coins and opens the fail panel.</summary>
public class DerbyHudLinkTests
{
    /// <summary>
    /// The fail panel starts switched off, so finding it active later means that the wreck opened
    /// it.
    /// </summary>
    private static UIManager_Derby DerbyHud()
    {
        var o = new SceneObject("HUD") { Tag = CombatTags.Controls };
        var fail = new SceneObject("FailPanel", o.Transform);
        fail.SetActive(false);
        var balance = new SceneObject("Balance", o.Transform).AddComponent<Text>();
        return o.Add(new UIManager_Derby { FailPanel = fail, G_Coins_txt = balance });
    }

    [Fact]
    public void ACoinPaysIntoTheSavedBalanceThroughTheDerbyHud()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        Prefs.SetInt(Keys.Coins, 100);
        var hud = DerbyHud();
        var (_, _, rb) = Truck(new Vector3(0, 0, 40));
        Coin(Vector3.Zero);
        e.Step(2, Dt);
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        e.Step(30, Dt);
        // The saved 100 plus one coin's 5, still 105 after a further 0.6 s on the spot, so the
        // coin paid once.
        Assert.Equal(105, Prefs.GetInt(Keys.Coins));
        Assert.Equal("105", hud.G_Coins_txt!.Value);
    }

    [Fact]
    public void AWreckedPlayerOpensTheDerbyFailPanelAndFreezesPlay()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        var hud = DerbyHud();
        var (hub, _, _) = Truck(new Vector3(0, 0, 40));
        var health = hub.SceneObject.AddComponent<PlayerHealth>();
        e.Step(2, Dt);
        // A blow of 150 exceeds the full 100, so one call wrecks the truck; panel and freeze are
        // checked before any frame runs.
        health.DecreaseHealth(150f);
        Assert.True(hud.FailPanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        e.Step(1, Dt);
        Assert.False(EngineObject.IsAlive(hub.SceneObject));
    }

    [Fact]
    public void AWreckAfterTheLevelIsWonKeepsTheVictory()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        var hud = DerbyHud();
        var derby = new SceneObject("Derby").AddComponent<DerbyTruckController>();
        var (hub, _, _) = Truck(new Vector3(0, 0, 40));
        var health = hub.SceneObject.AddComponent<PlayerHealth>();
        e.Step(2, Dt);
        // The order matters: the level is marked as won first, and the wreck after it must neither
        // open the panel nor stop time.
        derby.LastCutScene();
        health.DecreaseHealth(150f);
        Assert.False(hud.FailPanel!.ActiveSelf);
        Assert.NotEqual(0f, Time.TimeScale);
    }
}

/*
 * Checks two separate derby pieces: a coin that an enemy truck can trigger, and the ending that
 * plays after a drift run. The coin test uses DerbyFixture and real physics steps, then compares
 * the run's reward with the saved balance. The ending test builds its own small scene on
 * TestEngine and steps through a fixed timeline of sparkles, fade, camera switch, orbit and
 * completion. Its checks depend on the running frame count, so changing one step shifts those
 * after it.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

public class DerbyPickupAndEndingTests
{
    [Fact]
    public void EnemyThroughACoinCountsTheRunRewardAndTheLabelKeepsTheBalance()
    {
        // A saved balance of 70 differs from the reward of 10, so the checks below can tell which
        // of the two a value came from.
        using var f = new DerbyFixture(0, prefs: _ => Prefs.SetInt(Keys.Coins, 70));
        var coin = new SceneObject("ArenaCoin");
        coin.Add(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        var pick = coin.AddComponent<Derby_CollectCoins>();
        var enemy = new SceneObject("EnemyTruck") { Tag = "Enemy" };
        enemy.Transform.Position = new Vector3(0, 0, -6);
        enemy.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
        var rb = enemy.Add(new Rigidbody { Mass = 1000f, UseGravity = false });
        // At 10 units a second the truck goes from z = -6 to about z = 4 in the 60 frames, passing
        // right through the coin at the origin. Gravity is off so that it stays at the coin's
        // height.
        rb.Velocity = new Vector3(0, 0, 10);
        f.E.Step(60);
        Assert.Equal(1, pick.Coins);
        Assert.Equal(10, Prefs.GetInt(Keys.CoinReward));
        Assert.Equal("70", f.Hud.G_Coins_txt!.Value);
        Assert.Equal(70, f.Coins);
    }

    [Fact]
    public void DriftEndingSparklesFadesCirclesTheTruckAndCompletes()
    {
        using var e = new TestEngine();
        var fimg = new SceneObject("Fader");
        fimg.AddComponent<Image>().Color = Color.Black.WithAlpha(0f);
        fimg.AddComponent<ScreenFader>();
        var truck = new SceneObject("Truck");
        var park = new SceneObject("ParkCam");
        var rotate = new SceneObject("RotateCam");
        rotate.Transform.Position = new Vector3(0, 2, -8);
        var sparks = Enumerable.Range(0, 3).Select(i => { var s = new SceneObject("Spark" + i); s.SetActive(false); return s; }).ToList();
        var confetti = new SceneObject("Confetti"); confetti.SetActive(false);
        int completed = 0;
        // The holder is inactive while the handler is added, so the ending's clock starts at the
        // SetActive call below.
        var holder = new SceneObject("Ending"); holder.SetActive(false);
        holder.Add(new EndCutSceneHandler
        {
            PlayerCars = { truck }, ParkCam = park, RotateCam = rotate, AnimDuration = 2f,
            startParticles = sparks, endParticles = { confetti }, OnLevelComplete = () => completed++,
        });
        holder.SetActive(true);
        Assert.True(park.ActiveSelf);
        Assert.False(rotate.ActiveSelf);
        e.Step(32); // 0.53 s: the first sparkle
        Assert.True(sparks[0].ActiveSelf);
        Assert.False(sparks[1].ActiveSelf);
        // 92 frames, or 1.53 s, have now run. Sparkles come half a second apart, at 0.5, 1.0 and
        // 1.5 s, so the third has just appeared.
        e.Step(60);
        Assert.All(sparks, s => Assert.True(s.ActiveSelf));
        e.Step(30); // 2.03 s: sparkles off, the fade begins
        Assert.All(sparks, s => Assert.False(s.ActiveSelf));
        Assert.True(park.ActiveSelf);
        e.Step(32); // black: the switch
        Assert.False(park.ActiveSelf);
        Assert.True(rotate.ActiveSelf);
        Assert.True(confetti.ActiveSelf);
        var before = rotate.Transform.Position;
        e.Step(60);
        // Heights are zeroed so that the angle measures the turn around the truck alone, about 25
        // degrees in one second.
        float turned = MathX.Angle(new Vector3(before.X, 0, before.Z), new Vector3(rotate.Transform.Position.X, 0, rotate.Transform.Position.Z));
        Assert.InRange(turned, 24f, 26f);
        Assert.Equal(0, completed);
        e.Step(60 * 4);
        Assert.Equal(1, completed);
        // Switching the holder off and on would restart an ending tied to enabling; eight more
        // seconds would be enough for a second completion to show.
        holder.SetActive(false);
        holder.SetActive(true);
        e.Step(60 * 8);
        Assert.Equal(1, completed); // the ending runs once
    }
}

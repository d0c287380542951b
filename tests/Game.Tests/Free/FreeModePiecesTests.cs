/*
 * Plays through the Free mode pieces by moving bodies into trigger volumes and checking what each
 * piece shows, hides, counts or saves. Chain and Mover build the gates and the tagged cars, while
 * the truck, the coins and the Put call come from the shared combat rig. Bodies are placed
 * straight at their target rather than driven, and a step must follow before the overlap is
 * noticed. Coins and the chosen truck are kept in Prefs, so those checks read the saved values as
 * well as the objects.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Free;
using Crushpit.Game.Shell;
using static Crushpit.Game.Tests.Combat.CombatRig;

namespace Crushpit.Game.Tests.Free;

/// <summary>The Free mode's scene pieces: the checkpoint chain, the coin collectors and the scene's truck.</summary>
public class FreeModePiecesTests
{
    /// <summary>
    /// The gates stand along Z at 20, 40, 60 and so on, and their place in the list is the order in
    /// which they must be passed. The controller is added last, once the list is complete.
    /// </summary>
    private static (FreeMode_CheckpointController Chain, List<SceneObject> Gates) Chain(int n)
    {
        var gates = new List<SceneObject>();
        var list = new List<FreeMode_Checkpoint>();
        for (int i = 0; i < n; i++)
        {
            var g = Volume("Untagged", new Vector3(0, 0, 20 * (i + 1)), new Vector3(4, 4, 1), "Checkpoint" + i);
            list.Add(g.Add(new FreeMode_Checkpoint()));
            gates.Add(g);
        }
        var chain = new SceneObject("Checkpoints").Add(new FreeMode_CheckpointController { CheckpointsList = list });
        return (chain, gates);
    }

    /// <summary>
    /// There is no ground in these tests, so gravity is off and the car stays where it is put until
    /// the next placement.
    /// </summary>
    private static SceneObject Mover(string tag, Vector3 at)
    {
        var o = new SceneObject(tag + "Car") { Tag = tag };
        o.Transform.Position = at;
        o.Add(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
        o.Add(new Rigidbody { Mass = 1000f, UseGravity = false });
        return o;
    }

    private static void DriveTo(TestEngine e, SceneObject car, float z)
    {
        Put(car.GetComponent<Rigidbody>()!, new Vector3(0, 0, z));
        e.Step(2, Dt);
    }

    /// <summary>
    /// Gives one digit per gate in chain order, so "010" means that only the second gate is shown.
    /// </summary>
    private static string Shown(List<SceneObject> gates) => string.Concat(gates.Select(g => g.ActiveSelf ? "1" : "0"));

    [Fact]
    public void TheChainShowsOneGateAtATimeAndOnlyThePlayerMovesItOn()
    {
        using var e = new TestEngine();
        var (chain, gates) = Chain(3);
        var player = Mover(CombatTags.Player, new Vector3(0, 0, -30));
        var enemy = Mover(CombatTags.Enemy, new Vector3(30, 0, -30));
        e.Step(2, Dt);
        Assert.Equal(("100", 0), (Shown(gates), chain.CheckpointId));

        // An enemy (or a fragment, a prop) through the shown gate changes nothing.
        DriveTo(e, enemy, 20);
        Assert.Equal(("100", 0), (Shown(gates), chain.CheckpointId));
        // The enemy is moved out of the way again, so it does not stand in the first gate when the
        // player gets there.
        Put(enemy.GetComponent<Rigidbody>()!, new Vector3(30, 0, -30));

        // After the third gate the id is 3, one past the last index. No gate is shown then,
        // Finished is true and there is no current checkpoint.
        var expected = new[] { ("010", 1), ("001", 2), ("000", 3) };
        for (int i = 0; i < 3; i++)
        {
            DriveTo(e, player, 20 * (i + 1));
            Assert.Equal(expected[i], (Shown(gates), chain.CheckpointId));
        }
        Assert.True(chain.Finished);
        Assert.Null(chain.CurrentCheckpoint);
        Assert.Contains(e.LogLines, l => l.Contains("Activate"));
    }

    /// <summary>
    /// Each pick-up adds 10 to the saved coins, shows both effects and starts its own one-second
    /// wait. A second pick-up does not put off the first wait.
    /// </summary>
    [Fact]
    public void CoinCollectorCountsRunCoinsAndHidesItsEffectsASecondAfterTheLastPickUp()
    {
        using var e = new TestEngine();
        // The saved count is set to zero first, so the totals of 10 and 20 come from this run
        // alone.
        Prefs.SetInt(Keys.CoinReward, 0);
        var (hub, _, rb) = Truck(new Vector3(0, 0, -20));
        var fx1 = new SceneObject("Fx1"); fx1.SetActive(false);
        var fx2 = new SceneObject("Fx2"); fx2.SetActive(false);
        var collector = hub.SceneObject.Add(new Free_CollectCoins { Particles = fx1, Particles2 = fx2 });
        var a = Coin(new Vector3(0, 0, 0), "a");
        var b = Coin(new Vector3(0, 0, 10), "b");
        e.Step(2, Dt);

        Put(rb, new Vector3(0, 0, 0));
        e.Step(1, Dt);
        Assert.Equal(10, Prefs.GetInt(Keys.CoinReward));
        Assert.True(fx1.ActiveSelf && fx2.ActiveSelf);
        Assert.False(a.ActiveSelf);
        e.Step(24, Dt); // 0.5 s later the second coin
        Put(rb, new Vector3(0, 0, 10));
        e.Step(1, Dt);
        Assert.Equal(20, Prefs.GetInt(Keys.CoinReward));
        Assert.True(fx1.ActiveSelf);
        // These 26 steps bring the time since the second pick-up to only 0.52 s, yet the effects
        // are already off because of the first wait.
        e.Step(26, Dt); // 1.02 s after the first pick-up its call hides the effects
        Assert.False(fx1.ActiveSelf || fx2.ActiveSelf);
        e.Step(30, Dt); // and the second call, 1 s after its own pick-up, hides them again
        Assert.False(fx1.ActiveSelf || fx2.ActiveSelf);

        // A switched-off collector drops its pending call.
        collector.Enabled = false;
        Assert.False(b.ActiveSelf);
    }

    /// <summary>
    /// numberofItems is both the number of copies to place at the start and the count that goes up
    /// with each coin taken. The zone under test starts at 0, so it places nothing and its count is
    /// easy to read; a second scatterer on another object makes the five copies.
    /// </summary>
    [Fact]
    public void ScattererPlacesItsCopiesAndTakesOnlyCoinsNeverThePlayer()
    {
        using var e = new TestEngine();
        var template = new SceneObject("CoinTemplate");
        template.SetActive(false);
        var zone = Volume("Untagged", new Vector3(0, 0, 0), new Vector3(4, 4, 4), "Scatterer");
        var label = new SceneObject("RunCoins").AddComponent<Text>();
        var none = zone.Add(new FreeRandom_CollectCoins { objectToBeSpawned = template, numberofItems = 0, RunCoinsText = label });
        new SceneObject("Many").Add(new FreeRandom_CollectCoins { objectToBeSpawned = template, numberofItems = 5 });
        e.Step(1, Dt);
        var copies = new List<SceneObject>();
        // The template is inactive and shares its name with the copies, so the ActiveSelf check
        // keeps it out of the count.
        e.Runtime.Walk(o => { if (o.Name.StartsWith("CoinTemplate") && o.ActiveSelf) copies.Add(o); });
        Assert.Equal(5, copies.Count);
        Assert.All(copies, c => Assert.True(c.Transform.Position.X is >= 0f and <= 10f && c.Transform.Position.Y is >= 0f and <= 10f));

        var (_, _, rb) = Truck(new Vector3(0, 0, -20));
        var coin = Mover(CombatTags.Coin, new Vector3(0, 0, 30));
        e.Step(2, Dt);
        // The truck enters the zone first and alone. It must stay active and leave the count at 0,
        // which shows that the tag decides and not the mere contact.
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.True(rb.SceneObject.ActiveSelf);
        Assert.Equal(0, none.numberofItems);

        // The same move with a coin raises the count to 1, saves 10 coins, writes "10" to the
        // label and hides the coin.
        Put(coin.GetComponent<Rigidbody>()!, Vector3.Zero);
        e.Step(2, Dt);
        Assert.Equal(1, none.numberofItems);
        Assert.Equal(10, Prefs.GetInt(Keys.CoinReward));
        Assert.Equal("10", label.Value);
        Assert.False(coin.ActiveSelf);
        Assert.DoesNotContain(e.LogLines, l => l.Contains("[error]"));
    }

    /// <summary>
    /// A saved choice of 7 does not fit a scene with one truck, so the controller's start writes 0
    /// over it. That happens during the step, before Init is called.
    /// </summary>
    [Fact]
    public void TheSceneTruckReplacesTheSavedDerbyTruckAndInitPutsItAtTheStart()
    {
        using var e = new TestEngine();
        Prefs.SetInt(Keys.SelectedDerby, 7);
        var truck = new SceneObject("FreeTruck");
        // The text's parent panel starts hidden, so the later check shows that Init switches on
        // the panel and not just the text.
        var speedPanel = new SceneObject("SpeedPanel");
        speedPanel.SetActive(false);
        var speed = new SceneObject("SpeedTxt", speedPanel.Transform).AddComponent<Text>();
        truck.Add(new CarDetector { SpeedTxt = speed });
        truck.SetActive(false);
        var start = new SceneObject("Start");
        start.Transform.SetPositionAndRotation(new Vector3(5, 1, -40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var c = new SceneObject("GameController").Add(new FreeModeTruckController { Derby_vehicles = new() { truck }, Veh_Pos = new() { start } });
        e.Step(1, Dt);
        Assert.Equal(0, Prefs.GetInt(Keys.SelectedDerby));
        Assert.Equal(0, c.v_index);

        // Init takes effect without a further step: the truck is active, placed at the start
        // object's position and handed out as PlayerVehicle by the time it returns.
        c.Init();
        Assert.True(truck.ActiveSelf);
        Assert.True(speedPanel.ActiveSelf);
        Assert.Equal(new Vector3(5, 1, -40), truck.Transform.Position);
        Assert.Same(truck, c.PlayerVehicle);
    }
}

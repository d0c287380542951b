/*
 * Checks how tagged props burst into pooled fragments when a vehicle hits them, or at start for a
 * prop that bursts itself. The tests place a burst point, props and a vehicle, let them start,
 * then give the body a speed and step until contact. Results are read from the prop's survival,
 * the pool's pieces in use and, where there is a HUD, the coins paid. One prop of this size yields
 * 30 pieces, so the piece count also tells how many bursts took place.
 */
using Crushpit.Game.Combat;
using Crushpit.Kits.Fracture;
using static Crushpit.Game.Tests.Combat.CombatRig;

namespace Crushpit.Game.Tests.Combat;

public class PropBurstTests
{
    private static FractureBurstPoint Point() => new SceneObject("Exploder").AddComponent<FractureBurstPoint>();

    private static int Fragments(FractureBurstPoint p) => p.Pool.InUse;

    /// <summary>
    /// Derby pays for the burst and Bulge does not, while the burst itself, its sound and the
    /// vibration are expected in both.
    /// </summary>
    [Theory]
    [InlineData(ModeIds.Derby, 5)]
    [InlineData(ModeIds.Bulge, 0)]
    public void ThePlayersTruckBurstsAPropItHitsAndIsPaidOnce(int mode, int paid)
    {
        using var e = new TestEngine();
        Mode(mode);
        var hud = Hud();
        var point = Point(); // found by the hub at start
        var (hub, _, body) = Truck(new Vector3(-6, 1, 0));
        var crate = Solid(CombatTags.Exploder, new Vector3(0, 1, 0), Vector3.One, "Crate");
        var neighbour = Solid(CombatTags.Exploder, new Vector3(0, 1, 0.8f), Vector3.One, "Neighbour");
        e.Step(2, Dt);
        Assert.Same(point, hub.Exploder);

        body.Velocity = new Vector3(12, 0, 0);
        // At 12 units a second the six units to the crate take half a second at most; 60 steps cap
        // the wait so that a miss fails instead of hanging.
        Assert.True(e.StepUntil(() => !EngineObject.IsAlive(crate), 60, Dt));
        Assert.False(EngineObject.IsAlive(neighbour)); // closer than 1 m: it goes too
        // Two props are gone but the pay is 5, the same as for the single prop in the next test.
        Assert.Equal(paid, hud.CoinsPaid);
        Assert.Equal(mode == ModeIds.Derby ? 1 : 0, hud.CoinBursts.Count);
        Assert.Equal(60, Fragments(point));
        Assert.Equal(5f, point.Force);
        Assert.True(hub.hitFx!.IsPlaying);
        Assert.Equal(1, e.Platform.VibrateCount);
        // Further steps give lingering contacts the chance to pay again, which they must not do.
        e.Step(30, Dt);
        Assert.Equal(paid, hud.CoinsPaid);
    }

    [Fact]
    public void TwoBurstersTouchingOnePropInOneStepBurstItOnce()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        var hud = Hud();
        var point = Point();
        var (hub, _, body) = Truck(new Vector3(-6, 1, 0));
        // The hub already bursts props, so this truck now has two components answering the same
        // contact. Bursting twice would give 60 pieces and 10 coins in place of 30 and 5.
        hub.SceneObject.Add(new ExplodeObjects { Exploder = point });
        var crate = Solid(CombatTags.Exploder, new Vector3(0, 1, 0), Vector3.One, "Crate");
        e.Step(2, Dt);
        body.Velocity = new Vector3(12, 0, 0);
        Assert.True(e.StepUntil(() => !EngineObject.IsAlive(crate), 60, Dt));
        Assert.Equal(30, Fragments(point));
        Assert.Equal(5, hud.CoinsPaid);
    }

    [Fact]
    public void AnyVehicleWithExplodeObjectsBurstsPropsButOtherTagsStand()
    {
        using var e = new TestEngine();
        var point = Point();
        var enemy = new SceneObject("EnemyTruck") { Tag = CombatTags.Enemy };
        enemy.Transform.Position = new Vector3(-6, 1, 0);
        enemy.Add(new BoxCollider { Size = new Vector3(2, 1.5f, 4) });
        var body = enemy.Add(new Rigidbody { Mass = 1500f, UseGravity = false });
        // No hub, HUD or mode is set up here: the component works from the burst point it is
        // handed.
        enemy.Add(new ExplodeObjects { Exploder = point });
        var barrel = Solid(CombatTags.Exploder, new Vector3(0, 1, 0), Vector3.One, "Barrel");
        var wall = Solid("Untagged", new Vector3(0, 1, 12), new Vector3(1, 3, 3), "Wall");
        e.Step(2, Dt);
        body.Velocity = new Vector3(12, 0, 0);
        Assert.True(e.StepUntil(() => !EngineObject.IsAlive(barrel), 60, Dt));
        Put(body, new Vector3(-6, 1, 12));
        e.Step(1, Dt);
        body.Velocity = new Vector3(12, 0, 0);
        // 40 steps at 12 units a second would cover 9.6, and the gap to the wall is 4.5, so the
        // truck does reach it.
        e.Step(40, Dt);
        Assert.True(EngineObject.IsAlive(wall));
        Assert.Equal(30, Fragments(point));
    }

    [Theory]
    [InlineData(CombatTags.Exploder, true)]
    [InlineData("Untagged", false)]
    public void TestExplodeBurstsItsOwnPropAtStartOnlyWhenTaggedAsOne(string tag, bool bursts)
    {
        using var e = new TestEngine();
        var point = Point();
        var prop = Solid(tag, new Vector3(3, 1, 3), Vector3.One, "Showpiece");
        prop.Add(new TestExplode { Exploder = point });
        e.Step(2, Dt);
        Assert.Equal(!bursts, EngineObject.IsAlive(prop));
        Assert.Equal(bursts ? 30 : 0, Fragments(point));
        // Force is 10 here, against 5 when a truck bursts a prop, and is checked just where a
        // burst has set it.
        if (bursts) { Assert.Equal(10f, point.Force); Assert.True(point.UseForceVector); }
    }
}

/*
 * Checks the physical side of the bowl: wreck remains can be pushed away, ramps are solid
 * underneath, waiting bosses count as inside, and a truck outside is brought back. Started opens a
 * level, presses the start button, clears any advert and lets the trucks settle, then hands over
 * the engine, controller and player's truck. Tests that only inspect the scene use
 * DerbySceneTests.Open and never start play. The engine in Started's result is not disposed there,
 * so each caller takes it over with a using of its own.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Derby;

/// <summary>What is left of wrecks, and trucks knocked out of the bowl, must not end a level that can still be played.</summary>
public class DerbyScrapAndBoundsTests
{
    private static (TestEngine E, DerbyTruckController C, VehicleController Player) Started(int level)
    {
        var e = DerbySceneTests.Open(level);
        // Tries the click every frame, up to 4800 of them, because the button is only reachable
        // once the intro or briefing gets that far.
        Assert.True(e.StepUntil(() => e.Click("UIManager_Derby.StartGame"), maxFrames: 60 * 80));
        DerbySceneTests.CloseAdverts(e);
        e.Step(30);
        var c = DerbyTruckController.insta!;
        var player = c.PlayerVehicle!.GetComponent<VehicleController>()!;
        return (e, c, player);
    }

    private static SceneObject FirstEnemy(DerbyTruckController c) => c.Derby_Levels[c.Level].Find("Enemies")!.Transform.Children[0].SceneObject;

    [Fact]
    public void AWreckRightAheadIsShovedAsideNotAWallOrARamp()
    {
        var (e, c, player) = Started(5);
        using var _ = e;
        // The player's input component would overwrite the throttle and steering that the loop
        // below sets.
        player.GetComponent<PlayerVehicleInput>()!.Enabled = false;
        var t = player.Transform;
        var enemy = FirstEnemy(c);
        // Only this wreck and the player: the rest of the field stays out of the way.
        foreach (var other in c.Derby_Levels[c.Level].Find("Enemies")!.Transform.Children.ToArray())
            if (other.SceneObject != enemy) other.SceneObject.SetActive(false);
        // The enemy dies where a ram would leave it: touching the player's nose.
        enemy.GetComponent<VehicleController>()!.PlaceAt(t.Position + t.Forward * 4.5f, t.Rotation);
        e.Step(2);
        // Far more damage than a truck can take, so it is wrecked in one call and its remains
        // appear in the frames that follow.
        enemy.GetComponent<EnemyHealthBase>()!.DecreaseHealth(1000f);
        e.Step(30);
        var remains = FindRemains(e);
        Assert.NotNull(remains);
        var scrapStart = remains!.Transform.Position;
        var start = t.Position;
        // Three seconds of full throttle, set anew before each step and with no steering, so the
        // truck cannot get by through driving around the wreck.
        for (int i = 0; i < 180; i++) { player.Throttle = 1f; player.Steer = 0f; e.Step(); }

        // Distance is measured along the heading the truck has at the end, so being thrown
        // sideways does not count as getting past.
        Assert.True(Vector3.Dot(t.Position - start, t.Forward) > 5f, $"the truck did not get past the wreck (moved {Vector3.Distance(t.Position, start):0.0} m)");
        Assert.True(Vector3.Distance(remains.Transform.Position, scrapStart) > 1f, "the wreck did not budge");
        // An up vector of 0.8 against the vertical allows a tilt of about 37 degrees.
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.8f, "the truck was tipped up by the wreck");
        Assert.InRange(t.Position.Y, -0.5f, 1.0f);
    }

    /// <summary>
    /// Looks only among the scene's root objects and skips inactive ones. Null means that no wreck
    /// has left remains.
    /// </summary>
    private static SceneObject? FindRemains(TestEngine e)
    {
        foreach (var root in e.Scene.Roots) if (root.Name == "Remains" && root.ActiveInHierarchy) return root;
        return null;
    }

    [Fact]
    public void BossesWaitingInTheTunnelAreInsideTheBowl()
    {
        using var e = DerbySceneTests.Open(5);
        foreach (var b in DerbyTruckController.insta!.bossEnemies.Concat(DerbyTruckController.insta.Boss_Enemy_NoFire))
            Assert.False(KeepInBowl.OutsideTheWall(b.Transform.Position, DerbyLevels.HalfLength, DerbyLevels.HalfWidth), $"{b.Name} waits at {b.Transform.Position}");
        // Two fixed points, 60 m along z and 49 m along x, must also count as inside, so that the
        // bounds are not drawn too tight.
        Assert.False(KeepInBowl.OutsideTheWall(new Vector3(0, 0, 60f), DerbyLevels.HalfLength, DerbyLevels.HalfWidth));
        Assert.False(KeepInBowl.OutsideTheWall(new Vector3(49f, 0, 0f), DerbyLevels.HalfLength, DerbyLevels.HalfWidth));
    }

    [Theory]
    [InlineData("RampWest")]
    [InlineData("RampEast")]
    [InlineData("RampNorth")]
    public void NothingDrivesInUnderARampDeck(string ramp)
    {
        using var e = DerbySceneTests.Open(5);
        e.Step(2);
        var t = e.Find("//" + ramp)!.Transform;
        // A metre up under the high end, coming in from the side: a truck there would wedge under the deck.
        var from = t.TransformPoint(new Vector3(5f, 1f, 2.5f));
        var toward = t.TransformDirection(-Vector3.UnitX);
        // The ray starts at the ramp's side and runs inward for 4 m. It must meet something solid
        // after about 2 m, so a miss means a truck could drive in there.
        Assert.True(Physics.Raycast(from, toward, out var hit, 4f), $"open space under {ramp}");
        Assert.InRange(hit.Distance, 1.5f, 2.5f);
    }

    /// <summary>
    /// Covers both ways out, below the floor and beyond the wall, for an enemy and for the player,
    /// as either can be knocked out.
    /// </summary>
    [Theory]
    [InlineData(true, 70f, -30f, 50f)]  // fallen through the floor
    [InlineData(false, 70f, -30f, 50f)]
    [InlineData(true, -47f, 0.5f, -28f)] // over the wall into the corner behind it
    [InlineData(false, 0f, 0.5f, -41f)]
    public void ATruckOutOfTheBowlComesBackAtTheReturnPoint(bool enemyTruck, float x, float y, float z)
    {
        var (e, c, player) = Started(5);
        using var _ = e;
        var truck = enemyTruck ? FirstEnemy(c).GetComponent<VehicleController>()! : player;
        truck.PlaceAt(new Vector3(x, y, z), Quaternion.Identity);
        e.Step(10);
        // Enemy and player share this return point, the first of the enemy boost positions.
        var back = c.EnemyBoost_Pos[0].Transform.Position;
        Assert.InRange(truck.Transform.Position.Y, -1f, 3f);
        // Height is checked separately above, so it is flattened to zero here and only the
        // distance over the ground has to be within 2 m.
        Assert.InRange(Vector3.Distance(new Vector3(back.X, 0, back.Z), new Vector3(truck.Transform.Position.X, 0, truck.Transform.Position.Z)), 0f, 2f);
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));
    }
}

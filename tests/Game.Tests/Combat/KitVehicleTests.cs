/*
 * Runs the combat behaviours against real kit vehicles, where physics and the AI driver decide the
 * speed. Each test lays the ground, builds a truck slightly above it and steps the engine at 60
 * frames a second until the truck is ready. It then hits the truck or sets the hub's brake, and
 * reads the outcome from the kit's own components.
 */
using Crushpit.Game.Combat;
using Crushpit.Kits.Vehicle;
using static Crushpit.Game.Tests.Combat.CombatRig;

namespace Crushpit.Game.Tests.Combat;

/// <summary>The combat behaviours on trucks of the vehicle kit, on a flat ground.</summary>
public class KitVehicleTests
{
    private const float Frame = 1f / 60f;

    private static void Ground()
    {
        var g = new SceneObject("Ground");
        // The box is 1 thick, so centring it at -0.5 puts its top at height 0.
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
    }

    [Fact]
    public void AHitSwitchesTheEnemysAiDriverOffForTenSeconds()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        Ground();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 0, 80);
        var enemy = VehicleBuilder.Build("Enemy", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        enemy.SceneObject.Tag = CombatTags.Enemy;
        var ai = enemy.SceneObject.Add(new VehicleAI { Target = target.Transform });
        var health = enemy.SceneObject.AddComponent<EnemyHealth>();
        e.Step(120, Frame);
        Assert.True(enemy.Speed > 10f);

        health.DecreaseHealth(10f);
        Assert.False(ai.Enabled);
        // 540 frames are 9 seconds, with the driver still off; 70 more make about 10.2, just past
        // the stun.
        e.Step(60 * 9, Frame);
        Assert.False(ai.Enabled);
        e.Step(70, Frame);
        Assert.True(ai.Enabled);
    }

    [Fact]
    public void TheHubShowsTheKitsSpeedDoubledAndTheDriftBrakeHoldsTheHandbrake()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Drift);
        Hud();
        Ground();
        var truck = VehicleBuilder.Build("Player", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        truck.SceneObject.Tag = CombatTags.Player;
        var hub = truck.SceneObject.Add(new CarDetector { SpeedTxt = new SceneObject("Speed").AddComponent<Text>() });
        e.Step(60, Frame);
        truck.Throttle = 1f;
        e.Step(90, Frame);
        int shown = int.Parse(hub.SpeedTxt!.Value, System.Globalization.CultureInfo.InvariantCulture);
        // Speed is truncated before doubling, so 12.9 shows 24, not 25. One whole unit of speed
        // moves the read-out by 2, hence the tolerance.
        Assert.Equal(2 * (int)MathF.Truncate(truck.Speed), shown, 2f); // the read-out is a frame behind at most
        Assert.True(shown > 20);

        hub.isBrake = true;
        truck.Steer = 0.7f;
        e.Step(1, Frame);
        // The hub's brake overrides the steering set just before, within one frame.
        Assert.Equal(1f, truck.Handbrake);
        Assert.Equal(0f, truck.Steer);
    }
}

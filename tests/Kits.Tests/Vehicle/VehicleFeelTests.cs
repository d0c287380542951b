/*
 * Measures how the default truck settles, accelerates, turns and brakes on flat ground, and holds
 * each figure to a tuning range. Every test uses its own VehicleRig and writes its measurements
 * before asserting, so a failed run still shows the numbers. Changes to the handling values are
 * likely to show up here first.
 */
using Crushpit.Kits.Vehicle;
using Xunit.Abstractions;

namespace Crushpit.Kits.Tests.Vehicle;

public class VehicleFeelTests(ITestOutputHelper output)
{
    [Fact]
    public void SettlesWithoutJitter()
    {
        using var rig = new VehicleRig();
        rig.Seconds(2f);
        output.WriteLine($"speed after 2 s: {rig.BodySpeed:0.0000} m/s, y {rig.Truck.Transform.Position.Y:0.000}, grounded {rig.Truck.GroundedWheels}");
        Assert.True(rig.BodySpeed < 0.05f, $"body still moving at {rig.BodySpeed}");
        Assert.Equal(4, rig.Truck.GroundedWheels);
    }

    [Fact]
    public void AcceleratesToSixtyInTargetTime()
    {
        using var rig = new VehicleRig();
        rig.Seconds(1f);
        rig.Truck.Throttle = 1f;
        float t = rig.TimeUntil(() => rig.Truck.Speed >= 60f, 10f);
        output.WriteLine($"0-60 km/h: {t:0.00} s");
        rig.Seconds(12f);
        output.WriteLine($"after 12 more s: {rig.Truck.Speed:0.0} km/h (top {rig.Truck.TopSpeed})");
        Assert.InRange(t, 2.5f, 4f);
        // The band is wider below than above: a top speed of 100 would accept 84 to 102 km/h.
        Assert.InRange(rig.Truck.Speed, rig.Truck.TopSpeed - 16f, rig.Truck.TopSpeed + 2f);
    }

    [Fact]
    public void FullLockUTurnAtThirty()
    {
        using var rig = new VehicleRig();
        rig.Seconds(1f);
        rig.Truck.Throttle = 1f;
        rig.TimeUntil(() => rig.Truck.Speed >= 30f, 10f);
        rig.Truck.Throttle = 0.35f;
        rig.Truck.Steer = 1f;
        float yaw0 = rig.Yaw;
        float turned = 0f, last = yaw0;
        float t = rig.TimeUntil(() =>
        {
            float y = rig.Yaw;
            // Yaw wraps, so the turn is summed from small signed differences: going from 170° to
            // -170° adds 20°, not -340°.
            turned += MathX.DeltaAngle(last, y);
            last = y;
            return turned >= 180f;
        }, 8f);
        output.WriteLine($"U-turn at 30 km/h: {t:0.00} s, speed now {rig.Truck.Speed:0.0}");
        Assert.True(t < 3f, $"U-turn took {t}");
    }

    [Fact]
    public void BrakesToAStop()
    {
        using var rig = new VehicleRig();
        rig.Seconds(1f);
        rig.Truck.Throttle = 1f;
        rig.TimeUntil(() => rig.Truck.Speed >= 80f, 15f);
        rig.Truck.Throttle = 0f;
        rig.Truck.Brake = 1f;
        var from = rig.Truck.Transform.Position;
        // Waits for under 1 km/h, not exactly zero, since a held brake goes on into reverse.
        // Stopping within 4 s means averaging roughly 5.5 m/s² or more.
        float t = rig.TimeUntil(() => rig.Truck.Speed < 1f, 10f);
        float dist = Vector3.Distance(from, rig.Truck.Transform.Position);
        output.WriteLine($"80-0: {t:0.00} s over {dist:0.0} m");
        Assert.True(t < 4f);
        Assert.True(rig.Truck.Transform.Up.Y > 0.95f);
    }
}

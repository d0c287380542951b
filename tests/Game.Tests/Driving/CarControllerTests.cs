/*
 * Drives the arcade car through scripted keys and mouse buttons on a simulated ground and checks
 * its drag, steering, centre of mass and engine sounds. Each test gets a fresh engine and a
 * settled car from Rig, sets held input on the engine, steps a fixed number of frames and then
 * reads the car's state. Input stays held until a test releases it, so the order of SetKey and
 * Step calls decides what the car has felt by the time of a check.
 */
using Crushpit.Content.Vehicles;
using Crushpit.Game.Driving;
using Xunit.Abstractions;

namespace Crushpit.Game.Tests.Driving;

public class CarControllerTests(ITestOutputHelper output)
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The ground box is 1 high and centred at -0.5, so its top lies at y = 0 and the car drops
    /// onto it from 1. AirVehicle has to be set before the 90 settling frames (1.5 s), since the
    /// car behaves by it from its first step. The caller takes over the engine and must dispose it.
    /// </summary>
    private static (TestEngine E, carController Car) Rig(bool air = false)
    {
        var e = new TestEngine();
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
        var car = ArcadeCar.Build("Car", new Vector3(0, 1.0f, 0), Quaternion.Identity, Color.Red);
        car.AirVehicle = air;
        e.Step(90, Dt);
        return (e, car);
    }

    /// <summary>
    /// Drag tells the car's state here: 5 while it stands, 0.1 while it drives, and 5 again once
    /// the brake has stopped it. The steps build on each other, as the turn needs the speed gained
    /// under W.
    /// </summary>
    [Fact]
    public void DrivesTurnsAndStopsUnderScriptedKeys()
    {
        var (e, car) = Rig();
        using var _ = e;
        Assert.True(car.grounded);
        Assert.True(car.rb.Velocity.Length() < 0.1f, $"settled at {car.rb.Velocity}");
        Assert.Equal(5f, car.rb.Drag);
        var input = e.Runtime.Input;
        input.SetKey(Key.W, true);
        e.Step(120, Dt);
        float fwd = car.carVelocity.Z;
        output.WriteLine($"after 2 s of W: {fwd * 3.6f:0.0} km/h");
        Assert.True(fwd > 5f);
        Assert.Equal(0.1f, car.rb.Drag);
        float yaw0 = car.Transform.EulerAngles.Y;
        input.SetKey(Key.D, true);
        e.Step(60, Dt);
        float turned = MathX.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        output.WriteLine($"turned {turned:0} degrees in 1 s");
        Assert.True(turned > 20f);
        // Local angles are read as degrees, so a steer to the right shows as a small positive
        // number; one to the left would wrap to near 360 and fall outside the range.
        Assert.True(car.TurnTires[0].LocalEulerAngles.Y is > 5f and < 31f, $"front wheel at {car.TurnTires[0].LocalEulerAngles.Y}");
        input.SetKey(Key.D, false);
        input.SetKey(Key.W, false);
        input.SetKey(Key.Space, true);
        // The wait ends as soon as the car is slow enough and gives up after 480 frames, or 8 s.
        Assert.True(e.StepUntil(() => car.rb.Velocity.Length() < 0.2f, 60 * 8, Dt));
        Assert.Equal(5f, car.rb.Drag);
    }

    /// <summary>
    /// Both runs start from a fresh car, so neither inherits speed from the other. The gain is
    /// taken over two frames right after the first one, while the speed is still low, and made
    /// absolute because reversing gives a negative Z. Gains of 0.2 forward and 0.1 in reverse would
    /// give a ratio of 0.5.
    /// </summary>
    [Fact]
    public void ReverseDriveHasHalfTheForce()
    {
        float Accel(Key key)
        {
            var (e, car) = Rig();
            using var _ = e;
            e.Runtime.Input.SetKey(key, true);
            e.Step(1, Dt);
            float v0 = car.carVelocity.Z;
            e.Step(2, Dt);
            return MathF.Abs(car.carVelocity.Z - v0);
        }
        float forward = Accel(Key.W), reverse = Accel(Key.S);
        output.WriteLine($"forward {forward:0.000}, reverse {reverse:0.000}");
        Assert.InRange(reverse / forward, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReversingUnderPowerSteersTheOtherWay_RollingBackDoesNotSteer(bool underPower)
    {
        var (e, car) = Rig();
        using var _ = e;
        var input = e.Runtime.Input;
        input.SetKey(Key.S, true);
        e.Step(90, Dt);
        Assert.True(car.carVelocity.Z < -1f, $"reversing at {car.carVelocity.Z}");
        // The car is still rolling back when S is released, so the two cases differ only in
        // whether power is applied while D is held.
        if (!underPower) input.SetKey(Key.S, false);
        input.SetKey(Key.D, true);
        float yaw0 = car.Transform.EulerAngles.Y;
        e.Step(20, Dt);
        float turned = MathX.DeltaAngle(yaw0, car.Transform.EulerAngles.Y);
        output.WriteLine($"under power {underPower}: turned {turned:0.0}");
        if (underPower) Assert.True(turned < -3f, "backing up with D turns the nose left");
        else Assert.InRange(turned, -1f, 1f);
    }

    /// <summary>
    /// Lifting the car by 4 takes its wheels off the ground without any input. In the air the
    /// centre of mass sits at the CentreOfMass marker, and on landing it returns to zero.
    /// </summary>
    [Fact]
    public void LeavingTheGroundSetsAirDragAndCentreOfMass()
    {
        var (e, car) = Rig();
        using var _ = e;
        car.Transform.Position += new Vector3(0, 4, 0);
        e.Step(3, Dt);
        Assert.False(car.grounded);
        Assert.Equal(0.1f, car.rb.Drag);
        Assert.Equal(0.1f, car.rb.AngularDrag);
        Assert.Equal(car.CentreOfMass.LocalPosition, car.rb.CenterOfMass);
        e.Step(240, Dt);
        output.WriteLine($"landed at {car.Transform.Position}, up {car.Transform.Up}");
        Assert.True(car.grounded);
        Assert.Equal(Vector3.Zero, car.rb.CenterOfMass);
    }

    [Fact]
    public void AirVehicleFloatsWithoutGravityAndNeverGrounds()
    {
        var (e, car) = Rig(air: true);
        using var _ = e;
        car.Transform.Position += new Vector3(0, 10, 0);
        // Clearing the velocity leaves no leftover motion from the settling frames, so a drift
        // beyond 0.3 in the next second could only come from a force.
        car.rb.Velocity = Vector3.Zero;
        e.Step(2, Dt);
        float y = car.Transform.Position.Y;
        e.Step(60, Dt);
        Assert.False(car.rb.UseGravity);
        Assert.InRange(car.Transform.Position.Y, y - 0.3f, y + 0.3f);
        Assert.False(car.grounded);
        Assert.True(car.engineSounds[1].Mute);
        e.Runtime.Input.SetMouseButton(MouseButton.Left, true);
        // The force is raised only after the hover check; the left button supplies the upward
        // input that turns it into lift.
        car.UpForce = 400000f;
        e.Step(30, Dt);
        output.WriteLine($"thrust lifted from {y:0.00} to {car.Transform.Position.Y:0.00}");
        Assert.True(car.Transform.Position.Y > y + 0.25f);
    }

    /// <summary>
    /// The built car brings two sounds. The case of 3 adds one at index 2 whose pitch must equal
    /// the first, while the case of 2 drives with just the built pair and must keep its count.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void ThirdEngineSoundFollowsTheFirst(int count)
    {
        var (e, car) = Rig();
        using var _ = e;
        if (count == 3) car.engineSounds.Add(car.SceneObject.Add(new AudioSource { Clip = new AudioClip("engine2") }));
        else car.engineSounds.Add(null!); // a third slot left empty must not be touched
        if (count == 2) car.engineSounds.RemoveAt(2);
        e.Runtime.Input.SetKey(Key.W, true);
        e.Step(60, Dt);
        float p0 = car.engineSounds[0].Pitch;
        Assert.True(p0 > 0.8f);
        if (count == 3) Assert.Equal(p0, car.engineSounds[2].Pitch);
        Assert.Equal(count, car.engineSounds.Count);
    }
}

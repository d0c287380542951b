/*
 * Tests the small physics helpers around the vehicles: balancing torque, custom gravity, spinning
 * tyres, the tank belt and skid marks. Most tests put a single object or floating body in an empty
 * world, so that a change in its motion comes from the helper under test. The balance and belt
 * tests use a full arcade car where the helper needs one. A step is 0.02 s, so rates turn into
 * expected values by multiplying with the steps run.
 */
using Crushpit.Content.Vehicles;
using Crushpit.Game.Driving;

namespace Crushpit.Game.Tests.Driving;

public class StabiliserTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Gravity and angular drag are off and the body hangs at a height of 20, so nothing but the
    /// helper turns or moves it. The x offset keeps two bodies in one test from touching.
    /// </summary>
    private static Rigidbody FloatingBody(Quaternion rot, float x = 0f)
    {
        var o = new SceneObject("bike");
        o.Transform.SetPositionAndRotation(new Vector3(x, 20, 0), rot);
        o.Add(new BoxCollider { Size = new Vector3(0.5f, 1, 2) });
        return o.Add(new Rigidbody { Mass = 100, UseGravity = false, AngularDrag = 0 });
    }

    [Fact]
    public void OneWheelerGetsNoTorqueUpright_AndIsRightedWhenTilted()
    {
        using var e = new TestEngine();
        var upright = FloatingBody(Quaternion.Identity);
        var tilted = FloatingBody(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), 10f);
        foreach (var b in new[] { upright, tilted })
            new SceneObject("balance").Add(new BalenceOneWheeler { Bike = b, LeanTorqueAmount = 800 });
        // The tilt is +0.5 rad about Z, so righting it needs a negative spin about Z, while the
        // upright body must stay almost still.
        e.Step(10, Dt);
        Assert.True(upright.AngularVelocity.Length() < 1e-4f);
        Assert.True(tilted.AngularVelocity.Z < -0.05f, $"righting spin {tilted.AngularVelocity} up {tilted.Transform.Up}");
    }

    /// <summary>
    /// The car hangs in the air, so it is not grounded and the tilt of 0.4 rad brings no righting
    /// spin at first. Setting AlwaysAddTorque lifts that condition, and the spin turns negative
    /// within five steps. The constant curve keeps the torque factor at 1.
    /// </summary>
    [Fact]
    public void TwoWheelerRightsOnlyWhenGroundedUnlessAlwaysOn()
    {
        using var e = new TestEngine();
        var car = ArcadeCar.Build("Bike", new Vector3(0, 20, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f), Color.Blue, withSounds: false);
        car.rb.UseGravity = false;
        var bal = new SceneObject("balance").Add(new BalenceTwoWheeler { Bike = car.rb, LeanTorqueAmount = 50, BalanceTorqueCurve = ResponseCurve.Constant(1f) });
        e.Step(3, Dt);
        Assert.False(car.grounded);
        float spin = car.rb.AngularVelocity.Z;
        Assert.InRange(spin, -0.02f, 0.02f);
        bal.AlwaysAddTorque = true;
        e.Step(5, Dt);
        Assert.True(car.rb.AngularVelocity.Z < spin - 0.05f, $"righting spin {car.rb.AngularVelocity}");
    }

    [Fact]
    public void CustomGravityPullsAtItsOwnRate()
    {
        using var e = new TestEngine();
        var b = FloatingBody(Quaternion.Identity);
        b.UseGravity = true;
        b.Mass = 7;
        b.SceneObject.Add(new GravityCustom());
        // Two steps go by before the first reading, so the difference covers exactly 50 steps. One
        // second at 30 per second squared gives -30, and the odd mass of 7 shows that the pull
        // does not depend on mass.
        e.Step(2, Dt);
        float v0 = b.Velocity.Y;
        e.Step(50, Dt);
        Assert.False(b.UseGravity);
        Assert.Equal(-30f, b.Velocity.Y - v0, 1);
    }

    /// <summary>
    /// The rate is held between 0 and 3000 degrees per second as soon as it is set. After half a
    /// second a set value of 5000 has turned 3000 × 0.5 = 1500 degrees, which wraps to 60; one of
    /// 90 gives 45.
    /// </summary>
    [Theory]
    [InlineData(5000f, 3000f)]
    [InlineData(-10f, 0f)]
    [InlineData(90f, 90f)]
    public void DummyTyreSpinClampsItsRate(float set, float expected)
    {
        using var e = new TestEngine();
        var o = new SceneObject("tyre");
        var r = o.Add(new DumyTireRotate { RotateAxis = RotateAxis.Y });
        r.RotarSpeed = set;
        Assert.Equal(expected, r.RotarSpeed);
        e.Step(25, Dt); // half a second
        Assert.Equal(expected * 0.5f % 360f, r.rotateDegree, 1);
    }

    [Fact]
    public void DerbyTyreWithXAndZSpinsAboutXOnly()
    {
        using var e = new TestEngine();
        var o = new SceneObject("tyre");
        o.Add(new Derby_RotateTyre { speed = 90, x = true, z = true });
        e.Step(25, Dt);
        var euler = o.Transform.LocalEulerAngles;
        Assert.Equal(45f, euler.X, 1);
        // DeltaAngle is used because an unturned axis may read as just under 360 instead of 0.
        Assert.Equal(0f, MathX.DeltaAngle(0, euler.Z), 1);
    }

    [Fact]
    public void BeltRunsWithTheTruck_AndSkidMarksNeedFastSideways()
    {
        using var e = new TestEngine();
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.Add(new BoxCollider { Size = new Vector3(400, 1, 400) });
        var car = ArcadeCar.Build("Tank", new Vector3(0, 1, 0), Quaternion.Identity, Color.Green, withSounds: false);
        var beltObj = new SceneObject("Belt", car.Transform);
        var mat = new Material();
        beltObj.Add(new MeshRenderer { Material = mat });
        beltObj.Add(new TankBeltMover { vehicle = car.rb, BeltSpeed = 10 });
        var wheel = car.SceneObject.Find("Wheels/FL")!;
        var skidObj = new SceneObject("Skid", wheel.Find("Steer")!.Transform);
        skidObj.Add(new TrailRenderer());
        skidObj.Add(new ParticleSystem { PlayOnAwake = false });
        var skid = skidObj.Add(new Crushpit.Game.Driving.SkidMarks { wheel = wheel.GetComponent<Rigidbody>()!, carController = car });
        // These values are checked before any step, so adding SkidMarks must itself place the
        // object just above the wheel's lowest point and set the trail width.
        Assert.Equal(0.03f - ArcadeCar.WheelRadius, skidObj.Transform.LocalPosition.Y, 4);
        Assert.Equal(0.12f, skidObj.GetComponent<TrailRenderer>()!.Width);
        e.Step(60, Dt);
        // After 1.2 s the car has settled, and a belt on a standing car must not scroll over the
        // next ten steps.
        float standing = mat.TextureOffset.Y;
        e.Step(10, Dt);
        Assert.Equal(standing, mat.TextureOffset.Y, 3);
        e.Runtime.Input.SetKey(Key.S, true);
        e.Step(60, Dt);
        Assert.True(mat.TextureOffset.Y > standing, "reversing runs the belt backwards");
        Assert.False(skid.Emitting);
        e.Runtime.Input.SetKey(Key.S, false);
        car.rb.Velocity = new Vector3(25, 0, 0);
        // The wheels have rigid bodies of their own. Setting only the car's speed would leave them
        // behind, so each body gets the same sideways 25 before the single step.
        foreach (var rb in car.SceneObject.GetComponentsInChildren<Rigidbody>()) rb.Velocity = new Vector3(25, 0, 0);
        e.Step(1, Dt);
        Assert.True(skid.Emitting);
        Assert.True(skidObj.GetComponent<ParticleSystem>()!.IsPlaying);
    }
}

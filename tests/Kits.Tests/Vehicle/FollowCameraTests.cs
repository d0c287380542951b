using Crushpit.Kits.Vehicle;

namespace Crushpit.Kits.Tests.Vehicle;

public class FollowCameraTests
{
    [Fact]
    public void SitsBehindAndAbove_PullsInBeforeAWall_AndShakes()
    {
        using var rig = new VehicleRig();
        var camObj = new SceneObject("Cam");
        camObj.Add(new Camera());
        var cam = camObj.Add(new FollowCamera { Distance = 9f, Height = 3.6f });
        cam.SetTarget(rig.Truck.SceneObject);
        rig.Seconds(1f);
        var back = rig.Truck.Transform.Position - camObj.Transform.Position;
        Assert.InRange(back.Z, 8.5f, 9.5f);
        Assert.InRange(camObj.Transform.Position.Y - rig.Truck.Transform.Position.Y, 3.3f, 3.9f);
        Assert.True(Vector3.Dot(camObj.Transform.Forward, Vector3.UnitZ) > 0.9f, "looks at the truck");

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -5f);
        wall.Add(new BoxCollider { Size = new Vector3(20, 6, 0.5f) });
        rig.Seconds(1f);
        Assert.True(camObj.Transform.Position.Z > -4.7f, $"camera at {camObj.Transform.Position} stays in front of the wall");

        wall.GetComponent<BoxCollider>()!.Enabled = false;
        rig.Seconds(1f);
        cam.Shake(0.5f, 1f);
        rig.Step(1);
        Assert.True(cam.CurrentShake.Length() > 0.01f);
        rig.Seconds(1.2f);
        Assert.Equal(Vector3.Zero, cam.CurrentShake);
    }

    [Fact]
    public void CranesUpOverABodyInTheWay_AndSettlesBackOnceItClears()
    {
        using var rig = new VehicleRig();
        var camObj = new SceneObject("Cam");
        camObj.Add(new Camera());
        var cam = camObj.Add(new FollowCamera { Distance = 9f, Height = 3.6f, CraneHeight = 3f });
        cam.SetTarget(rig.Truck.SceneObject);
        rig.Seconds(1f);
        float Rise() => camObj.Transform.Position.Y - rig.Truck.Transform.Position.Y;

        // Another truck's worth of steel parked on the line of sight.
        var blocker = new SceneObject("Blocker");
        blocker.Transform.Position = rig.Truck.Transform.Position + new Vector3(0, 2.2f, -4.5f);
        blocker.Add(new BoxCollider { Size = new Vector3(3, 2.5f, 2) });
        blocker.Add(new Rigidbody { IsKinematic = true });
        rig.Seconds(1.5f);
        Assert.True(Rise() > 5.6f, $"camera {Rise():0.00} m above the truck should crane over the body");

        blocker.SetActive(false);
        rig.Seconds(3.5f);
        Assert.InRange(Rise(), 3.3f, 3.9f);
    }

    [Fact]
    public void RKeyRightsAFlippedPlayerTruck()
    {
        using var rig = new VehicleRig(truck: false);
        rig.Truck = VehicleBuilder.Build("Truck", new Vector3(0, 2.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        rig.Truck.SceneObject.Add(new PlayerVehicleInput());
        rig.Seconds(4f);
        var input = rig.Engine.Runtime.Input;
        input.SetKey(Key.R, true);
        rig.Step(1);
        input.SetKey(Key.R, false);
        rig.Seconds(2f);
        Assert.True(rig.Truck.Transform.Up.Y > 0.95f);
        // The pad's Y does the same.
        rig.Truck.PlaceAt(rig.Truck.Transform.Position + Vector3.UnitY * 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI));
        rig.Seconds(4f);
        input.SetPadButton(PadButton.Y, true);
        rig.Step(1);
        rig.Seconds(2f);
        Assert.True(rig.Truck.Transform.Up.Y > 0.95f);
    }
}

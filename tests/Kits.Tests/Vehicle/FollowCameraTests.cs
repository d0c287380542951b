using Crushpit.Kits.Vehicle;

namespace Crushpit.Kits.Tests.Vehicle;

public class FollowCameraTests
{
    // A camera object chasing the rig's truck with the given framing.
    private static FollowCamera Chase(VehicleRig rig, FollowCamera cam)
    {
        var camObj = new SceneObject("Cam");
        camObj.Add(new Camera());
        camObj.Add(cam).SetTarget(rig.Truck.SceneObject);
        return cam;
    }

    // The player's camera distance stretches the framing, height and all, so the view down on the truck stays the same.
    [Theory]
    [InlineData(0.8f)]
    [InlineData(1.5f)]
    public void TheCameraDistanceSettingStretchesTheFraming(float scale)
    {
        using var rig = new VehicleRig();
        ChaseCameraView.Of(GameRuntime.Current).DistanceScale = scale;
        var camObj = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f }).SceneObject;
        rig.Seconds(1f);
        var p = camObj.Transform.Position - rig.Truck.Transform.Position;
        Assert.InRange(-p.Z, 9f * scale - 0.5f, 9f * scale + 0.5f);
        Assert.InRange(p.Y, 1.6f + 2f * scale - 0.3f, 1.6f + 2f * scale + 0.3f);
    }

    [Fact]
    public void SitsBehindAndAbove_PullsInBeforeAWall_AndShakes()
    {
        using var rig = new VehicleRig();
        var cam = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f });
        var camObj = cam.SceneObject;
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
    public void LookBackTurnsTheViewRoundWhileHeld_AndTheRightStickTiltsItAsTheInvertSettingSays()
    {
        using var rig = new VehicleRig();
        var cam = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f, CraneHeight = 0f });
        var camObj = cam.SceneObject;
        rig.Seconds(1f);
        var input = rig.Engine.Runtime.Input;
        float Behind() => rig.Truck.Transform.Position.Z - camObj.Transform.Position.Z;
        float Rise() => camObj.Transform.Position.Y - rig.Truck.Transform.Position.Y;

        input.SetKey(Key.Q, true);
        rig.Step(2);
        Assert.True(cam.LookingBack);
        Assert.InRange(Behind(), -9.5f, -8.5f);   // in front of the truck, looking back over it
        input.SetKey(Key.Q, false);
        rig.Step(2);
        Assert.InRange(Behind(), 8.5f, 9.5f);

        // Stick up looks up: the lens comes down; inverted, the same push lifts it.
        float level = Rise();
        input.SetAxis(PadAxis.RightY, -1f);
        rig.Seconds(1f);
        float up = Rise();
        input.Tuning.InvertLook = true;
        rig.Seconds(1f);
        float inverted = Rise();
        Assert.True(up < level - 1f && inverted > level + 1f, $"level {level:0.00}, stick up {up:0.00}, inverted {inverted:0.00}");
    }

    [Fact]
    public void CranesUpOverABodyInTheWay_AndSettlesBackOnceItClears()
    {
        using var rig = new VehicleRig();
        var cam = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f, CraneHeight = 3f });
        var camObj = cam.SceneObject;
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

    [Theory]
    [InlineData(false)] // a wall
    [InlineData(true)]  // a truck's worth of loose steel
    public void KeepsASpheresClearanceFromWhatStandsBehindTheTruck_AndEasesBackOut(bool body)
    {
        using var rig = new VehicleRig();
        var cam = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f, CraneHeight = 0f, ClearRadius = 0.7f });
        var camObj = cam.SceneObject;
        rig.Seconds(1f);

        // Right where the camera sits: it would be inside this block.
        var block = new SceneObject("Block");
        block.Transform.Position = rig.Truck.Transform.Position + new Vector3(0, 2.5f, -8f);
        var box = block.Add(new BoxCollider { Size = new Vector3(6, 5, 4) });
        if (body) block.Add(new Rigidbody { IsKinematic = true });
        float closest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            var p = camObj.Transform.Position;
            var local = p - block.Transform.Position;
            // Distance from the lens to the block's surface (negative inside).
            var outside = Vector3.Max(Vector3.Abs(local) - box.Size / 2, Vector3.Zero);
            closest = MathF.Min(closest, outside.Length());
        }
        Assert.True(closest > 0.5f, $"the lens came within {closest:0.00} m of the block (inside when 0)");
        Assert.True(cam.Reach < 6.5f, $"reach {cam.Reach:0.00} should be pulled in");

        block.SetActive(false);
        rig.Step(10);
        float early = Vector3.Distance(camObj.Transform.Position, rig.Truck.Transform.Position);
        rig.Seconds(3f);
        float late = Vector3.Distance(camObj.Transform.Position, rig.Truck.Transform.Position);
        Assert.True(late > early + 1f, $"eases back out: {early:0.0} m then {late:0.0} m");
        Assert.InRange(late, 8.5f, 10.5f);
    }

    [Fact]
    public void BackedAgainstAWallItRisesOverTheTruckRatherThanSitOnItsTail()
    {
        using var rig = new VehicleRig();
        var cam = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f, CraneHeight = 3f });
        var camObj = cam.SceneObject;
        // A wall a few metres behind the tail, as high as the camera would stand.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = rig.Truck.Transform.Position + new Vector3(0, 2f, -4.5f);
        wall.Add(new BoxCollider { Size = new Vector3(30, 4, 1) });
        rig.Seconds(2.5f);
        var p = camObj.Transform.Position - rig.Truck.Transform.Position;
        Assert.True(p.Y > 3.6f + 0.6f, $"camera {p.Y:0.0} m above the truck should have risen over it");
        Assert.True(p.Length() > 3.5f, $"camera {p.Length():0.0} m from the truck sits on its tail");
        var local = camObj.Transform.Position - wall.Transform.Position;
        float gap = Vector3.Max(Vector3.Abs(local) - new Vector3(15, 2, 0.5f), Vector3.Zero).Length();
        Assert.True(gap > cam.ClearRadius - 0.1f, $"the lens came within {gap:0.00} m of the wall");
    }

    [Fact]
    public void SqueezedBetweenATallWallAndTheTruckTheLensStaysOutOfTheTrucksOwnHull()
    {
        using var rig = new VehicleRig();
        var cam = Chase(rig, new FollowCamera { Distance = 9f, Height = 3.6f, CraneHeight = 3f });
        var camObj = cam.SceneObject;
        // A wall right at the tail and far higher than the crane climbs: the clearance alone would park the lens on the truck.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = rig.Truck.Transform.Position + new Vector3(0, 6f, -3.2f);
        wall.Add(new BoxCollider { Size = new Vector3(30, 12, 1) });
        var hull = new List<Collider>();
        foreach (var c in rig.Truck.SceneObject.GetComponentsInChildren<Collider>()) if (!c.IsTrigger) hull.Add(c);
        for (int f = 0; f < 150; f++)
        {
            rig.Seconds(1f / 60f);
            var p = camObj.Transform.Position;
            foreach (var c in hull)
                Assert.True(Vector3.Distance(c.ClosestPointOnBounds(p), p) > 0.1f, $"frame {f}: the lens is inside the truck's {c.SceneObject.Name}");
        }
    }

    [Fact]
    public void RKeyFreesATruckHeldAgainstAWall_OntoOpenGroundFacingTheCentre()
    {
        using var rig = new VehicleRig(truck: false);
        rig.Truck = VehicleBuilder.Build("Truck", new Vector3(0, 0.3f, 0), Quaternion.Identity);
        rig.Truck.RecoverFacing = new Vector3(0, 0, -40f);
        rig.Truck.SceneObject.Add(new PlayerVehicleInput());
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, 3.6f);
        wall.Add(new BoxCollider { Size = new Vector3(30, 4, 1) });
        var input = rig.Engine.Runtime.Input;
        input.SetKey(Key.W, true);
        rig.Seconds(1.5f);
        // Before three seconds of pushing R does nothing.
        input.SetKey(Key.R, true); rig.Step(1); input.SetKey(Key.R, false);
        Assert.True(rig.Truck.Transform.Position.Z > 0f, "R before 3 s of pushing left the truck where it was");
        rig.Seconds(2.5f);
        Assert.True(rig.Truck.CanRecover, "held against the wall with the throttle down for 3 s");
        input.SetKey(Key.R, true); rig.Step(1); input.SetKey(Key.R, false);
        var p = rig.Truck.Transform.Position;
        Assert.True(p.Z < -2f, $"moved off the wall onto open ground, at {p}");
        Assert.True(Vector3.Dot(rig.Truck.Transform.Forward, -Vector3.UnitZ) > 0.95f, "faces the centre");
        rig.Seconds(2f);
        Assert.True(rig.Truck.Speed > 10f, $"drives away at {rig.Truck.Speed:0} km/h");
        input.SetKey(Key.W, false);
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

/*
 * Drives a truck in a headless engine and checks how it handles, recovers, chases, follows a path
 * and answers player input. Each test owns a VehicleRig, sets inputs or places obstacles, steps
 * the engine at 1/60 s per frame, then reads the truck's state. Simulation time passes only inside
 * the rig's step calls, so the order of input, step and assert is part of each test. Tests that
 * need a special starting pose ask for a rig without a truck and must assign rig.Truck before
 * using it.
 */
using Crushpit.Kits.Paths;
using Crushpit.Kits.Vehicle;
using Xunit.Abstractions;

namespace Crushpit.Kits.Tests.Vehicle;

public class VehicleBehaviourTests(ITestOutputHelper output)
{
    [Fact]
    public void ControllableFlagStopsDriving()
    {
        using var rig = new VehicleRig();
        // The truck is built 0.3 m up, so it gets a second to settle before anything is measured.
        rig.Seconds(1f);
        rig.Truck.IsControllable = false;
        rig.Truck.Throttle = 1f;
        rig.Truck.Steer = 1f;
        rig.Seconds(2f);
        Assert.True(MathF.Abs(rig.Truck.Speed) < 0.5f);
        // Only the flag changes here. Throttle and Steer keep the values written while it was off,
        // so switching it back on must be enough to let them drive.
        rig.Truck.IsControllable = true;
        rig.Seconds(2f);
        Assert.True(rig.Truck.Speed > 20f);
    }

    [Fact]
    public void BrakeReversesOnceStopped()
    {
        using var rig = new VehicleRig();
        rig.Seconds(1f);
        rig.Truck.Brake = 1f;
        rig.Seconds(3f);
        output.WriteLine($"reverse after 3 s: {rig.Truck.Speed:0.0} km/h");
        // Speed is signed, with reverse below zero. The range asks for at least 10 km/h backwards
        // and caps reverse at 36 km/h.
        Assert.InRange(rig.Truck.Speed, -36f, -10f);
    }

    [Fact]
    public void HandbrakeSlidesTheTailAndDriftPresetSlidesMore()
    {
        // Runs the same manoeuvre on a fresh rig for each preset, so the two peak slip angles, in
        // degrees, can be compared directly.
        float Slide(int preset)
        {
            using var rig = new VehicleRig(preset);
            rig.Seconds(1f);
            rig.Truck.Throttle = 1f;
            rig.TimeUntil(() => rig.Truck.Speed >= 50f, 10f);
            rig.Truck.Steer = 1f;
            rig.Truck.Handbrake = 1f;
            float maxSlip = 0f;
            // Sixty steps are one second, with throttle, full steer and handbrake all held. The
            // peak is kept because the slide may already be fading at the end.
            for (int i = 0; i < 60; i++)
            {
                rig.Step();
                var v = rig.Truck.Body.Velocity;
                // Slip is the angle between where the body moves and where it points. Both vectors
                // lose their Y part so pitch and bounce do not count: moving along (1, 0, 1) while
                // facing (0, 0, 1) is 45°.
                float slip = MathX.Angle(new Vector3(v.X, 0, v.Z), new Vector3(rig.Truck.Transform.Forward.X, 0, rig.Truck.Transform.Forward.Z));
                maxSlip = MathF.Max(maxSlip, slip);
            }
            Assert.True(rig.Truck.Transform.Up.Y > 0.8f, "stays on its wheels");
            return maxSlip;
        }
        float arcade = Slide(VehicleHandling.DefaultPreset), drift = Slide(VehicleHandling.DriftPreset);
        output.WriteLine($"slip angle under handbrake at 50 km/h: arcade {arcade:0}°, drift {drift:0}°");
        Assert.True(arcade > 12f, $"arcade slip {arcade}");
        Assert.True(drift > arcade + 5f, $"drift {drift} vs arcade {arcade}");
    }

    [Fact]
    public void LandsAThreeMetreDropOnItsWheels()
    {
        using var rig = new VehicleRig(truck: false);
        // Pitch 0.15 and roll 0.1 radians are about 8.6° and 5.7°, so the wheels do not all meet
        // the ground together.
        rig.Truck = VehicleBuilder.Build("Truck", new Vector3(0, 3.2f, 0), Quaternion.CreateFromYawPitchRoll(0, 0.15f, 0.1f));
        rig.Truck.Body.Velocity = new Vector3(0, 0, 12f);
        rig.Seconds(4f);
        output.WriteLine($"after drop: up.y {rig.Truck.Transform.Up.Y:0.000}, speed {rig.BodySpeed:0.00}");
        // Up.Y is the cosine of the tilt, so 0.95 allows about 18° from upright.
        Assert.True(rig.Truck.Transform.Up.Y > 0.95f);
        Assert.Equal(4, rig.Truck.GroundedWheels);
    }

    [Fact]
    public void FlippedTruckCanBeRightedAfterThreeSeconds()
    {
        using var rig = new VehicleRig(truck: false);
        // Half a turn about Z puts the roof down and leaves the heading along +Z.
        rig.Truck = VehicleBuilder.Build("Truck", new Vector3(0, 2.5f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        rig.Seconds(1.5f);
        Assert.True(rig.Truck.IsFlipped);
        // Only 1.5 s have passed, so the truck counts as flipped but recovery must still be
        // refused.
        Assert.False(rig.Truck.TryRecover());
        rig.Seconds(2.5f);
        // Now 4 s have passed in total but only 2.5 s since the refusal, so a refused attempt must
        // not restart the three-second wait.
        Assert.True(rig.Truck.TryRecover());
        rig.Seconds(2f);
        Assert.True(rig.Truck.Transform.Up.Y > 0.95f);
        Assert.Equal(4, rig.Truck.GroundedWheels);
    }

    [Fact]
    public void PresetSettingChangesEveryFollowingVehicle()
    {
        using var rig = new VehicleRig();
        Assert.Equal("Arcade", rig.Truck.Handling.Name);
        VehicleSettings.SelectPreset(VehicleHandling.DriftPreset);
        // The truck was built with preset -1 and so follows the shared setting; the steps give it
        // time to pick up the change.
        rig.Step(2);
        Assert.Equal("Drift", rig.Truck.Handling.Name);
        // An unknown index must leave the Drift choice in place and be reported in the log.
        VehicleSettings.SelectPreset(99);
        Assert.Equal(VehicleHandling.DriftPreset, VehicleSettings.Current.Preset);
        Assert.Contains(rig.Engine.LogLines, l => l.Contains("preset 99"));
    }

    [Fact]
    public void AIDriverChasesAndHitsATargetSixtyMetresAway()
    {
        using var rig = new VehicleRig(truck: false);
        // A quarter turn about Y faces the truck along +X while the target lies along +Z, so the
        // driver has to steer as well as accelerate.
        rig.Truck = VehicleBuilder.Build("Hunter", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 1, 60);
        target.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        var probe = target.AddComponent<HitProbe>();
        var ai = rig.Truck.SceneObject.Add(new VehicleAI { Target = target.Transform });
        // TimeUntil gives infinity when no hit comes, which then fails the 15 s check.
        float t = rig.TimeUntil(() => probe.Hits > 0, 15f);
        output.WriteLine($"AI reached and hit a target 60 m away in {t:0.00} s");
        Assert.True(t < 15f);
        // No step follows, so switching the driver off must itself leave the throttle at zero.
        ai.Enabled = false;
        Assert.Equal(0f, rig.Truck.Throttle);
    }

    [Fact]
    public void AIDriverBacksOutWhenHeldAgainstAWall()
    {
        using var rig = new VehicleRig(truck: false);
        rig.Truck = VehicleBuilder.Build("Hunter", Vector3.Zero, Quaternion.Identity);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, 4f);
        // The near face is at z = 3.5 and the wall spans x from -20 to 20, between the truck and a
        // target straight ahead.
        wall.Add(new BoxCollider { Size = new Vector3(40, 4, 1) });
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 1, 30);
        rig.Truck.SceneObject.Add(new VehicleAI { Target = target.Transform });
        bool reversed = false;
        // The flag latches over 6 s because the truck may be driving forward again by the last
        // frame. Asking for more than 3 km/h ignores a slight roll back.
        for (int i = 0; i < 60 * 6; i++) { rig.Step(); reversed |= rig.Truck.Speed < -3f; }
        Assert.True(reversed, "backs away from the wall");
    }

    [Fact]
    public void AIDriverBackingIntoATargetBehindAWallGivesUpAndDrivesRound()
    {
        using var rig = new VehicleRig(truck: false);
        rig.Truck = VehicleBuilder.Build("Hunter", Vector3.Zero, Quaternion.Identity);
        // The target sits close behind, past a wall across the truck's tail: reversing into it cannot get there.
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -4.5f);
        wall.Add(new BoxCollider { Size = new Vector3(40, 4, 1) });
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 1, -9f);
        rig.Truck.SceneObject.Add(new VehicleAI { Target = target.Transform });
        var start = rig.Truck.Transform.Position;
        float moved = 0f;
        // Keeps the farthest distance from the start, not the last. The wall's near face is 4 m
        // behind the start, so backing up to it cannot carry the truck's position past 4 m.
        for (int i = 0; i < 60 * 8; i++) { rig.Step(); moved = MathF.Max(moved, Vector3.Distance(rig.Truck.Transform.Position, start)); }
        Assert.True(moved > 4f, $"the truck stayed pinned against the wall (moved {moved:0.0} m at most)");
    }

    [Fact]
    public void AIDriverBeachedOnARailWithItsWheelsInTheAirGetsBackOnThem()
    {
        using var rig = new VehicleRig(truck: false);
        // A tall narrow rail across the truck's middle: the hull rests on it and no wheel reaches the ground.
        var rail = new SceneObject("Rail");
        rail.Transform.Position = new Vector3(0, 0.9f, 0);
        // The rail stands from the ground to 1.8 m, the height at which the truck is placed.
        rail.Add(new BoxCollider { Size = new Vector3(6f, 1.8f, 0.4f) });
        rig.Truck = VehicleBuilder.Build("Hunter", new Vector3(0, 1.8f, 0), Quaternion.Identity);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 1, 40f);
        rig.Truck.SceneObject.Add(new VehicleAI { Target = target.Transform });
        rig.Seconds(1f);
        // Checks the setup itself: with more wheels down the recovery below would prove nothing.
        Assert.True(rig.Truck.GroundedWheels <= 1, $"the rig should start beached ({rig.Truck.GroundedWheels} wheels down)");
        // The height limit matters because wheels could also find support on top of the rail;
        // below 1 m the truck has really come down.
        float t = rig.TimeUntil(() => rig.Truck.GroundedWheels >= 3 && rig.Truck.Transform.Position.Y < 1f, 12f);
        Assert.True(t < 12f, "the truck stayed beached on the rail");
    }

    /// <summary>
    /// With four fixed walls the truck must still be inside after 20 s; with scrap on the right it
    /// must have left the pocket. Both runs must end upright.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AIDriverPinnedByScrapIsSetDownPastItButNeverOverAWall(bool scrapSide)
    {
        using var rig = new VehicleRig(truck: false);
        rig.Truck = VehicleBuilder.Build("Hunter", Vector3.Zero, Quaternion.Identity);
        // Fixed walls close behind, ahead and on the left; on the right a wall too, or a block of scrap too heavy to shove.
        foreach (var (at, size) in new[]
        {
            (new Vector3(-1.9f, 2, 0), new Vector3(0.4f, 4, 8)),
            (new Vector3(0, 2, 3.4f), new Vector3(4, 4, 0.4f)), (new Vector3(0, 2, -3.4f), new Vector3(4, 4, 0.4f)),
        })
        {
            var wall = new SceneObject("Wall");
            wall.Transform.Position = at;
            wall.Add(new BoxCollider { Size = size });
        }
        var right = new SceneObject(scrapSide ? "Scrap" : "Wall");
        right.Transform.Position = new Vector3(2.1f, 2, 0);
        // The inner face is at x = 2.1 - 0.4 = 1.7, mirroring the left wall's at -1.7, so the
        // pocket has the same size in both cases.
        right.Add(new BoxCollider { Size = new Vector3(0.8f, 4, 8) });
        // Apart from the name, the rigidbody is all that sets scrap apart from a wall here.
        if (scrapSide) right.Add(new Rigidbody { Mass = 200_000f });
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0, 1, 40f);
        rig.Truck.SceneObject.Add(new VehicleAI { Target = target.Transform });
        rig.Seconds(20f);
        var p = rig.Truck.Transform.Position;
        // The limits are the centre lines of the left, front and back walls, so a truck pressed
        // against an inner face still counts as inside.
        bool inside = MathF.Abs(p.X) < 1.9f && MathF.Abs(p.Z) < 3.4f;
        Assert.Equal(!scrapSide, inside);
        Assert.True(Vector3.Dot(rig.Truck.Transform.Up, Vector3.UnitY) > 0.9f);
    }

    [Fact]
    public void PathFollowerLapsAClosedLoopAndStopsWhenSwitchedOff()
    {
        using var rig = new VehicleRig();
        var pathObj = new SceneObject("Loop");
        var path = pathObj.Add(new WaypointPath { Closed = true });
        foreach (var p in new[] { new Vector3(0, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, 0), new Vector3(0, 0, 0) })
        {
            // The path receives its points only as children of its own object, so the parent
            // argument is essential.
            var w = new SceneObject("wp", pathObj.Transform);
            w.Transform.Position = p;
        }
        var follower = rig.Truck.SceneObject.Add(new PathFollower { Path = path, TargetSpeed = 40f });
        var seen = new HashSet<int>();
        // The loop is 120 m round, about 11 s at 40 km/h, so 25 s leaves time for more than one
        // lap. The set collects each distinct waypoint index aimed for.
        for (int i = 0; i < 60 * 25; i++) { rig.Step(); seen.Add(follower.NextWaypoint); }
        Assert.Equal(4, seen.Count);
        Assert.InRange(rig.Truck.Speed, 5f, 48f);
        follower.Enabled = false;
        Assert.Equal(0f, rig.Truck.Throttle);
    }

    [Fact]
    public void OnScreenControlsDriveAndCanBeDisabled()
    {
        using var rig = new VehicleRig();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var controls = VehicleControls.Build(canvas);
        rig.Truck.SceneObject.Add(new PlayerVehicleInput { Controls = controls });
        rig.Seconds(0.5f);
        var input = rig.Engine.Runtime.Input;
        // The accelerator held by the mouse.
        var rect = controls.Accelerator.GetComponent<UiRect>()!.WorldRect;
        // The pointer is placed before the button goes down, so the press lands on the
        // accelerator.
        input.MousePosition = rect.Center;
        input.SetMouseButton(MouseButton.Left, true);
        rig.Seconds(1.5f);
        Assert.True(controls.Accelerator.IsPressed);
        Assert.True(rig.Truck.Speed > 10f, $"speed {rig.Truck.Speed}");
        // The mouse button is still held, so the release has to come from disabling the control.
        controls.Accelerator.DisableControls();
        rig.Step(2);
        Assert.False(controls.Accelerator.IsPressed);
        Assert.Equal(0f, rig.Truck.Throttle);
        input.SetMouseButton(MouseButton.Left, false);
        // The keyboard and the pad reach the same truck.
        input.SetKey(Key.Right, true);
        input.SetAxis(PadAxis.RightTrigger, 1f);
        rig.Seconds(0.5f);
        Assert.Equal(1f, rig.Truck.Steer);
        // The on-screen accelerator is still disabled, so this also shows that disabling it does
        // not block the pad.
        Assert.Equal(1f, rig.Truck.Throttle);
        input.SetKey(Key.Right, false);
        input.SetAxis(PadAxis.RightTrigger, 0f);

        // A rebound nitro key holds the on-screen nitro; the old one no longer does.
        DriveBindings.Of(rig.Engine.Runtime).SetKey(DriveAction.Nitro, BindSlot.Key, Key.X, swap: false);
        input.SetKey(Key.LeftShift, true);
        rig.Step(2);
        Assert.False(controls.Nitro.Button!.IsPressed);
        input.SetKey(Key.LeftShift, false);
        input.SetKey(Key.X, true);
        rig.Step(2);
        Assert.True(controls.Nitro.Button!.IsPressed);
    }

    [Fact]
    public void OnADesktopTheControlsShowOnlyAfterTheMouseIsUsedAndHideForKeys()
    {
        using var rig = new VehicleRig();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var controls = VehicleControls.Build(canvas);
        controls.ShowOnlyForMouse = true;
        rig.Step(2);
        Assert.False(controls.Shown);
        Assert.False(controls.Accelerator.SceneObject.ActiveSelf);
        var input = rig.Engine.Runtime.Input;
        input.SetMouseButton(MouseButton.Left, true);
        rig.Step(2);
        // Press and release are stepped separately so that frames run with the button in each
        // state.
        input.SetMouseButton(MouseButton.Left, false);
        rig.Step(1);
        Assert.True(controls.Shown);
        Assert.True(controls.Accelerator.SceneObject.ActiveSelf);
        input.SetKey(Key.W, true);
        rig.Step(2);
        Assert.False(controls.Shown);
        input.SetKey(Key.W, false);
    }

    [Fact]
    public void PrefabCopyOfATruckDrivesOnItsOwnWheels()
    {
        using var rig = new VehicleRig();
        // The copy starts 10 m to the side, clear of the source truck.
        var copy = Prefab.Instantiate(rig.Truck.SceneObject, new Vector3(10, 0.3f, 0), Quaternion.Identity).GetComponent<VehicleController>()!;
        rig.Seconds(1f);
        Assert.Equal(4, copy.GroundedWheels);
        // Wheel references must point into the copy's own hierarchy; if they still led to the
        // source truck, the copy would drive the wrong wheels.
        Assert.All(copy.Wheels, w => Assert.Same(copy.SceneObject, w.Transform.Root.SceneObject));
        copy.Throttle = 1f;
        rig.Seconds(2f);
        Assert.True(copy.Speed > 20f);
        Assert.True(MathF.Abs(rig.Truck.Speed) < 1f);
    }

    /// <summary>
    /// Counts only contacts from an object whose root is named "Hunter". The target box touches the
    /// ground, so an unfiltered count could end the chase early. The root is checked because a
    /// collider may sit on a child of the truck.
    /// </summary>
    private sealed class HitProbe : Behaviour
    {
        public int Hits;
        protected override void OnCollisionEnter(Collision c) { if (c.Collider.Transform.Root.SceneObject.Name == "Hunter") Hits++; }
    }
}

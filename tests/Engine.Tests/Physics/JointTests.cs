/*
 * Runs two joint types in a full physics world and checks where the bodies end up. A test builds
 * colliders, bodies and joints, steps the world in frames of one fixed step, then compares the
 * settled or turned pose with bounds worked out from the sizes.
 */
namespace Crushpit.Engine.Tests.Physics;

public class JointTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void SuspensionJointsCarryABodyOnSprungWheels()
    {
        using var e = new TestEngine();
        var floor = new SceneObject("floor");
        // The box is 1 m thick, so its top lies at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(50, 1, 50) });
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 1.2f, 0);
        car.Add(new BoxCollider { Size = new Vector3(2, 0.5f, 4) });
        var body = car.Add(new Rigidbody { Mass = 400 });
        var wheels = new List<SuspensionJoint>();
        foreach (var (x, z) in new[] { (-1.1f, 1.5f), (1.1f, 1.5f), (-1.1f, -1.5f), (1.1f, -1.5f) })
        {
            var w = new SceneObject("wheel", car.Transform);
            // The wheel centres start at 1.2 - 0.7 = 0.5, which leaves their 0.45 m spheres 0.05 m
            // above the floor.
            w.Transform.LocalPosition = new Vector3(x, -0.7f, z);
            w.Add(new SphereCollider { Radius = 0.45f });
            w.Add(new Rigidbody { Mass = 20 });
            wheels.Add(w.Add(new SuspensionJoint { ConnectedBody = body, Spring = 30000, Damper = 2500, Travel = 0.25f }));
        }
        e.Step(200, Dt);
        Assert.True(body.Velocity.Length() < 0.05f, $"body moving at {body.Velocity}");
        Assert.InRange(car.Transform.Position.Y, 1.0f, 1.3f);
        foreach (var w in wheels)
        {
            // The 0.25 m of travel to either side, with 0.01 m of slack for the solver.
            Assert.InRange(w.Offset, -0.26f, 0.26f);
            Assert.InRange(w.Transform.Position.Y, 0.4f, 0.5f);
        }
    }

    [Fact]
    public void HingeTurnsOnlyAboutItsAxis()
    {
        using var e = new TestEngine();
        var door = new SceneObject("door");
        door.Transform.Position = new Vector3(0, 5, 0);
        door.Add(new BoxCollider { Size = new Vector3(2, 3, 0.1f) });
        var rb = door.Add(new Rigidbody { Mass = 50, UseGravity = false, AngularDrag = 0 });
        // The anchor is in the door's own space: the box is 2 m wide, so x = -1 is its left edge.
        door.Add(new HingeJoint { Anchor = new Vector3(-1, 0, 0), Axis = Vector3.UnitY });
        e.Step(1, Dt);
        // Pushing the free edge along +Z turns the door the negative way about Y, which is why the
        // angle is compared without its sign.
        rb.AddForceAtPosition(new Vector3(0, 0, 200), door.Transform.TransformPoint(new Vector3(1, 0, 0)), ForceMode.Impulse);
        e.Step(20, Dt);
        var euler = door.Transform.EulerAngles;
        Assert.True(MathF.Abs(MathX.DeltaAngle(0, euler.Y)) > 10f, $"door angles {euler}");
        Assert.True(MathF.Abs(MathX.DeltaAngle(0, euler.X)) < 1f && MathF.Abs(MathX.DeltaAngle(0, euler.Z)) < 1f, $"door angles {euler}");
        // The hinged edge stays where it was.
        Assert.True(Vector3.Distance(door.Transform.TransformPoint(new Vector3(-1, 0, 0)), new Vector3(-1, 5, 0)) < 0.05f);
    }
}

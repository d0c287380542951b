/*
 * Exercises the physics world through its public face: bodies, colliders, triggers, contacts,
 * rays, layers, allocation and repeatability. Ball and Floor build the usual cast and Probe
 * records the callbacks. Tests step in frames of Dt, so one Step count is one fixed step and 50
 * make a second. Expected numbers come from plain mechanics or box sizes, with ranges where the
 * solver leaves some play. Several tests set a body up and step once before acting on it.
 */
namespace Crushpit.Engine.Tests.Physics;

public class PhysicsTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds a sphere with a body at the given place and hands back the body, through which tests
    /// reach the object and its transform.
    /// </summary>
    private static Rigidbody Ball(Vector3 at, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add(new SphereCollider { Radius = radius });
        return o.Add(new Rigidbody { Mass = mass });
    }

    /// <summary>
    /// Here y is the height of the top surface: the box is 1 m thick, so its centre goes half a
    /// metre lower.
    /// </summary>
    private static SceneObject Floor(float y = 0f)
    {
        var f = new SceneObject("floor");
        f.Transform.Position = new Vector3(0, y - 0.5f, 0);
        f.Add(new BoxCollider { Size = new Vector3(200, 1, 200) });
        return f;
    }

    /// <summary>
    /// Logs each callback with the name of the other collider, so a test can check order, count and
    /// partner in one comparison.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        public Vector3 LastRelativeVelocity;
        public Vector3 LastContact;
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Name);
        protected internal override void OnCollisionEnter(Collision c)
        {
            Calls.Add("hit:" + c.Collider.Name);
            LastRelativeVelocity = c.RelativeVelocity;
            // This relies on a reported collision carrying at least one contact point.
            LastContact = c.Contacts[0].Point;
        }
    }

    [Fact]
    public void GravityAcceleratesAndCanBeSwitchedOff()
    {
        using var e = new TestEngine();
        var falling = Ball(new Vector3(0, 100, 0));
        var floating = Ball(new Vector3(10, 100, 0));
        floating.UseGravity = false;
        e.Step(10, Dt);
        // Measuring from here on makes the change in speed cover exactly 50 steps, whatever the
        // first ten did.
        float v0 = falling.Velocity.Y;
        e.Step(50, Dt); // one more second
        Assert.Equal(-9.81f, falling.Velocity.Y - v0, 2);
        // In the 1.2 s since the start the ball falls about 0.5 * 9.81 * 1.44 = 7.1 m, to about
        // 92.9. The range leaves room for the error of stepping.
        Assert.InRange(falling.Transform.Position.Y, 92.5f, 93.3f);
        Assert.Equal(100f, floating.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void DragScalesVelocityByOneMinusDragTimesStep(float drag)
    {
        using var e = new TestEngine();
        var rb = Ball(new Vector3(0, 50, 0));
        rb.UseGravity = false;
        rb.Drag = drag;
        rb.AngularDrag = drag;
        rb.Velocity = new Vector3(10, 0, 0);
        rb.AngularVelocity = new Vector3(0, 4, 0);
        e.Step(10, Dt);
        // Each step multiplies the velocity by 1 - drag * Dt. For drag 5 that is 0.9, and ten
        // steps leave 0.349 of it: 3.49 m/s and 1.39 rad/s.
        float expected = MathF.Pow(1f - drag * Dt, 10);
        Assert.Equal(10f * expected, rb.Velocity.X, 2);
        Assert.Equal(4f * expected, rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void ForceModesMatchTheirUnits()
    {
        using var e = new TestEngine();
        var a = Ball(new Vector3(0, 50, 0), mass: 4f, name: "a");
        var b = Ball(new Vector3(5, 50, 0), mass: 4f, name: "b");
        var c = Ball(new Vector3(10, 50, 0), mass: 4f, name: "c");
        foreach (var rb in new[] { a, b, c }) { rb.UseGravity = false; rb.AngularDrag = 0; }
        e.Step(1, Dt);
        // A force lasts for the step that follows it, so it is added again before each of the 50
        // steps. Together they make one second, and 2 m/s² gives 2 m/s.
        for (int i = 0; i < 50; i++)
        {
            a.AddForce(new Vector3(8, 0, 0));                        // 2 m/s² on 4 kg
            b.AddForce(new Vector3(2, 0, 0), ForceMode.Acceleration); // 2 m/s² whatever the mass
            e.Step(1, Dt);
        }
        c.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);          // 2 m/s at once
        Assert.Equal(2f, a.Velocity.X, 2);
        Assert.Equal(2f, b.Velocity.X, 2);
        // No step has run since the impulse, so the velocity must change within AddForce itself.
        Assert.Equal(2f, c.Velocity.X, 2);
    }

    [Fact]
    public void ForceOffCentreSpinsTheBody()
    {
        using var e = new TestEngine();
        var rb = Ball(new Vector3(0, 50, 0));
        rb.UseGravity = false;
        e.Step(1, Dt);
        rb.AddForceAtPosition(new Vector3(0, 0, 10), rb.WorldCenterOfMass + new Vector3(1, 0, 0));
        e.Step(1, Dt);
        // The arm points along +X and the force along +Z, so their cross product, the torque,
        // points down -Y.
        Assert.True(rb.AngularVelocity.Y < -0.1f, $"spin {rb.AngularVelocity}");
        // 10 N on 1 kg for 0.02 s gives 0.2 m/s.
        Assert.True(rb.Velocity.Z > 0.1f);
    }

    [Fact]
    public void BodyRestsOnFloorWithoutJitter()
    {
        using var e = new TestEngine();
        Floor();
        var rb = Ball(new Vector3(0, 2, 0));
        e.Step(150, Dt);
        // The centre of a ball of radius 0.5 rests at 0.5 above a floor whose top is at 0.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void TriggerReportsEnterAndExitOncePerCrossingWithoutPushing()
    {
        using var e = new TestEngine();
        var gate = new SceneObject("gate");
        gate.Add(new BoxCollider { Size = new Vector3(2, 4, 2), IsTrigger = true });
        var gateProbe = gate.AddComponent<Probe>();
        var rb = Ball(new Vector3(-5, 0, 0), name: "runner");
        var runnerProbe = rb.SceneObject.AddComponent<Probe>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        e.Step(100, Dt); // crosses at 5 m/s through a 2 m gate, ends 5 m beyond
        Assert.Equal(new[] { "enter:runner", "exit:runner" }, gateProbe.Calls);
        Assert.Equal(new[] { "enter:gate", "exit:gate" }, runnerProbe.Calls);
        // An unchanged speed shows that the gate reported the ball without acting on it.
        Assert.Equal(5f, rb.Velocity.X, 3);
        rb.Velocity = new Vector3(-5, 0, 0);
        // The ball goes back the way it came, so the second crossing must report a new pair of
        // calls.
        e.Step(100, Dt);
        Assert.Equal(new[] { "enter:runner", "exit:runner", "enter:runner", "exit:runner" }, gateProbe.Calls);
    }

    [Fact]
    public void BodyResting_InsideTriggerDoesNotExit()
    {
        using var e = new TestEngine();
        Floor();
        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(0, 1, 0);
        zone.Add(new BoxCollider { Size = new Vector3(6, 2, 6), IsTrigger = true });
        var probe = zone.AddComponent<Probe>();
        Ball(new Vector3(0, 1, 0), name: "parked");
        // A sleeping body still counts as inside: the zone must neither report an exit nor a
        // second enter when the body stops moving.
        e.Step(600, Dt); // long enough to fall asleep
        Assert.Equal(new[] { "enter:parked" }, probe.Calls);
    }

    [Fact]
    public void CollisionReportsRelativeVelocityAndContactOnBothSides()
    {
        using var e = new TestEngine();
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.Add(new BoxCollider { Size = new Vector3(1, 10, 10) });
        var wallProbe = wall.AddComponent<Probe>();
        var rb = Ball(new Vector3(0, 0, 0), name: "ram");
        var ramProbe = rb.SceneObject.AddComponent<Probe>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(12, 0, 0);
        // The ball touches after 4 m, about a third of a second, and the rest of the 1.2 s would
        // show any second report.
        e.Step(60, Dt);
        Assert.Equal(new[] { "hit:ram" }, wallProbe.Calls);
        Assert.Equal(new[] { "hit:wall" }, ramProbe.Calls);
        // The velocity reported is the one before the impact, close to the 12 m/s of the approach,
        // not what is left after the wall has stopped the ball.
        Assert.InRange(ramProbe.LastRelativeVelocity.Length(), 11f, 12.5f);
        // The wall is 1 m thick around x = 5, so its near face lies at 4.5.
        Assert.InRange(ramProbe.LastContact.X, 4.2f, 4.8f);
        Assert.True(rb.Transform.Position.X < 4.6f, "the wall stops the ball");
    }

    [Fact]
    public void RaycastRespectsLayerMaskAndIgnoredBody()
    {
        using var e = new TestEngine();
        Floor();
        var high = new SceneObject("shelf") { Layer = 8 };
        high.Transform.Position = new Vector3(0, 3, 0);
        high.Add(new BoxCollider { Size = new Vector3(2, 0.2f, 2) });
        var self = Ball(new Vector3(0, 6, 0), name: "self");

        // The test never steps, so colliders have to be open to rays as soon as they are added.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var hit, 20f, ignore: self));
        Assert.Equal("shelf", hit.Collider.Name);
        Assert.Equal(6f - 3.1f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 2);

        // The mask has every bit set but that of layer 8, so the ray passes the shelf and goes on
        // to the floor.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out hit, 20f, ~(1 << 8), ignore: self));
        Assert.Equal("floor", hit.Collider.Name);

        // From inside a collider the ray does not hit it; from outside it does.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("shelf", hit.Collider.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 8, 0), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("self", hit.Collider.Name);

        // With a reach of 2 m the ray ends at height 4, short of the shelf's top at 3.1.
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out _, 2f, ignore: self));
    }

    [Fact]
    public void LayerChangedAfterJoiningStillRulesRaysAndContacts()
    {
        using var e = new TestEngine();
        Floor();
        var shelf = new SceneObject("shelf");
        shelf.Transform.Position = new Vector3(0, 3, 0);
        shelf.Add(new BoxCollider { Size = new Vector3(2, 0.2f, 2) });
        var ball = Ball(new Vector3(10, 2, 0), name: "ball");
        // The step puts both objects into the running world on their first layer, so the later
        // changes have to reach colliders that have already joined.
        e.Step(1, Dt);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var hit, 20f, ~(1 << 8)));
        Assert.Equal("shelf", hit.Collider.Name);
        // Moved to layer 8 once in the world: the masked ray passes it by.
        shelf.Layer = 8;
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out hit, 20f, ~(1 << 8)));
        Assert.Equal("floor", hit.Collider.Name);
        // A body moved onto a layer that ignores the floor's falls through it.
        Engine.Physics.IgnoreLayerCollision(9, 0);
        ball.SceneObject.Layer = 9;
        // Two seconds of free fall take the ball far below -2, while a floor that still held it
        // would keep it near 0.5.
        e.Step(100, Dt);
        Assert.True(ball.Transform.Position.Y < -2f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void KinematicBodyPushesAndFollowsMovePosition()
    {
        using var e = new TestEngine();
        var pusher = new SceneObject("pusher");
        pusher.Add(new BoxCollider { Size = new Vector3(1, 2, 2) });
        var k = pusher.Add(new Rigidbody { IsKinematic = true });
        var ball = Ball(new Vector3(1.6f, 0, 0));
        ball.UseGravity = false;
        for (int i = 0; i < 50; i++)
        {
            // The target moves 0.05 m a step, which is 2.5 m/s, and reaches 50 * 0.05 = 2.5.
            k.MovePosition(new Vector3(0.05f * (i + 1), 0, 0));
            e.Step(1, Dt);
        }
        Assert.Equal(2.5f, pusher.Transform.Position.X, 2);
        // Half the box and the ball's radius keep the centres at least 1 m apart, so a ball that
        // is pushed ends near 3.5 or beyond. Left alone it would stay at 1.6.
        Assert.True(ball.Transform.Position.X > 3f, $"ball at {ball.Transform.Position}");
    }

    [Fact]
    public void FrozenAxesStayPut_AndMovedTransformTeleports()
    {
        using var e = new TestEngine();
        var rb = Ball(new Vector3(0, 10, 0));
        // Gravity stays on, so it is the frozen axis that has to hold the height, and the torque
        // below tests the frozen rotation.
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AddTorque(new Vector3(0, 50, 0), ForceMode.Impulse);
        e.Step(50, Dt);
        Assert.Equal(10f, rb.Transform.Position.Y, 2);
        Assert.True(rb.AngularVelocity.Length() < 1e-3f);
        rb.Transform.Position = new Vector3(30, 10, 0);
        // The body takes over the position written to its transform and moves on from there with
        // its 1 m/s, to about 30.02.
        e.Step(1, Dt);
        Assert.InRange(rb.Transform.Position.X, 30f, 30.1f);
    }

    [Fact]
    public void CentreOfMassShiftsWhereForcesTurnTheBody()
    {
        using var e = new TestEngine();
        var o = new SceneObject("plank");
        o.Transform.Position = new Vector3(0, 20, 0);
        o.Add(new BoxCollider { Size = new Vector3(4, 0.2f, 1) });
        // The centre of mass is given in the body's own space, 1 m to the side of the box's
        // middle.
        var rb = o.Add(new Rigidbody { Mass = 10, UseGravity = false, CenterOfMass = new Vector3(1, 0, 0) });
        e.Step(1, Dt);
        Assert.Equal(new Vector3(1, 20, 0), rb.WorldCenterOfMass);
        // A push through the centre of mass does not spin it.
        rb.AddForceAtPosition(new Vector3(0, 100, 0), rb.WorldCenterOfMass);
        e.Step(5, Dt);
        // If forces were taken about the middle of the box, this push 1 m off it would turn the
        // plank.
        Assert.True(rb.AngularVelocity.Length() < 1e-3f);
        Assert.InRange(o.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void ABoxResizedOnItsBodyCollidesAtItsNewSizeAndMakesNoGarbage()
    {
        using var e = new TestEngine();
        Floor();
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(0, 0.5f, 0);
        var box = o.Add(new BoxCollider());
        o.Add(new Rigidbody { Mass = 1f });
        e.Step(20, Dt);
        box.Size = new Vector3(1, 3, 1);
        // Half of the new height is 1.5, so the crate is lifted to 1.6 to clear the floor and
        // drops the last 0.1 m.
        o.Transform.Position = new Vector3(0, 1.6f, 0);
        e.Step(100, Dt);
        // It stands on the floor at its new height, and a ray over the old top meets it.
        Assert.Equal(1.5f, o.Transform.Position.Y, 1);
        // At 1.5 the old 1 m box would end at height 2, so a ray at 2.8 can only meet the new
        // size.
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 2.8f, 0), -Vector3.UnitX, out var hit, 10f));
        Assert.Equal(0.5f, hit.Point.X, 2);
        // Resized piece after piece where nothing touches it, as a parked fragment is: the shape is kept.
        o.Transform.Position = new Vector3(0, 50f, 0);
        o.GetComponent<Rigidbody>()!.UseGravity = false;
        e.Step(5, Dt);
        long fewest = long.MaxValue;
        // The lowest of up to three tries counts, so a single stray allocation does not fail the
        // test, while one made on every resize does.
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The height switches between 2 and 3, so each assignment is a real change of size.
            for (int k = 0; k < 4; k++) { box.Size = new Vector3(1, 2 + (k & 1), 1); e.Step(1, Dt); }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void ALevelsBodiesPilingUpMakeNoGarbageInsideThePhysics()
    {
        using var e = new TestEngine();
        Floor();
        // A first heap, cleared away, runs every path once and sizes the world's own lists, as a level's first knocks do.
        var first = new List<SceneObject>();
        for (int i = 0; i < 16; i++) first.Add(Crate(new Vector3(-30 + (i % 4) * 0.7f, 0.6f + (i / 4) * 1.1f, (i % 2) * 0.4f), true));
        // Crates made with the level that have touched nothing yet: held in the air, apart.
        var held = new List<Rigidbody>();
        // Gravity is off for these, in four rows 2.2 m apart from height 2 up to 8.6.
        for (int i = 0; i < 12; i++) held.Add(Crate(new Vector3((i % 3) * 0.7f, 2f + (i / 3) * 2.2f, (i % 2) * 0.4f), false).GetComponent<Rigidbody>()!);
        e.Step(150, Dt);
        // Destroyed objects leave at the end of a frame, so the steps after this clear them away
        // before anything is measured.
        foreach (var o in first) EngineObject.Destroy(o);
        e.Step(2, Dt);
        // Let go, they tumble onto one another: their first contacts, neighbours and shared islands take room made
        // when they joined.
        foreach (var rb in held) { rb.UseGravity = true; rb.WakeUp(); }
        e.Step(1, Dt);
        // The count starts one step after the release, which keeps the cost of waking out of it.
        // It covers this thread alone, so tests running beside this one do not show up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Step(150, Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The upper rows started above 5, so this proves that the crates fell during the measured
        // steps and the zero is not that of an idle world.
        Assert.True(held.TrueForAll(rb => rb.Transform.Position.Y < 5f));

        static SceneObject Crate(Vector3 at, bool falling)
        {
            var o = new SceneObject("crate");
            o.Transform.Position = at;
            o.Add(new BoxCollider());
            o.Add(new Rigidbody { Mass = 10f, UseGravity = falling });
            return o;
        }
    }

    [Fact]
    public void DisabledColliderStopsColliding_DestroyedBodyLeavesWorld()
    {
        using var e = new TestEngine();
        var floor = Floor();
        var rb = Ball(new Vector3(0, 1, 0));
        e.Step(30, Dt);
        var world = PhysicsWorld.Of(e.Runtime);
        int before = world.BodyCount;
        // The ball lies on the floor by now, so it has to notice that its support is gone and
        // fall.
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        e.Step(30, Dt);
        Assert.True(rb.Transform.Position.Y < 0f);
        EngineObject.Destroy(rb.SceneObject);
        e.Step(1, Dt);
        // The count from before the floor was switched off still serves: the ball is the one body
        // that has left.
        Assert.Equal(before - 1, world.BodyCount);
    }

    [Fact]
    public void SameSeedAndInputsGiveTheSameRun()
    {
        // Each run gets an engine of its own with the same seed, and its result is one string of
        // positions to five decimals, in the order the balls were made.
        static string Run()
        {
            using var e = new TestEngine(seed: 7);
            Floor();
            var list = new List<Rigidbody>();
            for (int i = 0; i < 20; i++) list.Add(Ball(new Vector3(i % 5 * 0.9f, 1 + i * 1.1f, i / 5 * 0.9f), name: "b" + i));
            e.Step(200, Dt);
            return string.Join(";", list.Select(r => r.Transform.Position.ToString("F5", null)));
        }
        Assert.Equal(Run(), Run());
    }

    /// <summary>A heap of boxes and balls thrown together: many contacts, islands falling asleep.</summary>
    private static void Heap(Scene _)
    {
        Floor();
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("box" + i);
            // Places and tilts are worked out from i alone, so two builds of the heap are alike
            // and any difference between runs comes from the physics.
            o.Transform.Position = new Vector3(i % 4 * 0.7f - 1f, 1 + i * 0.6f, i / 4 % 3 * 0.7f);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.3f, 0f);
            o.Add(new BoxCollider { Size = new Vector3(0.6f, 0.4f, 0.8f) });
            o.Add(new Rigidbody { Mass = 1 + i % 3 });
            Ball(new Vector3(i % 3 - 1f, 3 + i, i % 2), 0.3f, name: "ball" + i);
        }
    }

    /// <summary>
    /// The "R" format writes a float so that it reads back as the same value, so the smallest drift
    /// changes the string. The order in which bodies are found counts as well.
    /// </summary>
    private static string Poses(GameRuntime rt) => string.Join(";", rt.FindObjectsOfType<Rigidbody>().Select(r => r.Transform.Position.ToString("R", null) + r.Transform.Rotation.ToString()));

    [Fact]
    public void AScenePlayedAgainInTheSameEngineRepeatsBitForBit()
    {
        static string Run(bool playedBefore)
        {
            using var e = new TestEngine(seed: 3);
            e.Runtime.Scenes.Register("Heap", Heap);
            if (playedBefore)
            {
                // Left mid-tumble, as a replay seeking back leaves its scene.
                e.Runtime.Scenes.LoadNow("Heap");
                e.Step(170, Dt);
            }
            // LoadNow swaps the scene at once, without waiting for the end of a frame. Nothing of
            // the earlier play, such as cached contacts or body order, may carry over into this
            // one.
            e.Runtime.Scenes.LoadNow("Heap");
            e.Step(400, Dt);
            return Poses(e.Runtime);
        }
        Assert.Equal(Run(playedBefore: false), Run(playedBefore: true));
    }

    [Fact]
    public void ConvexHullAndMeshCollidersAreSolidWhereTheirPointsSay()
    {
        using var e = new TestEngine();
        var wedge = new SceneObject("wedge");
        // The top slopes from height 0 at z = 0 to 2 at z = 4, so a ray down at z = 2 meets it at
        // 1.
        wedge.Add(new ConvexHullCollider { Points = new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0), new Vector3(-2, 0, 4), new Vector3(2, 0, 4), new Vector3(-2, 2, 4), new Vector3(2, 2, 4) } });
        var pad = new SceneObject("pad");
        pad.Transform.Position = new Vector3(10, 0, 0);
        // A flat square of two triangles, wound so that both face up, towards the rays and the
        // ball.
        pad.Add(new MeshCollider { Vertices = new[] { new Vector3(-3, 1, -3), new Vector3(3, 1, -3), new Vector3(3, 1, 3), new Vector3(-3, 1, 3) }, Indices = new[] { 0, 2, 1, 0, 3, 2 } });
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("wedge", hit.Collider.Name);
        Assert.Equal(1f, hit.Point.Y, 1);
        Assert.True(Engine.Physics.Raycast(new Vector3(11, 5, -1.5f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal("pad", hit.Collider.Name);
        Assert.Equal(1f, hit.Point.Y, 2);
        var ball = Ball(new Vector3(11, 3, -1.5f));
        e.Step(100, Dt);
        // The surface is at 1 and the radius is 0.5, so the ball rests at 1.5.
        Assert.InRange(ball.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void PrefabCopiesOfABodyAreIndependent()
    {
        using var e = new TestEngine();
        Floor();
        var a = Ball(new Vector3(0, 1, 0), name: "orig");
        var copy = Prefab.Instantiate(a.SceneObject, new Vector3(5, 1, 0), Quaternion.Identity).GetComponent<Rigidbody>()!;
        e.Step(10, Dt);
        // VelocityChange takes no account of mass. The two balls lie 5 m apart in X and the push
        // goes along Z, so the first could not be moved by a touch.
        copy.AddForce(new Vector3(0, 0, 10), ForceMode.VelocityChange);
        e.Step(10, Dt);
        Assert.True(copy.Velocity.Z > 5f);
        Assert.True(MathF.Abs(a.Velocity.Z) < 0.01f);
        // One collider for each body: the copied collider belongs to the copy and has not joined
        // the first body as well.
        Assert.Equal(2, a.AttachedColliders.Count + copy.AttachedColliders.Count);
    }
}

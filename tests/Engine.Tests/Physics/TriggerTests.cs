/*
 * Moves bodies through trigger volumes and checks which enter and exit calls arrive, and on which
 * step. Zone and Ball build the two sides, a Probe on the trigger's object logs its calls as text,
 * and Run steps one frame at a time to pair new log entries with their frame. Overlap is judged at
 * the pose a step starts from, so expected frames follow from start position and speed alone. The
 * last two tests leave the events aside: one asks ray and overlap queries about triggers, the
 * other compares the quick box test with Jitter2's.
 */
namespace Crushpit.Engine.Tests.Physics;

/// <summary>Trigger volumes are tested by the physics world itself, at the poses each step starts from.</summary>
public class TriggerTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Logs calls in arrival order with the other collider's name, so comparing the whole list
    /// checks order, number and partner at once.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Name);
    }

    private static Rigidbody Ball(Vector3 at, string name = "ball", float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Add(new SphereCollider { Radius = radius });
        var rb = o.Add(new Rigidbody());
        // Without gravity the ball keeps its height, and its path depends only on the velocity a
        // test gives it.
        rb.UseGravity = false;
        return rb;
    }

    private static Probe Zone(Vector3 at, Vector3 size, string name = "zone")
    {
        var z = new SceneObject(name);
        z.Transform.Position = at;
        z.Add(new BoxCollider { Size = size, IsTrigger = true });
        return z.AddComponent<Probe>();
    }

    /// <summary>Steps one frame at a time; the frame each call first showed up in.</summary>
    private static List<(int Frame, string Call)> Run(TestEngine e, Probe probe, int frames)
    {
        var seen = new List<(int, string)>();
        for (int f = 0; f < frames; f++)
        {
            // Entries from this index on arrived during the step just taken. Frames count from 0
            // at the start of this Run, and several calls in one step share a frame.
            int before = probe.Calls.Count;
            e.Step(1, Dt);
            for (int i = before; i < probe.Calls.Count; i++) seen.Add((f, probe.Calls[i]));
        }
        return seen;
    }

    // A 0.5 m ball from x = -5.05 through a 2 m gate overlaps it while |x| < 1.5 at a step's start: at 0.1 m a step
    // from the 36th step to the 66th; at 1.2 m a step (faster than the gate is deep in two steps) from the 3rd to the 6th.
    [Theory]
    [InlineData(5f, 36, 66)]
    [InlineData(60f, 3, 6)]
    public void ACrossingEntersAndExitsOnTheStepsItStartsAndStopsOverlapping(float speed, int enterFrame, int exitFrame)
    {
        using var e = new TestEngine();
        var gate = Zone(Vector3.Zero, new Vector3(2, 4, 2), "gate");
        // The odd 0.05 keeps every step's start clear of the edge at 1.5. At 0.1 a step, frame 35
        // starts at -1.55 and frame 36 at -1.45, then frame 65 at 1.45 and frame 66 at 1.55, so
        // rounding cannot shift the result by a frame.
        var rb = Ball(new Vector3(-5.05f, 0, 0), "runner");
        rb.Velocity = new Vector3(speed, 0, 0);
        var seen = Run(e, gate, 80);
        Assert.Equal(new[] { (enterFrame, "enter:runner"), (exitFrame, "exit:runner") }, seen);
    }

    [Fact]
    public void ABodyMadeInsideAZoneEntersOnItsFirstStep_DisablingTheZoneSendsNoExitAndEnablingItEntersAgain()
    {
        using var e = new TestEngine();
        var zone = Zone(Vector3.Zero, new Vector3(6, 6, 6));
        e.Step(10, Dt);
        // At 0.5 m/s the ball moves 0.01 a step, 0.12 over the 12 steps that follow. The zone
        // reaches to x = 3, so the ball stays inside throughout and any later call comes from
        // switching the collider.
        Ball(new Vector3(1, 0, 0), "spawned").Velocity = new Vector3(0.5f, 0, 0);
        Assert.Equal(new[] { (0, "enter:spawned") }, Run(e, zone, 5));

        var box = zone.GetComponent<BoxCollider>()!;
        box.Enabled = false;
        e.Step(5, Dt);
        Assert.Equal(new[] { "enter:spawned" }, zone.Calls);
        box.Enabled = true;
        e.Step(2, Dt);
        // The log holds two enters with no exit between them, so a listener that counts enters
        // against exits must allow for a volume being disabled.
        Assert.Equal(new[] { "enter:spawned", "enter:spawned" }, zone.Calls);
    }

    /// <summary>
    /// Which movers meet which volumes: a pair needs a dynamic side (two kinematic or static sides never touch), and a
    /// trigger carried on a child of a moving body meets scenery and other bodies on its way.
    /// </summary>
    [Theory]
    [InlineData("kinematic solid through a zone", false)]
    [InlineData("kinematic trigger over a ball", true)]
    [InlineData("dynamic trigger through a wall", true)]
    public void MoversMeetVolumesAsTheSimulationPairsBodies(string kind, bool meets)
    {
        using var e = new TestEngine();
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(-6, 0, 0);
        // The trigger sits on a child without a Rigidbody of its own, so it has to move and pair
        // as part of the mover's body.
        var skin = new SceneObject("skin", mover.Transform);
        skin.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var body = mover.Add(new Rigidbody { UseGravity = false, IsKinematic = kind.StartsWith("kinematic", StringComparison.Ordinal) });
        Probe probe;
        if (kind == "kinematic solid through a zone")
        {
            mover.Add(new BoxCollider());
            probe = Zone(Vector3.Zero, new Vector3(2, 4, 2));
        }
        else
        {
            // This solid box spans y -0.25 to 0.25 and passes under the target, whose bottom is at
            // 0.95. The skin spans -0.25 to 1.25 and does reach it, so only the trigger can meet
            // the target and nothing blocks the mover.
            mover.Add(new BoxCollider { Size = new Vector3(1, 0.5f, 1) });
            skin.Add(new BoxCollider { Size = new Vector3(1.5f, 1.5f, 1.5f), IsTrigger = true });
            probe = skin.AddComponent<Probe>();
            var target = new SceneObject(kind.EndsWith("wall", StringComparison.Ordinal) ? "wall" : "ball");
            target.Transform.Position = new Vector3(0, 1.2f, 0);
            target.Add(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            // A kinematic mover needs a dynamic partner to make a pair. The wall stays without a
            // body because there the mover is the dynamic side.
            if (target.Name == "ball") target.Add(new Rigidbody { UseGravity = false });
        }
        for (int i = 0; i < 60; i++)
        {
            // Both ways cover 0.2 a step, from -6 to 6 in 60 steps. The velocity is written again
            // before each step so that nothing lost on the way adds up.
            if (body.IsKinematic) body.MovePosition(new Vector3(-6 + 0.2f * (i + 1), 0, 0));
            else body.Velocity = new Vector3(10, 0, 0);
            e.Step(1, Dt);
        }
        // Proves the mover went right past the target, without which a count of 0 would mean
        // nothing.
        Assert.True(mover.Transform.Position.X > 5f, $"mover at {mover.Transform.Position}");
        // Two calls are one enter and one exit over the whole pass.
        Assert.Equal(meets ? 2 : 0, probe.Calls.Count);
        if (meets) Assert.StartsWith("enter:", probe.Calls[0], StringComparison.Ordinal);
    }

    [Fact]
    public void RaysAndOverlapsSeeTriggersOnlyWhenAsked()
    {
        using var e = new TestEngine();
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(50, 1, 50) });
        // The zone spans y 2 to 4. A ray from 10 meets its top after 6, and one of length 5 stops
        // at 5, still 1 above it.
        Zone(new Vector3(0, 3, 0), new Vector3(2, 2, 2));
        e.Step(1, Dt);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, 20f, hitTriggers: true));
        Assert.Equal("zone", hit.Collider.Name);
        Assert.Equal(6f, hit.Distance, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        // Starting inside the zone the ray does not hit it; one too short to reach anything hits nothing.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 20f, hitTriggers: true));
        Assert.Equal("floor", hit.Collider.Name);
        Assert.False(Engine.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 5f, hitTriggers: true));

        var found = new List<Collider>();
        // The ball spans y 3.5 to 6.5, so it dips into the zone but stays clear of the floor, and
        // the zone alone can be counted.
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(0, 5, 0), 1.5f, found));
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(0, 5, 0), 1.5f, found, hitTriggers: true));
        Assert.Contains(found, c => c.Name == "zone");
    }

    /// <summary>The quick box answer never contradicts Jitter2's own test: apart means no touch, inside means touching.</summary>
    [Fact]
    public void TheQuickBoxAnswerAgreesWithTheGeneralTest()
    {
        // The fixed seed gives the same pairs on every run. Values are drawn in the order the code
        // is written, so moving or adding a draw changes all the pairs after it.
        var rng = new Random(24);
        float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        // Turns about the vertical axis only with the given chance, otherwise any way at all, so
        // both the upright and the tilted cases get tried.
        Quaternion Turn(float upright) => rng.NextDouble() < upright
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, F(-3.2f, 3.2f))
            : Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
        int told = 0;
        for (int n = 0; n < 4000; n++)
        {
            // One box is set off and turned within its body and the other is centred and straight,
            // so the shape's own pose must be combined with the body's.
            var a = new PhysicsWorld.ShapeInfo { IsBox = true, Half = new Vector3(F(0.2f, 3), F(0.2f, 2), F(0.2f, 3)), Offset = new Vector3(F(-1, 1), F(-1, 1), F(-1, 1)), Turn = Turn(0.7f) };
            var b = new PhysicsWorld.ShapeInfo { IsBox = true, Half = new Vector3(F(0.2f, 3), F(0.2f, 2), F(0.2f, 3)), Offset = Vector3.Zero, Turn = Quaternion.Identity };
            var qa = Turn(0.5f);
            var qb = Turn(0.5f);
            Vector3 pa = new(F(-2, 2), F(-2, 2), F(-2, 2)), pb = new(F(-2, 2), F(-2, 2), F(-2, 2));
            // Above 0 means apart, below 0 touching, and 0 that the quick test cannot tell;
            // undecided pairs are skipped, not failed.
            int quick = PhysicsWorld.BoxesApart(a, pa, new(qa.X, qa.Y, qa.Z, qa.W), b, pb, new(qb.X, qb.Y, qb.Z, qb.W));
            if (quick == 0) continue;
            told++;
            // BoxShape takes full sizes, hence the half sizes doubled.
            var sa = new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(a.Half * 2), a.Offset, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(new(a.Turn.X, a.Turn.Y, a.Turn.Z, a.Turn.W)));
            var sb = new Jitter2.Collision.Shapes.BoxShape(b.Half * 2);
            // A returned true is not enough by itself: a negative depth means a gap, while a depth
            // of exactly 0 counts as touching.
            bool touching = Jitter2.Collision.NarrowPhase.MprEpa(sa, sb, new(qa.X, qa.Y, qa.Z, qa.W), new(qb.X, qb.Y, qb.Z, qb.W), pa, pb, out _, out _, out _, out float depth) && depth >= 0f;
            Assert.True(touching == (quick < 0), $"pair {n}: quick {quick}, general test {(touching ? "touching" : "apart")} ({depth})");
        }
        // Without this floor of 90 percent, a quick test that always answered 0 would pass by
        // never being compared.
        Assert.True(told > 3600, $"the quick answer told only {told} of 4000");
    }
}

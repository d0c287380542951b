/*
 * Lets a crate come to rest and fall asleep on a floor, disturbs it, then steps the engine and
 * checks that the change took effect. SleepingCrate does the settling for the first three tests
 * and returns the body with a counter of its collision enters. Their order is always the same:
 * reach sleep, make the change, step, then read the result. The last two tests need no sleeper;
 * they build twins, drive one through separate calls and the other through the combined call, and
 * demand equal results.
 */
namespace Crushpit.Engine.Tests.Physics;

/// <summary>
/// Bodies asleep on the floor are skipped by the step's sync until something touches them, and their resting contacts
/// are set aside: whatever wakes them (a move, a push, a new drag, a hit) must still be seen.
/// </summary>
public class SleepingBodyTests
{
    private const float Dt = 0.02f;

    private sealed class Hits : Behaviour
    {
        /// <summary>
        /// Goes up once per enter call and is never reset, so tests compare it with a count taken
        /// earlier.
        /// </summary>
        public int Count;
        protected internal override void OnCollisionEnter(Collision c) => Count++;
    }

    /// <summary>
    /// The floor is 1 thick and centred at -0.5, so its top lies at y = 0 and the crate starts
    /// resting on it at 0.5. The counter goes on before the first step so that the first contact is
    /// counted.
    /// </summary>
    private static (Rigidbody Crate, Hits Hits) SleepingCrate(TestEngine e, float drag = 0f)
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(100, 1, 100) });
        var o = new SceneObject("crate");
        o.Transform.Position = new Vector3(0, 0.5f, 0);
        o.Add(new BoxCollider());
        var hits = o.AddComponent<Hits>();
        var rb = o.Add(new Rigidbody { Mass = 10, Drag = drag });
        e.StepUntil(() => rb.IsSleeping, 2000, Dt);
        // The limit of 2000 steps is 40 s of simulated time. Without this check a crate still
        // awake would let the tests pass without ever trying a sleeper.
        Assert.True(rb.IsSleeping, "the crate never fell asleep");
        return (rb, hits);
    }

    [Fact]
    public void MovedPushedOrCarriedSleeperIsSeenByTheNextStep()
    {
        using var e = new TestEngine();
        var (rb, _) = SleepingCrate(e);

        // Moved by hand: the body jumps there and falls from it.
        rb.Transform.Position = new Vector3(5, 3, 0);
        e.Step(1, Dt);
        Assert.InRange(rb.WorldCenterOfMass.X, 4.99f, 5.01f);
        // The range leaves 0.1 below the new height for one step's fall, and almost nothing above
        // it.
        Assert.InRange(rb.WorldCenterOfMass.Y, 2.9f, 3.01f);
        e.Step(60, Dt);
        Assert.InRange(rb.Transform.Position.Y, 0.4f, 0.6f);
        // The next case needs a sleeper again, so the landing has to settle first.
        e.StepUntil(() => rb.IsSleeping, 2000, Dt);

        // A force on a sleeper acts in the next step.
        rb.AddForce(new Vector3(0, 0, 5000));
        e.Step(1, Dt);
        // 5000 on a mass of 10 for 0.02 s gives 10 m/s; asking for only 5 leaves room for
        // friction.
        Assert.True(rb.Velocity.Z > 5f, $"pushed crate moves at {rb.Velocity}");
        e.StepUntil(() => rb.IsSleeping, 2000, Dt);

        // A parent moving carries a sleeping child body along.
        var holder = new SceneObject("holder");
        rb.Transform.SetParent(holder.Transform);
        e.StepUntil(() => rb.IsSleeping, 2000, Dt);
        // Only the parent's position is written; the body's own transform is not touched. The
        // earlier push left the crate somewhat along +Z, so it ends short of -20, which is why the
        // check asks only for less than -10.
        holder.Transform.Position = new Vector3(0, 0, -20);
        e.Step(1, Dt);
        Assert.True(rb.WorldCenterOfMass.Z < -10f, $"child body at {rb.WorldCenterOfMass}");
    }

    [Fact]
    public void DragSetWhileAsleepHoldsOnceWoken()
    {
        using var e = new TestEngine();
        var (rb, _) = SleepingCrate(e);
        // Without gravity the crate no longer presses on the floor, which keeps friction out of
        // the measurement. Drag must be written before the velocity, while the body still sleeps:
        // 10 m/s should drop to about 8, and an undamped crate would stay near 10 and fail the 8.5
        // limit.
        rb.UseGravity = false;
        rb.Drag = 10f;
        rb.Velocity = new Vector3(10, 0, 0);
        e.Step(1, Dt);
        // 1 - 10 × 0.02 = 0.8 of the speed survives the step, friction aside.
        Assert.True(rb.Velocity.X < 8.5f, $"drag not applied: {rb.Velocity}");
    }

    [Fact]
    public void RestingContactThatPartsAndLandsAgainIsANewHit()
    {
        using var e = new TestEngine();
        var (rb, hits) = SleepingCrate(e);
        // Taken as the baseline because the number of enters while settling is not fixed, only
        // that there is at least one.
        int first = hits.Count;
        Assert.True(first >= 1);
        // Long asleep on the floor: no new hits while nothing happens.
        e.Step(200, Dt);
        Assert.Equal(first, hits.Count);
        // Lifted and dropped: it parts from the floor and lands again.
        rb.Transform.Position = new Vector3(0, 4, 0);
        e.Step(120, Dt);
        // 120 steps are 2.4 s, ample for the drop. Exactly one more is allowed, so a landing
        // reported twice fails as well as one that is missed.
        Assert.Equal(first + 1, hits.Count);
    }

    [Fact]
    public void BatchedPushesMatchOneByOnePushes()
    {
        using var e = new TestEngine();
        Rigidbody Body(float x)
        {
            var o = new SceneObject("b");
            o.Transform.Position = new Vector3(x, 10, 0);
            o.Add(new BoxCollider { Size = new Vector3(2, 1, 4) });
            // The centre of mass is off the box's middle, so a route that measured its lever arms
            // from the body's position would turn the body differently.
            return o.Add(new Rigidbody { Mass = 300, UseGravity = false, CenterOfMass = new Vector3(0, -0.3f, 0.2f) });
        }
        var one = Body(0);
        var batch = Body(20);
        e.Step(1, Dt);
        // The third force is NaN, so both routes must also treat a bad entry alike, and the entry
        // after it must still count the same.
        var forces = new[] { new Vector3(0, 900, 0), new Vector3(300, 0, -50), new Vector3(float.NaN, 0, 0), new Vector3(0, -400, 100) };
        var points = new[] { new Vector3(1, 0, 2), new Vector3(-1, 0.5f, -2), new Vector3(0, 0, 0), new Vector3(0.5f, -0.5f, 1) };
        for (int i = 0; i < forces.Length; i++) one.AddForceAtPosition(forces[i], points[i]);
        var shifted = new Vector3[points.Length];
        // Shifting by the distance between the bodies gives both the same lever arms. The x values
        // 1, -1, 0 and 0.5 plus 20 are exact in a float, so the exact comparison below is not
        // upset by rounding.
        for (int i = 0; i < points.Length; i++) shifted[i] = points[i] + new Vector3(20, 0, 0);
        batch.AddForcesAtPositions(forces, shifted);
        e.Step(1, Dt);
        Assert.Equal(one.Velocity, batch.Velocity);
        Assert.Equal(one.AngularVelocity, batch.AngularVelocity);
    }

    [Fact]
    public void CombinedPoseSettersMatchTheSeparateOnes()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(3, 1, -2);
        parent.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f);
        // Turn and uneven scale together make the world-to-local conversion matter; under a plain
        // parent a setter that skipped it could pass.
        parent.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var a = new SceneObject("a", parent.Transform).Transform;
        var b = new SceneObject("b", parent.Transform).Transform;
        var child = new SceneObject("child", b).Transform;
        child.LocalPosition = new Vector3(0, 1, 0);
        var pos = new Vector3(-4, 2, 7);
        var rot = Quaternion.CreateFromYawPitchRoll(-1.1f, 0.3f, 0.9f);
        a.Position = pos;
        a.Rotation = rot;
        // Read after the child is placed, since the checks below want exactly one step up from
        // here: a combined set counts as one change for the transform and for its child, not one
        // for position and another for rotation.
        int before = b.Version, childBefore = child.Version;
        b.SetPositionAndRotation(pos, rot);
        Assert.Equal(a.LocalPosition, b.LocalPosition);
        Assert.Equal(a.LocalRotation, b.LocalRotation);
        Assert.Equal(a.LocalToWorld, b.LocalToWorld);
        Assert.Equal(before + 1, b.Version);
        Assert.Equal(childBefore + 1, child.Version);
        Assert.Equal(Vector3.Transform(new Vector3(0, 1, 0), b.LocalToWorld), child.Position);

        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = rot;
        b.SetLocalPositionAndRotation(new Vector3(1, 2, 3), rot);
        Assert.Equal(a.LocalToWorld, b.LocalToWorld);
    }
}

namespace Crushpit.Engine.Tests.Physics;

/// <summary>
/// The physics world walks Jitter2's tree itself for ray casts. Every hit must be the one Jitter2's own cast finds
/// with the same filters: the same collider at the same distance with the same normal, bit for bit, or a fight would
/// no longer replay as recorded.
/// </summary>
public class RayWalkTests
{
    private const float Dt = 0.02f;

    /// <summary>A floor, a wall, a ramp hull and a jumble of boxes, balls and capsules, loose and fixed, some turned, some on layer 8.</summary>
    private static List<Rigidbody> Jumble(Random rng)
    {
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.Add(new BoxCollider { Size = new Vector3(60, 1, 60) });
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(0, 2, 12);
        wall.Add(new BoxCollider { Size = new Vector3(30, 4, 1) });
        var ramp = new SceneObject("ramp");
        ramp.Transform.Position = new Vector3(-8, 0, -6);
        ramp.Add(new ConvexHullCollider { Points = [new(0, 0, 0), new(4, 0, 0), new(0, 0, 3), new(4, 0, 3), new(0, 1.5f, 3), new(4, 1.5f, 3)] });
        var loose = new List<Rigidbody>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("piece" + i) { Layer = i % 5 == 0 ? 8 : 0 };
            o.Transform.Position = new Vector3(rng.NextSingle() * 24 - 12, 0.5f + rng.NextSingle() * 4, rng.NextSingle() * 20 - 10);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 0.6f, rng.NextSingle() * 0.6f);
            switch (i % 3)
            {
                case 0: o.Add(new BoxCollider { Size = new Vector3(0.5f + rng.NextSingle() * 2, 0.4f + rng.NextSingle(), 0.5f + rng.NextSingle() * 2) }); break;
                case 1: o.Add(new SphereCollider { Radius = 0.3f + rng.NextSingle() }); break;
                default: o.Add(new CapsuleCollider { Radius = 0.3f, Height = 1.5f }); break;
            }
            if (i % 4 != 0) loose.Add(o.Add(new Rigidbody { Mass = 1 + i }));
        }
        // Hull-like bodies: boxes set off and turned from their body's centre, which Jitter2 casts against by iteration.
        for (int i = 0; i < 8; i++)
        {
            var hull = new SceneObject("hull" + i);
            hull.Transform.Position = new Vector3(rng.NextSingle() * 24 - 12, 1f + rng.NextSingle() * 3, rng.NextSingle() * 20 - 10);
            hull.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 0.5f, rng.NextSingle() * 0.5f);
            hull.Add(new BoxCollider { Size = new Vector3(1.8f, 0.6f, 3.2f), Center = new Vector3(0, 0.4f, 0.3f) });
            var cab = new SceneObject("cab" + i, hull.Transform);
            cab.Transform.LocalPosition = new Vector3(0.2f, 0.9f, -0.6f);
            cab.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
            cab.Add(new BoxCollider { Size = new Vector3(1.4f, 0.7f, 1.2f) });
            loose.Add(hull.Add(new Rigidbody { Mass = 20 }));
        }
        return loose;
    }

    private static Vector3 Direction(Random rng, int kind) => kind switch
    {
        // Straight down and along the axes, exactly: the flat parts must neither hide a box nor make a NaN.
        0 => -Vector3.UnitY,
        1 => Vector3.UnitX,
        2 => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, -1f, rng.NextSingle() - 0.5f)),
        _ => Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f)),
    };

    private static void AssertSameHits(PhysicsWorld w, Random rng, List<Rigidbody> loose, int rays)
    {
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            // Origins above, among and inside the pieces; a few exactly on the floor's top face.
            var origin = new Vector3(rng.NextSingle() * 30 - 15, i % 17 == 0 ? 0f : rng.NextSingle() * 6, rng.NextSingle() * 26 - 13);
            var dir = Direction(rng, i % 4);
            float reach = i % 9 == 0 ? float.PositiveInfinity : 0.5f + rng.NextSingle() * 20;
            int mask = i % 6 == 0 ? ~(1 << 8) : Engine.Physics.DefaultRaycastLayers;
            var ignore = i % 3 == 0 && loose.Count > 0 ? loose[rng.Next(loose.Count)] : null;
            bool staticOnly = i % 5 == 0;
            bool walked = w.Raycast(origin, dir, reach, mask, false, ignore, out var hit, staticOnly);
            float max = float.IsPositiveInfinity(reach) ? 1e6f : reach;
            // As the world's cast makes it unit length.
            var unit = dir / dir.Length();
            bool jitter = w.JitterRaycast(origin, unit, max, mask, ignore, staticOnly, out var other, out var normal, out float lambda);
            Assert.True(walked == (jitter && other != null), $"ray {i} from {origin} along {dir}: walked {walked}, Jitter2 {jitter}");
            if (!walked) continue;
            hits++;
            Assert.Same(other, hit.Collider);
            Assert.Equal(lambda, hit.Distance);
            Assert.Equal(normal, hit.Normal);
        }
        Assert.InRange(hits, rays / 4, rays);
    }

    [Fact]
    public void WalkedRaysHitWhatJitter2sOwnCastHits()
    {
        using var e = new TestEngine();
        var rng = new Random(24);
        var loose = Jumble(rng);
        var w = PhysicsWorld.Of(e.Runtime);
        // Mid-fall, with the tree's boxes grown around moving pieces, then again once most have come to rest.
        e.Step(15, Dt);
        AssertSameHits(w, rng, loose, 1500);
        e.Step(200, Dt);
        AssertSameHits(w, rng, loose, 1500);
    }

    [Fact]
    public void RaysFollowBodiesAddedMovedAndRemovedBetweenSteps()
    {
        using var e = new TestEngine();
        var rng = new Random(7);
        var loose = Jumble(rng);
        var w = PhysicsWorld.Of(e.Runtime);
        e.Step(30, Dt);

        // Added since the last step: the cast puts it in the tree and meets it.
        var late = new SceneObject("late");
        late.Transform.Position = new Vector3(20, 3, 20);
        late.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        var lateBody = late.Add(new Rigidbody { Mass = 5 });
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 10, 20), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("late", hit.Collider.Name);
        AssertSameHits(w, rng, loose, 300);

        // Moved by hand: found where it was put once a step has passed.
        late.Transform.Position = new Vector3(-20, 3, -20);
        e.Step(1, Dt);
        Assert.True(Engine.Physics.Raycast(new Vector3(-20, 10, -20), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("late", hit.Collider.Name);
        Assert.True(Engine.Physics.Raycast(new Vector3(20, 10, 20), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("floor", hit.Collider.Name);
        AssertSameHits(w, rng, loose, 300);

        // Gone: the ray goes through to the floor, and the rest still agree.
        EngineObject.Destroy(late);
        var removed = loose[0];
        loose.RemoveAt(0);
        EngineObject.Destroy(removed.SceneObject);
        e.Step(1, Dt);
        Assert.True(Engine.Physics.Raycast(new Vector3(-20, 10, -20), -Vector3.UnitY, out hit, 20f));
        Assert.Equal("floor", hit.Collider.Name);
        AssertSameHits(w, rng, loose, 300);
    }

    [Fact]
    public void RaysCastTogetherHitWhatEachCastAloneHits()
    {
        using var e = new TestEngine();
        var rng = new Random(11);
        var loose = Jumble(rng);
        var w = PhysicsWorld.Of(e.Runtime);
        e.Step(20, Dt);
        var origins = new Vector3[10];
        var lengths = new float[10];
        var dirs = new Vector3[10];
        var hits = new RaycastHit[10];
        var found = new bool[10];
        int hitCount = 0;
        for (int batch = 0; batch < 400; batch++)
        {
            // One to ten rays (more than eight go one by one) from points a truck's width apart, as wheels are.
            int n = 1 + batch % 10;
            var centre = new Vector3(rng.NextSingle() * 26 - 13, rng.NextSingle() * 5, rng.NextSingle() * 22 - 11);
            for (int i = 0; i < n; i++)
            {
                origins[i] = centre + new Vector3(rng.NextSingle() * 3 - 1.5f, rng.NextSingle() - 0.5f, rng.NextSingle() * 4 - 2f);
                lengths[i] = batch % 13 == 0 && i == 0 ? (batch % 2 == 0 ? 0f : float.PositiveInfinity) : 0.3f + rng.NextSingle() * 6;
            }
            // Odd batches fan out from one point along their own directions and see scenery only, as an AI's feelers do.
            bool feelers = batch % 2 == 1;
            for (int i = 0; i < n; i++)
            {
                dirs[i] = feelers ? Direction(rng, 3) * (0.5f + rng.NextSingle()) : Direction(rng, batch % 4);
                if (feelers) origins[i] = centre;
            }
            var ignore = !feelers ? loose[rng.Next(loose.Count)] : null;
            int mask = batch % 5 == 0 ? ~(1 << 8) : Engine.Physics.DefaultRaycastLayers;
            if (feelers) Engine.Physics.RaycastsStatic(origins.AsSpan(0, n), dirs.AsSpan(0, n), lengths.AsSpan(0, n), hits, found, mask);
            else Engine.Physics.Raycasts(origins.AsSpan(0, n), dirs[0], lengths.AsSpan(0, n), hits, found, mask, ignore);
            for (int i = 0; i < n; i++)
            {
                var dir = feelers ? dirs[i] : dirs[0];
                bool alone = w.Raycast(origins[i], dir, lengths[i], mask, false, ignore, out var single, feelers);
                Assert.True(alone == found[i], $"batch {batch} ray {i}: together {found[i]}, alone {alone}");
                if (!alone) continue;
                hitCount++;
                Assert.Same(single.Collider, hits[i].Collider);
                Assert.Equal(single.Distance, hits[i].Distance);
                Assert.Equal(single.Normal, hits[i].Normal);
                Assert.Equal(single.Point, hits[i].Point);
            }
        }
        Assert.InRange(hitCount, 300, 4000);
    }

    [Fact]
    public void SweptBallsMeetWhatJitter2sOwnSweepMeets()
    {
        using var e = new TestEngine();
        var rng = new Random(31);
        var loose = Jumble(rng);
        var w = PhysicsWorld.Of(e.Runtime);
        e.Step(25, Dt);
        int hits = 0;
        for (int i = 0; i < 800; i++)
        {
            // Camera-sized balls and bigger, from open air and from inside the pieces (those are passed through).
            var origin = new Vector3(rng.NextSingle() * 30 - 15, rng.NextSingle() * 6, rng.NextSingle() * 26 - 13);
            var dir = Direction(rng, i % 4);
            float radius = i % 7 == 0 ? 2.2f : 0.2f + rng.NextSingle() * 0.8f;
            float reach = i % 11 == 0 ? float.PositiveInfinity : 0.5f + rng.NextSingle() * 15;
            var ignore = i % 3 == 0 ? loose[rng.Next(loose.Count)] : null;
            int mask = i % 6 == 0 ? ~(1 << 8) : Engine.Physics.DefaultRaycastLayers;
            bool walked = w.SphereCast(origin, radius, dir, reach, mask, ignore, out var hit);
            bool jitter = w.JitterSphereCast(origin, radius, dir / dir.Length(), float.IsPositiveInfinity(reach) ? 1e6f : reach, mask, ignore, out var other, out var point, out _, out float lambda);
            Assert.True(walked == (jitter && other != null), $"ball {i} from {origin} along {dir}: walked {walked}, Jitter2 {jitter}");
            if (!walked) continue;
            hits++;
            Assert.Same(other, hit.Collider);
            Assert.Equal(lambda, hit.Distance);
            Assert.Equal(point, hit.Point);
        }
        Assert.InRange(hits, 150, 800);
        // A ball of no size or no end finds nothing rather than failing.
        Assert.False(Engine.Physics.SphereCast(new Vector3(0, 3, 0), float.PositiveInfinity, -Vector3.UnitY, out _, 10f));
        Assert.False(Engine.Physics.SphereCast(new Vector3(0, 3, 0), 0f, -Vector3.UnitY, out _, 10f));
    }

    private struct Collect : Jitter2.DataStructures.ISink<Jitter2.Collision.IDynamicTreeProxy>
    {
        public List<Jitter2.Collision.IDynamicTreeProxy> Items;
        public readonly void Add(in Jitter2.Collision.IDynamicTreeProxy proxy) => Items.Add(proxy);
    }

    [Fact]
    public void BoxQueriesHandOverWhatJitter2sQueryHandsOverInItsOrder()
    {
        // The trigger test meets pairs in the order the walk hands them over, and enter events keep that order.
        using var e = new TestEngine();
        var rng = new Random(57);
        Jumble(rng);
        var w = PhysicsWorld.Of(e.Runtime);
        e.Step(25, Dt);
        int nonEmpty = 0;
        for (int i = 0; i < 400; i++)
        {
            var c = new Jitter2.LinearMath.JVector(rng.NextSingle() * 30 - 15, rng.NextSingle() * 6 - 1, rng.NextSingle() * 26 - 13);
            var half = new Jitter2.LinearMath.JVector(0.2f + rng.NextSingle() * 4, 0.2f + rng.NextSingle() * 2, 0.2f + rng.NextSingle() * 4);
            var box = new Jitter2.LinearMath.JBoundingBox(c - half, c + half);
            var mine = new Collect { Items = new() };
            var theirs = new Collect { Items = new() };
            w.WalkBox(box, ref mine);
            w.Raw.DynamicTree.Query(ref theirs, box);
            Assert.Equal(theirs.Items, mine.Items);
            if (mine.Items.Count > 0) nonEmpty++;
        }
        Assert.InRange(nonEmpty, 200, 400);
    }
}

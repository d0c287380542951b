using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crushpit.Engine;

public sealed partial class PhysicsWorld
{
    private int[] rayStack = new int[64];
    private float[] rayEnter = new float[64];

    /// <summary>A ray ready for box tests: its origin and the inverse of each direction part, four floats wide.</summary>
    private readonly struct RayBoxTest
    {
        private readonly Vector128<float> origin, inverse, pad;

        /// <summary>A ray, or with a <paramref name="radius"/> the centre of a swept ball (each box grown by it).</summary>
        public RayBoxTest(in JVector o, in JVector dir, float radius = 0f)
        {
            origin = Vector128.Create(o.X, o.Y, o.Z, 0f);
            inverse = Vector128.Create(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z), 0f);
            pad = Vector128.Create(radius, radius, radius, 0f);
        }

        // A part running flat along its axis gets a huge finite inverse: a ray inside that slab then spans it whole, one
        // outside it starts beyond any reach, and no zero times infinity makes a NaN.
        private static float Inverse(float d) => MathF.Abs(d) < 1e-12f ? MathF.CopySign(1e30f, d) : 1f / d;

        /// <summary>
        /// Whether the ray enters the box before <paramref name="limit"/>, and where. Errs on the side of yes by a hair
        /// (the shape test after it decides), so no box Jitter2's own walk would open is passed over.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Enters(in TreeBox b, float limit, out float enter)
        {
            var min = Vector128.LoadUnsafe(ref Unsafe.As<JVector, float>(ref Unsafe.AsRef(in b.Min)));
            var max = Vector128.LoadUnsafe(ref Unsafe.As<JVector, float>(ref Unsafe.AsRef(in b.Max)));
            var t1 = (min - pad - origin) * inverse;
            var t2 = (max + pad - origin) * inverse;
            // The fourth lane is padding: it must not limit either end.
            var lo = Vector128.ConditionalSelect(Lanes, Vector128.Min(t1, t2), Vector128.Create(float.NegativeInfinity));
            var hi = Vector128.ConditionalSelect(Lanes, Vector128.Max(t1, t2), Vector128.Create(float.PositiveInfinity));
            lo = Vector128.Max(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.Min(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            float near = MathF.Max(MathF.Max(lo.GetElement(0), lo.GetElement(1)), 0f);
            float far = MathF.Min(MathF.Min(hi.GetElement(0), hi.GetElement(1)), limit);
            enter = near;
            return near <= far + Slack(far);
        }

        private static readonly Vector128<float> Lanes = Vector128.Create(-1, -1, -1, 0).AsSingle();
    }

    // Room for rounding: a product with an inverse is not quite the quotient Jitter2 works out.
    private static float Slack(float t) => 1e-5f * (1f + MathF.Abs(t));

    // Wide enough that Jitter2's iterative cast, which stops within a hair of the surface, never hits outside it.
    private const float MissMargin = 0.02f;

    /// <summary>
    /// False when a ray plainly misses a turned or offset box before <paramref name="limit"/>: the one shape whose cast
    /// Jitter2 works out by iteration (the others it solves outright), and which a wheel's ray mostly passes by (the
    /// hulls of the trucks beside it). A ray that comes within <see cref="MissMargin"/> is cast as before.
    /// </summary>
    private static bool MayMeet(RigidBodyShape s, in JVector origin, in JVector dir, float limit)
    {
        if (s is not OffsetShape o || !o.Info.IsBox) return true;
        var body = s.RigidBody;
        var q = body.Orientation;
        var bodyTurn = new Quaternion(q.X, q.Y, q.Z, q.W);
        var inv = Quaternion.Conjugate(bodyTurn * o.Info.Turn);
        var centre = (Vector3)body.Position + Vector3.Transform(o.Info.Offset, bodyTurn);
        var from = Vector3.Transform((Vector3)origin - centre, inv);
        var along = Vector3.Transform((Vector3)dir, inv);
        var half = o.Info.Half + new Vector3(MissMargin);
        float lo = 0f, hi = limit;
        return Slab(from.X, along.X, half.X, ref lo, ref hi) && Slab(from.Y, along.Y, half.Y, ref lo, ref hi) && Slab(from.Z, along.Z, half.Z, ref lo, ref hi);
    }

    private static bool Slab(float from, float along, float half, ref float lo, ref float hi)
    {
        if (MathF.Abs(along) < 1e-9f) return from >= -half && from <= half;
        float inv = 1f / along;
        float t1 = (-half - from) * inv, t2 = (half - from) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > lo) lo = t1;
        if (t2 < hi) hi = t2;
        return lo <= hi;
    }

    /// <summary>
    /// The nearest accepted shape a ray meets closer than <paramref name="max"/>, found by walking Jitter2's tree nearest
    /// box first and leaving out boxes that start beyond the best hit so far. Jitter2's own cast opened every box along
    /// the ray's line, three calls and three divisions each: most of what a wheel or feeler ray cost. Each shape is asked
    /// exactly as Jitter2 asks it, through the same filters, so the hit is the same.
    /// </summary>
    private bool WalkRay(in JVector origin, in JVector dir, float max, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = 0f;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var test = new RayBoxTest(origin, dir);
        float best = max;
        if (!test.Enters(nodes[root].ExpandedBox, best + Slack(best), out float e0)) return false;
        int sp = 0;
        rayStack[sp] = root; rayEnter[sp++] = e0;
        while (sp > 0)
        {
            sp--;
            float limit = best + Slack(best);
            if (rayEnter[sp] > limit) continue;
            ref readonly var node = ref nodes[rayStack[sp]];
            if (node.Proxy is { } leaf)
            {
                if (leaf is RigidBodyShape s && RayPre(s) && MayMeet(s, origin, dir, limit) && s.RayCast(origin, dir, out var n, out float l) && l < best && RayKeeps(n))
                {
                    best = l; proxy = s; normal = n; lambda = l;
                }
                continue;
            }
            PushChildren(ref sp, node.Left, nodes[node.Left].ExpandedBox, node.Right, nodes[node.Right].ExpandedBox, test, limit);
        }
        return proxy != null;
    }

    /// <summary>
    /// The nearest accepted shape a ball of <paramref name="radius"/> meets as it moves from <paramref name="origin"/>
    /// along <paramref name="dir"/>, closer than <paramref name="max"/>: the same walk as a ray's, its centre against each
    /// box grown by the radius, and each shape swept exactly as Jitter2's own sweep sweeps it. Shapes it starts inside
    /// are passed through.
    /// </summary>
    private bool WalkSweep(float radius, in JVector origin, in JVector dir, float max, out IDynamicTreeProxy? proxy, out JVector pointB, out JVector normal, out float lambda)
    {
        proxy = null;
        pointB = normal = JVector.Zero;
        lambda = 0f;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var test = new RayBoxTest(origin, dir, radius);
        var ball = SupportPrimitives.CreateSphere(radius);
        float best = max;
        if (!test.Enters(nodes[root].ExpandedBox, best + Slack(best), out float e0)) return false;
        int sp = 0;
        rayStack[sp] = root; rayEnter[sp++] = e0;
        while (sp > 0)
        {
            sp--;
            float limit = best + Slack(best);
            if (rayEnter[sp] > limit) continue;
            ref readonly var node = ref nodes[rayStack[sp]];
            if (node.Proxy is { } leaf)
            {
                if (leaf is RigidBodyShape s && RayPre(s) && s.Sweep(ball, JQuaternion.Identity, origin, dir, out _, out var b, out var n, out float l) && l > 0f && l < best)
                {
                    best = l; proxy = s; pointB = b; normal = n; lambda = l;
                }
                continue;
            }
            PushChildren(ref sp, node.Left, nodes[node.Left].ExpandedBox, node.Right, nodes[node.Right].ExpandedBox, test, limit);
        }
        return proxy != null;
    }

    /// <summary>Grows the walks' stack so two more nodes fit above <paramref name="sp"/>.</summary>
    private void RoomForTwo(int sp)
    {
        if (sp + 2 <= rayStack.Length) return;
        Array.Resize(ref rayStack, rayStack.Length * 2);
        Array.Resize(ref rayEnter, rayEnter.Length * 2);
    }

    /// <summary>
    /// Puts the children a walk's ray or ball enters before <paramref name="limit"/> on its stack, the nearer on top,
    /// so its hits shorten the walk through the other.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushChildren(ref int sp, int left, in TreeBox leftBox, int right, in TreeBox rightBox, in RayBoxTest test, float limit)
    {
        bool hl = test.Enters(leftBox, limit, out float el);
        bool hr = test.Enters(rightBox, limit, out float er);
        RoomForTwo(sp);
        if (hl && hr)
        {
            bool leftFirst = el <= er;
            rayStack[sp] = leftFirst ? right : left; rayEnter[sp++] = leftFirst ? er : el;
            rayStack[sp] = leftFirst ? left : right; rayEnter[sp++] = leftFirst ? el : er;
        }
        else if (hl) { rayStack[sp] = left; rayEnter[sp++] = el; }
        else if (hr) { rayStack[sp] = right; rayEnter[sp++] = er; }
    }

    private const int BatchRays = 8;
    private readonly RayBoxTest[] batchTests = new RayBoxTest[BatchRays];
    private readonly JVector[] batchOrigins = new JVector[BatchRays], batchDirs = new JVector[BatchRays], batchNormals = new JVector[BatchRays];
    private readonly float[] batchBest = new float[BatchRays], batchMax = new float[BatchRays];
    private readonly IDynamicTreeProxy?[] batchHits = new IDynamicTreeProxy?[BatchRays];

    /// <summary>
    /// Several rays near each other (a truck's wheels, an AI's feelers) in one walk: the tree is opened wherever a box
    /// meets the box around all of them, and each leaf is put to each ray as its own walk would put it (entered before
    /// that ray's best hit so far, the same filters, the same shape test). One walk instead of one a ray over the same few boxes.
    /// </summary>
    private void WalkRays(int count)
    {
        for (int i = 0; i < count; i++) batchHits[i] = null;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var lo = Vector128.Create(float.PositiveInfinity);
        var hi = Vector128.Create(float.NegativeInfinity);
        for (int i = 0; i < count; i++)
        {
            var o = batchOrigins[i];
            var dir = batchDirs[i];
            batchTests[i] = new RayBoxTest(o, dir);
            float reach = batchBest[i] + Slack(batchBest[i]);
            var a = Vector128.Create(o.X, o.Y, o.Z, 0f);
            var b = Vector128.Create(o.X + dir.X * reach, o.Y + dir.Y * reach, o.Z + dir.Z * reach, 0f);
            var pad = Vector128.Create(Slack(reach));
            lo = Vector128.Min(lo, Vector128.Min(a, b) - pad);
            hi = Vector128.Max(hi, Vector128.Max(a, b) + pad);
        }
        var nodes = tree.Nodes;
        int sp = 0;
        rayStack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[rayStack[--sp]];
            ref readonly var box = ref node.ExpandedBox;
            if (!Meets(box, lo, hi)) continue;
            if (node.Proxy is { } leaf)
            {
                if (leaf is not RigidBodyShape s || !RayPre(s)) continue;
                for (int i = 0; i < count; i++)
                {
                    float best = batchBest[i];
                    if (!batchTests[i].Enters(box, best + Slack(best), out _) || !MayMeet(s, batchOrigins[i], batchDirs[i], best + Slack(best))) continue;
                    if (s.RayCast(batchOrigins[i], batchDirs[i], out var n, out float l) && l < best && RayKeeps(n))
                    {
                        batchBest[i] = l; batchHits[i] = s; batchNormals[i] = n;
                    }
                }
                continue;
            }
            RoomForTwo(sp);
            rayStack[sp++] = node.Right;
            rayStack[sp++] = node.Left;
        }
    }

    /// <summary>
    /// Casts a ray from each origin along its direction (one for all when a single one is given), each up to its own
    /// length, triggers skipped; each answer is the one <see cref="Raycast"/> gives for that ray alone.
    /// </summary>
    internal void Raycasts(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, int mask, Rigidbody? ignore, bool staticOnly, Span<RaycastHit> hits, Span<bool> found)
    {
        int count = origins.Length;
        bool plain = count <= BatchRays && !inStep;
        for (int i = 0; i < count && plain; i++) plain = maxDistances[i] > 0f && Along(directions, i).Length() >= 1e-9f;
        if (!plain)
        {
            for (int i = 0; i < count; i++) found[i] = Raycast(origins[i], Along(directions, i), maxDistances[i], mask, false, ignore, out hits[i], staticOnly);
            return;
        }
        RayProbe?.Invoke(0);
        Flush();
        RayProbe?.Invoke(1);
        rayMask = mask; rayTriggers = false; rayIgnore = ignore?.body; rayStaticOnly = staticOnly;
        for (int i = 0; i < count; i++)
        {
            var d = Along(directions, i);
            batchOrigins[i] = origins[i];
            batchDirs[i] = d / d.Length();
            batchMax[i] = batchBest[i] = float.IsPositiveInfinity(maxDistances[i]) ? 1e6f : maxDistances[i];
        }
        WalkRays(count);
        for (int i = 0; i < count; i++)
        {
            bool ok = batchHits[i] != null;
            Vector3 dir = batchDirs[i];
            if (RayProbe != null) LastRay = (origins[i], dir, batchMax[i], rayIgnore, staticOnly, ok);
            RayRecorder?.Invoke(origins[i], dir, batchMax[i], rayIgnore, staticOnly, ok);
            var owner = ok ? OwnerOf(batchHits[i]) : null;
            found[i] = owner != null;
            hits[i] = owner != null ? new RaycastHit(origins[i] + dir * batchBest[i], batchNormals[i], batchBest[i], owner) : default;
            batchHits[i] = null;
        }
        rayIgnore = null;
        RayProbe?.Invoke(2);
    }

    private static Vector3 Along(ReadOnlySpan<Vector3> directions, int i) => directions.Length == 1 ? directions[0] : directions[i];
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crushpit.Engine;

/// <summary>
/// A trigger collider's shapes, kept out of Jitter2's tree: in the tree every trigger (a truck's ram skin, a coin)
/// made Jitter2 test it against the floor and walls each step and every ray walk past it, though nothing ever pushes.
/// A volume on a body reads the body's pose; one on scenery follows its transform.
/// </summary>
internal sealed class TriggerVolume(Collider owner, JBody? body)
{
    public readonly Collider Owner = owner;
    /// <summary>The simulation body it rides on, or null for scenery.</summary>
    public readonly JBody? Body = body;
    /// <summary>On a body, in the body's frame; on scenery, in the collider's own frame at <see cref="Position"/>.</summary>
    public readonly List<RigidBodyShape> Shapes = new(1);
    public JBoundingBox[] Boxes = [];
    public JBoundingBox Box;
    public JVector Position;
    public JQuaternion Orientation;
    public int Layer, SyncedVersion = -1;
    public bool Posed, Resting;
}

public sealed partial class PhysicsWorld
{
    private readonly List<TriggerVolume> volumes = new(64);

    private void AttachTrigger(Collider c, Rigidbody? owner, List<RigidBodyShape> made, Vector3 offset, Quaternion rot)
    {
        var v = new TriggerVolume(c, owner?.body) { Layer = c.SceneObject.Layer & 31 };
        bool plain = IsPlain(offset, rot);
        for (int i = 0; i < made.Count; i++)
        {
            var shape = Place(c, made[i], owner != null, plain, offset, rot);
            v.Shapes.Add(shape);
            c.shapes.Add(shape);
        }
        v.Boxes = new JBoundingBox[v.Shapes.Count];
        c.trigger = v;
        c.syncedVersion = c.Transform.Version;
        PoseVolume(v);
        volumes.Add(v);
        restDirty = true;
        JoinBody(c, owner);
    }

    private void DetachTrigger(Collider c)
    {
        volumes.Remove(c.trigger!);
        c.trigger = null;
        restDirty = true;
        if (c.attachedBody != null)
        {
            c.attachedBody.colliders.Remove(c);
            ApplyMass(c.attachedBody);
        }
        c.shapes.Clear();
        c.attachedBody = null;
        RebindPairs(c);
    }

    /// <summary>Where the volume is now: its body's pose, or its transform's when that moved. True when it moved.</summary>
    private static bool PoseVolume(TriggerVolume v)
    {
        JVector pos;
        JQuaternion ori;
        if (v.Body != null)
        {
            pos = v.Body.Position;
            ori = v.Body.Orientation;
        }
        else
        {
            var t = v.Owner.Transform;
            if (v.Posed && t.Version == v.SyncedVersion) return false;
            v.SyncedVersion = t.Version;
            pos = t.TransformPoint(v.Owner.Center);
            ori = ToJ(t.Rotation);
        }
        if (v.Posed && pos == v.Position && ori == v.Orientation) return false;
        v.Position = pos;
        v.Orientation = ori;
        v.Posed = true;
        for (int i = 0; i < v.Shapes.Count; i++)
        {
            v.Shapes[i].CalculateBoundingBox(ori, pos, out v.Boxes[i]);
            v.Box = i == 0 ? v.Boxes[0] : JBoundingBox.CreateMerged(v.Box, v.Boxes[i]);
        }
        return true;
    }

    /// <summary>
    /// Finds the trigger pairs touching at the poses this step starts from, as Jitter2's narrow phase would: a volume
    /// on an awake body is tested against whatever solid the tree holds near it; a resting one (scenery, a sleeping
    /// body) only against the awake bodies, since two resting sides cannot have moved into or out of each other.
    /// </summary>
    private void DetectTriggers()
    {
        if (volumes.Count == 0) return;
        bool restMoved = false;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            bool moved = PoseVolume(v);
            bool resting = v.Body == null || !v.Body.IsActive;
            if (resting != v.Resting) { v.Resting = resting; restDirty = true; }
            restMoved |= resting && moved;
        }
        if (restDirty) GatherResting();
        else if (restMoved) SortResting();

        // Moving volumes: the tree hands over what is near, each shape tested as it comes.
        var sink = new VolumeSink { World = this };
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if (v.Resting) continue;
            sink.Volume = v;
            WalkBox(v.Box, ref sink);
        }
        if (restCount == 0) return;

        // Resting volumes, sorted along x: each awake body looks only at those whose span along x can reach it.
        var set = world.RigidBodies;
        int active = set.ActiveCount;
        for (int i = 0; i < active; i++)
        {
            var b = set[i];
            var shapes = b.Shapes;
            if (shapes.Count == 0) continue;
            var box = shapes[0].WorldBoundingBox;
            for (int k = 1; k < shapes.Count; k++) box = JBoundingBox.CreateMerged(box, shapes[k].WorldBoundingBox);
            int lo = 0, hi = restCount;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (restSorted[mid].Box.Min.X <= box.Max.X) lo = mid + 1; else hi = mid;
            }
            float from = box.Min.X - restWidest;
            for (int r = lo - 1; r >= 0; r--)
            {
                var v = restSorted[r];
                if (v.Box.Min.X < from) break;
                if (v.Body == b || !Overlaps(box, v.Box)) continue;
                for (int n = 0; n < shapes.Count; n++) TestTrigger(v, shapes[n]);
            }
        }
    }

    private TriggerVolume[] restSorted = new TriggerVolume[64];
    private int restCount;
    private float restWidest;
    private bool restDirty = true;

    private void GatherResting()
    {
        restDirty = false;
        if (restSorted.Length < volumes.Count) restSorted = new TriggerVolume[volumes.Count * 2];
        Array.Clear(restSorted, 0, restCount);
        restCount = 0;
        for (int i = 0; i < volumes.Count; i++)
            if (volumes[i].Resting) restSorted[restCount++] = volumes[i];
        SortResting();
    }

    /// <summary>By the low end along x, keeping the order of equals; nearly sorted already after a step, so a few swaps.</summary>
    private void SortResting()
    {
        restWidest = 0f;
        for (int i = 0; i < restCount; i++)
        {
            var v = restSorted[i];
            restWidest = MathF.Max(restWidest, v.Box.Max.X - v.Box.Min.X);
            int j = i - 1;
            while (j >= 0 && restSorted[j].Box.Min.X > v.Box.Min.X) { restSorted[j + 1] = restSorted[j]; j--; }
            restSorted[j + 1] = v;
        }
    }

    private int[] boxStack = new int[64];

    /// <summary>
    /// Hands <paramref name="sink"/> every proxy whose box meets <paramref name="box"/>, in the order Jitter2's own
    /// query hands them over (the right child before the left), with a four-wide box test per node in place of its
    /// calls: the moving trigger volumes ask this every step.
    /// </summary>
    internal void WalkBox<TSink>(in JBoundingBox box, ref TSink sink) where TSink : ISink<IDynamicTreeProxy>
    {
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == Jitter2.Collision.DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var lo = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
        var hi = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
        int sp = 0;
        boxStack[sp++] = root;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[boxStack[--sp]];
            if (!Meets(node.ExpandedBox, lo, hi)) continue;
            if (node.Proxy is { } leaf)
            {
                var wb = leaf.WorldBoundingBox;
                if (Overlaps(wb, box)) sink.Add(leaf);
                continue;
            }
            if (sp + 2 > boxStack.Length) Array.Resize(ref boxStack, boxStack.Length * 2);
            boxStack[sp++] = node.Left;
            boxStack[sp++] = node.Right;
        }
    }

    /// <summary>Whether a tree box meets the box from <paramref name="lo"/> to <paramref name="hi"/>, touching included; the padding lane is not asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Meets(in TreeBox b, Vector128<float> lo, Vector128<float> hi)
    {
        var min = Vector128.LoadUnsafe(ref Unsafe.As<JVector, float>(ref Unsafe.AsRef(in b.Min)));
        var max = Vector128.LoadUnsafe(ref Unsafe.As<JVector, float>(ref Unsafe.AsRef(in b.Max)));
        uint ok = (Vector128.LessThanOrEqual(min, hi) & Vector128.GreaterThanOrEqual(max, lo)).ExtractMostSignificantBits();
        return (ok & 7u) == 7u;
    }

    private struct VolumeSink : ISink<IDynamicTreeProxy>
    {
        public PhysicsWorld World;
        public TriggerVolume Volume;
        public void Add(in IDynamicTreeProxy proxy)
        {
            if (proxy is RigidBodyShape s) World.TestTrigger(Volume, s);
        }
    }

    private void TestTrigger(TriggerVolume v, RigidBodyShape s)
    {
        ref var info = ref InfoOf(s, out var sb);
        if (Unsafe.IsNullRef(ref info) || info.Trigger || sb == v.Body) return;
        // As Jitter2 pairs bodies: one side must be dynamic (a kinematic hazard passes scenery and other kinematics by).
        if (sb.MotionType != MotionType.Dynamic && (v.Body == null || v.Body.MotionType != MotionType.Dynamic)) return;
        if ((layerMasks[v.Layer] & (1 << info.Layer)) == 0) return;
        if (jointPairs.Count > 0 && v.Body != null && jointPairs.Contains(BodyKey(v.Body, sb))) return;
        var box = s.WorldBoundingBox;
        if (!Overlaps(box, v.Box)) return;
        for (int i = 0; i < v.Shapes.Count; i++)
        {
            if (!Overlaps(box, v.Boxes[i])) continue;
            var shape = v.Shapes[i];
            int quick = 0;
            ref var ti = ref InfoOf(shape, out _);
            if (ti.IsBox && info.IsBox) quick = BoxesApart(ti, v.Position, v.Orientation, info, sb.Position, sb.Orientation);
            if (quick > 0) continue;
            if (quick == 0 && (!NarrowPhase.MprEpa(shape, s, v.Orientation, sb.Orientation, v.Position, sb.Position, out _, out _, out _, out float depth, float.PositiveInfinity) || depth < 0f)) continue;
            var a = v.Owner; var b = info.Owner;
            if (triggerPairs.Touch(Key(a, b), a, b, stepIndex)) events.Add(new ContactEvent { A = a, B = b, Trigger = true });
            return;
        }
    }

    // Within this of touching, Jitter2's own test decides (its answer at the edge is the one the game always had).
    private const float Edge = 0.005f;

    /// <summary>
    /// Two boxes by their separating axes: 1 when plainly apart, -1 when plainly overlapping, 0 when too near the edge
    /// to tell. Most trigger pairs are boxes deep inside each other (a ram skin on the deck) or well apart, where this
    /// costs a fraction of the general test.
    /// </summary>
    internal static int BoxesApart(in ShapeInfo a, JVector pa, JQuaternion qa, in ShapeInfo b, JVector pb, JQuaternion qb)
    {
        var ra = FromJ(qa);
        var rb = FromJ(qb);
        var ta = Quaternion.Normalize(ra * a.Turn);
        var tb = Quaternion.Normalize(rb * b.Turn);
        var d = (Vector3)pb + Vector3.Transform(b.Offset, rb) - (Vector3)pa - Vector3.Transform(a.Offset, ra);
        // B's axes in A's frame (r[i, j] = Ai . Bj) and the centres' offset in A's frame: every axis below is read off these.
        var inv = Quaternion.Conjugate(ta);
        var rel = Quaternion.Normalize(inv * tb);
        Vector3 c0 = Vector3.Transform(Vector3.UnitX, rel), c1 = Vector3.Transform(Vector3.UnitY, rel), c2 = Vector3.Transform(Vector3.UnitZ, rel);
        Span<float> r = stackalloc float[9], ar = stackalloc float[9];
        r[0] = c0.X; r[1] = c1.X; r[2] = c2.X;
        r[3] = c0.Y; r[4] = c1.Y; r[5] = c2.Y;
        r[6] = c0.Z; r[7] = c1.Z; r[8] = c2.Z;
        for (int k = 0; k < 9; k++) ar[k] = MathF.Abs(r[k]);
        var tv = Vector3.Transform(d, inv);
        Span<float> t = stackalloc float[3] { tv.X, tv.Y, tv.Z };
        Span<float> ha = stackalloc float[3] { a.Half.X, a.Half.Y, a.Half.Z };
        Span<float> hb = stackalloc float[3] { b.Half.X, b.Half.Y, b.Half.Z };
        float worst = float.NegativeInfinity;
        for (int i = 0; i < 3; i++)
        {
            float s = MathF.Abs(t[i]) - ha[i] - (hb[0] * ar[i * 3] + hb[1] * ar[i * 3 + 1] + hb[2] * ar[i * 3 + 2]);
            if (s > Edge) return 1;
            worst = MathF.Max(worst, s);
        }
        for (int j = 0; j < 3; j++)
        {
            float s = MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) - hb[j] - (ha[0] * ar[j] + ha[1] * ar[3 + j] + ha[2] * ar[6 + j]);
            if (s > Edge) return 1;
            worst = MathF.Max(worst, s);
        }
        bool skipped = false;
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                // Ai x Bj has length sin of their angle; nearly parallel edges give an axis too unsteady to trust, and the faces' axes answer within a hair.
                float len = MathF.Sqrt(MathF.Max(0f, 1f - r[i * 3 + j] * r[i * 3 + j]));
                if (len < 1e-3f) { skipped = true; continue; }
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float span = ha[i1] * ar[i2 * 3 + j] + ha[i2] * ar[i1 * 3 + j] + hb[j1] * ar[i * 3 + j2] + hb[j2] * ar[i * 3 + j1];
                float s = (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) - span) / len;
                if (s > Edge) return 1;
                worst = MathF.Max(worst, s);
            }
        }
        return worst < (skipped ? -4f * Edge : -Edge) ? -1 : 0;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>A ray that asks for triggers: the nearest volume it enters within <paramref name="max"/>, if nearer than <paramref name="lambda"/>.</summary>
    private bool RayTriggers(JVector origin, JVector dir, float max, ref float lambda, ref JVector normal, ref Collider? hit)
    {
        bool any = false;
        for (int i = 0; i < volumes.Count; i++)
        {
            var v = volumes[i];
            if ((rayMask & (1 << v.Layer)) == 0) continue;
            if (v.Body != null && (v.Body == rayIgnore || rayStaticOnly)) continue;
            PoseVolume(v);
            for (int k = 0; k < v.Shapes.Count; k++)
            {
                if (!NarrowPhase.RayCast(v.Shapes[k], v.Orientation, v.Position, origin, dir, out float l, out var n)) continue;
                // A ray that starts inside does not hit it, as with solids.
                if (n.LengthSquared() <= 0f || l > max || l >= lambda) continue;
                lambda = l; normal = n; hit = v.Owner; any = true;
            }
        }
        return any;
    }
}

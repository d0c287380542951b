using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crushpit.Engine;

public sealed partial class PhysicsWorld
{
    private struct Pair
    {
        public Collider A, B;
        // The bodies the two colliders ride on, kept with the pair so the per-step expiry walk reads no collider.
        public JBody? BodyA, BodyB;
        public int Step;
        public ulong Key;
    }

    /// <summary>
    /// Touching pairs in plain arrays with a key to slot index (looked up per contact). Live pairs are walked every
    /// step; pairs whose two sides both rest are set aside as dormant and looked at again only once something wakes.
    /// The index holds a live slot as is and a dormant one as its complement.
    /// </summary>
    private sealed class PairSet(int capacity)
    {
        public Pair[] Items = new Pair[capacity];
        public int Count;
        public Pair[] Dormant = new Pair[capacity];
        public int DormantCount;
        private readonly Dictionary<ulong, int> index = new(capacity);

        /// <summary>Marks the pair seen this step; true when it is new.</summary>
        public bool Touch(ulong key, Collider a, Collider b, int step)
        {
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(index, key, out bool exists);
            if (exists)
            {
                if (slot >= 0) { Items[slot].Step = step; return false; }
                // A dormant pair touches again: back among the live ones.
                int d = ~slot;
                var p = Dormant[d];
                p.Step = step;
                slot = Count;
                Append(p);
                RemoveDormantSlot(d);
                return false;
            }
            slot = Count;
            Append(new Pair { A = a, B = b, BodyA = SimBody(a), BodyB = SimBody(b), Step = step, Key = key });
            return true;
        }

        private void Append(in Pair p)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = p;
        }

        /// <summary>A collider moved onto another body (or off one): its pairs follow.</summary>
        public void Rebind(Collider c)
        {
            var body = SimBody(c);
            for (int i = 0; i < Count; i++)
            {
                ref var p = ref Items[i];
                if (p.A == c) p.BodyA = body;
                if (p.B == c) p.BodyB = body;
            }
            for (int i = 0; i < DormantCount; i++)
            {
                ref var p = ref Dormant[i];
                if (p.A == c) p.BodyA = body;
                if (p.B == c) p.BodyB = body;
            }
        }

        public void RemoveAt(int i)
        {
            index.Remove(Items[i].Key);
            RemoveLiveSlot(i);
        }

        public void RemoveDormantAt(int i)
        {
            index.Remove(Dormant[i].Key);
            RemoveDormantSlot(i);
        }

        /// <summary>Sets a live pair aside until something wakes.</summary>
        public void ToDormant(int i)
        {
            if (DormantCount == Dormant.Length) Array.Resize(ref Dormant, DormantCount * 2);
            index[Items[i].Key] = ~DormantCount;
            Dormant[DormantCount++] = Items[i];
            RemoveLiveSlot(i);
        }

        private void RemoveLiveSlot(int i)
        {
            int last = --Count;
            if (i != last) { Items[i] = Items[last]; index[Items[i].Key] = i; }
            Items[last] = default;
        }

        private void RemoveDormantSlot(int i)
        {
            int last = --DormantCount;
            if (i != last) { Dormant[i] = Dormant[last]; index[Dormant[i].Key] = ~i; }
            Dormant[last] = default;
        }

        public void Clear()
        {
            Array.Clear(Items, 0, Count);
            Array.Clear(Dormant, 0, DormantCount);
            Count = DormantCount = 0;
            index.Clear();
        }
    }

    private struct ContactEvent
    {
        public Collider A, B;
        public Vector3 Point, Normal, RelativeVelocity, VelocityB;
        public bool Trigger, Exit;
    }

    private readonly PairSet triggerPairs = new(256);
    private readonly PairSet touchPairs = new(1024);
    private readonly List<ContactEvent> events = new(64);
    private readonly List<int> stale = new(64);
    private readonly Collision reusedCollision = new();
    private readonly List<Behaviour> behaviourScratch = new(8);
    private int stepIndex;
    private bool inStep;
    // Set when an island wakes (or a collider changes body): the set-aside contact pairs need a look.
    private bool woke = true;

    private static ulong Key(Collider a, Collider b)
    {
        uint x = (uint)a.id, y = (uint)b.id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        ref var a = ref InfoOf(proxyA, out var ba);
        ref var b = ref InfoOf(proxyB, out var bb);
        if (Unsafe.IsNullRef(ref a) || Unsafe.IsNullRef(ref b)) return true;
        if (a.Owner == b.Owner) return false;
        if (ba == bb) return false;
        if (jointPairs.Count > 0 && ba != null && bb != null && jointPairs.Contains(BodyKey(ba, bb))) return false;
        if (a.Trigger && b.Trigger) return false;
        return (layerMasks[a.Layer] & (1 << b.Layer)) != 0;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        ref var ia = ref InfoOf(shapeA, out _);
        ref var ib = ref InfoOf(shapeB, out _);
        if (Unsafe.IsNullRef(ref ia) || Unsafe.IsNullRef(ref ib)) return true;
        var a = ia.Owner; var b = ib.Owner;
        if (ia.Trigger || ib.Trigger)
        {
            if (penetration < 0f) return false;
            if (triggerPairs.Touch(Key(a, b), a, b, stepIndex)) events.Add(new ContactEvent { A = a, B = b, Trigger = true });
            return false;
        }
        if (penetration < -0.01f) return true;
        if (touchPairs.Touch(Key(a, b), a, b, stepIndex))
        {
            var ba = shapeA.RigidBody; var bb = shapeB.RigidBody;
            Vector3 pa = pointA, pb = pointB;
            var point = (pa + pb) * 0.5f;
            var va = PointVelocity(ba, point);
            var vb = PointVelocity(bb, point);
            events.Add(new ContactEvent { A = a, B = b, Point = point, Normal = normal, RelativeVelocity = va - vb, VelocityB = vb });
        }
        return true;
    }

    private static Vector3 PointVelocity(JBody b, Vector3 point)
    {
        if (b.MotionType == Jitter2.Dynamics.MotionType.Static) return Vector3.Zero;
        Vector3 v = b.Velocity, w = b.AngularVelocity, p = b.Position;
        return v + Vector3.Cross(w, point - p);
    }

    /// <summary>Pairs not seen this step have parted, unless both sides sleep or stand still (then they still touch).</summary>
    private void FinishContacts()
    {
        Expire(triggerPairs, trigger: true);
        Expire(touchPairs, trigger: false);
        stepIndex++;
    }

    private void Expire(PairSet pairs, bool trigger)
    {
        stale.Clear();
        var items = pairs.Items;
        for (int i = 0; i < pairs.Count; i++)
        {
            ref var p = ref items[i];
            if (p.Step == stepIndex) continue;
            if (Resting(p.BodyA) && Resting(p.BodyB))
            {
                // Trigger pairs stay put (their exits keep their order); resting contacts are set aside.
                if (!trigger) stale.Add(i * 2 + 1);
                continue;
            }
            stale.Add(i * 2);
        }
        if (trigger) for (int i = 0; i < stale.Count; i++) events.Add(new ContactEvent { A = items[stale[i] >> 1].A, B = items[stale[i] >> 1].B, Trigger = true, Exit = true });
        // From the back, so the pairs moved into freed slots were already looked at.
        for (int i = stale.Count - 1; i >= 0; i--)
        {
            if ((stale[i] & 1) != 0) pairs.ToDormant(stale[i] >> 1);
            else pairs.RemoveAt(stale[i] >> 1);
        }
        if (trigger || !woke) return;
        // Something woke since the last look: a set-aside pair with a side awake and not touching has parted.
        var dormant = pairs.Dormant;
        for (int i = pairs.DormantCount - 1; i >= 0; i--)
        {
            ref var p = ref dormant[i];
            if (!(Resting(p.BodyA) && Resting(p.BodyB))) pairs.RemoveDormantAt(i);
        }
        woke = false;
    }

    private static JBody? SimBody(Collider c) => c.attachedBody?.body ?? c.staticBody;

    private static bool Resting(JBody? b) => b == null || !b.IsActive || b.MotionType == Jitter2.Dynamics.MotionType.Static;

    private void RebindPairs(Collider c)
    {
        woke = true;
        if (triggerPairs.Count > 0 || triggerPairs.DormantCount > 0) triggerPairs.Rebind(c);
        if (touchPairs.Count > 0 || touchPairs.DormantCount > 0) touchPairs.Rebind(c);
    }

    private void DropPairsOf(Collider c)
    {
        Drop(triggerPairs, c, null);
        Drop(touchPairs, c, null);
    }

    private void DropPairsOf(JBody body)
    {
        Drop(triggerPairs, null, body);
        Drop(touchPairs, null, body);
    }

    private void Drop(PairSet pairs, Collider? c, JBody? body)
    {
        stale.Clear();
        for (int i = 0; i < pairs.Count; i++)
            if (Involves(pairs.Items[i], c, body)) stale.Add(i);
        for (int i = stale.Count - 1; i >= 0; i--) pairs.RemoveAt(stale[i]);
        for (int i = pairs.DormantCount - 1; i >= 0; i--)
            if (Involves(pairs.Dormant[i], c, body)) pairs.RemoveDormantAt(i);
    }

    private static bool Involves(in Pair p, Collider? c, JBody? body) =>
        (c != null && (p.A == c || p.B == c)) || (body != null && (p.A.attachedBody?.body == body || p.B.attachedBody?.body == body));

    private void DispatchContacts()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.A.world != this || e.B.world != this) continue;
            if (e.Trigger)
            {
                SendTrigger(e.A, e.B, e.Exit);
                SendTrigger(e.B, e.A, e.Exit);
            }
            else
            {
                SendCollision(e.A, e.B, e.RelativeVelocity, e.VelocityB, e.Point, -e.Normal);
                SendCollision(e.B, e.A, -e.RelativeVelocity, e.VelocityB + e.RelativeVelocity, e.Point, e.Normal);
            }
        }
        events.Clear();
    }

    private void SendTrigger(Collider self, Collider other, bool exit)
    {
        CollectReceivers(self);
        for (int i = 0; i < behaviourScratch.Count; i++)
        {
            var b = behaviourScratch[i];
            if (!b.IsActiveAndEnabled) continue;
            try { if (exit) b.OnTriggerExit(other); else b.OnTriggerEnter(other); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name}.OnTrigger{(exit ? "Exit" : "Enter")} on '{b.Name}' failed: {ex}"); }
        }
        behaviourScratch.Clear();
    }

    private void SendCollision(Collider self, Collider other, Vector3 relVel, Vector3 otherVel, Vector3 point, Vector3 normal)
    {
        CollectReceivers(self);
        if (behaviourScratch.Count == 0) return;
        var col = reusedCollision;
        col.collider = other;
        col.relativeVelocity = relVel;
        col.otherVelocity = otherVel;
        col.contacts.Clear();
        col.contacts.Add(new ContactPoint(point, normal));
        for (int i = 0; i < behaviourScratch.Count; i++)
        {
            var b = behaviourScratch[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.OnCollisionEnter(col); }
            catch (Exception ex) { Log.Error($"{b.GetType().Name}.OnCollisionEnter on '{b.Name}' failed: {ex}"); }
        }
        behaviourScratch.Clear();
    }

    /// <summary>Behaviours on the collider's object and, if different, on its body's object.</summary>
    private void CollectReceivers(Collider c)
    {
        behaviourScratch.Clear();
        if (!EngineObject.IsAlive(c)) return;
        c.SceneObject.GetComponents(behaviourScratch);
        var rb = c.attachedBody;
        if (rb != null && rb.SceneObject != c.SceneObject) rb.SceneObject.GetComponents(behaviourScratch);
    }

    // ---- ray casts ----

    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private bool rayTriggers, rayStaticOnly;
    private JBody? rayIgnore;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        // Only our shapes count; every one of them is a body's shape.
        ref var info = ref InfoOf(proxy, out var body);
        if (Unsafe.IsNullRef(ref info)) return false;
        // The caster's own body first (every wheel ray starts inside its hull).
        if (body == rayIgnore && rayIgnore != null) return false;
        // Only a rigidbody's simulation body moves, so a scenery-only ray drops loose bodies here too.
        if (rayStaticOnly && body.MotionType != Jitter2.Dynamics.MotionType.Static) return false;
        // A disabled collider has no shapes in the tree, so only the trigger, body and layer are left to ask.
        if (info.Trigger && !rayTriggers) return false;
        if (rayStaticOnly && info.OnBody) return false;
        return (rayMask & (1 << info.Layer)) != 0;
    }

    // A ray that starts inside a collider does not hit it (a vehicle's own hull, a wheel).
    private static bool RayPost(DynamicTree.RayCastResult r) => RayKeeps(r.Normal);
    private static bool RayKeeps(in JVector normal) => normal.LengthSquared() > 0f;

    /// <summary>The same ray through Jitter2's own tree cast, with the same filters: what the walk is held to in tests.</summary>
    internal bool JitterRaycast(Vector3 origin, Vector3 unitDir, float max, int mask, Rigidbody? ignore, bool staticOnly, out Collider? hit, out Vector3 normal, out float lambda)
    {
        Flush();
        rayMask = mask; rayTriggers = false; rayIgnore = ignore?.body; rayStaticOnly = staticOnly;
        bool ok = world.DynamicTree.RayCast(origin, unitDir, max, rayPre, rayPost, out var proxy, out var n, out lambda);
        rayIgnore = null;
        hit = ok ? OwnerOf(proxy) : null;
        normal = n;
        return ok;
    }

    /// <summary>Called as a ray cast starts (0), after pending objects join (1) and after the tree query (2); benchmarks time them.</summary>
    public Action<int>? RayProbe { get; set; }

    /// <summary>The last ray handed to Jitter2 while a probe listens: origin, unit direction, length, the body left out, whether only scenery counts and whether it hit (benchmarks replay it).</summary>
    public (Vector3 Origin, Vector3 Direction, float Length, JBody? Ignore, bool StaticOnly, bool Hit) LastRay { get; private set; }

    /// <summary>Hears of every ray handed to Jitter2, once, after its tree query (benchmarks record them to replay).</summary>
    public delegate void RayRecord(in Vector3 origin, in Vector3 direction, float length, JBody? ignore, bool staticOnly, bool hit);

    /// <summary>Called once per ray with what <see cref="LastRay"/> holds, without the stage calls of <see cref="RayProbe"/>.</summary>
    public RayRecord? RayRecorder { get; set; }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, Rigidbody? ignore, out RaycastHit hit, bool staticOnly = false)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || inStep) return false;
        RayProbe?.Invoke(0);
        Flush();
        RayProbe?.Invoke(1);
        var dir = direction / len;
        rayMask = mask; rayTriggers = triggers; rayIgnore = ignore?.body; rayStaticOnly = staticOnly;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        bool ok = WalkRay(origin, dir, max, out var proxy, out var normal, out var lambda);
        if (RayProbe != null) LastRay = (origin, dir, max, rayIgnore, staticOnly, ok);
        RayRecorder?.Invoke(origin, dir, max, rayIgnore, staticOnly, ok);
        var owner = ok ? OwnerOf(proxy) : null;
        if (triggers && volumes.Count > 0)
        {
            // Triggers are not in the tree: the nearest one the ray enters, if before the solid hit.
            if (owner == null) lambda = float.MaxValue;
            if (RayTriggers(origin, dir, max, ref lambda, ref normal, ref owner)) ok = true;
        }
        rayIgnore = null;
        RayProbe?.Invoke(2);
        if (!ok || owner == null) return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, owner);
        return true;
    }

    /// <summary>Hears of every sphere swept through Jitter2's tree: origin, radius, unit direction, length, the body left out (benchmarks replay it).</summary>
    public delegate void SweepRecord(in Vector3 origin, float radius, in Vector3 direction, float length, JBody? ignore);

    /// <summary>Called once per sphere cast, after its tree query.</summary>
    public SweepRecord? SweepRecorder { get; set; }

    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;

    // A sphere that starts inside a collider passes through it, as a ray does.
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>The same sweep through Jitter2's own tree sweep, with the same filters: what the walk is held to in tests.</summary>
    internal bool JitterSphereCast(Vector3 origin, float radius, Vector3 unitDir, float max, int mask, Rigidbody? ignore, out Collider? hit, out Vector3 pointB, out Vector3 normal, out float lambda)
    {
        Flush();
        rayMask = mask; rayTriggers = false; rayIgnore = ignore?.body; rayStaticOnly = false;
        bool ok = world.DynamicTree.SweepCastSphere(radius, origin, unitDir, max, sweepPre, sweepPost, out var proxy, out _, out var b, out var n, out lambda);
        rayIgnore = null;
        hit = ok ? OwnerOf(proxy) : null;
        pointB = b;
        normal = n;
        return ok;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0f) || !(radius > 0f) || !float.IsFinite(radius) || inStep) return false;
        Flush();
        var dir = direction / len;
        rayMask = mask; rayTriggers = false; rayIgnore = ignore?.body; rayStaticOnly = false;
        float max = float.IsPositiveInfinity(maxDistance) ? 1e6f : maxDistance;
        JVector from = origin, along = dir;
        bool ok = WalkSweep(radius, from, along, max, out var proxy, out var pointB, out var normal, out var lambda);
        SweepRecorder?.Invoke(origin, radius, dir, max, rayIgnore);
        rayIgnore = null;
        if (!ok || proxy == null || OwnerOf(proxy) is not { } owner) return false;
        // Facing the caster, as a ray's hit normal does.
        Vector3 n = normal;
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit(pointB, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir, lambda, owner);
        return true;
    }

    internal int Overlap(Vector3 center, float radius, List<Collider> results, int mask, bool triggers)
    {
        Flush();
        int n = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.shapes.Count == 0 || (c.trigger != null && !triggers)) continue;
            if ((mask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            var p = c.ClosestPointOnBounds(center);
            if (Vector3.DistanceSquared(p, center) <= radius * radius) { results.Add(c); n++; }
        }
        return n;
    }
}

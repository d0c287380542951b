using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Crushpit.Engine;

/// <summary>Marks a simulation shape with the collider that owns it.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>
/// The scene's physics over Jitter2, stepped once per engine physics step after every FixedUpdate. Bodies and
/// colliders join when they become active; transforms are read before each step (moved objects teleport) and
/// written after it. Steps run on one thread, so a run repeats exactly for the same inputs.
/// </summary>
public sealed partial class PhysicsWorld : IFrameSystem, INarrowPhaseFilter, IBroadPhaseFilter
{
    private readonly GameRuntime runtime;
    private World world;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> colliders = new(256);
    private readonly List<Collider> statics = new(64);
    private readonly List<Rigidbody> pendingBodies = new();
    private readonly List<Collider> pendingColliders = new();
    private readonly List<Joint> joints = new();
    private readonly List<Joint> pendingJoints = new();
    private readonly int[] layerMasks = new int[32];
    private int nextId = 1;
    private float lastDt = 0.02f;

    /// <summary>The runtime's physics world, made the first time it is asked for (every ray cast asks).</summary>
    public static PhysicsWorld Of(GameRuntime rt) => rt.Services.GetOrAdd(rt, Make);

    private static readonly Func<GameRuntime, PhysicsWorld> Make = static rt =>
    {
        var w = new PhysicsWorld(rt);
        rt.AddSystem(w);
        return w;
    };

    private PhysicsWorld(GameRuntime rt)
    {
        runtime = rt;
        world = NewWorld();
        Array.Fill(layerMasks, -1);
        combineFriction = CombineFriction;
        rayPre = RayPre;
        rayPost = RayPost;
        sweepPre = RayPre;
        sweepPost = SweepPost;
    }

    private World NewWorld()
    {
        var w = new World();
        // Gravity is added before each step with the other forces, so a resting body reads zero velocity.
        w.Gravity = JVector.Zero;
        w.SubstepCount = 2;
        w.SolverIterations = (8, 4);
        w.AllowDeactivation = true;
        // Same seed and inputs give the same run in every process (the regular solver orders contacts by hash).
        w.SolveMode = SolveMode.Deterministic;
        w.NarrowPhaseFilter = this;
        w.BroadPhaseFilter = this;
        w.IslandActivated += _ => woke = true;
        Stock(w);
        return w;
    }

    private readonly Action<Arbiter> combineFriction;

    // Touching surfaces use the lower friction of the two, so a frictionless wheel slides on any ground.
    private static void CombineFriction(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        data.Friction = MathF.Min(a.Body1.Friction, a.Body2.Friction);
    }

    /// <summary>Called between the phases of a step (0 at the start, 1 after the sync in, 2 after Jitter2, 3 after the sync out, 4 after contacts); benchmarks time them.</summary>
    public Action<int>? Probe { get; set; }

    /// <summary>The Jitter2 world underneath (benchmarks and tools only).</summary>
    public World Raw => world;
    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether objects on two layers touch (both ways).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) return;
        if (ignore) { layerMasks[a] &= ~(1 << b); layerMasks[b] &= ~(1 << a); }
        else { layerMasks[a] |= 1 << b; layerMasks[b] |= 1 << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (layerMasks[a] & (1 << b)) == 0;

    // ---- membership ----

    internal void Add(Rigidbody rb)
    {
        if (rb.world == this && (rb.body != null || rb.pending)) return;
        rb.world = this;
        rb.pending = true;
        pendingBodies.Add(rb);
    }

    internal void Remove(Rigidbody rb)
    {
        if (rb.world != this) return;
        if (rb.pending) { pendingBodies.Remove(rb); rb.pending = false; }
        if (rb.body != null)
        {
            rb.SaveStateFrom(rb.body);
            // Its colliders fall back to the next body up, or become scenery.
            for (int i = rb.colliders.Count - 1; i >= 0; i--) MarkPending(rb.colliders[i]);
            rb.colliders.Clear();
            DropPairsOf(rb.body);
            for (int i = joints.Count - 1; i >= 0; i--)
            {
                var j = joints[i];
                if (j.Body == rb || j.ConnectedBody == rb) { DestroyJoint(j); joints.RemoveAt(i); j.pending = true; pendingJoints.Add(j); }
            }
            world.Remove(rb.body);
            rb.body = null;
            if (rb.Transform.body == rb) rb.Transform.body = null;
            if (rb.queued) { syncQueue.Remove(rb); rb.queued = false; }
            bodies.Remove(rb);
            awake.Remove(rb);
            for (int i = 0; i < bodies.Count; i++) bodies[i].order = i;
        }
        rb.world = null;
    }

    internal void Add(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        c.id = nextId++;
        colliders.Add(c);
        MarkPending(c);
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        if (c.pending) { pendingColliders.Remove(c); c.pending = false; }
        colliders.Remove(c);
        DropPairsOf(c);
        c.world = null;
    }

    internal void Add(Joint j)
    {
        if (j.world == this) return;
        j.world = this;
        j.pending = true;
        pendingJoints.Add(j);
    }

    internal void Remove(Joint j)
    {
        if (j.world != this) return;
        if (j.pending) pendingJoints.Remove(j);
        DestroyJoint(j);
        joints.Remove(j);
        j.world = null;
        j.pending = false;
    }

    private readonly HashSet<ulong> jointPairs = new();

    private static ulong BodyKey(JBody a, JBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        return x < y ? (x << 32) ^ y : (y << 32) ^ x;
    }

    private void DestroyJoint(Joint j)
    {
        if (j.single != null || j.made != null)
        {
            var own = j.Body?.body;
            var other = j.ConnectedBody != null ? j.ConnectedBody.body : world.NullBody;
            if (own != null && other != null) jointPairs.Remove(BodyKey(own, other));
        }
        if (j.made != null) { j.made.Remove(); j.made = null; }
        if (j.single != null) { if (j.single.IsValid) world.Remove(j.single); j.single = null; }
        if (j.second != null) { if (j.second.IsValid) world.Remove(j.second); j.second = null; }
    }

    private void CreateJoints()
    {
        for (int i = pendingJoints.Count - 1; i >= 0; i--)
        {
            var j = pendingJoints[i];
            var own = j.Body?.body;
            var other = j.ConnectedBody != null ? j.ConnectedBody.body : world.NullBody;
            if (own == null || other == null) continue; // the bodies are not in yet
            pendingJoints.RemoveAt(i);
            j.pending = false;
            try
            {
                j.Create(this, world, own, other);
                joints.Add(j);
                // Bodies tied by a joint do not collide with each other (a wheel tucked under its hull).
                jointPairs.Add(BodyKey(own, other));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Log.Warn($"joint on '{j.Name}' could not be made: {e.Message}");
            }
        }
    }

    internal void MarkPending(Collider c)
    {
        if (c.pending || c.world != this) return;
        c.pending = true;
        pendingColliders.Add(c);
    }

    /// <summary>Creates the bodies and shapes of objects that joined since the last step.</summary>
    public void Flush()
    {
        if (pendingBodies.Count == 0 && pendingColliders.Count == 0 && pendingJoints.Count == 0) return;
        for (int i = 0; i < pendingBodies.Count; i++)
        {
            var rb = pendingBodies[i];
            rb.pending = false;
            if (rb.body != null) continue;
            CreateBody(rb);
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.pending = false;
            if (c.world == this) Attach(c);
        }
        pendingColliders.Clear();
        if (pendingJoints.Count > 0) CreateJoints();
    }

    private void CreateBody(Rigidbody rb)
    {
        var b = world.CreateRigidBody();
        Stock(b);
        b.Tag = rb;
        b.BeginCollide += combineFriction;
        rb.body = b;
        var t = rb.Transform;
        b.Position = t.TransformPoint(rb.CenterOfMass);
        b.Orientation = ToJ(t.Rotation);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.CopyStateTo(b);
        rb.syncedVersion = t.Version;
        t.body = rb;
        Queue(rb);
        // Parents before children, so writing a parent's pose never moves a child written earlier.
        int depth = Depth(t), at = bodies.Count;
        while (at > 0 && Depth(bodies[at - 1].Transform) > depth) at--;
        bodies.Insert(at, rb);
        for (int i = at; i < bodies.Count; i++) bodies[i].order = i;
        // Colliders already in the world under this body move onto it.
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.attachedBody != rb && IsUnder(c.Transform, t)) MarkPending(c);
        }
        ApplyMass(rb);
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static bool IsUnder(Transform child, Transform parent)
    {
        for (var p = child; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    private Rigidbody? OwnerOf(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.world == this && rb.body != null) return rb;
        }
        return null;
    }

    private readonly List<RigidBodyShape> shapeScratch = new();

    private void Attach(Collider c)
    {
        if (ResizeInPlace(c)) return;
        Detach(c);
        var owner = OwnerOf(c);
        var ct = c.Transform;
        var offset = Vector3.Zero;
        var rot = Quaternion.Identity;
        if (owner != null)
        {
            var ot = owner.Transform;
            var inv = Quaternion.Inverse(ot.Rotation);
            var worldCenter = ct.TransformPoint(c.Center);
            offset = Vector3.Transform(worldCenter - ot.Position, inv) - owner.CenterOfMass;
            // Body scale is already in the shape size; offsets are in unscaled body axes.
            rot = Quaternion.Normalize(inv * ct.Rotation);
        }
        bool plain = IsPlain(offset, rot);
        shapeScratch.Clear();
        try
        {
            // A plain box, ball or capsule is made as the world's own shape at once rather than as Jitter2's and then
            // copied: a burst's fragments and a fight's wrecks rebuild theirs mid-fight.
            var made = plain ? PlainShape(c, ct.LossyScale) : null;
            if (made != null) shapeScratch.Add(made);
            else c.CreateShapes(ct.LossyScale, shapeScratch);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warn($"collider on '{c.Name}' could not be built: {e.Message}");
            return;
        }
        if (shapeScratch.Count == 0) return;

        JBody target;
        if (owner != null) target = owner.body!;
        else if (c.IsTrigger) target = null!;
        else
        {
            target = world.CreateRigidBody();
            Stock(target);
            target.MotionType = MotionType.Static;
            target.Friction = c.Friction;
            target.Restitution = c.Bounciness;
            target.Position = ct.TransformPoint(c.Center);
            target.Orientation = ToJ(ct.Rotation);
            target.Tag = c;
            c.staticBody = target;
            statics.Add(c);
        }
        if (c.IsTrigger)
        {
            AttachTrigger(c, owner, shapeScratch, offset, rot);
            return;
        }
        for (int i = 0; i < shapeScratch.Count; i++)
        {
            var shape = Place(c, shapeScratch[i], owner != null, plain, offset, rot);
            c.shapes.Add(shape);
            target.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.syncedVersion = ct.Version;
        JoinBody(c, owner);
    }

    /// <summary>
    /// A body's lone box that only changed size (a pooled fragment placed as another piece) keeps its shape: taken
    /// off, resized and put back, so a burst builds no shapes mid-fight. False when anything else changed.
    /// </summary>
    private bool ResizeInPlace(Collider c)
    {
        if (c is not BoxCollider box || c.IsTrigger || c.trigger != null || c.staticBody != null || c.shapes.Count != 1 || c.shapes[0] is not ColliderBox shape) return false;
        var owner = c.attachedBody;
        if (owner == null || owner.world != this || owner.body is not { } b || shape.RigidBody != b || owner.colliders.Count != 1 || OwnerOf(c) != owner) return false;
        var ct = c.Transform;
        var ot = owner.Transform;
        var inv = Quaternion.Inverse(ot.Rotation);
        var offset = Vector3.Transform(ct.TransformPoint(c.Center) - ot.Position, inv) - owner.CenterOfMass;
        if (!IsPlain(offset, Quaternion.Normalize(inv * ct.Rotation))) return false;
        b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        // Jitter2 orders contact pairs by shape ids: the shape comes back under a fresh one, where a new shape would.
        Unsafe.AsRef(in shape.ShapeId) = World.RequestId();
        shape.Size = box.ShapeSize(ct.LossyScale);
        shape.Info.Half = (Vector3)shape.Size * 0.5f;
        b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.syncedVersion = ct.Version;
        ApplyMass(owner);
        RebindPairs(c);
        return true;
    }

    private static bool IsPlain(Vector3 offset, Quaternion rot) =>
        offset.LengthSquared() < 1e-12f && MathX.Angle(rot, Quaternion.Identity) < 1e-3f;

    /// <summary>One of the collider's shapes at its offset from the body (or bare when there is none), tagged with its layer and kind.</summary>
    private RigidBodyShape Place(Collider c, RigidBodyShape raw, bool onBody, bool plain, Vector3 offset, Quaternion rot)
    {
        RigidBodyShape shape = raw is IColliderShape ? raw : plain ? Wrap(raw, c) : new OffsetShape(raw, offset, rot, c);
        ref var info = ref InfoOf(shape, out _);
        info.Layer = c.SceneObject.Layer & 31;
        info.Trigger = c.IsTrigger;
        info.OnBody = onBody;
        SetBox(ref info, raw, offset, rot);
        return shape;
    }

    /// <summary>The collider's shapes are in place: it joins its body's list (whose mass it may change) and its touching pairs follow.</summary>
    private void JoinBody(Collider c, Rigidbody? owner)
    {
        if (owner != null)
        {
            c.attachedBody = owner;
            owner.colliders.Add(c);
            ApplyMass(owner);
        }
        RebindPairs(c);
    }

    private void Detach(Collider c)
    {
        if (c.trigger != null) { DetachTrigger(c); return; }
        if (c.shapes.Count == 0 && c.staticBody == null) { c.attachedBody = null; RebindPairs(c); return; }
        if (c.staticBody != null)
        {
            world.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
        }
        else if (c.attachedBody?.body is { } b)
        {
            for (int i = 0; i < c.shapes.Count; i++) b.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
            c.attachedBody.colliders.Remove(c);
            ApplyMass(c.attachedBody);
        }
        c.shapes.Clear();
        c.attachedBody = null;
        RebindPairs(c);
    }

    /// <summary>The collider's object moved to another layer: its shapes follow.</summary>
    internal void Relayer(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            ref var info = ref InfoOf(c.shapes[i], out _);
            if (!Unsafe.IsNullRef(ref info)) info.Layer = c.SceneObject.Layer & 31;
        }
        if (c.trigger != null) c.trigger.Layer = c.SceneObject.Layer & 31;
    }

    /// <summary>Inertia from the solid shapes, scaled to the body's mass.</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || rb.IsKinematic) return;
        bool anySolid = false;
        for (int i = 0; i < rb.colliders.Count; i++) if (!rb.colliders[i].IsTrigger) { anySolid = true; break; }
        if (!anySolid)
        {
            b.SetMassInertia(JSymmetricMatrix.Identity * (rb.Mass * 0.4f), rb.Mass);
            return;
        }
        var sum = new JSymmetricMatrix();
        float total = 0f;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTrigger) continue;
            for (int k = 0; k < c.shapes.Count; k++)
            {
                c.shapes[k].CalculateMassInertia(out var inertia, out _, out var m);
                sum += inertia;
                total += m;
            }
        }
        if (total <= 1e-9f) { b.SetMassInertia(JSymmetricMatrix.Identity * (rb.Mass * 0.4f), rb.Mass); return; }
        b.SetMassInertia(sum * (rb.Mass / total), rb.Mass);
    }

    internal void MoveCenterOfMass(Rigidbody rb, Vector3 com)
    {
        var b = rb.body!;
        var t = rb.Transform;
        rb.SetCenterOfMassRaw(com);
        // The object stays put; the simulated point and the shape offsets move.
        b.Position = t.TransformPoint(com);
        for (int i = 0; i < rb.colliders.Count; i++) MarkPending(rb.colliders[i]);
        // Jitter keeps joint anchors relative to the body's point, so joints on it are made again.
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            if (j.Body != rb && j.ConnectedBody != rb) continue;
            DestroyJoint(j);
            joints.RemoveAt(i);
            j.pending = true;
            pendingJoints.Add(j);
        }
        Flush();
    }

    // ---- stepping ----

    void IFrameSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One physics step: forces and moved transforms in, simulate, transforms out, then contact callbacks.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f) return;
        lastDt = dt;
        Probe?.Invoke(0);
        Flush();
        PreStep(dt);
        DetectTriggers();
        Probe?.Invoke(1);
        inStep = true;
        try { world.Step(dt, false); }
        finally { inStep = false; }
        Probe?.Invoke(2);
        PostStep();
        Probe?.Invoke(3);
        FinishContacts();
        DispatchContacts();
        Probe?.Invoke(4);
    }

    private void PreStep(float dt)
    {
        for (int i = 0; i < joints.Count; i++) joints[i].PreStep(dt);
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.staticBody != null && c.Transform.Version != c.syncedVersion)
            {
                var ct = c.Transform;
                c.staticBody.Position = ct.TransformPoint(c.Center);
                c.staticBody.Orientation = ToJ(ct.Rotation);
                c.syncedVersion = ct.Version;
            }
        }
        // Only bodies that are awake or had something change since the last step: a sleeping crate left alone costs nothing.
        var set = world.RigidBodies;
        int active = set.ActiveCount;
        for (int i = 0; i < active; i++)
            if (set[i].Tag is Rigidbody ab && ab.body == set[i] && !ab.queued) { ab.queued = true; syncQueue.Add(ab); }
        syncList.Clear();
        syncList.AddRange(syncQueue);
        syncQueue.Clear();
        for (int i = 0; i < syncList.Count; i++) syncList[i].queued = false;
        // In hierarchy order, as every body used to be walked.
        SortByOrder(syncList);
        for (int i = 0; i < syncList.Count; i++)
        {
            var rb = syncList[i];
            var b = rb.body;
            if (b == null || rb.world != this) continue;
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion)
            {
                b.Position = t.TransformPoint(rb.CenterOfMass);
                b.Orientation = ToJ(t.Rotation);
                rb.syncedVersion = t.Version;
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (rb.IsKinematic)
            {
                // A kinematic body is driven every step (to rest when nothing moves it).
                Queue(rb);
                if (rb.hasMoveTarget)
                {
                    var target = rb.moveTarget + Vector3.Transform(rb.CenterOfMass, rb.hasRotateTarget ? rb.rotateTarget : t.Rotation);
                    b.Velocity = (target - (Vector3)b.Position) / dt;
                    rb.hasMoveTarget = false;
                }
                else b.Velocity = JVector.Zero;
                if (rb.hasRotateTarget)
                {
                    var q = FromJ(b.Orientation);
                    var d = Quaternion.Normalize(rb.rotateTarget * Quaternion.Inverse(q));
                    if (d.W < 0) d = -d;
                    float angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
                    var axis = new Vector3(d.X, d.Y, d.Z);
                    float len = axis.Length();
                    b.AngularVelocity = len > 1e-6f ? axis / len * (angle / dt) : JVector.Zero;
                    rb.hasRotateTarget = false;
                }
                else b.AngularVelocity = JVector.Zero;
                if ((b.Velocity.LengthSquared() > 0 || b.AngularVelocity.LengthSquared() > 0) && !b.IsActive) b.SetActivationState(true);
                continue;
            }
            float lin = Math.Clamp(rb.Drag * dt, 0f, 1f), ang = Math.Clamp(rb.AngularDrag * dt, 0f, 1f);
            if (rb.lastDamping.Lin != lin || rb.lastDamping.Ang != ang) { b.Damping = (lin, ang); rb.lastDamping = (lin, ang); }
            // Straight into the body's data: the property setter would wake it, and a resting body must be able to sleep.
            if (rb.UseGravity && b.IsActive)
            {
                var g = Gravity * dt;
                var c = rb.Constraints;
                if (c != RigidbodyConstraints.None)
                {
                    if ((c & RigidbodyConstraints.FreezePositionX) != 0) g.X = 0;
                    if ((c & RigidbodyConstraints.FreezePositionY) != 0) g.Y = 0;
                    if ((c & RigidbodyConstraints.FreezePositionZ) != 0) g.Z = 0;
                }
                b.Data.Velocity += (JVector)g;
            }
            if (rb.force != Vector3.Zero || rb.torque != Vector3.Zero)
            {
                b.Velocity += (JVector)(rb.force * (dt / rb.Mass));
                if (rb.torque != Vector3.Zero)
                {
                    JVector tq = rb.torque * dt;
                    b.AngularVelocity += JVector.Transform(tq, b.Data.InverseInertiaWorld);
                }
                if (!b.IsActive) b.SetActivationState(true);
                rb.force = Vector3.Zero;
                rb.torque = Vector3.Zero;
            }
        }
    }

    private readonly List<Rigidbody> awake = new(64), writes = new(64), syncQueue = new(64), syncList = new(64);

    internal void Queue(Rigidbody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        syncQueue.Add(rb);
    }
    /// <summary>
    /// In hierarchy order. The lists come nearly in order already (Jitter2's active set moves little between steps), so
    /// an insertion sort on the order numbers costs a pass where a general sort called a comparer a few hundred times.
    /// </summary>
    private static void SortByOrder(List<Rigidbody> list)
    {
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < items.Length; i++)
        {
            var rb = items[i];
            int key = rb.order, j = i - 1;
            while (j >= 0 && items[j].order > key) { items[j + 1] = items[j]; j--; }
            items[j + 1] = rb;
        }
    }

    /// <summary>Writes the poses of the bodies that moved: the active ones and those that fell asleep this step.</summary>
    private void PostStep()
    {
        writes.Clear();
        var set = world.RigidBodies;
        int n = set.ActiveCount;
        for (int i = 0; i < n; i++)
            if (set[i].Tag is Rigidbody rb && rb.body == set[i]) writes.Add(rb);
        int active = writes.Count;
        for (int i = 0; i < awake.Count; i++)
        {
            var rb = awake[i];
            var b = rb.body;
            if (b == null || b.IsActive) continue;
            // A body that fell asleep keeps no leftover motion (the gravity of its last step, say).
            ref var d = ref b.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
            writes.Add(rb);
        }
        awake.Clear();
        for (int i = 0; i < active; i++) awake.Add(writes[i]);
        // Parents before children, so writing a parent's pose never moves a child written earlier.
        SortByOrder(writes);
        for (int i = 0; i < writes.Count; i++)
        {
            var rb = writes[i];
            var b = rb.body!;
            var rot = FromJ(b.Orientation);
            var t = rb.Transform;
            t.SetPositionAndRotation((Vector3)b.Position - Vector3.Transform(rb.CenterOfMass, rot), rot);
            // Parents come first, so no later write here moves this one again.
            rb.syncedVersion = t.Version;
        }
    }

    void IFrameSystem.SceneUnloading()
    {
        // Objects of the old scene leave one by one as they are destroyed; nothing else to keep.
        triggerPairs.Clear();
        touchPairs.Clear();
        // A scene starts on a new Jitter2 world when nothing outlives the old one: its tree, islands and id
        // counters otherwise carry the history of earlier scenes, and a scene built again would not repeat
        // bit for bit (a replay seeking back rebuilds its scene in an engine that has played).
        if (bodies.Count == 0 && colliders.Count == 0 && joints.Count == 0 && pendingBodies.Count == 0 && pendingColliders.Count == 0 && pendingJoints.Count == 0)
        {
            world.Dispose();
            world = NewWorld();
            jointPairs.Clear();
            nextId = 1;
            stepIndex = 0;
            woke = true;
        }
    }

    // ---- conversions ----

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion FromJ(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    private static RigidBodyShape? PlainShape(Collider c, Vector3 scale) => c switch
    {
        BoxCollider b => new ColliderBox(b.ShapeSize(scale), c),
        SphereCollider s => new ColliderSphere(s.ShapeRadius(scale), c),
        CapsuleCollider k => new ColliderCapsule(k.ShapeRadius(scale), k.ShapeLength(scale), c),
        _ => null,
    };

    private static RigidBodyShape Wrap(RigidBodyShape raw, Collider c) => raw switch
    {
        BoxShape b => new ColliderBox(b.Size, c),
        SphereShape s => new ColliderSphere(s.Radius, c),
        CapsuleShape k => new ColliderCapsule(k.Radius, k.Length, c),
        TriangleShape t => new ColliderTriangle(t.Mesh, t.Index, c),
        _ => new OffsetShape(raw, Vector3.Zero, Quaternion.Identity, c),
    };

    /// <summary>
    /// What the filters and ray casts ask of a shape, kept on the shape itself: the tree hands the shape over, so
    /// reading these costs no trip to the collider or its object. Set when the shape is made; the layer follows
    /// the object's layer.
    /// </summary>
    internal struct ShapeInfo
    {
        public Collider Owner;
        public int Layer;
        public bool Trigger, OnBody;
        /// <summary>A box's half size and its centre and turn in the body's frame, for the trigger test's quick answer.</summary>
        public bool IsBox;
        public Vector3 Half, Offset;
        public Quaternion Turn;
    }

    private static void SetBox(ref ShapeInfo info, RigidBodyShape raw, Vector3 offset, Quaternion rot)
    {
        if (raw is not BoxShape box) return;
        info.IsBox = true;
        info.Half = (Vector3)box.Size * 0.5f;
        info.Offset = offset;
        info.Turn = rot;
    }

    /// <summary>
    /// The info of one of our shapes, or a null reference for any other proxy. Tests on the exact sealed classes,
    /// most common first: the filters run this per proxy per ray and pair, where an interface cast shows.
    /// </summary>
    internal static ref ShapeInfo InfoOf(object? shape, out JBody body)
    {
        switch (shape)
        {
            case ColliderBox b: body = b.RigidBody; return ref b.Info;
            case OffsetShape o: body = o.RigidBody; return ref o.Info;
            case ColliderTriangle t: body = t.RigidBody; return ref t.Info;
            case ColliderSphere s: body = s.RigidBody; return ref s.Info;
            case ColliderCapsule k: body = k.RigidBody; return ref k.Info;
            default: body = null!; return ref Unsafe.NullRef<ShapeInfo>();
        }
    }

    /// <summary>Whether a Jitter2 shape belongs to a trigger collider (benchmarks and tools).</summary>
    public static bool IsTriggerShape(object shape)
    {
        ref var info = ref InfoOf(shape, out _);
        return !Unsafe.IsNullRef(ref info) && info.Trigger;
    }

    /// <summary>The collider a Jitter2 shape belongs to (benchmarks and tools).</summary>
    public static Collider? ColliderOfShape(object shape) => OwnerOf(shape);

    /// <summary>The collider a shape or tree proxy belongs to, or null when it is not one of ours.</summary>
    internal static Collider? OwnerOf(object? shape)
    {
        ref var info = ref InfoOf(shape, out _);
        return Unsafe.IsNullRef(ref info) ? null : info.Owner;
    }

    private sealed class ColliderBox(JVector size, Collider owner) : BoxShape(size), IColliderShape { public ShapeInfo Info = new() { Owner = owner }; Collider IColliderShape.Owner => Info.Owner; }
    private sealed class ColliderSphere(float r, Collider owner) : SphereShape(r), IColliderShape { public ShapeInfo Info = new() { Owner = owner }; Collider IColliderShape.Owner => Info.Owner; }
    private sealed class ColliderCapsule(float r, float l, Collider owner) : CapsuleShape(r, l), IColliderShape { public ShapeInfo Info = new() { Owner = owner }; Collider IColliderShape.Owner => Info.Owner; }

    private sealed class ColliderTriangle(TriangleMesh mesh, int index, Collider owner) : TriangleShape(mesh, index), IColliderShape { public ShapeInfo Info = new() { Owner = owner }; Collider IColliderShape.Owner => Info.Owner; }

    private sealed class OffsetShape : TransformedShape, IColliderShape
    {
        public OffsetShape(RigidBodyShape inner, Vector3 offset, Quaternion rot, Collider owner)
            : base(inner, offset, JMatrix.CreateFromQuaternion(ToJ(rot))) { Info = new ShapeInfo { Owner = owner }; }
        public ShapeInfo Info;
        Collider IColliderShape.Owner => Info.Owner;
    }
}

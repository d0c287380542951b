using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Crushpit.Engine;

public enum ForceMode
{
    /// <summary>Newtons, spread over the step.</summary>
    Force,
    /// <summary>m/s², whatever the mass.</summary>
    Acceleration,
    /// <summary>Newton-seconds, at once.</summary>
    Impulse,
    /// <summary>m/s, at once, whatever the mass.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>
/// A simulated body. Drag is the tuning's meaning: each step the velocity is scaled by 1 − drag × step
/// (angular drag likewise). Forces added between steps act during the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f, drag, angularDrag = 0.05f;
    private bool useGravity = true, isKinematic;
    private Vector3 centerOfMass;
    private RigidbodyConstraints constraints;
    private Vector3 velocity, angularVelocity;
    private float friction = 0.6f, bounciness;
    private bool ccd;

    internal RigidBody? body;
    internal PhysicsWorld? world;
    internal bool pending;
    internal int syncedVersion = -1;
    internal int order;
    internal Vector3 force, torque;
    internal (float Lin, float Ang) lastDamping = (-1f, -1f);
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;
    internal readonly List<Collider> colliders = new(2);
    // Queued for the next step's sync: only queued and awake bodies are looked at, not every sleeping crate.
    internal bool queued;

    /// <summary>Something the next step must read changed (pose, forces, drag, velocity).</summary>
    internal void Moved() { if (!queued && body != null) world!.Queue(this); }

    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(1e-4f, value); if (body != null) world!.ApplyMass(this); }
    }

    /// <summary>Linear drag: per step the velocity is scaled by 1 − drag × step.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0f, value); Moved(); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0f, value); Moved(); } }

    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) body.AffectedByGravity = value; } }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Moved();
            if (body != null) { body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic; if (!value) world!.ApplyMass(this); }
        }
    }

    /// <summary>Centre of mass in the object's own axes, relative to its origin.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (centerOfMass == value) return;
            if (body != null) world!.MoveCenterOfMass(this, value);
            else centerOfMass = value;
        }
    }

    internal void SetCenterOfMassRaw(Vector3 v) => centerOfMass = v;

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (body != null) body.AllowedMotion = ToAxes(value); }
    }

    public float Friction { get => friction; set { friction = MathF.Max(0f, value); if (body != null) body.Friction = friction; } }
    public float Bounciness { get => bounciness; set { bounciness = Math.Clamp(value, 0f, 1f); if (body != null) body.Restitution = bounciness; } }
    /// <summary>Continuous collision detection for fast bodies (trucks, projectiles).</summary>
    public bool ContinuousDetection { get => ccd; set { ccd = value; if (body != null) body.EnableCcd = value; } }

    public Vector3 Velocity
    {
        get => body != null ? (Vector3)body.Velocity : velocity;
        set { velocity = value; if (body != null) { body.Velocity = value; if (!body.IsActive) { body.SetActivationState(true); Moved(); } } }
    }

    /// <summary>Radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : angularVelocity;
        set { angularVelocity = value; if (body != null) { body.AngularVelocity = value; if (!body.IsActive) { body.SetActivationState(true); Moved(); } } }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? (Vector3)body.Position : Transform.TransformPoint(centerOfMass);
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;
    public bool IsSleeping => body != null && !body.IsActive;
    public IReadOnlyList<Collider> AttachedColliders => colliders;

    public void WakeUp() { if (body != null && !body.IsActive) { body.SetActivationState(true); Moved(); } }
    public void Sleep() { if (body != null && body.IsActive) body.SetActivationState(false); }

    // ---- forces ----

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; Moved(); break;
            case ForceMode.Acceleration: force += f * mass; Moved(); break;
            case ForceMode.Impulse: Velocity += f / mass; break;
            default: Velocity += f; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(f), mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; Moved(); break;
            case ForceMode.Acceleration: AngularVelocityChange(t, true); break;
            case ForceMode.Impulse: AngularVelocity += InverseInertiaTimes(t); break;
            default: AngularVelocity += t; break;
        }
        WakeUp();
    }

    private void AngularVelocityChange(Vector3 t, bool perStep)
    {
        // Acceleration torque ignores inertia: spread over the step like a force.
        float dt = GameRuntime.CurrentOrNull?.Timing.FixedDeltaTime ?? 0.02f;
        if (perStep) AngularVelocity += t * dt;
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(t), mode);

    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(f) || !IsFinite(position)) return;
        var r = position - WorldCenterOfMass;
        AddForce(f, mode);
        var t = Vector3.Cross(r, f);
        switch (mode)
        {
            case ForceMode.Force: torque += t; Moved(); break;
            case ForceMode.Acceleration: torque += t * mass; Moved(); break;
            case ForceMode.Impulse: AngularVelocity += InverseInertiaTimes(t); break;
            default: AngularVelocity += InverseInertiaTimes(t * mass); break;
        }
    }

    /// <summary>
    /// Force-mode pushes at world points, added in order exactly as that many <see cref="AddForceAtPosition"/> calls
    /// would add them, for controllers that push many times a step: the centre of mass is read and the body woken once.
    /// </summary>
    public void AddForcesAtPositions(ReadOnlySpan<Vector3> forces, ReadOnlySpan<Vector3> positions)
    {
        if (isKinematic) return;
        int n = Math.Min(forces.Length, positions.Length);
        if (n == 0) return;
        var com = WorldCenterOfMass;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var f = forces[i];
            var p = positions[i];
            if (!IsFinite(f) || !IsFinite(p)) continue;
            force += f;
            torque += Vector3.Cross(p - com, f);
            any = true;
        }
        if (!any) return;
        Moved();
        WakeUp();
    }

    /// <summary>Velocity of a world point riding on this body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body to a pose over the next step, pushing what it meets; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!isKinematic) { Transform.Position = position; return; }
        moveTarget = position; hasMoveTarget = true; Moved();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!isKinematic) { Transform.Rotation = rotation; return; }
        rotateTarget = Quaternion.Normalize(rotation); hasRotateTarget = true; Moved();
    }

    internal Vector3 InverseInertiaTimes(Vector3 t)
    {
        if (body == null) world?.Flush();
        if (body == null) return t / mass;
        var inv = body.Data.InverseInertiaWorld;
        JVector jt = t;
        return JVector.Transform(jt, inv);
    }

    internal void CopyStateTo(RigidBody b)
    {
        b.AffectedByGravity = useGravity;
        b.Friction = friction;
        b.Restitution = bounciness;
        b.EnableCcd = ccd;
        if (constraints != RigidbodyConstraints.None) b.AllowedMotion = ToAxes(constraints);
        b.Velocity = velocity;
        b.AngularVelocity = angularVelocity;
    }

    internal void SaveStateFrom(RigidBody b)
    {
        velocity = b.Velocity;
        angularVelocity = b.AngularVelocity;
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void OnActivated() { if (!destroyed) PhysicsWorld.Of(GameRuntime.Current).Add(this); }
    protected override void OnDeactivated() => world?.Remove(this);
    protected internal override void OnCloned() { body = null; world = null; pending = false; syncedVersion = -1; queued = false; colliders.Clear(); force = torque = default; lastDamping = (-1f, -1f); }
}

using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Crushpit.Engine;

/// <summary>Base of joints: they tie the body on their object to <see cref="ConnectedBody"/> (or to the world).</summary>
public abstract class Joint : Component
{
    internal PhysicsWorld? world;
    internal bool pending;
    internal Jitter2.Dynamics.Constraints.Joint? made;
    internal Constraint? single, second;

    public Rigidbody? ConnectedBody { get; set; }
    public Rigidbody? Body => GetComponent<Rigidbody>();

    internal abstract void Create(PhysicsWorld w, Jitter2.World jw, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other);
    internal virtual void PreStep(float dt) { }

    protected override void OnActivated() { if (!destroyed) PhysicsWorld.Of(GameRuntime.Current).Add(this); }
    protected override void OnDeactivated() => world?.Remove(this);
    protected internal override void OnCloned() { world = null; pending = false; made = null; single = null; second = null; }
}

/// <summary>
/// A wheel's suspension: the body on this object slides along the connected body's up axis within
/// ±<see cref="Travel"/> of where it started, pushed back by a spring and a damper; it turns freely.
/// </summary>
public sealed class SuspensionJoint : Joint
{
    public float Spring { get; set; } = 30000f;
    public float Damper { get; set; } = 200f;
    public float Travel { get; set; } = 0.2f;
    /// <summary>Where along the axis the spring rests, relative to the starting place (negative hangs lower).</summary>
    public float TargetOffset { get; set; }
    /// <summary>Axis in the connected body's own frame.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    /// <summary>Keeps the wheel turned with the body instead of rolling freely (its meshes spin for show).</summary>
    public bool LockRotation { get; set; }

    private Vector3 anchorLocal;
    private bool anchored;

    /// <summary>Displacement along the axis from the starting place, metres.</summary>
    public float Offset { get; private set; }

    internal override void Create(PhysicsWorld w, Jitter2.World jw, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other)
    {
        var ct = ConnectedBody!.Transform;
        var axisW = Vector3.Normalize(ct.TransformDirection(Axis));
        var at = (Vector3)own.Position;
        // The rest place is where the wheel first was; a remade joint keeps it.
        if (!anchored) { anchorLocal = ct.InverseTransformPoint(at); anchored = true; }
        var anchor = ct.TransformPoint(anchorLocal);
        var onLine = anchor + axisW * Vector3.Dot(at - anchor, axisW);
        var c = jw.CreateConstraint<PointOnLine>(other, own);
        c.Initialize(axisW, anchor, onLine, new LinearLimit(-Travel, Travel));
        single = c;
        if (LockRotation)
        {
            var f = jw.CreateConstraint<FixedAngle>(other, own);
            f.Initialize();
            second = f;
        }
    }

    internal override void PreStep(float dt)
    {
        var own = Body; var other = ConnectedBody;
        if (own?.body == null || other?.body == null) return;
        var ct = other.Transform;
        var axis = Vector3.Normalize(ct.TransformDirection(Axis));
        var anchor = ct.TransformPoint(anchorLocal);
        var p = own.WorldCenterOfMass;
        Offset = Vector3.Dot(p - anchor, axis);
        float rel = Vector3.Dot(own.Velocity - other.GetPointVelocity(anchor), axis);
        // Implicit spring: the force a stiff spring on a light wheel can take in one step without blowing up.
        float mEff = own.Mass * other.Mass / (own.Mass + other.Mass);
        float soft = 1f + (Damper * dt + Spring * dt * dt) / mEff;
        float f = (-Spring * (Offset - TargetOffset) - Damper * rel) / soft;
        own.AddForce(axis * f);
        other.AddForceAtPosition(-axis * f, anchor);
    }
}

/// <summary>A hinge about <see cref="Axis"/> (own frame) through <see cref="Anchor"/> (own frame), with optional limits in degrees.</summary>
public sealed class HingeJoint : Joint
{
    public Vector3 Anchor { get; set; }
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    public bool UseLimits { get; set; }
    public float MinAngle { get; set; } = -90f;
    public float MaxAngle { get; set; } = 90f;

    internal override void Create(PhysicsWorld w, Jitter2.World jw, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody other)
    {
        var t = Transform;
        JVector anchor = t.TransformPoint(Anchor);
        JVector axis = Vector3.Normalize(t.TransformDirection(Axis));
        var limit = UseLimits ? new AngularLimit(JAngle.FromDegree(MinAngle), JAngle.FromDegree(MaxAngle)) : AngularLimit.Full;
        made = new Jitter2.Dynamics.Constraints.HingeJoint(jw, other, own, anchor, axis, limit, JointDrive.None);
    }
}

using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// What the benches' bare Jitter2 worlds share: copies of the game's bodies with the game's friction rule, and the
/// ray filter the game's casts use. Kept in one place so each baseline copies the game the same way.
/// </summary>
internal static class RawBodies
{
    /// <summary>A copy of a game shape for a bare world; null for a kind it cannot copy.</summary>
    public static RigidBodyShape? Clone(RigidBodyShape s) => s switch
    {
        TransformedShape t => Clone(t.OriginalShape) is { } inner ? new TransformedShape(inner, t.Translation, t.Transformation) : null,
        BoxShape b => new BoxShape(b.Size),
        SphereShape p => new SphereShape(p.Radius),
        CapsuleShape k => new CapsuleShape(k.Radius, k.Length),
        TriangleShape t => new TriangleShape(t.Mesh, t.Index),
        PointCloudShape p => p.Clone(),
        _ => null,
    };

    /// <summary>The game's friction between two bodies: the lower of theirs.</summary>
    public static void LowerFriction(Arbiter a)
    {
        ref var data = ref a.Handle.Data;
        data.Friction = MathF.Min(a.Body1.Friction, a.Body2.Friction);
    }

    /// <summary>
    /// Gives a raw body the game body's motion type, surface, sleep settings, damping, mass and velocity, and its
    /// sleep state. Gravity is off: the benches feed it as the game's layer does, as a velocity change.
    /// </summary>
    public static void CopyMotion(RigidBody g, RigidBody b)
    {
        b.MotionType = g.MotionType;
        b.Friction = g.Friction;
        b.Restitution = g.Restitution;
        b.EnableCcd = g.EnableCcd;
        b.DeactivationThreshold = g.DeactivationThreshold;
        b.DeactivationTime = g.DeactivationTime;
        // The game's drag rides in Jitter2's damping.
        b.Damping = g.Damping;
        b.AffectedByGravity = false;
        if (g.MotionType == MotionType.Dynamic)
        {
            // Both as inverses: passing Mass here made every raw body weigh its own reciprocal.
            b.SetMassInertia(g.InverseInertia, 1f / g.Mass, true);
            b.Velocity = g.Velocity;
            b.AngularVelocity = g.AngularVelocity;
        }
        if (!g.IsActive) b.SetActivationState(false);
    }
}

/// <summary>The game's ray filter for a bare tree: one body left out, and on asking static bodies only.</summary>
internal sealed class RawRayFilter
{
    public RigidBody? Ignore;
    public bool StaticOnly;
    public readonly DynamicTree.RayCastFilterPre Pre;
    public readonly DynamicTree.RayCastFilterPost Post = static r => r.Normal.LengthSquared() > 0f;
    public readonly DynamicTree.SweepCastFilterPre SweepPre;

    public RawRayFilter()
    {
        Pre = Accepts;
        SweepPre = Accepts;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        var body = ((RigidBodyShape)proxy).RigidBody;
        return body != Ignore && (!StaticOnly || body.MotionType == MotionType.Static);
    }
}

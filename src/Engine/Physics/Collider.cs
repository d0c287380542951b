using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Crushpit.Engine;

/// <summary>
/// Base of every collider. A collider on an object with a <see cref="Rigidbody"/> (or under one) moves with that
/// body; one without is static scenery. A trigger reports enter and exit without pushing.
/// </summary>
public abstract partial class Collider : Component
{
    private bool isTrigger, enabled = true;
    private Vector3 center;

    public bool IsTrigger { get => isTrigger; set { if (isTrigger == value) return; isTrigger = value; Rebuild(); } }
    public bool Enabled { get => enabled; set { if (enabled == value) return; enabled = value; if (value) Register(); else Unregister(); } }
    /// <summary>Offset of the shape from the object's origin, in the object's axes.</summary>
    public Vector3 Center { get => center; set { center = value; Rebuild(); } }
    /// <summary>Friction and bounce of a static collider (a body's own values apply to the colliders it carries).</summary>
    public float Friction { get; set; } = 0.6f;
    public float Bounciness { get; set; }

    /// <summary>The body this collider moves with, or null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => attachedBody;
    public int Layer => SceneObject.Layer;

    /// <summary>World-space bounds of the shape as the simulation last saw it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shapes.Count == 0) { var p = Transform.Position; return (p, p); }
            if (trigger != null) return (trigger.Box.Min, trigger.Box.Max);
            var bb = shapes[0].WorldBoundingBox;
            Vector3 mn = bb.Min, mx = bb.Max;
            for (int i = 1; i < shapes.Count; i++) { var b = shapes[i].WorldBoundingBox; mn = Vector3.Min(mn, b.Min); mx = Vector3.Max(mx, b.Max); }
            return (mn, mx);
        }
    }

    /// <summary>The nearest point of this collider's bounds to a world point (cheap, for explosion falloff and the like).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var (mn, mx) = Bounds;
        return Vector3.Clamp(point, mn, mx);
    }

    // ---- simulation side ----

    internal readonly List<RigidBodyShape> shapes = new(1);
    internal Rigidbody? attachedBody;
    internal Jitter2.Dynamics.RigidBody? staticBody;
    /// <summary>A trigger's shapes and pose, tested by the physics world itself (triggers stay out of Jitter2's tree).</summary>
    internal TriggerVolume? trigger;
    internal PhysicsWorld? world;
    internal int id;
    internal int syncedVersion = -1;
    internal bool pending;

    /// <summary>The shape in the collider's own frame, scaled by the object's world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Extra shapes for colliders made of many pieces (triangle meshes); most colliders make one.</summary>
    internal virtual void CreateShapes(Vector3 scale, List<RigidBodyShape> into) => into.Add(CreateShape(scale));

    internal virtual bool StaticOnly => false;

    protected override void OnActivated() { if (enabled) Register(); }
    protected override void OnDeactivated() => Unregister();

    private void Register() { if (SceneObject.ActiveInHierarchy && !destroyed) PhysicsWorld.Of(GameRuntime.Current).Add(this); }
    private void Unregister() => world?.Remove(this);

    internal void LayerChanged() => world?.Relayer(this);

    /// <summary>Shape data changed: rebuild on the next step.</summary>
    protected void Rebuild() { if (world != null) world.MarkPending(this); }

    protected internal override void OnCloned() { world = null; attachedBody = null; staticBody = null; trigger = null; shapes.Clear(); pending = false; syncedVersion = -1; }
}

/// <summary>A box of <see cref="Size"/> metres (before the object's scale).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new BoxShape(ShapeSize(scale));

    internal JVector ShapeSize(Vector3 scale) => Vector3.Max(size * scale, new Vector3(0.001f));
}

/// <summary>A ball of <see cref="Radius"/> metres, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(ShapeRadius(scale));

    internal float ShapeRadius(Vector3 scale) => MathF.Max(0.001f, radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
}

/// <summary>A capsule along the object's Y axis: <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f, height = 2f;
    public float Radius { get => radius; set { radius = value; Rebuild(); } }
    public float Height { get => height; set { height = value; Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale) => new CapsuleShape(ShapeRadius(scale), ShapeLength(scale));

    internal float ShapeRadius(Vector3 scale) => MathF.Max(0.001f, radius * MathF.Max(scale.X, scale.Z));
    internal float ShapeLength(Vector3 scale) => MathF.Max(0.001f, height * scale.Y - 2f * ShapeRadius(scale));
}

/// <summary>The convex hull of a set of points (a rock, a ramp, a truck body).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = Array.Empty<Vector3>();
    public Vector3[] Points { get => points; set { points = value ?? Array.Empty<Vector3>(); Rebuild(); } }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        if (points.Length < 4) return new BoxShape(0.01f);
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * scale;
        return new PointCloudShape(scaled);
    }
}

/// <summary>A static triangle mesh (terrain, bowls, ramps); it never moves with a body.</summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private int[] indices = Array.Empty<int>();

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); Rebuild(); } }
    public int[] Indices { get => indices; set { indices = value ?? Array.Empty<int>(); Rebuild(); } }

    internal override bool StaticOnly => true;

    internal override RigidBodyShape CreateShape(Vector3 scale) => throw new InvalidOperationException("a mesh collider is made of many shapes");

    internal override void CreateShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (vertices.Length < 3 || indices.Length < 3 || indices.Length % 3 != 0)
        {
            Log.Warn($"mesh collider on '{Name}' has no usable triangles");
            return;
        }
        var v = new JVector[vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = vertices[i] * scale;
        var mesh = new TriangleMesh(v, indices, true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}

/// <summary>One contact point of a collision.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>What a behaviour learns when its object starts touching another. Valid during the callback only: the engine reuses it.</summary>
public sealed partial class Collision
{
    internal Collider collider = null!;
    internal Vector3 relativeVelocity, otherVelocity;
    internal readonly List<ContactPoint> contacts = new(4);

    public Collision() { }

    public Collider Collider { get => collider; init => collider = value; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other object's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of this side relative to the other at the first touch.</summary>
    public Vector3 RelativeVelocity { get => relativeVelocity; init => relativeVelocity = value; }
    /// <summary>The other side's velocity at the contact point at the first touch (this side's is that plus <see cref="RelativeVelocity"/>).</summary>
    public Vector3 OtherVelocity { get => otherVelocity; init => otherVelocity = value; }
    public IReadOnlyList<ContactPoint> Contacts
    {
        get => contacts;
        init { contacts.Clear(); contacts.AddRange(value); }
    }
    public int ContactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];
}

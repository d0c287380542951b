using System.Numerics;

namespace Crushpit.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>Scene queries and settings of the running engine's physics world.</summary>
public static class Physics
{
    /// <summary>Objects on this layer are skipped by the default ray mask.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorld.Of(GameRuntime.Current);

    public static Vector3 Gravity { get => World.Gravity; set => World.Gravity = value; }

    /// <summary>Casts a ray; triggers are skipped unless asked for. <paramref name="ignore"/> leaves out one body (a vehicle's own).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool hitTriggers = false, Rigidbody? ignore = null)
        => World.Raycast(origin, direction, maxDistance, layerMask, hitTriggers, ignore, out hit);

    /// <summary>A ray that sees only static scenery (walls, ramps, the ground), passing through every body; cheap for AI feelers and cameras.</summary>
    public static bool RaycastStatic(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, maxDistance, layerMask, false, null, out hit, staticOnly: true);

    /// <summary>
    /// Casts one ray from each origin along the same direction, each up to its own length, triggers skipped, in one walk
    /// of the physics tree (a truck's wheels); every answer is what <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool, Rigidbody?)"/> gives for that ray.
    /// </summary>
    public static void Raycasts(ReadOnlySpan<Vector3> origins, Vector3 direction, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits, Span<bool> found,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null)
    {
        if (maxDistances.Length < origins.Length || hits.Length < origins.Length || found.Length < origins.Length)
            throw new ArgumentException("every origin needs a length, a hit and a found flag");
        World.Raycasts(origins, direction, maxDistances, layerMask, ignore, hits, found);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => World.Raycast(origin, direction, maxDistance, layerMask, false, null, out _);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; the hit's distance is how far its
    /// centre travelled before touching. Colliders the sphere starts inside are passed through; triggers never count.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, Rigidbody? ignore = null)
        => World.SphereCast(origin, radius, direction, maxDistance, layerMask, ignore, out hit);

    /// <summary>Adds every collider whose bounds come within <paramref name="radius"/> of a point; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = false)
        => World.Overlap(center, radius, results, layerMask, hitTriggers);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);
    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
}

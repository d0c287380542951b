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
        Check(origins.Length, 1, maxDistances.Length, hits.Length, found.Length);
        World.Raycasts(origins, new ReadOnlySpan<Vector3>(in direction), maxDistances, layerMask, ignore, false, hits, found);
    }

    /// <summary>
    /// Rays that see only static scenery, from each origin along its own direction (an AI's feelers), in one walk; every
    /// answer is what <see cref="RaycastStatic"/> gives for that ray.
    /// </summary>
    public static void RaycastsStatic(ReadOnlySpan<Vector3> origins, ReadOnlySpan<Vector3> directions, ReadOnlySpan<float> maxDistances, Span<RaycastHit> hits, Span<bool> found,
        int layerMask = DefaultRaycastLayers)
    {
        Check(origins.Length, directions.Length, maxDistances.Length, hits.Length, found.Length);
        if (directions.Length != origins.Length) throw new ArgumentException("every origin needs a direction");
        World.Raycasts(origins, directions, maxDistances, layerMask, null, true, hits, found);
    }

    private static void Check(int origins, int directions, int lengths, int hits, int found)
    {
        if (directions < 1 || lengths < origins || hits < origins || found < origins)
            throw new ArgumentException("every origin needs a direction, a length, a hit and a found flag");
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

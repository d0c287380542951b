/*
 * Makes the building blocks from which the derby's trucks and props are put together. Each helper
 * creates one new object under a parent, places it in that parent's local space and returns the
 * object or the component it added, so calls nest by passing a result's Transform on. The solid
 * helpers first draw through Mesh and then add a collider of the same size.
 */
namespace Crushpit.Content.Derby;

/// <summary>Small helpers that place meshes and solid pieces; sizes are in metres, yaw in degrees.</summary>
public static class Parts
{
    /// <summary>
    /// A positive yaw turns +z towards +x, so 90 degrees points a piece along its parent's +x.
    /// </summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);
    public static Quaternion Euler(float x, float y, float z) => MathX.FromEuler(new Vector3(x, y, z));

    public static SceneObject Group(Transform? parent, string name, Vector3 position = default, float yaw = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        if (yaw != 0f) o.Transform.LocalRotation = Yaw(yaw);
        return o;
    }

    /// <summary>A mesh piece with no collision (trim, lamps, crowd).</summary>
    public static SceneObject Mesh(Transform? parent, string name, MeshShape shape, Vector3 size, Material material,
        Vector3 position, Quaternion? rotation = null, bool shadows = true, int segments = 16)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        // Leave the rotation null for an unturned piece; a default Quaternion is not null and
        // would be set as all zeros, which is no rotation.
        if (rotation is { } r) o.Transform.LocalRotation = r;
        // The size goes into the mesh and not into the object's scale, so children keep their own
        // sizes in metres. The type is written Engine.Mesh because plain Mesh means this method
        // here.
        o.Add(new MeshRenderer { Mesh = Engine.Mesh.Get(shape, size, segments), Material = material, CastShadows = shadows });
        return o;
    }

    /// <summary>A box that trucks collide with.</summary>
    public static SceneObject SolidBox(Transform? parent, string name, Vector3 size, Material material, Vector3 position, Quaternion? rotation = null, bool shadows = true)
    {
        var o = Mesh(parent, name, MeshShape.Box, size, material, position, rotation, shadows);
        Solids.Box(o, size);
        return o;
    }

    /// <summary>An upright cylinder that trucks collide with.</summary>
    public static SceneObject SolidCylinder(Transform? parent, string name, float diameter, float height, Material material, Vector3 position)
    {
        var o = Mesh(parent, name, MeshShape.Cylinder, new Vector3(diameter, height, diameter), material, position, segments: 20);
        // The mesh takes the full diameter but the collider takes a radius, hence the half.
        Solids.Cylinder(o, diameter / 2f, height);
        return o;
    }

    public static Light Spot(Transform? parent, string name, Vector3 position, Vector3 target, Color color, float intensity, float range, float angle, bool shadows = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        // The position must be set first, as the aim runs from the object to the target.
        o.Transform.LookAt(target);
        return o.Add(new Light { Type = LightType.Spot, Color = color, Intensity = intensity, Range = range, SpotAngle = angle, Shadows = shadows });
    }

    public static Light Point(Transform? parent, string name, Vector3 position, Color color, float intensity, float range)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o.Add(new Light { Type = LightType.Point, Color = color, Intensity = intensity, Range = range });
    }

    public static ParticleSystem Particles(Transform? parent, string name, ParticleKind kind, Vector3 position, float rate, float size,
        Color start, Color end, float lifetime = 1.5f, float speed = 2f, bool playOnAwake = true, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var p = o.Add(new ParticleSystem { Kind = kind, Rate = rate, Size = size, StartColor = start, EndColor = end, Lifetime = lifetime, Speed = speed, PlayOnAwake = playOnAwake });
        if (!active) o.SetActive(false);
        // Callers tune the returned system further, such as its Gravity or Looping, and reach its
        // object through SceneObject.
        return p;
    }
}

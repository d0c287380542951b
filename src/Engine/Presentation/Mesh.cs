using System.Numerics;

namespace Crushpit.Engine;

public enum MeshShape { Box, Cylinder, Sphere, Ramp, Wheel, Capsule, Plane, Cone, Torus, Custom }

/// <summary>
/// A procedural mesh description; the renderer builds and uploads it once and caches it by this instance.
/// Sizes are in metres before the object's scale.
/// </summary>
public sealed class Mesh
{
    public MeshShape Shape { get; init; }
    public Vector3 Size { get; init; } = Vector3.One;
    public int Segments { get; init; } = 16;
    /// <summary>Custom geometry (Shape = Custom): positions, normals and triangle indices.</summary>
    public Vector3[]? Vertices { get; init; }
    public Vector3[]? Normals { get; init; }
    public Vector2[]? UVs { get; init; }
    public int[]? Indices { get; init; }
    public string Name { get; init; } = "";

    private static readonly Dictionary<(MeshShape, Vector3, int), Mesh> shared = new();

    /// <summary>A shared mesh of a primitive shape (one instance per shape, size and detail).</summary>
    public static Mesh Get(MeshShape shape, Vector3 size, int segments = 16)
    {
        lock (shared)
        {
            if (!shared.TryGetValue((shape, size, segments), out var m))
                shared[(shape, size, segments)] = m = new Mesh { Shape = shape, Size = size, Segments = segments, Name = shape.ToString() };
            return m;
        }
    }

    public static Mesh Box => Get(MeshShape.Box, Vector3.One);
    public static Mesh Sphere => Get(MeshShape.Sphere, Vector3.One);
    public static Mesh Cylinder => Get(MeshShape.Cylinder, Vector3.One);
    public static Mesh Plane => Get(MeshShape.Plane, Vector3.One);

    /// <summary>Half extents of the unscaled mesh, for culling and the mini-map.</summary>
    public Vector3 HalfExtents => Shape == MeshShape.Custom && Vertices is { Length: > 0 } v ? Extent(v) : Size / 2f;

    private static Vector3 Extent(Vector3[] v)
    {
        var m = Vector3.Zero;
        foreach (var p in v) m = Vector3.Max(m, Vector3.Abs(p));
        return m;
    }
}

/// <summary>How a surface looks: colour, an optional procedural texture, emissive glow.</summary>
public sealed class Material
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A procedural texture by name ("checker", "asphalt", "dirt", "grass", "metal", "crowd", "stripes", ...), or null.</summary>
    public string? Texture { get; set; }
    public float TextureScale { get; set; } = 1f;
    /// <summary>Shift of the texture in UV units (running belts, scrolling signs).</summary>
    public Vector2 TextureOffset { get; set; }
    public Color Emissive { get; set; } = Color.Black;
    public float Metallic { get; set; }
    public float Smoothness { get; set; } = 0.3f;
    /// <summary>Unlit materials ignore lights (sky domes, glowing signs, UI-like markers).</summary>
    public bool Unlit { get; set; }
    public bool Transparent => Color.A < 0.999f;
    public string Name { get; set; } = "";

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Takes every setting of <paramref name="other"/>, for a renderer that keeps its own material object.</summary>
    public void CopyFrom(Material other)
    {
        Color = other.Color;
        Texture = other.Texture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Emissive = other.Emissive;
        Metallic = other.Metallic;
        Smoothness = other.Smoothness;
        Unlit = other.Unlit;
        Name = other.Name;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public Mesh Mesh { get; set; } = Mesh.Box;
    public Material Material { get; set; } = new();
    public bool CastShadows { get; set; } = true;
    /// <summary>Local offset and scale of the mesh relative to the object (so one object can carry a shaped part).</summary>
    public Matrix4x4 LocalMatrix { get; set; } = Matrix4x4.Identity;

    protected internal override void OnCloned() => Material = Material.Clone();
}

using Crushpit.Game.Dressing;

namespace Crushpit.Content.Derby;

/// <summary>Materials of the derby bowl at night: dusty floors, stained concrete, hazard paint, lamp glow.</summary>
public static class DerbyLook
{
    /// <summary>Layer of the mini-map's markers: only the overhead map camera draws it.</summary>
    public const int MapLayer = 11;
    /// <summary>Layer of the stands, floodlights and outer grounds: the mini-map leaves them out.</summary>
    public const int SceneryLayer = 12;
    /// <summary>Layer of the floor, barriers, mound and ramps: the outline the mini-map draws under its markers.</summary>
    public const int MapBaseLayer = 13;
    /// <summary>Culling mask of the mini-map camera: the outline and the markers, a few dozen draws.</summary>
    public const int MapMask = (1 << MapLayer) | (1 << MapBaseLayer);
    /// <summary>Culling mask of every camera but the map's.</summary>
    public const int WorldMask = ~(1 << MapLayer);

    /// <summary>A flat glowing marker high over a truck, seen only by the mini-map.</summary>
    /// <summary>What a mini-map dot stands for: with the colour-blind-safe HUD each kind has its own shape and safe colour.</summary>
    public enum MapKind { Player, Enemy, Boss, Ally, Goal, Pickup }

    public static SceneObject MapMarker(Transform parent, Color color, float size, MapKind kind)
    {
        var o = new SceneObject("MapMarker", parent) { Layer = MapLayer };
        o.Transform.LocalPosition = new Vector3(0, 14f, 0);
        var mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(size, 0.2f, size), 16);
        var r = o.Add(new MeshRenderer { Mesh = mesh, Material = new Material { Name = "Marker", Color = color, Emissive = color, Unlit = true }, CastShadows = false });
        // Safe look: the player a triangle, enemies squares (the boss a bigger one), allies hexagons, goals rings, pickups small dots.
        var (shape, segments, grow, safe) = kind switch
        {
            MapKind.Player => (MeshShape.Cylinder, 3, 1.5f, ColourBlindLook.White),
            MapKind.Enemy => (MeshShape.Cylinder, 4, 1.2f, ColourBlindLook.Blue),
            MapKind.Boss => (MeshShape.Cylinder, 4, 1.6f, ColourBlindLook.Black),
            MapKind.Ally => (MeshShape.Cylinder, 6, 1.1f, ColourBlindLook.Purple),
            MapKind.Goal => (MeshShape.Torus, 16, 1.1f, ColourBlindLook.SkyBlue),
            _ => (MeshShape.Cylinder, 16, 0.9f, ColourBlindLook.Yellow),
        };
        float s = size * grow;
        var safeMesh = shape == MeshShape.Torus ? Mesh.Get(MeshShape.Torus, new Vector3(s, s * 0.3f, s), 16) : Mesh.Get(shape, new Vector3(s, 0.2f, s), segments);
        o.Add(new ColourBlindLook
        {
            Renderer = r, Mesh = mesh, Material = r.Material, SafeMesh = safeMesh,
            SafeMaterial = new Material { Name = "MarkerSafe", Color = safe, Emissive = safe, Unlit = true },
        });
        return o;
    }

    public static Material Floor(int i) => i switch
    {
        0 => new Material { Name = "PackedDirt", Color = new Color(0.56f, 0.44f, 0.32f), Texture = "dirt", TextureScale = 14f, Smoothness = 0.1f },
        1 => new Material { Name = "WetMud", Color = new Color(0.45f, 0.36f, 0.27f), Texture = "dirt", TextureScale = 10f, Smoothness = 0.45f },
        2 => new Material { Name = "DustBowl", Color = new Color(0.66f, 0.55f, 0.4f), Texture = "dirt", TextureScale = 18f, Smoothness = 0.05f },
        _ => new Material { Name = "ScorchedTarmac", Color = new Color(0.34f, 0.34f, 0.36f), Texture = "asphalt", TextureScale = 12f, Smoothness = 0.25f },
    };

    public static readonly Material Concrete = new() { Name = "Concrete", Color = new Color(0.55f, 0.55f, 0.53f), Texture = "asphalt", TextureScale = 1.5f };
    public static readonly Material HazardRed = new() { Name = "HazardRed", Color = new Color(0.78f, 0.12f, 0.1f) };
    public static readonly Material HazardWhite = new() { Name = "HazardWhite", Color = new Color(0.9f, 0.9f, 0.88f) };
    public static readonly Material HazardStripes = new() { Name = "HazardStripes", Color = new Color(1f, 0.75f, 0.1f), Texture = "stripes", TextureScale = 2f };
    public static readonly Material Rubber = new() { Name = "Rubber", Color = new Color(0.07f, 0.07f, 0.08f), Smoothness = 0.15f };
    public static readonly Material Steel = new() { Name = "Steel", Color = new Color(0.42f, 0.44f, 0.48f), Texture = "metal", Metallic = 0.8f, Smoothness = 0.5f };
    public static readonly Material DarkSteel = new() { Name = "DarkSteel", Color = new Color(0.16f, 0.17f, 0.19f), Texture = "metal", Metallic = 0.7f, Smoothness = 0.4f };
    public static readonly Material Rust = new() { Name = "Rust", Color = new Color(0.45f, 0.22f, 0.1f), Texture = "metal", Metallic = 0.3f };
    public static readonly Material Wood = new() { Name = "Wood", Color = new Color(0.58f, 0.4f, 0.22f), Texture = "wood", TextureScale = 1f };
    public static readonly Material DarkWood = new() { Name = "DarkWood", Color = new Color(0.36f, 0.24f, 0.13f), Texture = "wood" };
    public static readonly Material BarrelRed = new() { Name = "BarrelRed", Color = new Color(0.7f, 0.14f, 0.08f), Metallic = 0.5f, Smoothness = 0.45f };
    public static readonly Material BarrelBlue = new() { Name = "BarrelBlue", Color = new Color(0.12f, 0.3f, 0.62f), Metallic = 0.5f, Smoothness = 0.45f };
    public static readonly Material Glass = new() { Name = "Glass", Color = new Color(0.6f, 0.8f, 0.95f, 0.38f), Smoothness = 0.95f, Metallic = 0.1f };
    public static readonly Material Crowd = new() { Name = "Crowd", Color = new Color(0.8f, 0.78f, 0.8f), Texture = "crowd", TextureScale = 6f };
    public static readonly Material StandSeats = new() { Name = "StandSeats", Color = new Color(0.32f, 0.35f, 0.45f), Texture = "metal" };
    public static readonly Material LampGlow = new() { Name = "LampGlow", Color = new Color(1f, 0.97f, 0.85f), Emissive = new Color(1f, 0.95f, 0.8f), Unlit = true };
    public static readonly Material AmberGlow = new() { Name = "AmberGlow", Color = new Color(1f, 0.6f, 0.15f), Emissive = new Color(1f, 0.55f, 0.1f), Unlit = true };
    public static readonly Material RedGlow = new() { Name = "RedGlow", Color = new Color(1f, 0.2f, 0.12f), Emissive = new Color(1f, 0.15f, 0.08f), Unlit = true };
    public static readonly Material BoardOrange = new() { Name = "BoardOrange", Color = new Color(1f, 0.5f, 0.06f), Emissive = new Color(0.5f, 0.22f, 0.02f) };
    public static readonly Material BoardBlue = new() { Name = "BoardBlue", Color = new Color(0.1f, 0.35f, 0.9f), Emissive = new Color(0.05f, 0.15f, 0.45f) };
    public static readonly Material Scorch = new() { Name = "Scorch", Color = new Color(0.05f, 0.045f, 0.04f, 0.85f) };
    public static readonly Material Gold = new() { Name = "Coin", Color = new Color(1f, 0.8f, 0.15f), Emissive = new Color(0.55f, 0.4f, 0.02f), Metallic = 1f, Smoothness = 0.8f };
    public static readonly Material Fire = new() { Name = "FireRing", Color = new Color(1f, 0.45f, 0.05f), Emissive = new Color(1f, 0.35f, 0.02f), Unlit = true };
    public static readonly Material Tarp = new() { Name = "Tarp", Color = new Color(0.12f, 0.25f, 0.15f), Texture = "stripes" };
}

/*
 * Holds the surfaces that the crash courses are painted with, each built once as a static field
 * and then named by CourseBuilder when it places a mesh. Nearly all go through the factory M; the
 * road paint and the glow are written out because they set lighting properties M has no parameter
 * for. Several entries serve unrelated pieces, so an edit here can show up in more places than the
 * field name suggests.
 */
namespace Crushpit.Content.Bulge;

/// <summary>Materials of the two crash-course landscapes and their course furniture.</summary>
public static class BulgeLook
{
    /// <summary>
    /// Arguments left out fall back to no texture, tiling 1, smoothness 0.3 and no metal, so
    /// Checker, which stops at its scale of 4, gets 0.3 and 0. Emissive and Unlit are not set here
    /// and keep Material's own defaults.
    /// </summary>
    private static Material M(string name, Color c, string? tex = null, float scale = 1f, float smooth = 0.3f, float metal = 0f) =>
        new() { Name = name, Color = c, Texture = tex, TextureScale = scale, Smoothness = smooth, Metallic = metal };

    public static readonly Material Road = M("CourseRoad", new Color(0.3f, 0.3f, 0.32f), "asphalt", 6f, 0.25f);
    public static readonly Material DesertRoad = M("DesertRoad", new Color(0.62f, 0.5f, 0.36f), "dirt", 8f, 0.1f);
    public static readonly Material Grass = M("Grass", new Color(0.36f, 0.56f, 0.24f), "grass", 60f, 0.1f);
    public static readonly Material Sand = M("Sand", new Color(0.86f, 0.7f, 0.46f), "dirt", 60f, 0.05f);
    public static readonly Material Bark = M("Bark", new Color(0.36f, 0.24f, 0.14f), "wood", 1f, 0.1f);
    public static readonly Material Pine = M("Pine", new Color(0.14f, 0.38f, 0.18f), null, 1f, 0.1f);
    public static readonly Material PineLight = M("PineLight", new Color(0.24f, 0.5f, 0.22f), null, 1f, 0.1f);
    public static readonly Material Cactus = M("Cactus", new Color(0.3f, 0.52f, 0.26f), null, 1f, 0.2f);
    public static readonly Material Rock = M("Rock", new Color(0.62f, 0.42f, 0.3f), "dirt", 2f, 0.1f);
    public static readonly Material Mesa = M("Mesa", new Color(0.74f, 0.44f, 0.28f), "dirt", 4f, 0.05f);
    public static readonly Material Hill = M("Hill", new Color(0.26f, 0.44f, 0.22f), "grass", 8f, 0.05f);
    public static readonly Material Rail = M("Rail", new Color(0.85f, 0.85f, 0.86f), "metal", 4f, 0.5f, 0.6f);
    /// <summary>
    /// Also colours the swinging poles and every other bar of the smash hurdles, not just the
    /// rails.
    /// </summary>
    public static readonly Material RailStripe = M("RailStripe", new Color(0.92f, 0.18f, 0.12f), "stripes", 6f);
    public static readonly Material Ramp = M("LaunchRamp", new Color(1f, 0.7f, 0.1f), "stripes", 3f, 0.4f, 0.3f);
    public static readonly Material Crate = M("Crate", new Color(0.62f, 0.42f, 0.22f), "wood", 1f);
    public static readonly Material CrateDark = M("CrateDark", new Color(0.4f, 0.27f, 0.14f), "wood", 1f);
    public static readonly Material Foam = M("FoamBlock", new Color(0.2f, 0.55f, 0.95f), null, 1f, 0.15f);
    public static readonly Material FoamPink = M("FoamBlockPink", new Color(0.95f, 0.3f, 0.6f), null, 1f, 0.15f);
    public static readonly Material Barrel = M("CourseBarrel", new Color(0.8f, 0.16f, 0.1f), null, 1f, 0.45f, 0.5f);
    public static readonly Material Concrete = M("Barrier", new Color(0.78f, 0.77f, 0.74f), "asphalt", 1.5f);
    /// <summary>
    /// Shared by the launch pylons, barrel stripes, barrier paint, hurdle bars and closing bars, so
    /// a new colour changes them together.
    /// </summary>
    public static readonly Material Hazard = M("HazardPaint", new Color(1f, 0.75f, 0.1f), "stripes", 2f);
    public static readonly Material Steel = M("SpikeSteel", new Color(0.7f, 0.72f, 0.76f), "metal", 1f, 0.7f, 0.9f);
    public static readonly Material DarkSteel = M("DarkSteel", new Color(0.16f, 0.17f, 0.19f), "metal", 1f, 0.4f, 0.7f);
    public static readonly Material Stone = M("Boulder", new Color(0.5f, 0.47f, 0.44f), "dirt", 1.5f, 0.1f);
    public static readonly Material Bulge = M("GiantBulge", new Color(0.93f, 0.2f, 0.16f), "stripes", 5f, 0.55f);
    public static readonly Material Checker = M("Checker", new Color(0.95f, 0.95f, 0.95f), "checker", 4f);
    public static readonly Material Banner = M("Banner", new Color(1f, 0.55f, 0.08f));
    /// <summary>
    /// Skips M, so texture, tiling, smoothness and metalness stay at Material's defaults and not at
    /// M's.
    /// </summary>
    public static readonly Material Paint = new() { Name = "RoadPaint", Color = new Color(0.96f, 0.96f, 0.9f), Unlit = false };
    /// <summary>
    /// Used for flat markers that must be seen from a distance (chevrons, gap marks) and for the
    /// traffic cars' lamps.
    /// </summary>
    public static readonly Material Glow = new() { Name = "LaunchGlow", Color = new Color(1f, 0.7f, 0.2f), Emissive = new Color(1f, 0.6f, 0.1f), Unlit = true };
    /// <summary>
    /// Traffic picks with the car number modulo the length, so paints can be added freely, but an
    /// empty array would divide by zero.
    /// </summary>
    public static readonly Material[] CarPaints =
    {
        M("TrafficRed", new Color(0.8f, 0.12f, 0.1f), null, 1f, 0.6f, 0.4f),
        M("TrafficBlue", new Color(0.12f, 0.3f, 0.8f), null, 1f, 0.6f, 0.4f),
        M("TrafficWhite", new Color(0.92f, 0.92f, 0.9f), null, 1f, 0.6f, 0.4f),
        M("TrafficYellow", new Color(0.95f, 0.75f, 0.1f), null, 1f, 0.6f, 0.4f),
    };
    public static readonly Material CarGlass = M("TrafficGlass", new Color(0.15f, 0.2f, 0.28f), null, 1f, 0.9f);
    public static readonly Material Tyre = M("TrafficTyre", new Color(0.06f, 0.06f, 0.07f), null, 1f, 0.1f);
}

/*
 * Builds two alternative roadside landscapes, a forest and a desert, and applies the sky, fog and
 * sun that go with whichever is enabled. Forest and Desert each return a root object that is still
 * inactive, with ground, scattered plants, large background shapes and a LandscapeSky attached.
 * Nothing in the scene's render settings changes until the caller activates that root and OnEnable
 * copies the stored values across. The scatter comes from fixed seeds, so a landscape has the same
 * layout on each build.
 */
using Crushpit.Content.Derby;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Bulge;

/// <summary>Sets the scene's sky and light for the landscape that is switched on.</summary>
public sealed class LandscapeSky : Behaviour
{
    public Color SkyTop, SkyHorizon, Ambient, Fog;
    public Vector3 Sun;
    /// <summary>The scene whose sky this landscape sets.</summary>
    public Scene? Owner;

    /// <summary>
    /// Overwrites the render settings and keeps no copy of the old ones, so disabling a landscape
    /// leaves its sky in place until something else sets it. With no scene or no render settings it
    /// does nothing.
    /// </summary>
    protected override void OnEnable()
    {
        var r = (Owner ?? SceneObject.Scene)?.Render;
        if (r == null) return;
        r.SkyTop = SkyTop; r.SkyHorizon = SkyHorizon; r.Ambient = Ambient;
        r.Fog = true; r.FogColor = Fog; r.FogStart = 160f; r.FogEnd = 620f;
        // Sun may have any length except zero, as only its direction is used.
        r.SunDirection = Vector3.Normalize(Sun);
    }
}

/// <summary>The two landscapes around the courses: a pine forest with green hills, and a desert of sand, cacti and mesas.</summary>
public static class Landscapes
{
    /// <summary>
    /// Smallest sideways distance from the centre line for scattered plants and rocks, 6 units
    /// beyond the course's half width.
    /// </summary>
    private const float Near = BulgeCourses.HalfWidth + 6f;

    public static SceneObject Forest(Scene scene)
    {
        var env = new SceneObject("ENV_Forest");
        env.SetActive(false);
        var t = env.Transform;
        Ground(t, BulgeLook.Grass);
        // The order of NextDouble calls fixes the layout: adding or removing one shifts every
        // later tree.
        var rng = new Random(11);
        for (float z = -60f; z < 520f; z += 7f)
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (Near + (float)rng.NextDouble() * 30f);
                Pine(t, new Vector3(x, 0, z + (float)rng.NextDouble() * 5f), 0.8f + (float)rng.NextDouble() * 0.7f);
                // About half the steps add a larger tree farther out, from Near + 34, clear of the
                // first band, which ends at Near + 30.
                if (rng.NextDouble() < 0.5) Pine(t, new Vector3(side * (Near + 34f + (float)rng.NextDouble() * 40f), 0, z), 1.1f + (float)rng.NextDouble() * 0.8f);
            }
        for (int i = 0; i < 9; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            Mesh(t, "Hill" + i, MeshShape.Sphere, new Vector3(160f, 60f, 140f), BulgeLook.Hill, new Vector3(side * (150f + i * 10f), -8f, -40f + i * 70f), segments: 20);
        }
        env.Add(new LandscapeSky
        {
            Owner = scene,
            SkyTop = new Color(0.3f, 0.55f, 0.9f), SkyHorizon = new Color(0.8f, 0.88f, 0.94f), Ambient = new Color(0.45f, 0.47f, 0.45f),
            Fog = new Color(0.72f, 0.8f, 0.84f), Sun = new Vector3(-0.4f, -1f, 0.45f),
        });
        return env;
    }

    public static SceneObject Desert(Scene scene)
    {
        var env = new SceneObject("ENV_Desert");
        env.SetActive(false);
        var t = env.Transform;
        Ground(t, BulgeLook.Sand);
        var rng = new Random(23);
        for (float z = -60f; z < 520f; z += 11f)
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (Near + (float)rng.NextDouble() * 36f);
                // A cactus draws two more numbers and a rock one, so changing the 0.6 chance also
                // moves what follows.
                if (rng.NextDouble() < 0.6) CactusAt(t, new Vector3(x, 0, z), 0.8f + (float)rng.NextDouble() * 0.6f, rng.NextDouble() < 0.5);
                else Mesh(t, "Rock", MeshShape.Sphere, new Vector3(3f, 1.6f, 2.4f) * (0.6f + (float)rng.NextDouble()), BulgeLook.Rock, new Vector3(x, 0.2f, z), segments: 8);
            }
        for (int i = 0; i < 10; i++)
        {
            float side = i % 2 == 0 ? -1f : 1f;
            // The remainders vary the mesas without using rng. For i = 3, 21 % 20 = 1 gives height
            // 29, width 109 and x = 191.
            float h = 28f + (i * 7) % 20;
            var m = Mesh(t, "Mesa" + i, MeshShape.Cylinder, new Vector3(70f + (i * 13) % 40, h, 60f), BulgeLook.Mesa, new Vector3(side * (140f + (i * 17) % 60), h / 2f, -40f + i * 60f), segments: 9);
            // Placed relative to the mesa's centre, so h / 2 up is its top. The width repeats the
            // mesa's remainder to stay 4 units wider; change both together.
            Mesh(m.Transform, "Cap", MeshShape.Cylinder, new Vector3(74f + (i * 13) % 40, 3f, 64f), BulgeLook.Rock, new Vector3(0, h / 2f, 0), segments: 9);
        }
        env.Add(new LandscapeSky
        {
            Owner = scene,
            SkyTop = new Color(0.34f, 0.56f, 0.9f), SkyHorizon = new Color(0.98f, 0.86f, 0.66f), Ambient = new Color(0.52f, 0.46f, 0.4f),
            Fog = new Color(0.95f, 0.82f, 0.62f), Sun = new Vector3(0.35f, -0.9f, 0.5f),
        });
        return env;
    }

    /// <summary>The land either side of the road: solid, so a truck thrown over a rail lands rather than falls.</summary>
    private static void Ground(Transform t, Material m)
    {
        // One unit thick and centred at -0.56, so the top lies at -0.06, just below the y = 0
        // where plants stand.
        var g = SolidBox(t, "Ground", new Vector3(900f, 1f, 900f), m, new Vector3(0, -0.56f, 220f), shadows: false);
        g.GetComponent<BoxCollider>()!.Friction = 0.9f;
    }

    private static void Pine(Transform t, Vector3 at, float s)
    {
        // The group sits at ground level and s scales both sizes and offsets, so the parts keep
        // meeting. At s = 1 the trunk spans 0 to 2.4 and the low cone starts at 1.7, hiding the
        // join.
        var tree = Group(t, "Pine", at);
        Mesh(tree.Transform, "Trunk", MeshShape.Cylinder, new Vector3(0.5f, 2.4f, 0.5f) * s, BulgeLook.Bark, new Vector3(0, 1.2f * s, 0), segments: 6);
        Mesh(tree.Transform, "Low", MeshShape.Cone, new Vector3(4.2f, 4.6f, 4.2f) * s, BulgeLook.Pine, new Vector3(0, 4f * s, 0), segments: 8);
        Mesh(tree.Transform, "High", MeshShape.Cone, new Vector3(3f, 3.8f, 3f) * s, BulgeLook.PineLight, new Vector3(0, 6.4f * s, 0), segments: 8);
    }

    private static void CactusAt(Transform t, Vector3 at, float s, bool arms)
    {
        var c = Group(t, "Cactus", at);
        Mesh(c.Transform, "Stem", MeshShape.Capsule, new Vector3(0.8f, 4.4f, 0.8f) * s, BulgeLook.Cactus, new Vector3(0, 2.2f * s, 0), segments: 8);
        if (!arms) return;
        Mesh(c.Transform, "ArmL", MeshShape.Capsule, new Vector3(0.5f, 1.8f, 0.5f) * s, BulgeLook.Cactus, new Vector3(-0.8f * s, 2.8f * s, 0), segments: 6);
        Mesh(c.Transform, "ArmR", MeshShape.Capsule, new Vector3(0.5f, 1.5f, 0.5f) * s, BulgeLook.Cactus, new Vector3(0.8f * s, 2.2f * s, 0), segments: 6);
    }
}

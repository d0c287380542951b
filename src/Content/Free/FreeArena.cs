/*
 * Builds the daytime open arena in one call: Build sets sky, fog and sun direction on the scene's
 * renderer, hangs the floor, walls, jumps, props, coins and arches under one root, and returns the
 * handles a caller needs to reach them later. The Loop points are the shared backbone: the worn
 * ring on the floor, most of the coins and the checkpoint arches are computed from them, so moving
 * a point moves all three. Ramps, rocks, smashables, fire rings and camera triggers have fixed
 * coordinates of their own and have to be moved by hand to match. Free-run content hangs under
 * separate groups from the floor and walls.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Free;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Free;

/// <summary>What the scene builder needs back from the open arena.</summary>
public sealed class FreeArenaParts
{
    /// <summary>
    /// Parent of everything Build creates, lights included. The sky, fog and ambient values are
    /// written to the scene's renderer instead, so they don't go away with this object.
    /// </summary>
    public required SceneObject Root { get; init; }
    /// <summary>
    /// Holds the ramps, smashables, fire rings, camera triggers and also the checkpoint arches, so
    /// whatever is done to this group reaches the arches too.
    /// </summary>
    public required SceneObject Props { get; init; }
    /// <summary>
    /// A sibling of Props, not a child: switching Props off leaves the coins as they are.
    /// </summary>
    public required SceneObject Coins { get; init; }
    public required FreeMode_CheckpointController Checkpoints { get; init; }
    /// <summary>
    /// Returned as a bare object under Root with no component on it; Build adds nothing to it.
    /// </summary>
    public required SceneObject Exploder { get; init; }
    /// <summary>
    /// Three group objects in this order: upper containers, rocks, masts. The lower containers are
    /// left out because they carry the boundary's colliders.
    /// </summary>
    public required List<SceneObject> HeavyScenery { get; init; }
}

/// <summary>
/// The open arena of the free-mode scene by day: a quarry floor walled with containers and barriers, jump ramps,
/// a bowl, rock piles and floodlight masts; for the Free runs a loop of checkpoint arches, coin trails, fire rings
/// and things to smash. The drift courses share the same floor.
/// </summary>
public static class FreeArena
{
    /// <summary>Half the side of the square floor, in metres.</summary>
    public const float Half = 150f;
    /// <summary>The Free-mode start, facing +z.</summary>
    public static readonly Vector3 Start = new(0, 0.3f, -110);

    /// <summary>The checkpoint loop, in driving order; each arch faces the next.</summary>
    public static readonly Vector3[] Loop =
    {
        new(0, 0, -70), new(55, 0, -55), new(85, 0, 0), new(55, 0, 60),
        new(0, 0, 85), new(-55, 0, 60), new(-85, 0, 0), new(-55, 0, -55),
    };

    private static readonly Material Dirt = new() { Name = "QuarryFloor", Color = new Color(0.62f, 0.5f, 0.36f), Texture = "dirt", TextureScale = 60f };
    /// <summary>
    /// Used for the bowl as well as the ring on the floor, so a new colour here changes both.
    /// </summary>
    private static readonly Material Track = new() { Name = "Track", Color = new Color(0.5f, 0.42f, 0.32f), Texture = "dirt", TextureScale = 12f };
    private static readonly Material Pad = new() { Name = "StartPad", Color = new Color(0.24f, 0.24f, 0.26f), Texture = "asphalt", TextureScale = 6f };
    private static readonly Material Rock = new() { Name = "Rock", Color = new Color(0.52f, 0.47f, 0.42f), Texture = "asphalt", TextureScale = 2f, Smoothness = 0.1f };
    private static readonly Material ArchGreen = new() { Name = "ArchGreen", Color = new Color(0.2f, 0.85f, 0.35f), Emissive = new Color(0.08f, 0.45f, 0.15f) };
    private static readonly Material ArchWhite = new() { Name = "ArchWhite", Color = new Color(0.95f, 0.95f, 0.95f) };
    private static readonly Material Banner = new() { Name = "Banner", Color = new Color(0.16f, 0.64f, 0.36f), Texture = "stripes", TextureScale = 1f };
    /// <summary>
    /// Walls picks the lower box with n % 4 and the upper one with (n + 2) % 4, so stacked
    /// containers differ in colour. With only one or two paints the two picks would be the same.
    /// </summary>
    private static readonly Material[] ContainerPaint =
    {
        new() { Name = "ContainerRed", Color = new Color(0.66f, 0.18f, 0.12f), Texture = "metal", TextureScale = 2f },
        new() { Name = "ContainerBlue", Color = new Color(0.14f, 0.32f, 0.6f), Texture = "metal", TextureScale = 2f },
        new() { Name = "ContainerGreen", Color = new Color(0.2f, 0.45f, 0.26f), Texture = "metal", TextureScale = 2f },
        new() { Name = "ContainerOrange", Color = new Color(0.85f, 0.45f, 0.1f), Texture = "metal", TextureScale = 2f },
    };

    /// <summary>
    /// Writes the render settings first because the sun light below reads its direction back from
    /// them, then builds the static arena, then the Free-run groups, and packs the results.
    /// </summary>
    public static FreeArenaParts Build(Scene scene)
    {
        var r = scene.Render;
        r.SkyTop = new Color(0.2f, 0.42f, 0.8f);
        r.SkyHorizon = new Color(0.92f, 0.8f, 0.62f);
        r.Ambient = new Color(0.46f, 0.44f, 0.44f);
        r.Fog = true;
        r.FogColor = new Color(0.86f, 0.78f, 0.66f);
        r.FogStart = 140f; r.FogEnd = 520f;
        r.SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

        var root = new SceneObject("Environment");
        var t = root.Transform;
        var sun = new SceneObject("Sun", t);
        // LookAt takes a point, yet gets a direction here. That works because the sun and its
        // parents are left at the origin, where the point and the direction coincide; moving the
        // root first would tilt the light. The fill light relies on the same thing.
        sun.Transform.LookAt(r.SunDirection);
        sun.Add(new Light { Type = LightType.Directional, Intensity = 1.2f, Color = new Color(1f, 0.95f, 0.86f), Shadows = true });
        var fill = new SceneObject("Fill", t);
        fill.Transform.LookAt(new Vector3(0.5f, -0.6f, -0.4f));
        fill.Add(new Light { Type = LightType.Directional, Intensity = 0.25f, Color = new Color(0.6f, 0.7f, 1f) });

        // One metre thick and centred at y = -0.5, so the driving surface is exactly y = 0, the
        // height the other coordinates in this class count from.
        var floor = SolidBox(t, "Floor", new Vector3(2 * Half, 1f, 2 * Half), Dirt, new Vector3(0, -0.5f, 0), shadows: false);
        floor.GetComponent<BoxCollider>()!.Friction = 0.9f;
        floor.Layer = DerbyLook.MapBaseLayer;
        // The top of this 900 m slab is at y = -1, a metre under the floor, so the two surfaces
        // can't flicker through each other where they overlap.
        Mesh(t, "Outskirts", MeshShape.Box, new Vector3(900, 0.4f, 900), new Material { Color = new Color(0.55f, 0.45f, 0.33f), Texture = "dirt", TextureScale = 90f }, new Vector3(0, -1.2f, 0), shadows: false).Layer = DerbyLook.SceneryLayer;
        Mesh(t, "StartPad", MeshShape.Box, new Vector3(30, 0.04f, 24), Pad, new Vector3(0, 0.02f, -112), shadows: false);
        TrackRing(t);

        var heavy = new List<SceneObject>();
        Walls(t, heavy);
        heavy.Add(Rocks(t));
        heavy.Add(Masts(t));

        // The jumps belong to the Free runs: the drift courses use the same floor.
        var props = Group(t, "BrokenProps");
        Ramps(props.Transform);
        Smashables(props.Transform);
        FireRings(props.Transform);
        CamTriggers(props.Transform);
        var coins = Group(t, "EnvironmentCoins");
        CoinTrails(coins.Transform);
        var checkpoints = Checkpoints(props.Transform);
        var exploder = new SceneObject("Exploder", t);
        return new FreeArenaParts { Root = root, Props = props, Coins = coins, Checkpoints = checkpoints, Exploder = exploder, HeavyScenery = heavy };
    }

    /// <summary>A darker worn ring on the floor along the checkpoint loop, so the route reads from the cab.</summary>
    private static void TrackRing(Transform t)
    {
        var g = Group(t, "TrackMarks");
        for (int i = 0; i < Loop.Length; i++)
        {
            // The modulo closes the loop: after the last point, index 7, the next is 8 % 8 = 0.
            var a = Loop[i]; var b = Loop[(i + 1) % Loop.Length];
            var mid = (a + b) / 2f; var d = b - a;
            // Five metres extra at each end make neighbouring strips overlap at the corners. The
            // first leg is (55, 0, 15), about 57 m long, so its strip is about 67 m and is turned
            // by atan2(55, 15), about 75 degrees.
            float len = d.Length() + 10f;
            Mesh(g.Transform, "Track" + i, MeshShape.Box, new Vector3(12f, 0.03f, len), Track, new Vector3(mid.X, 0.015f, mid.Z), Yaw(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg), shadows: false);
        }
    }

    /// <summary>The boundary: stacked shipping containers with gaps closed by concrete barriers.</summary>
    private static void Walls(Transform t, List<SceneObject> heavy)
    {
        var walls = Group(t, "Walls");
        var upper = Group(t, "UpperContainers");
        heavy.Add(upper);
        // Counts on across all four sides, which keeps names unique and lets the paint and gap
        // patterns run round the corners without restarting.
        int n = 0;
        for (int side = 0; side < 4; side++)
        {
            // Centres run from -143 to 143 in steps of 13, giving 23 containers a side and 92 in
            // all. Each is 12.2 m long, which leaves 0.8 m between neighbours.
            for (float s = -Half + 7f; s < Half; s += 13f)
            {
                bool alongX = side < 2;
                // Sides 0 and 1 lie along x at z = +151.5 and -151.5; sides 2 and 3 lie along z at
                // x = +151.5 and -151.5. With boxes 2.5 m deep, the inner faces stand 0.25 m
                // outside the floor's edge.
                float edge = (side % 2 == 0 ? 1 : -1) * (Half + 1.5f);
                var at = alongX ? new Vector3(s, 1.3f, edge) : new Vector3(edge, 1.3f, s);
                var rot = Yaw(alongX ? 0f : 90f);
                var paint = ContainerPaint[n % ContainerPaint.Length];
                var box = SolidBox(walls.Transform, "Container" + n, new Vector3(12.2f, 2.6f, 2.5f), paint, at, rot);
                box.Layer = DerbyLook.MapBaseLayer;
                // The collider is made 8 m high, far taller than the 2.6 m box. It reaches about y
                // = 5.3, level with the upper row, which is drawn with Mesh and given no collider
                // here.
                box.GetComponent<BoxCollider>()!.Size = new Vector3(12.2f, 8f, 2.5f);
                // Skips the upper box for n = 1, 4, 7 and so on, so every third stack is one
                // container high and the skyline is uneven.
                if (n % 3 != 1)
                    Mesh(upper.Transform, "Upper" + n, MeshShape.Box, new Vector3(12.2f, 2.6f, 2.5f), ContainerPaint[(n + 2) % ContainerPaint.Length], at + new Vector3(0, 2.6f, 0), rot);
                n++;
            }
        }
    }

    /// <summary>
    /// Each piece is placed by hand. KickerEast at x = 10 and LandingEast at x = 62 share z = -10
    /// and are turned to face each other, so they have to be moved as a pair.
    /// </summary>
    private static void Ramps(Transform t)
    {
        var concrete = DerbyLook.Concrete;
        var g = Group(t, "Ramps");
        var east = Yaw(90f);
        Terrain.Place("KickerEast", Terrain.Ramp(9, 12, 3f, 3), new Vector3(10, 0, -10), east, concrete, g.Transform);
        Terrain.Place("LandingEast", Terrain.Ramp(11, 16, 3f, 4), new Vector3(62, 0, -10), Yaw(-90f), concrete, g.Transform);
        Terrain.Place("BigKicker", Terrain.Ramp(10, 16, 5f, 4), new Vector3(-30, 0, 20), Quaternion.Identity, concrete, g.Transform);
        Terrain.Place("Hop1", Terrain.Ramp(8, 6, 1.2f, 0), new Vector3(28, 0, -80), Yaw(45f), DerbyLook.HazardStripes, g.Transform);
        Terrain.Place("Hop2", Terrain.Ramp(8, 6, 1.2f, 0), new Vector3(-28, 0, -80), Yaw(-45f), DerbyLook.HazardStripes, g.Transform);
        Terrain.Place("Bowl", Terrain.Bowl(14f, 26f, 29f, 42f, 5f), new Vector3(95, 0, 100), Quaternion.Identity, Track, g.Transform);
        // Runs last so that it reaches every ramp already in the group; a piece placed after this
        // loop would keep its own layer.
        foreach (var c in g.Transform.Children) c.SceneObject.Layer = DerbyLook.MapBaseLayer;
    }

    /// <summary>
    /// Makes six piles of four rocks, each smaller than the one before, and returns their group for
    /// the heavy scenery list.
    /// </summary>
    private static SceneObject Rocks(Transform t)
    {
        var g = Group(t, "Rocks");
        var spots = new[] { new Vector3(-110, 0, 110), new Vector3(-120, 0, -30), new Vector3(115, 0, -100), new Vector3(-100, 0, -115), new Vector3(30, 0, 120), new Vector3(125, 0, 30) };
        for (int i = 0; i < spots.Length; i++)
        {
            var p = spots[i];
            for (int k = 0; k < 4; k++)
            {
                float s = 6f - k * 1.2f;
                // The first rock sits on the spot itself, and the others lie 2.5, 5 and 7.5 m out.
                // Adding i to the angle turns each pile differently, with the same result on every
                // build. The centre is at 0.3 s against a half height of 0.35 s, which sinks the
                // rock slightly into the floor.
                var at = p + new Vector3(MathF.Cos(k * 2.1f + i) * k * 2.5f, s * 0.3f, MathF.Sin(k * 2.1f + i) * k * 2.5f);
                var rock = Mesh(g.Transform, "Rock" + i + "_" + k, MeshShape.Sphere, new Vector3(s, s * 0.7f, s * 0.9f), Rock, at, Yaw(i * 40f + k * 70f), segments: 10);
                // Only the biggest rock, 6 m wide, gets a collider, and it is smaller than the
                // mesh so that its corners don't stick out of the round shape.
                if (k == 0) Solids.Box(rock, new Vector3(s * 0.8f, s * 0.6f, s * 0.75f));
            }
        }
        return g;
    }

    private static SceneObject Masts(Transform t)
    {
        var g = Group(t, "Masts");
        var spots = new[] { new Vector3(-130, 0, -130), new Vector3(130, 0, -130), new Vector3(130, 0, 130), new Vector3(-130, 0, 130) };
        for (int i = 0; i < spots.Length; i++)
        {
            var m = Group(g.Transform, "Mast" + i, spots[i]);
            SolidCylinder(m.Transform, "Pole", 0.8f, 22f, DerbyLook.DarkSteel, new Vector3(0, 11f, 0));
            // Sets the head's broad side square to the diagonal through the arena's centre. A
            // plain box looks alike from front and back; a head with a real front would point
            // outward on masts 1 and 3.
            Mesh(m.Transform, "Head", MeshShape.Box, new Vector3(4f, 1.6f, 0.6f), DerbyLook.LampGlow, new Vector3(0, 22.5f, 0), Yaw(45f + 90f * i), shadows: false);
        }
        return g;
    }

    /// <summary>Crates, barrels, fences, lamp posts and glass panes to drive through; each burst pays coins.</summary>
    private static void Smashables(Transform t)
    {
        var spots = new List<PropSpot>();
        void Stack(Vector3 at, int n)
        {
            // Rows of three, 1.3 m apart: i % 3 - 1 gives -1, 0, 1, and the integer division i / 3
            // gives the row. Crate 4 lands in the middle of the second row at y = 1.8; a stack of
            // 5 leaves the upper row one short.
            for (int i = 0; i < n; i++) spots.Add(new PropSpot(PropKind.Crate, at + new Vector3((i % 3 - 1) * 1.3f, 0.6f + i / 3 * 1.2f, 0)));
        }
        Stack(new Vector3(-8, 0, -40), 6);
        Stack(new Vector3(40, 0, 30), 6);
        Stack(new Vector3(-40, 0, -20), 5);
        Stack(new Vector3(0, 0, 40), 6);
        foreach (var b in new[] { new Vector3(20, 0.65f, -60), new Vector3(22, 0.65f, -62), new Vector3(-60, 0.65f, 30), new Vector3(-62, 0.65f, 32), new Vector3(70, 0.65f, 20), new Vector3(72, 0.65f, 18), new Vector3(-20, 0.65f, 60) })
            spots.Add(new PropSpot(PropKind.Barrel, b));
        spots.Add(new PropSpot(PropKind.Fence, new Vector3(70, 0, -30), 90));
        spots.Add(new PropSpot(PropKind.Fence, new Vector3(-70, 0, 30), 90));
        spots.Add(new PropSpot(PropKind.Fence, new Vector3(28, 0, 72), 30));
        spots.Add(new PropSpot(PropKind.Glass, new Vector3(0, 0, -30)));
        spots.Add(new PropSpot(PropKind.Glass, new Vector3(-30, 0, 72), -40));
        spots.Add(new PropSpot(PropKind.Glass, new Vector3(72, 0, 40), 60));
        foreach (var l in new[] { new Vector3(-15, 0, -95), new Vector3(15, 0, -95), new Vector3(-100, 0, 0), new Vector3(100, 0, 0), new Vector3(0, 0, 100) })
            spots.Add(new PropSpot(PropKind.LampPost, l));
        // The index runs over the whole list, not per kind, so names are unique but depend on the
        // order in which the spots were added.
        for (int i = 0; i < spots.Count; i++) PropBuilder.Prop(t, spots[i].Kind.ToString() + i, spots[i]);
    }

    private static void FireRings(Transform t)
    {
        var rings = new[] { new RingSpot(new Vector3(72, 3.8f, -30), 30), new RingSpot(new Vector3(28, 3.8f, 75), -60), new RingSpot(new Vector3(-75, 3.8f, 30), 200), new RingSpot(new Vector3(-28, 3.8f, -65), 130) };
        for (int i = 0; i < rings.Length; i++)
        {
            var flames = new List<SceneObject>();
            // The list goes in empty, and the same list is then handed to the script as
            // FireParticles, so this call has to come before the script is set up.
            var inside = PropBuilder.FireRing(t, "FireRing" + i, rings[i], flames);
            inside.Add(new CameraTriggerScript
            {
                FireParticles = flames,
                Duration = 1.2f,
                RandomPos = new List<Vector3> { new(6f, 1.5f, 2f), new(-6f, 2f, -3f), new(0f, 6f, -6f) },
                RandomRot = new List<Vector3> { new(5f, -100f, 0f), new(10f, 110f, 0f), new(35f, 0f, 0f) },
                FireFx = DerbySounds.Source(inside.Transform, CombatTags.FireSoundName, DerbySounds.FireWhoosh, spatial: 1f),
            });
        }
    }

    /// <summary>Fast passes over the big kicker and the east jump play the side camera.</summary>
    private static void CamTriggers(Transform t)
    {
        // The boxes hang in the air past the lip of each kicker, centred on these heights. The
        // first spans y = 3 to 7, so a truck has to leave the ground to reach it.
        foreach (var (at, yaw) in new[] { (new Vector3(-30, 5f, 28), 0f), (new Vector3(22, 3.5f, -10), 90f) })
        {
            var o = Group(t, "CamTrigger", at, yaw);
            o.Tag = CombatTags.CamTrigger;
            Solids.Trigger(o, new Vector3(10f, 4f, 2f));
        }
    }

    /// <summary>Coins strung between the arches and round the ramps.</summary>
    private static void CoinTrails(Transform t)
    {
        int n = 0;
        for (int i = 0; i < Loop.Length; i++)
        {
            var a = Loop[i]; var b = Loop[(i + 1) % Loop.Length];
            for (int k = 1; k <= 4; k++)
            {
                // Fractions 0.2 to 0.8 keep coins away from the arches at both ends of a leg. On
                // the first leg the first coin lies at x = 11, z = -67.
                var p = Vector3.Lerp(a, b, k / 5f);
                PropBuilder.Coin(t, "Coin" + n++, new Vector3(p.X, 1.3f, p.Z));
            }
        }
        for (int k = 0; k < 6; k++) PropBuilder.Coin(t, "Coin" + n++, new Vector3(0, 1.3f, -100 + k * 5f));
        // Climbs from y = 7 to 9.4 behind the big kicker at x = -30, so these coins are for trucks
        // in the air.
        for (int k = 0; k < 5; k++) PropBuilder.Coin(t, "Coin" + n++, new Vector3(-30, 7f + k * 0.6f, 34 + k * 4f));
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8f;
            PropBuilder.Coin(t, "Coin" + n++, new Vector3(95 + MathF.Cos(a) * 9f, 1.3f, 100 + MathF.Sin(a) * 9f));
        }
    }

    /// <summary>Green arches round the loop; only the next one stands, the chain shows them in turn.</summary>
    private static FreeMode_CheckpointController Checkpoints(Transform t)
    {
        var g = Group(t, "Checkpoints");
        var list = new List<FreeMode_Checkpoint>();
        for (int i = 0; i < Loop.Length; i++)
        {
            // Each arch faces the way through it: between the way in (from the start for the first) and the way on.
            var here = Loop[i]; var next = Loop[(i + 1) % Loop.Length];
            // Uses the start's x and z but drops its height of 0.3, which keeps the first arch's
            // direction level.
            var prev = i == 0 ? new Vector3(Start.X, 0, Start.Z) : Loop[i - 1];
            // Each leg is normalised before adding so that a longer one doesn't pull the arch its
            // way. For the first arch, (0, 1) and about (0.96, 0.26) in x and z give a yaw of
            // about 37 degrees. Two exactly opposite legs would sum to zero and have no direction,
            // so the loop must not double back on itself.
            var dir = Vector3.Normalize(Vector3.Normalize(here - prev) + Vector3.Normalize(next - here));
            var arch = Group(g.Transform, "Checkpoint" + (i + 1), here, MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg);
            var a = arch.Transform;
            Mesh(a, "PostL", MeshShape.Cylinder, new Vector3(1f, 7f, 1f), ArchGreen, new Vector3(-6.5f, 3.5f, 0), segments: 12);
            Mesh(a, "PostR", MeshShape.Cylinder, new Vector3(1f, 7f, 1f), ArchGreen, new Vector3(6.5f, 3.5f, 0), segments: 12);
            Mesh(a, "Beam", MeshShape.Box, new Vector3(14f, 1.4f, 0.6f), Banner, new Vector3(0, 7.2f, 0), shadows: false);
            // Slightly deeper than the beam, 0.66 against 0.6, so it shows 3 cm proud on both
            // faces instead of being hidden inside it.
            Mesh(a, "Flag", MeshShape.Box, new Vector3(3f, 0.8f, 0.66f), ArchWhite, new Vector3(0, 7.2f, 0), shadows: false);
            Point(a, "Glow", new Vector3(0, 5f, 0), new Color(0.3f, 1f, 0.45f), 1.2f, 16f);
            DerbyLook.MapMarker(a, new Color(0.3f, 1f, 0.4f), 8f, DerbyLook.MapKind.Goal);
            // Fills the clear opening: the posts' inner edges are at x = -6 and 6, and the box
            // stands from the floor to y = 7. Widening the arch means changing this too.
            Solids.Trigger(arch, new Vector3(12f, 7f, 2.5f), new Vector3(0, 3.5f, 0));
            list.Add(arch.Add(new FreeMode_Checkpoint()));
        }
        // The list is in Loop order, which is the driving order the controller receives.
        return g.Add(new FreeMode_CheckpointController { CheckpointsList = list });
    }
}

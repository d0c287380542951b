/*
 * Dresses the stadium as the mission yard and builds everything the four missions need in advance.
 * Light sets the dusk look and clears derby props, while Build creates the zones and then one
 * group per mission, all inactive, and returns them in MissionHubParts for other code to switch
 * on. A mission is known by its index, 0 and 1 for the derbies, 2 for the coins and 3 for the
 * race, and zones, colours, signs and groups all rely on that order. RaceGroup also ties the
 * finish trigger to the RaceRoute that holds the checkpoints, rivals and arrows.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Dressing;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Mission;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Mission;

/// <summary>What the scene builder gets back from the hub: the zone group and the four mission groups.</summary>
public sealed class MissionHubParts
{
    /// <summary>
    /// Null until MissionHub.Build has filled it in; the same holds for Route.
    /// </summary>
    public SceneObject Zones = null!;
    /// <summary>
    /// Filled in mission order: nine-enemy derby, ten-enemy derby, coins, race. Adding a group
    /// anywhere but at the end shifts the index of those after it.
    /// </summary>
    public readonly List<SceneObject> Groups = new();
    /// <summary>
    /// The same component that sits on the race group, kept here to save a search through an
    /// inactive object.
    /// </summary>
    public RaceRoute Route = null!;
}

/// <summary>
/// The mission hub in the stadium at dusk: four lit zones with blinking rings, turning signs and ground arrows
/// from the start; the mission groups (two enemy waves, the coin field, the race with its checkpoints, rivals
/// and finish gantry) wait hidden until their mission is accepted.
/// </summary>
public static class MissionHub
{
    /// <summary>Dusk over the stadium: a warm low sun, a violet sky and the floodlights coming on.</summary>
    public static void Light(Scene scene, SceneObject root)
    {
        var r = scene.Render;
        r.Night = false;
        r.SkyTop = new Color(0.16f, 0.17f, 0.38f);
        r.SkyHorizon = new Color(0.98f, 0.52f, 0.26f);
        r.Ambient = new Color(0.6f, 0.55f, 0.58f);
        r.Fog = true;
        r.FogColor = new Color(0.55f, 0.38f, 0.32f);
        r.FogStart = 90f;
        r.FogEnd = 380f;
        // The negative y makes the light travel downwards. It is normalised because it is also
        // used below as a one-unit step for aiming the key light.
        r.SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.55f, 0.35f));
        // The flood light is optional: when the root has no such child, the colours and fog above
        // still apply and only the aiming is skipped.
        var key = root.Transform.Find("FloodKey")?.SceneObject.GetComponent<Light>();
        // Looking at a point one step along SunDirection turns the lamp parallel to the sun, so
        // SunDirection has to be set before this.
        if (key != null) { key.Color = new Color(1f, 0.8f, 0.6f); key.Intensity = 1.35f; key.SceneObject.Transform.LookAt(key.SceneObject.Transform.Position + r.SunDirection); }
        // The derby's jump ramps and the tyre stacks along its wall would stand across the race route: the hub is
        // an open yard inside the barrier.
        root.Transform.Find("Ramps")?.SceneObject.SetActive(false);
        root.Transform.Find("TyreStacks")?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Fill lookers before calling: each sign copies the list as it stands, so a target added
    /// afterwards is not followed.
    /// </summary>
    public static MissionHubParts Build(DerbyEffects fx, List<SceneObject> lookers)
    {
        var parts = new MissionHubParts();
        var zones = Group(null, "MissionDiff_Checks");
        parts.Zones = zones;
        for (int i = 0; i < 4; i++) Zone(zones.Transform, i, lookers);
        GuideArrows(zones.Transform);
        // Hidden only after the zones and arrows are in place; switching this one object on
        // reveals them together.
        zones.SetActive(false);

        var levels = Group(null, "Derby_Levels");
        parts.Groups.Add(DerbyGroup(levels.Transform, "Mission9", 9, fx));
        parts.Groups.Add(DerbyGroup(levels.Transform, "Mission10", 10, fx));
        parts.Groups.Add(CoinGroup(levels.Transform));
        parts.Groups.Add(RaceGroup(levels.Transform, parts));
        return parts;
    }

    /// <summary>
    /// Returns a new material on each call, so changing one ring or lamp leaves the others alone.
    /// Strength scales the emission on top of the colour: Glow(color * 0.45f, 0.4f) emits 0.18 of
    /// the full colour.
    /// </summary>
    private static Material Glow(Color c, float strength = 1f) => new() { Name = "Glow", Color = c, Emissive = c * strength, Unlit = true };

    /// <summary>A mission zone: its trigger, a lit pad with a blinking ring, a sign that turns to the player, a map marker.</summary>
    private static void Zone(Transform parent, int i, List<SceneObject> lookers)
    {
        // The index reads Missions.All, MissionColors and MissionLayout.Zones side by side and
        // picks the sign picture, so reordering one of them means reordering them all.
        var info = Missions.All[i];
        var color = MissionHud.MissionColors[i];
        var zone = Group(parent, info.ZoneTag, MissionLayout.Zones[i]);
        zone.Tag = info.ZoneTag;
        // Centred 2 up with a height of 4, the trigger reaches from the ground to y 4. Its 8 by 8
        // footprint is a little narrower than the 9-unit pad, so a truck has to be properly on the
        // pad to set it off.
        Solids.Trigger(zone, new Vector3(8f, 4f, 8f), new Vector3(0, 2f, 0));
        zone.Add(new Mission_Trigger());
        var t = zone.Transform;
        Mesh(t, "Pad", MeshShape.Cylinder, new Vector3(9f, 0.05f, 9f), new Material { Name = "ZonePad", Color = color * 0.35f, Emissive = color * 0.25f }, new Vector3(0, 0.03f, 0), shadows: false, segments: 32);
        var ring = Mesh(t, "Ring", MeshShape.Torus, new Vector3(9.6f, 0.3f, 9.6f), Glow(color), new Vector3(0, 0.12f, 0), shadows: false, segments: 40);
        ring.Add(new ChangeMaterial { timeToChange = 0.5f, mat1 = Glow(color), mat2 = Glow(color * 0.45f, 0.4f) });
        // Corner posts with lamps, and the sign on its mast.
        for (int k = 0; k < 4; k++)
        {
            // Angles run 45, 135, 225 and 315 degrees. At radius 5.2 the first post stands at x =
            // z = 3.68, close to the trigger's corner at 4, so the posts mark roughly the area
            // that counts.
            float a = (45f + k * 90f) * MathX.Deg2Rad;
            var at = new Vector3(MathF.Cos(a) * 5.2f, 0, MathF.Sin(a) * 5.2f);
            Mesh(t, "Post" + k, MeshShape.Cylinder, new Vector3(0.22f, 1.6f, 0.22f), DerbyLook.DarkSteel, at + new Vector3(0, 0.8f, 0), segments: 8);
            Mesh(t, "Lamp" + k, MeshShape.Sphere, new Vector3(0.42f, 0.42f, 0.42f), Glow(color), at + new Vector3(0, 1.7f, 0), shadows: false, segments: 10);
        }
        Mesh(t, "Mast", MeshShape.Cylinder, new Vector3(0.35f, 6.5f, 0.35f), DerbyLook.Steel, new Vector3(0, 3.25f, 0), segments: 10);
        // The sign is a node of its own so that LookAt turns the board, frame and picture while
        // the mast stays still.
        var sign = Group(t, "Sign", new Vector3(0, 6.8f, 0));
        sign.Add(new LookAt { target = new List<SceneObject?>(lookers), Range = 70f });
        var st = sign.Transform;
        Mesh(st, "Board", MeshShape.Box, new Vector3(3.6f, 2.2f, 0.2f), new Material { Name = "SignBoard", Color = new Color(0.08f, 0.08f, 0.1f) }, Vector3.Zero);
        // Larger than the board by 0.15 on each side and set back behind it, so only a glowing
        // border shows from the front.
        Mesh(st, "Frame", MeshShape.Box, new Vector3(3.9f, 2.5f, 0.12f), Glow(color), new Vector3(0, 0, -0.06f), shadows: false);
        SignPicture(st, i, color);
        Point(t, "ZoneLight", new Vector3(0, 4f, 0), color, 2.2f, 14f);
        DerbyLook.MapMarker(t, color, 9f, DerbyLook.MapKind.Goal);
    }

    /// <summary>The sign's picture, readable from across the yard: crossed bars for the derbies, a coin, a chequered flag.</summary>
    private static void SignPicture(Transform sign, int i, Color color)
    {
        // The board's front face is at z 0.1. A picture 0.06 thick centred on 0.14 starts at 0.11,
        // which keeps it from flickering against the board.
        var face = new Vector3(0, 0, 0.14f);
        switch (i)
        {
            case 0:
            case 1:
                Mesh(sign, "BarA", MeshShape.Box, new Vector3(1.9f, 0.34f, 0.06f), Glow(color), face, Euler(0, 0, 40), shadows: false);
                Mesh(sign, "BarB", MeshShape.Box, new Vector3(1.9f, 0.34f, 0.06f), Glow(color), face, Euler(0, 0, -40), shadows: false);
                // The 10-wreck sign carries a second, smaller cross: the bigger fight.
                if (i == 1) Mesh(sign, "Mark", MeshShape.Box, new Vector3(0.3f, 1.6f, 0.06f), Glow(color), face + new Vector3(1.35f, 0, 0), shadows: false);
                // The two marks are upright bars at 1.35 either side of the cross; their outer
                // edges reach 1.5, inside the board's half width of 1.8.
                if (i == 1) Mesh(sign, "Mark2", MeshShape.Box, new Vector3(0.3f, 1.6f, 0.06f), Glow(color), face + new Vector3(-1.35f, 0, 0), shadows: false);
                break;
            case 2:
                // The quarter turn about x stands the disc up so that its flat side faces the
                // viewer.
                Mesh(sign, "Coin", MeshShape.Cylinder, new Vector3(1.5f, 0.1f, 1.5f), DerbyLook.Gold, face, Euler(90, 0, 0), shadows: false, segments: 24);
                Mesh(sign, "CoinRim", MeshShape.Torus, new Vector3(1.6f, 0.12f, 1.6f), Glow(color), face, Euler(90, 0, 0), shadows: false, segments: 24);
                break;
            default:
                Mesh(sign, "Flag", MeshShape.Box, new Vector3(2.8f, 1.6f, 0.06f), new Material { Name = "Chequer", Color = Color.White, Texture = "checker", TextureScale = 2f, Emissive = new Color(0.3f, 0.3f, 0.3f) }, face, shadows: false);
                break;
        }
    }

    /// <summary>Chevrons on the ground from the hub start to each zone, laid by the arrow helper.</summary>
    private static void GuideArrows(Transform parent)
    {
        var all = Group(parent, "GuideArrows");
        for (int i = 0; i < 4; i++)
        {
            var from = MissionLayout.HubStart with { Y = 0 };
            var to = MissionLayout.Zones[i];
            // Start and zone must be different points, since normalising a zero vector gives no
            // usable direction.
            var dir = Vector3.Normalize(to - from);
            float len = Vector3.Distance(from, to);
            var path = Group(all.Transform, "ToZone" + i);
            var points = new List<SceneObject>();
            // Five arrows are drawn for six points. For a zone 41 away they lie at 5, 11, 17, 23
            // and 29, and the end point at 35, six short of the centre. The distance must exceed
            // 11, or the points would run backwards.
            const int n = 5;
            for (int k = 0; k <= n; k++)
            {
                // Evenly from just past the start to the zone's edge; the last point only aims the one before it.
                var at = from + dir * (5f + (len - 11f) * k / n) + new Vector3(0, 0.06f, 0);
                // The last point is an empty group, as an arrow there would have nothing to point
                // to.
                points.Add(k < n ? Arrow(path.Transform, "Arrow" + k, at, MissionHud.MissionColors[i]) : Group(path.Transform, "End", at));
            }
            path.Add(new DrawArrow { Points = points, RefreshOnStart = true });
        }
    }

    /// <summary>A flat chevron arrow pointing along +z, lit so it reads at dusk.</summary>
    public static SceneObject Arrow(Transform parent, string name, Vector3 at, Color color, float scale = 1f)
    {
        var o = Group(parent, name, at);
        o.Add(new MeshRenderer { Mesh = ArrowMesh, Material = Glow(color * 0.9f, 0.8f), CastShadows = false });
        // Height stays at 1 because the mesh is flat; only its footprint is scaled.
        o.Transform.LocalScale = new Vector3(scale, 1f, scale);
        return o;
    }

    /// <summary>
    /// Built once and shared by every arrow, so an edit to its vertices would show on all of them.
    /// Size and colour belong on the object and its material.
    /// </summary>
    private static readonly Engine.Mesh ArrowMesh = BuildArrowMesh();

    private static Engine.Mesh BuildArrowMesh()
    {
        // A chevron: two slanted bars meeting at the tip, drawn from both sides.
        var v = new[]
        {
            new Vector3(0, 0, 1.3f), new Vector3(1.3f, 0, 0.1f), new Vector3(0.9f, 0, -0.4f), new Vector3(0, 0, 0.45f),
            new Vector3(-0.9f, 0, -0.4f), new Vector3(-1.3f, 0, 0.1f),
        };
        // Four triangles fanned from the tip, vertex 0. The fan can cross the notch at vertex 3
        // because the tip sees every other corner directly.
        int[] top = { 0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5 };
        var idx = new int[top.Length * 2];
        for (int i = 0; i < top.Length; i += 3)
        {
            idx[i] = top[i]; idx[i + 1] = top[i + 1]; idx[i + 2] = top[i + 2];
            // The second half repeats each triangle with its last two corners swapped. That
            // reverses the winding, so the arrow is not culled from below: 12 indices become 24
            // over the same six vertices.
            idx[top.Length + i] = top[i]; idx[top.Length + i + 1] = top[i + 2]; idx[top.Length + i + 2] = top[i + 1];
        }
        var normals = new Vector3[v.Length];
        for (int i = 0; i < normals.Length; i++) normals[i] = Vector3.UnitY;
        var uvs = new Vector2[v.Length];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(v[i].X, v[i].Z);
        return new Engine.Mesh { Shape = MeshShape.Custom, Vertices = v, Normals = normals, UVs = uvs, Indices = idx, Name = "Chevron" };
    }

    /// <summary>
    /// Count sets both the number of trucks and the spot layout requested, so EnemySpots must
    /// return at least that many places.
    /// </summary>
    private static SceneObject DerbyGroup(Transform parent, string name, int count, DerbyEffects fx)
    {
        var g = Group(parent, name);
        var enemies = Group(g.Transform, "Enemies");
        var spots = MissionLayout.EnemySpots(count);
        for (int i = 0; i < count; i++)
        {
            // Adding count shifts the paints between the two waves: the first truck of the ten
            // wears what the second of the nine wears. The remainder wraps round when there are
            // more trucks than paints.
            var paint = DerbyTrucks.EnemyPaints[(i + count) % DerbyTrucks.EnemyPaints.Length];
            // Each truck starts facing the middle of the yard. The aggression test names the count
            // 9, so a wave of any other size gets 0.9.
            MissionFighters.Enemy(enemies.Transform, "Enemy" + (i + 1), spots[i], DerbyLevels.YawToward(spots[i], Vector3.Zero), paint, fx, count == 9 ? 0.8f : 0.9f);
        }
        // The trucks stay active inside the hidden group, so switching the group on brings in the
        // whole wave at once.
        g.SetActive(false);
        return g;
    }

    private static SceneObject CoinGroup(Transform parent)
    {
        var g = Group(parent, "MissionCoins");
        var coins = Group(g.Transform, "Coins");
        var spots = MissionLayout.Coins();
        // The number of coins comes from the layout alone; nothing here needs changing when spots
        // are added.
        for (int i = 0; i < spots.Count; i++)
        {
            var c = PropBuilder.Coin(coins.Transform, "Coin" + i, spots[i]);
            DerbyLook.MapMarker(c.Transform, new Color(1f, 0.82f, 0.2f), 2.4f, DerbyLook.MapKind.Pickup);
        }
        g.SetActive(false);
        return g;
    }

    private static SceneObject RaceGroup(Transform parent, MissionHubParts parts)
    {
        var g = Group(parent, "MissionRace");
        var t = g.Transform;
        var cps = MissionLayout.Checkpoints();
        var checkpoints = new List<SceneObject>();
        var cpRoot = Group(t, "Checkpoints");
        // Checkpoints holds the stops of all laps in driving order while LapAngles covers one lap,
        // hence the remainder below. With 8 angles per lap, index 9 would take angle 1.
        int perLap = MissionLayout.LapAngles.Length;
        for (int i = 0; i < cps.Count; i++)
        {
            float angle = MissionLayout.LapAngles[i % perLap];
            var cp = Group(cpRoot.Transform, "Checkpoint" + (i + 1), cps[i], MissionLayout.RouteYaw(angle));
            // Pylons once per spot; each lap's checkpoint has its own beacon.
            if (i < perLap)
                for (int side = -1; side <= 1; side += 2)
                {
                    var pylon = new Vector3(side * 6.5f, 0, 0);
                    Mesh(cp.Transform, "Pylon" + (side < 0 ? "L" : "R"), MeshShape.Cone, new Vector3(0.9f, 1.6f, 0.9f), DerbyLook.HazardStripes, pylon + new Vector3(0, 0.8f, 0), segments: 12);
                    Mesh(cp.Transform, "Light" + (side < 0 ? "L" : "R"), MeshShape.Sphere, new Vector3(0.35f, 0.35f, 0.35f), Glow(new Color(0.2f, 0.6f, 1f)), pylon + new Vector3(0, 1.75f, 0), shadows: false, segments: 8);
                }
            var beacon = Group(cp.Transform, "Beacon");
            Mesh(beacon.Transform, "Column", MeshShape.Cylinder, new Vector3(1.2f, 9f, 1.2f), new Material { Name = "BeaconGlow", Color = new Color(0.3f, 0.75f, 1f, 0.55f), Emissive = new Color(0.2f, 0.6f, 1f), Unlit = true }, new Vector3(0, 4.5f, 0), shadows: false, segments: 14);
            // The gate is 13 wide, exactly the distance between the pylons at -6.5 and 6.5.
            Mesh(beacon.Transform, "Gate", MeshShape.Box, new Vector3(13f, 0.05f, 1.2f), Glow(new Color(0.2f, 0.6f, 1f), 0.9f), new Vector3(0, 0.04f, 0), shadows: false);
            DerbyLook.MapMarker(beacon.Transform, new Color(0.3f, 0.8f, 1f), 6f, DerbyLook.MapKind.Goal);
            // Only the beacon is hidden. The pylons hang on the checkpoint itself, so they stay in
            // view whichever lap's beacon is lit.
            beacon.SetActive(false);
            checkpoints.Add(cp);
        }

        // Chevrons round the lap on the racing line.
        var arrows = Group(t, "RouteArrows");
        var arrowPoints = new List<SceneObject>();
        for (int k = 0; k <= 24; k++)
        {
            // Angles fall in the driving direction. The first arrow is 9 degrees past the grid,
            // and 24 steps of 15 make 360, so the end point lands on the first arrow and aims the
            // last one along the closed loop.
            float a = MissionLayout.GridAngle - 9f - k * 15f;
            var at = MissionLayout.OnRoute(a, 0.06f);
            var point = k < 24 ? Arrow(arrows.Transform, "Arrow" + k, at, new Color(0.25f, 0.65f, 1f), 0.9f) : Group(arrows.Transform, "End", at);
            // The route's dots on the mini-map.
            if (k < 24) DerbyLook.MapMarker(point.Transform, new Color(0.25f, 0.65f, 1f), 2.6f, DerbyLook.MapKind.Pickup);
            arrowPoints.Add(point);
        }
        var draw = arrows.Add(new DrawArrow { Points = arrowPoints });

        // The start grid and the finish gantry.
        Mesh(t, "GridLine", MeshShape.Box, new Vector3(1f, 0.04f, 12f), new Material { Name = "GridPaint", Color = Color.White, Emissive = new Color(0.4f, 0.4f, 0.4f) }, MissionLayout.OnRoute(MissionLayout.GridAngle + 2f, 0.03f), Yaw(MissionLayout.RouteYaw(MissionLayout.GridAngle)), shadows: false);
        var finish = Group(t, "Finish", MissionLayout.OnRoute(MissionLayout.FinishAngle), MissionLayout.RouteYaw(MissionLayout.FinishAngle));
        finish.Tag = Missions.RaceWinTag;
        // The trigger is 15 wide and ends at the centres of the posts at 7.5 either side, so a
        // truck passing under the banner crosses it.
        Solids.Trigger(finish, new Vector3(15f, 5f, 2.5f), new Vector3(0, 2.5f, 0));
        var chequer = new Material { Name = "Chequer", Color = Color.White, Texture = "checker", TextureScale = 6f, Emissive = new Color(0.25f, 0.25f, 0.25f) };
        Mesh(finish.Transform, "Line", MeshShape.Box, new Vector3(14f, 0.04f, 1.6f), chequer, new Vector3(0, 0.03f, 0), shadows: false);
        Mesh(finish.Transform, "PostL", MeshShape.Box, new Vector3(0.5f, 6f, 0.5f), DerbyLook.Steel, new Vector3(-7.5f, 3f, 0));
        Mesh(finish.Transform, "PostR", MeshShape.Box, new Vector3(0.5f, 6f, 0.5f), DerbyLook.Steel, new Vector3(7.5f, 3f, 0));
        Mesh(finish.Transform, "Banner", MeshShape.Box, new Vector3(15.5f, 1.5f, 0.3f), chequer, new Vector3(0, 6.2f, 0));
        Point(finish.Transform, "FinishLight", new Vector3(0, 5f, 0), new Color(1f, 0.95f, 0.85f), 1.8f, 16f);
        // Its Route can only be set further down, because RaceRoute needs the rivals and they are
        // not built yet.
        var complete = finish.Add(new RaceCompleteTrigger());

        // Rivals behind the player on the grid.
        var rivals = new List<SceneObject>();
        var rivalRoot = Group(t, "Rivals");
        // Past the line the rivals pull up short of the grid.
        var route = new List<Vector3>(cps) { MissionLayout.OnRoute(MissionLayout.FinishAngle - 5f) };
        for (int i = 0; i < MissionLayout.RivalGrid.Length; i++)
        {
            // RivalSpeeds is read with the same index, so it needs an entry for each grid place.
            var (angle, across) = MissionLayout.RivalGrid[i];
            // Odd steps 1, 3, 5 spread the rivals over the paint list, wrapping at its end.
            var paint = DerbyTrucks.EnemyPaints[(i * 2 + 1) % DerbyTrucks.EnemyPaints.Length];
            // All rivals are given the same route list, but each copies the points into its own
            // path behind its own grid spot.
            rivals.Add(MissionFighters.Rival(rivalRoot.Transform, "Rival" + (i + 1), MissionLayout.OnRoute(angle, 0.4f, across), MissionLayout.RouteYaw(angle), paint, route, MissionLayout.RivalSpeeds[i]));
        }

        var race = g.Add(new RaceRoute { Checkpoints = checkpoints, Rivals = rivals, Arrows = draw });
        // Completes the link from the finish trigger back to the race; both must refer to the same
        // RaceRoute.
        complete.Route = race;
        parts.Route = race;
        g.SetActive(false);
        return g;
    }
}

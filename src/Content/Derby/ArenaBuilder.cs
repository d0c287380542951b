using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Derby;

/// <summary>What the scene builder needs back from the bowl: the floor, the gate and its cameras, the boss bay.</summary>
public sealed class Arena
{
    public required SceneObject Root { get; init; }
    public required MeshRenderer Floor { get; init; }
    public required SceneObject GateEntrance { get; init; }
    public required Transform Door1 { get; init; }
    public required Transform Door2 { get; init; }
    public required SceneObject GateBlast { get; init; }
    public required SceneObject MonsterCam { get; init; }
    public required Vector3[] BossBay { get; init; }
    public required SceneObject Exploder { get; init; }
}

/// <summary>
/// The demolition-derby bowl at night: an oval of concrete barriers with hazard caps and boards, tyre walls,
/// crowd stands behind, six floodlight towers, a centre island, three jump ramps, and the boss gate with its tunnel.
/// </summary>
public static class ArenaBuilder
{
    private const int WallSegments = 48;
    private const float WallHeight = 2.4f, WallThick = 1.2f, GateHalfGap = 5.5f;

    public static Arena Build(Scene scene)
    {
        var r = scene.Render;
        r.Night = true;
        r.SkyTop = new Color(0.01f, 0.015f, 0.04f);
        r.SkyHorizon = new Color(0.2f, 0.11f, 0.07f);
        r.Ambient = new Color(0.5f, 0.47f, 0.5f);
        r.Fog = true;
        r.FogColor = new Color(0.1f, 0.075f, 0.06f);
        r.FogStart = 70f;
        r.FogEnd = 320f;
        r.SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));

        var root = new SceneObject("Environment");
        var t = root.Transform;

        // The key light stands in for the floodlight banks: high, warm and shadow-casting.
        var key = new SceneObject("FloodKey", t);
        key.Transform.LookAt(r.SunDirection);
        key.Add(new Light { Type = LightType.Directional, Color = new Color(1f, 0.94f, 0.82f), Intensity = 1.5f, Shadows = true });

        // Arena floor: its material is swapped per level by the controller.
        var floorObj = SolidBox(t, "ArenaFloor", new Vector3(2 * DerbyLevels.HalfLength + 8, 0.4f, 2 * DerbyLevels.HalfWidth + 8), DerbyLook.Floor(0), new Vector3(0, -0.2f, 0));
        var floor = floorObj.GetComponent<MeshRenderer>()!;
        floor.Material = DerbyLook.Floor(0).Clone();
        floor.Material.Name = "MainFloor";
        floor.CastShadows = false;
        Mesh(t, "Grounds", MeshShape.Box, new Vector3(400, 0.4f, 400), new Material { Color = new Color(0.12f, 0.12f, 0.13f), Texture = "asphalt", TextureScale = 40f }, new Vector3(0, -0.45f, 0), shadows: false);

        BuildWall(t);
        BuildTyreWalls(t);
        BuildStands(t);
        BuildFloodlights(t);
        SetLayer(t.Find("Stands")!.SceneObject, DerbyLook.SceneryLayer);
        SetLayer(t.Find("Floodlights")!.SceneObject, DerbyLook.SceneryLayer);
        SetLayer(t.Find("Grounds")!.SceneObject, DerbyLook.SceneryLayer);
        floorObj.Layer = DerbyLook.MapBaseLayer;
        foreach (var seg in t.Find("Wall")!.Children) seg.Find("Block")!.SceneObject.Layer = DerbyLook.MapBaseLayer;
        BuildIsland(t);
        BuildRamps(t);
        t.Find("CentreIsland/Mound")!.SceneObject.Layer = DerbyLook.MapBaseLayer;
        foreach (var ramp in t.Find("Ramps")!.Children) if (ramp.Find("Deck") is { } deck) deck.SceneObject.Layer = DerbyLook.MapBaseLayer;
        var gate = BuildGate(t, out var door1, out var door2, out var blast, out var bay);

        var cam = new SceneObject("Monster_Cam", t);
        cam.Transform.Position = new Vector3(0, 7f, 12f);
        cam.Transform.LookAt(DerbyLevels.GatePosition + new Vector3(0, 3, 0));
        cam.Add(new Camera { FieldOfView = 55f, Depth = 5, CullingMask = DerbyLook.WorldMask });
        cam.Add(new AudioListener());
        cam.SetActive(false);

        // The fracture kit's burst point: moved onto each prop as it bursts.
        var exploder = new SceneObject("Exploder", t);

        return new Arena
        {
            Root = root, Floor = floor, GateEntrance = gate, Door1 = door1, Door2 = door2, GateBlast = blast,
            MonsterCam = cam, BossBay = bay, Exploder = exploder,
        };
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayer(c.SceneObject, layer);
    }

    /// <summary>Angle on the oval (degrees) whose point lies nearest the gate's edges; segments inside are left out.</summary>
    private static bool InGate(Vector3 p) => p.Z > 0 && MathF.Abs(p.X) < GateHalfGap;

    private static void BuildWall(Transform parent)
    {
        var wall = Group(parent, "Wall");
        var w = wall.Transform;
        for (int i = 0; i < WallSegments; i++)
        {
            float a0 = i * 360f / WallSegments, a1 = (i + 1) * 360f / WallSegments;
            var p0 = DerbyLevels.OnOval(a0, 1f); var p1 = DerbyLevels.OnOval(a1, 1f);
            var mid = (p0 + p1) / 2f;
            var dir = p1 - p0;
            float len = dir.Length() + 0.35f;
            // Push the barrier out by half its thickness so the oval is the inner face.
            var outward = Vector3.Normalize(new Vector3(mid.X / (DerbyLevels.HalfLength * DerbyLevels.HalfLength), 0, mid.Z / (DerbyLevels.HalfWidth * DerbyLevels.HalfWidth)));
            var centre = mid + outward * (WallThick / 2f);
            if (InGate(centre)) continue;
            var rot = Yaw(MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg + 90f);
            var seg = Group(w, "Barrier" + i, centre);
            seg.Transform.LocalRotation = rot;
            var s = seg.Transform;
            Mesh(s, "Block", MeshShape.Box, new Vector3(len, WallHeight, WallThick), DerbyLook.Concrete, new Vector3(0, WallHeight / 2f, 0));
            Solids.Box(seg, new Vector3(len, WallHeight + 4f, WallThick), new Vector3(0, (WallHeight + 4f) / 2f, 0));
            Mesh(s, "Cap", MeshShape.Box, new Vector3(len, 0.3f, WallThick + 0.1f), i % 2 == 0 ? DerbyLook.HazardRed : DerbyLook.HazardWhite, new Vector3(0, WallHeight + 0.15f, 0), shadows: false);
            // Catch fence above the barrier: posts and rails.
            if (i % 2 == 0) Mesh(s, "Post", MeshShape.Box, new Vector3(0.14f, 3f, 0.14f), DerbyLook.DarkSteel, new Vector3(-len / 2f, WallHeight + 1.5f, 0.3f), shadows: false);
            Mesh(s, "Mesh", MeshShape.Box, new Vector3(len, 2.6f, 0.03f), new Material { Name = "CatchFence", Color = new Color(0.3f, 0.32f, 0.35f, 0.28f) }, new Vector3(0, WallHeight + 1.6f, 0.3f), shadows: false);
            // Sponsor boards on the inner face every third block.
            if (i % 3 == 1)
                Mesh(s, "Board", MeshShape.Box, new Vector3(len * 0.8f, 1.1f, 0.08f), (i / 3) % 2 == 0 ? DerbyLook.BoardOrange : DerbyLook.BoardBlue, new Vector3(0, 1.25f, -WallThick / 2f - 0.05f), shadows: false);
        }
    }

    private static void BuildTyreWalls(Transform parent)
    {
        var tyres = Group(parent, "TyreStacks");
        int n = 0;
        for (int i = 0; i < 28; i++)
        {
            float a = i * 360f / 28f + 6f;
            var p = DerbyLevels.OnOval(a, 0.955f);
            if (InGate(p) || (p.Z > 0 && MathF.Abs(p.X) < 10f)) continue;
            TyreStack(tyres.Transform, "Stack" + n++, p, 2 + i % 3);
        }
    }

    /// <summary>A column of old tyres; one collider for the stack.</summary>
    public static SceneObject TyreStack(Transform parent, string name, Vector3 at, int high)
    {
        var s = Group(parent, name, at);
        for (int k = 0; k < high; k++)
        {
            var y = 0.24f + k * 0.46f;
            // A torus lying flat reads as a tyre, hole and all, in one mesh.
            Mesh(s.Transform, "Tyre" + k, MeshShape.Torus, new Vector3(1.15f, 0.46f, 1.15f), DerbyLook.Rubber, new Vector3(0, y, 0), Yaw(k * 31f), segments: 16);
        }
        // Taller than the tyres: a monster truck's hull would otherwise ride up onto a short stack and hang there.
        Solids.Cylinder(s, 0.58f, 3.2f);
        return s;
    }

    private static void BuildStands(Transform parent)
    {
        var stands = Group(parent, "Stands");
        var st = stands.Transform;
        const int segs = 24;
        for (int i = 0; i < segs; i++)
        {
            float a0 = i * 360f / segs, a1 = (i + 1) * 360f / segs;
            var mid0 = DerbyLevels.OnOval((a0 + a1) / 2f, 1f);
            if (mid0.Z > 0 && MathF.Abs(mid0.X) < 13f) continue; // the gate house and tunnel
            for (int tier = 0; tier < 4; tier++)
            {
                float grow = 1f + (3.5f + tier * 2.6f) / DerbyLevels.HalfWidth;
                var p0 = DerbyLevels.OnOval(a0, 1f) * grow; var p1 = DerbyLevels.OnOval(a1, 1f) * grow;
                var dir = p1 - p0; var mid = (p0 + p1) / 2f;
                float h = 3.2f + tier * 1.8f;
                var rot = Yaw(MathF.Atan2(dir.X, dir.Z) * MathX.Rad2Deg + 90f);
                var step = Mesh(st, $"Tier{i}_{tier}", MeshShape.Box, new Vector3(dir.Length() + 0.6f, h, 2.7f), DerbyLook.StandSeats, new Vector3(mid.X, h / 2f, mid.Z), rot, shadows: tier == 0);
                Mesh(step.Transform, "Crowd", MeshShape.Box, new Vector3(dir.Length() + 0.6f, 1.1f, 1.6f), DerbyLook.Crowd, new Vector3(0, h / 2f + 0.55f, 0.2f), shadows: false);
            }
            // Roof rail lights along the top row.
            if (i % 2 == 0)
            {
                var top = DerbyLevels.OnOval((a0 + a1) / 2f, 1f) * (1f + 14f / DerbyLevels.HalfWidth);
                Mesh(st, "RimLamp" + i, MeshShape.Sphere, new Vector3(0.5f, 0.5f, 0.5f), i % 2 == 0 ? DerbyLook.AmberGlow : DerbyLook.LampGlow, new Vector3(top.X, 11.5f, top.Z), shadows: false, segments: 8);
            }
        }
    }

    private static void BuildFloodlights(Transform parent)
    {
        var lights = Group(parent, "Floodlights");
        float[] angles = { 35, 145, 215, 325, 0, 180 };
        for (int i = 0; i < angles.Length; i++)
        {
            var at = DerbyLevels.OnOval(angles[i], 1f) * (1f + 17f / DerbyLevels.HalfWidth);
            var tower = Group(lights.Transform, "Tower" + i, at);
            var tt = tower.Transform;
            tower.Transform.LocalRotation = Yaw(DerbyLevels.YawToward(at, Vector3.Zero));
            Mesh(tt, "Mast", MeshShape.Cylinder, new Vector3(0.9f, 26f, 0.9f), DerbyLook.DarkSteel, new Vector3(0, 13f, 0), segments: 10);
            Mesh(tt, "Brace", MeshShape.Box, new Vector3(3f, 0.25f, 0.25f), DerbyLook.DarkSteel, new Vector3(0, 22f, 0));
            var head = Mesh(tt, "Head", MeshShape.Box, new Vector3(6.4f, 3.2f, 0.6f), DerbyLook.DarkSteel, new Vector3(0, 27.2f, 0.4f), Euler(20, 0, 0));
            for (int row = 0; row < 2; row++)
                Mesh(head.Transform, $"Lamps{row}", MeshShape.Box, new Vector3(5.8f, 1.1f, 0.1f), DerbyLook.LampGlow,
                    new Vector3(0, -0.7f + row * 1.4f, 0.34f), shadows: false);
            // The renderer lights with a handful of points: the four corner towers get one each.
            if (i < 4) Spot(tt, "Beam", new Vector3(0, 27f, 1.2f), Vector3.Zero, new Color(1f, 0.95f, 0.84f), 1.4f, 95f, 62f);
        }
        // Warm pools of light over the gate and cool fill from the far end.
        Point(lights.Transform, "GateGlow", new Vector3(0, 7, DerbyLevels.HalfWidth - 2f), new Color(1f, 0.5f, 0.15f), 1.6f, 26f);
    }

    private static void BuildIsland(Transform parent)
    {
        var island = Group(parent, "CentreIsland");
        var it = island.Transform;
        Mesh(it, "Mound", MeshShape.Sphere, new Vector3(12f, 2.4f, 12f), DerbyLook.Floor(2), new Vector3(0, -0.3f, 0), segments: 20);
        // A low hump that big tyres roll over; only the scrap pile on top is solid.
        Solids.Dome(island, 6.2f, 0.8f, -0.3f);
        // A crushed-car pile on the mound, the arena's trophy.
        var pile = Group(it, "WreckPile", new Vector3(0, 0.7f, 0));
        Mesh(pile.Transform, "Hulk0", MeshShape.Box, new Vector3(4.2f, 1.2f, 2f), DerbyLook.Rust, new Vector3(0, 0.5f, 0), Euler(4, 20, 8));
        Mesh(pile.Transform, "Hulk1", MeshShape.Box, new Vector3(3.8f, 1.1f, 1.9f), new Material { Color = new Color(0.25f, 0.35f, 0.55f), Texture = "metal", Metallic = 0.5f }, new Vector3(0.3f, 1.5f, 0.2f), Euler(-6, -35, -5));
        Mesh(pile.Transform, "Hulk2", MeshShape.Box, new Vector3(3.2f, 1f, 1.8f), DerbyLook.BarrelRed, new Vector3(-0.4f, 2.4f, -0.1f), Euler(10, 70, 12));
        Mesh(pile.Transform, "Flag", MeshShape.Box, new Vector3(0.08f, 3.2f, 0.08f), DerbyLook.Steel, new Vector3(0.2f, 4.2f, 0.1f));
        Mesh(pile.Transform, "FlagCloth", MeshShape.Box, new Vector3(1.4f, 0.8f, 0.03f), DerbyLook.HazardStripes, new Vector3(0.9f, 5.3f, 0.1f), shadows: false);
        // Taller than the scrap so no truck beaches on top of it.
        Solids.Box(pile, new Vector3(3.6f, 4.5f, 2.4f), new Vector3(0, 2f, 0));
        for (int i = 0; i < 8; i++)
        {
            float a = (i * 45f + 22.5f) * MathX.Deg2Rad;
            // Half-buried tyres mark the edge of the hump; they are scenery, not walls.
            var at = new Vector3(MathF.Cos(a) * 6.1f, 0.1f, MathF.Sin(a) * 6.1f);
            Mesh(it, "EdgeTyre" + i, MeshShape.Wheel, new Vector3(0.45f, 1.15f, 1.15f), DerbyLook.Rubber, at, Yaw(-(i * 45f + 22.5f)), segments: 16);
        }
    }

    private static void BuildRamps(Transform parent)
    {
        var ramps = Group(parent, "Ramps");
        // Each ramp rises toward the fire ring that stands past its lip.
        Ramp(ramps.Transform, "RampWest", new Vector3(-32f, 0, 14f), 90f);
        Ramp(ramps.Transform, "RampEast", new Vector3(32f, 0, -14f), -90f);
        Ramp(ramps.Transform, "RampNorth", new Vector3(-24f, 0, 27f), 90f);
        Kicker(ramps.Transform, "KickerSW", new Vector3(-20f, 0, -24f), 30f);
        Kicker(ramps.Transform, "KickerNE", new Vector3(20f, 0, 24f), 210f);
    }

    /// <summary>A steel jump ramp, 6 m wide and 9 m long, with a 2.4 m lip, hazard-striped edge and rails.</summary>
    public static SceneObject Ramp(Transform parent, string name, Vector3 at, float yaw)
    {
        var g = Group(parent, name, at, yaw);
        const float len = 9f, h = 2.4f, w = 6f;
        float slope = MathF.Atan2(h, len) * MathX.Rad2Deg;
        float deck = MathF.Sqrt(len * len + h * h);
        var plate = Mesh(g.Transform, "Deck", MeshShape.Box, new Vector3(w, 0.3f, deck), DerbyLook.Steel, new Vector3(0, h / 2f, 0), Euler(-slope, 0, 0));
        Solids.Box(plate, new Vector3(w, 0.3f, deck));
        // Solid underneath: under an open deck a truck coming in from the side wedges itself for good.
        g.Add(new ConvexHullCollider
        {
            Points = new[]
            {
                new Vector3(-w / 2f, 0, -len / 2f), new Vector3(w / 2f, 0, -len / 2f), new Vector3(-w / 2f, 0, len / 2f),
                new Vector3(w / 2f, 0, len / 2f), new Vector3(-w / 2f, h, len / 2f), new Vector3(w / 2f, h, len / 2f),
            },
        });
        Mesh(g.Transform, "Lip", MeshShape.Box, new Vector3(w, 0.32f, 0.5f), DerbyLook.HazardStripes, new Vector3(0, h - 0.02f, len / 2f - 0.1f), shadows: false);
        Mesh(g.Transform, "Under", MeshShape.Box, new Vector3(w - 0.6f, h - 0.4f, 1.2f), DerbyLook.DarkSteel, new Vector3(0, (h - 0.4f) / 2f, len / 2f - 0.9f));
        Mesh(g.Transform, "RailL", MeshShape.Box, new Vector3(0.15f, 0.5f, deck), DerbyLook.HazardRed, new Vector3(-w / 2f, h / 2f + 0.3f, 0), Euler(-slope, 0, 0), shadows: false);
        Mesh(g.Transform, "RailR", MeshShape.Box, new Vector3(0.15f, 0.5f, deck), DerbyLook.HazardRed, new Vector3(w / 2f, h / 2f + 0.3f, 0), Euler(-slope, 0, 0), shadows: false);
        return g;
    }

    /// <summary>A dirt kicker: a short packed-earth ramp.</summary>
    private static void Kicker(Transform parent, string name, Vector3 at, float yaw)
    {
        var g = Group(parent, name, at, yaw);
        const float len = 6f, h = 1.3f;
        float slope = MathF.Atan2(h, len) * MathX.Rad2Deg;
        var face = Mesh(g.Transform, "Face", MeshShape.Box, new Vector3(5f, 0.6f, MathF.Sqrt(len * len + h * h)), DerbyLook.Floor(2), new Vector3(0, h / 2f - 0.2f, 0), Euler(-slope, 0, 0));
        Solids.Box(face, new Vector3(5f, 0.6f, MathF.Sqrt(len * len + h * h)));
        Mesh(g.Transform, "Back", MeshShape.Box, new Vector3(5f, h, 1.6f), DerbyLook.Floor(2), new Vector3(0, h / 2f - 0.05f, len / 2f + 0.5f), Euler(25, 0, 0));
    }

    private static SceneObject BuildGate(Transform parent, out Transform door1, out Transform door2, out SceneObject blast, out Vector3[] bay)
    {
        var gz = DerbyLevels.HalfWidth;
        var house = Group(parent, "GateHouse", new Vector3(0, 0, gz));
        var h = house.Transform;
        // Pillars, lintel and warning lights.
        SolidBox(h, "PillarL", new Vector3(3f, 9f, 3f), DerbyLook.Concrete, new Vector3(-GateHalfGap - 1.5f, 4.5f, 0.8f));
        SolidBox(h, "PillarR", new Vector3(3f, 9f, 3f), DerbyLook.Concrete, new Vector3(GateHalfGap + 1.5f, 4.5f, 0.8f));
        Mesh(h, "Lintel", MeshShape.Box, new Vector3(2 * GateHalfGap + 6f, 2f, 3f), DerbyLook.Concrete, new Vector3(0, 8.4f, 0.8f));
        Mesh(h, "LintelStripes", MeshShape.Box, new Vector3(2 * GateHalfGap + 6f, 0.8f, 0.1f), DerbyLook.HazardStripes, new Vector3(0, 8.3f, -0.75f), shadows: false);
        for (int i = 0; i < 6; i++)
            Mesh(h, "Warn" + i, MeshShape.Sphere, new Vector3(0.45f, 0.45f, 0.45f), DerbyLook.RedGlow, new Vector3(-GateHalfGap + i * (2 * GateHalfGap / 5f), 7.3f, -0.8f), shadows: false, segments: 8);
        Mesh(h, "SignBoard", MeshShape.Box, new Vector3(8f, 2.2f, 0.3f), DerbyLook.BoardOrange, new Vector3(0, 10.7f, 0.8f), shadows: false);

        // Tunnel behind the gate, where the bosses wait.
        var tunnel = Group(h, "Tunnel");
        SolidBox(tunnel.Transform, "WallL", new Vector3(1f, 8f, 22f), DerbyLook.Concrete, new Vector3(-GateHalfGap - 0.5f, 4f, 12f));
        SolidBox(tunnel.Transform, "WallR", new Vector3(1f, 8f, 22f), DerbyLook.Concrete, new Vector3(GateHalfGap + 0.5f, 4f, 12f));
        SolidBox(tunnel.Transform, "End", new Vector3(2 * GateHalfGap + 2f, 8f, 1f), DerbyLook.Concrete, new Vector3(0, 4f, 23f));
        Mesh(tunnel.Transform, "Roof", MeshShape.Box, new Vector3(2 * GateHalfGap + 2f, 0.6f, 22f), DerbyLook.DarkSteel, new Vector3(0, 8.2f, 12f));
        SolidBox(tunnel.Transform, "Floor", new Vector3(2 * GateHalfGap, 0.4f, 22f), DerbyLook.Floor(3), new Vector3(0, -0.2f, 12f));
        for (int i = 0; i < 3; i++)
            Mesh(tunnel.Transform, "TunnelLamp" + i, MeshShape.Box, new Vector3(1.6f, 0.2f, 0.5f), DerbyLook.AmberGlow, new Vector3(0, 7.8f, 5f + i * 6f), shadows: false);

        // The closed gate: two steel doors hinged at the pillars; their pivots sit at mid height
        // so the closed pose (0,0,0) and (-180,0,0) both stand them upright.
        var entrance = Group(h, "MainDoor_Entrance");
        var d1 = Door(entrance.Transform, "Door1", -GateHalfGap, +1f);
        var d2 = Door(entrance.Transform, "Door2", GateHalfGap, -1f);
        d2.LocalRotation = Euler(-180, 0, 0);
        door1 = d1; door2 = d2;

        // The gate after the blast: doors thrown into the arena, scorch, fire and smoke.
        blast = Group(h, "MainDoorBlast");
        var b = blast.Transform;
        Mesh(b, "Scorch", MeshShape.Cylinder, new Vector3(16f, 0.04f, 12f), DerbyLook.Scorch, new Vector3(0, 0.03f, -4f), shadows: false, segments: 24);
        Mesh(b, "DoorWreckL", MeshShape.Box, new Vector3(5.4f, 0.35f, 6.2f), DerbyLook.Rust, new Vector3(-6f, 0.5f, -9f), Euler(8, 35, -12));
        Mesh(b, "DoorWreckR", MeshShape.Box, new Vector3(5.4f, 0.35f, 6.2f), DerbyLook.Rust, new Vector3(7.5f, 0.9f, -6.5f), Euler(-20, -50, 25));
        for (int i = 0; i < 6; i++)
            Mesh(b, "Debris" + i, MeshShape.Box, new Vector3(0.6f + (i % 3) * 0.3f, 0.3f, 0.5f), i % 2 == 0 ? DerbyLook.Concrete : DerbyLook.Rust, new Vector3(-5 + i * 2f, 0.2f, -3f - (i % 3) * 2.2f), Euler(i * 13, i * 47, i * 7));
        Particles(b, "GateFireL", ParticleKind.Fire, new Vector3(-GateHalfGap, 0.5f, -0.5f), 40, 1.2f, new Color(1f, 0.7f, 0.2f), new Color(0.6f, 0.1f, 0.02f, 0f), 1.1f, 2.5f);
        Particles(b, "GateFireR", ParticleKind.Fire, new Vector3(GateHalfGap, 0.5f, -0.5f), 40, 1.2f, new Color(1f, 0.7f, 0.2f), new Color(0.6f, 0.1f, 0.02f, 0f), 1.1f, 2.5f);
        Particles(b, "GateSmoke", ParticleKind.Smoke, new Vector3(0, 4f, 0), 18, 3f, new Color(0.2f, 0.19f, 0.18f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0f), 4f, 2f);
        Point(b, "BlastGlow", new Vector3(0, 2.5f, -2f), new Color(1f, 0.45f, 0.1f), 2.2f, 22f);
        blast.SetActive(false);

        // Two firing bosses side by side at the front, the non-firing pair behind them.
        bay = new[] { new Vector3(-2.6f, 0.2f, gz + 7f), new Vector3(2.6f, 0.2f, gz + 7f), new Vector3(-2.6f, 0.2f, gz + 15f), new Vector3(2.6f, 0.2f, gz + 15f) };
        return entrance;
    }

    private static Transform Door(Transform parent, string name, float hingeX, float side)
    {
        var hinge = Group(parent, name, new Vector3(hingeX, 3.4f, 0));
        var panel = Mesh(hinge.Transform, "Panel", MeshShape.Box, new Vector3(GateHalfGap, 6.6f, 0.45f), DerbyLook.DarkSteel, new Vector3(side * GateHalfGap / 2f, 0, 0));
        Solids.Box(panel, new Vector3(GateHalfGap, 6.6f, 0.45f));
        Mesh(hinge.Transform, "Stripe", MeshShape.Box, new Vector3(GateHalfGap - 0.4f, 0.8f, 0.5f), DerbyLook.HazardStripes, new Vector3(side * GateHalfGap / 2f, 0, 0), shadows: false);
        for (int i = 0; i < 3; i++)
            Mesh(hinge.Transform, "Rivet" + i, MeshShape.Box, new Vector3(GateHalfGap - 0.6f, 0.12f, 0.52f), DerbyLook.Steel, new Vector3(side * GateHalfGap / 2f, -2.6f + i * 2.6f, 0), shadows: false);
        return hinge.Transform;
    }
}

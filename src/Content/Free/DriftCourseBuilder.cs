using Crushpit.Content.Derby;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Free;

/// <summary>
/// Builds one drift course: cones along both edges of the line, a tyre-stack pylon in each turn, painted chevrons,
/// the tutorial's gates ("SwitchControl"), the handbrake gate and the parking bay ("Park") with its end cutscene.
/// </summary>
public static class DriftCourseBuilder
{
    /// <summary>Half the width between the cone lines.</summary>
    public const float HalfWidth = 6.5f;

    private static readonly Material ConeOrange = new() { Name = "Cone", Color = new Color(1f, 0.42f, 0.05f) };
    private static readonly Material ConeWhite = new() { Name = "ConeBand", Color = new Color(0.96f, 0.96f, 0.96f) };
    private static readonly Material RightPaint = new() { Name = "ChevronRight", Color = new Color(1f, 0.55f, 0.08f), Emissive = new Color(0.35f, 0.15f, 0f) };
    private static readonly Material LeftPaint = new() { Name = "ChevronLeft", Color = new Color(0.2f, 0.6f, 1f), Emissive = new Color(0.05f, 0.18f, 0.4f) };
    private static readonly Material BayLine = new() { Name = "BayLine", Color = new Color(0.97f, 0.97f, 0.97f), Emissive = new Color(0.3f, 0.3f, 0.3f) };
    private static readonly Material BayFloor = new() { Name = "BayFloor", Color = new Color(0.22f, 0.22f, 0.25f), Texture = "asphalt", TextureScale = 3f };
    private static readonly Material MapPaint = new() { Name = "MapLine", Color = new Color(0.95f, 0.45f, 0.9f), Emissive = new Color(0.95f, 0.45f, 0.9f), Unlit = true };
    private static readonly Material Tyre = new() { Name = "Tyre", Color = new Color(0.08f, 0.08f, 0.09f), Smoothness = 0.15f };

    public readonly record struct Hooks(SceneObject DriftCar, SceneObject ParkedCar, UIManagerHook Hud);

    /// <summary>What the course's ending hands to the HUD.</summary>
    public delegate void UIManagerHook(EndCutSceneHandler handler);

    public static SceneObject Build(Transform parent, DriftCourseDef def, Hooks h)
    {
        var root = new SceneObject("DriftLevel" + (def.Index + 1), parent);
        var t = root.Transform;
        var line = def.Line();
        var path = root.Add(new DriftCourse());
        foreach (var p in line) { path.Points.Add(p.Position); path.Headings.Add(p.Heading); path.Turn.Add(p.Turn); }
        foreach (var t0 in def.Turns) path.TurnRight.Add(t0.Right);

        // Cones on both edges, every 5 m along the line; a pylon in each turn; the line on the mini-map.
        var cones = Group(t, "Cones");
        var map = Group(t, "MapLine");
        float run = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            run += Vector3.Distance(line[i].Position, line[i - 1].Position);
            if (run < 5f) continue;
            run = 0f;
            var side = DriftCourseDef.RightOf(line[i].Heading);
            Cone(cones.Transform, "Cone" + i + "L", line[i].Position - side * HalfWidth);
            Cone(cones.Transform, "Cone" + i + "R", line[i].Position + side * HalfWidth);
            var seg = Mesh(map.Transform, "Seg" + i, MeshShape.Box, new Vector3(4.5f, 0.1f, 6f), MapPaint, line[i].Position + new Vector3(0, 0.5f, 0),
                Yaw(MathF.Atan2(line[i].Heading.X, line[i].Heading.Z) * MathX.Rad2Deg), shadows: false);
            seg.Layer = DerbyLook.MapLayer;
        }
        var gates = def.Gates();
        for (int i = 0; i < def.Turns.Length; i++)
        {
            var (centre, _) = DriftCourseDef.Arc(gates[i].Position, gates[i].Heading, def.Turns[i]);
            Pylon(t, "Pylon" + (i + 1), centre);
        }
        Chevrons(t, line, def);

        // The tutorial's gates: each turn's first prompt freezes the game until the side is held.
        for (int i = 0; i < def.Turns.Length; i++)
        {
            var turn = def.Turns[i];
            var g = Gate(t, "SwitchControl" + (i + 1), gates[i], CombatTags.SwitchControl);
            g.Add(new TriggerData
            {
                PauseGame = true,
                rightTurn = turn.Right,
                leftTurn = !turn.Right,
                instructionText = Prompt(turn, i, def.Turns.Length),
            });
            Flags(g.Transform, turn.Right ? RightPaint : LeftPaint);
        }
        var brakeGate = Gate(t, "SwitchControlBrake", gates[^1], CombatTags.SwitchControl);
        brakeGate.Add(new TriggerData { brakePress = true });
        Flags(brakeGate.Transform, BayLine);

        Bay(t, gates[^1], h);
        root.SetActive(false);
        return root;
    }

    private static string Prompt(DriftTurn turn, int i, int count)
    {
        string way = turn.Right ? "RIGHT" : "LEFT";
        if (i == 0) return "Drift " + way + " round the tyre pylon: hold the turn and feather the throttle";
        if (i == count - 1) return "Last one! Drift " + way + " and slide into the parking bay";
        return "Flick it " + way + " round the next pylon";
    }

    /// <summary>A trigger across the line at a gate, as wide as the lane between the cones, 3 m deep.</summary>
    private static SceneObject Gate(Transform parent, string name, DriftCourseDef.LinePoint at, string tag)
    {
        var g = Group(parent, name, at.Position, MathF.Atan2(at.Heading.X, at.Heading.Z) * MathX.Rad2Deg);
        g.Tag = tag;
        Solids.Trigger(g, new Vector3(2 * HalfWidth + 1f, 6f, 3f), new Vector3(0, 3f, 0));
        return g;
    }

    /// <summary>Two flag posts at the cone lines marking a gate, in the turn's colour.</summary>
    private static void Flags(Transform gate, Material paint)
    {
        foreach (var x in new[] { -HalfWidth - 0.8f, HalfWidth + 0.8f })
        {
            Mesh(gate, "Post", MeshShape.Cylinder, new Vector3(0.18f, 4f, 0.18f), DerbyLook.DarkSteel, new Vector3(x, 2f, 0), segments: 8);
            Mesh(gate, "Flag", MeshShape.Box, new Vector3(0.06f, 1.1f, 1.6f), paint, new Vector3(x, 3.4f, 0.8f), shadows: false);
        }
    }

    private static void Cone(Transform parent, string name, Vector3 at)
    {
        var c = new SceneObject(name, parent);
        c.Transform.LocalPosition = at + new Vector3(0, 0.45f, 0);
        c.Add(new BoxCollider { Size = new Vector3(0.6f, 0.9f, 0.6f) });
        c.Add(new Rigidbody { Mass = 4f });
        c.Add(new MeshRenderer { Mesh = Engine.Mesh.Get(MeshShape.Cone, new Vector3(0.7f, 0.9f, 0.7f)), Material = ConeOrange });
        var band = new SceneObject("Band", c.Transform);
        band.Add(new MeshRenderer { Mesh = Engine.Mesh.Get(MeshShape.Cylinder, new Vector3(0.48f, 0.14f, 0.48f)), Material = ConeWhite, CastShadows = false });
    }

    /// <summary>A stack of loose tyres the truck drifts round; cut the corner and they scatter.</summary>
    private static void Pylon(Transform parent, string name, Vector3 at)
    {
        var p = Group(parent, name, at);
        for (int k = 0; k < 4; k++)
        {
            var tyre = Mesh(p.Transform, "Tyre" + k, MeshShape.Torus, new Vector3(2.6f, 0.7f, 2.6f), Tyre, new Vector3(0, 0.35f + k * 0.64f, 0), segments: 16);
            tyre.Add(new BoxCollider { Size = new Vector3(2.2f, 0.62f, 2.2f) });
            tyre.Add(new Rigidbody { Mass = 25f, Drag = 0.2f, AngularDrag = 0.5f });
        }
        DerbyLook.MapMarker(p.Transform, new Color(1f, 0.55f, 0.1f), 3f, DerbyLook.MapKind.Goal);
    }

    /// <summary>Chevrons painted on the floor along each turn, pointing the way, in the turn's colour.</summary>
    private static void Chevrons(Transform parent, List<DriftCourseDef.LinePoint> line, DriftCourseDef def)
    {
        var g = Group(parent, "Chevrons");
        float run = 0f;
        for (int i = 1; i < line.Count; i++)
        {
            run += Vector3.Distance(line[i].Position, line[i - 1].Position);
            if (run < 7f) continue;
            run = 0f;
            var p = line[i];
            var paint = p.Turn < 0 ? BayLine : p.Turn >= def.Turns.Length ? BayLine : def.Turns[p.Turn].Right ? RightPaint : LeftPaint;
            var c = Group(g.Transform, "Chevron" + i, p.Position + new Vector3(0, 0.03f, 0), MathF.Atan2(p.Heading.X, p.Heading.Z) * MathX.Rad2Deg);
            Mesh(c.Transform, "ArmL", MeshShape.Box, new Vector3(0.5f, 0.02f, 2.2f), paint, new Vector3(-0.7f, 0, 0), Yaw(35f), shadows: false);
            Mesh(c.Transform, "ArmR", MeshShape.Box, new Vector3(0.5f, 0.02f, 2.2f), paint, new Vector3(0.7f, 0, 0), Yaw(-35f), shadows: false);
        }
    }

    /// <summary>
    /// The parking bay past the handbrake gate: painted lines, a tyre wall round three sides, the "Park" volume and
    /// the ending: a parked shot with sparkles, then a camera circling the parked truck under confetti.
    /// </summary>
    private static void Bay(Transform parent, DriftCourseDef.LinePoint gate, Hooks h)
    {
        float yaw = MathF.Atan2(gate.Heading.X, gate.Heading.Z) * MathX.Rad2Deg;
        var centre = gate.Position + gate.Heading * DriftCourseDef.BayDistance;
        var bay = Group(parent, "ParkingBay", centre, yaw);
        var b = bay.Transform;
        Mesh(b, "Floor", MeshShape.Box, new Vector3(9f, 0.03f, 12f), BayFloor, new Vector3(0, 0.015f, 0), shadows: false);
        Mesh(b, "LineL", MeshShape.Box, new Vector3(0.25f, 0.04f, 10f), BayLine, new Vector3(-3.6f, 0.03f, 0), shadows: false);
        Mesh(b, "LineR", MeshShape.Box, new Vector3(0.25f, 0.04f, 10f), BayLine, new Vector3(3.6f, 0.03f, 0), shadows: false);
        Mesh(b, "LineBack", MeshShape.Box, new Vector3(7.45f, 0.04f, 0.25f), BayLine, new Vector3(0, 0.03f, 5f), shadows: false);
        Mesh(b, "Letter", MeshShape.Box, new Vector3(2.2f, 0.04f, 2.2f), LeftPaint, new Vector3(0, 0.03f, 1.5f), shadows: false);
        for (int i = 0; i < 7; i++)
        {
            float x = -4.5f + i * 1.5f;
            SolidCylinder(b, "BackTyre" + i, 1.4f, 1.2f, Tyre, new Vector3(x, 0f, 7.2f));
        }
        // Low tyre stacks mark the bay's open sides; the truck slides in between them.
        foreach (var x in new[] { -5.6f, 5.6f })
            foreach (var z in new[] { -5f, 5.5f })
                SolidCylinder(b, "CornerTyre", 1.4f, 1.2f, Tyre, new Vector3(x, 0f, z));
        var spot = Group(b, "CarParkPosition", new Vector3(0, 0.3f, 1f));

        // The ending: both cameras and the effects wait under it until the truck parks (it starts when first shown).
        var end = Group(b, "EndCutscene");
        end.SetActive(false);
        var parkCam = Group(end.Transform, "ParkCam", new Vector3(-9f, 4.5f, 12f));
        parkCam.Transform.LookAt(spot.Transform.Position + new Vector3(0, 1.5f, 0));
        parkCam.Add(new Camera { FieldOfView = 50f, Depth = 6, CullingMask = DerbyLook.WorldMask });
        var rotateCam = Group(end.Transform, "RotateCam", new Vector3(0f, 5f, -11f));
        rotateCam.Transform.LookAt(spot.Transform.Position + new Vector3(0, 1.5f, 0));
        rotateCam.Add(new Camera { FieldOfView = 52f, Depth = 7, CullingMask = DerbyLook.WorldMask });
        rotateCam.SetActive(false);
        var sparkles = new List<SceneObject>();
        foreach (var (x, z) in new[] { (-3.6f, -5f), (3.6f, -5f), (-3.6f, 5f), (3.6f, 5f) })
            sparkles.Add(Particles(end.Transform, "Sparkle", ParticleKind.Sparks, new Vector3(x, 0.3f, z), 40, 0.18f, new Color(1f, 0.95f, 0.6f), new Color(1f, 0.6f, 0.1f, 0f), 0.8f, 4f, active: false).SceneObject);
        var confetti = new List<SceneObject>();
        foreach (var x in new[] { -4f, 0f, 4f })
            confetti.Add(Particles(end.Transform, "Confetti", ParticleKind.Confetti, new Vector3(x, 7f, 0), 60, 0.22f, new Color(1f, 0.4f, 0.8f), new Color(0.3f, 0.8f, 1f, 0f), 2.5f, 3f, active: false).SceneObject);
        var handler = end.Add(new EndCutSceneHandler
        {
            PlayerCars = new List<SceneObject> { h.ParkedCar },
            ParkCam = parkCam, RotateCam = rotateCam, AnimDuration = 2.5f,
            startParticles = sparkles, endParticles = confetti,
        });
        h.Hud(handler);

        // The volume reaches past the painted lines: a slide that comes in sideways still parks.
        var park = Group(b, "Park", new Vector3(0, 0, 2f));
        park.Tag = CombatTags.Park;
        Solids.Trigger(park, new Vector3(18f, 4f, 20f), new Vector3(0, 2f, 0));
        park.Add(new EndCutSceneController { endCutscene = end, originalCar = h.DriftCar, duplicateCar = h.ParkedCar, carParkPosition = spot });
    }
}

using Crushpit.Content.Ui;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Derby;

/// <summary>The intro cutscene: its container (cinema bars, skip buttons, clip cameras) and the gate animator.</summary>
public sealed class IntroParts
{
    public required SceneObject Container { get; init; }
    /// <summary>[0] level 0, [1] and [2] level 1, [3] level 2.</summary>
    public required List<SceneObject> Clips { get; init; }
    public required Animator GateAnimator { get; init; }
}

/// <summary>The actors of the victory sequence: the garbage loader, its cameras, the digger and the dummy wreck.</summary>
public sealed class VictoryParts
{
    public required SceneObject LoaderDemo { get; init; }
    public required SceneObject Loader { get; init; }
    public required SceneObject LoaderCam { get; init; }
    public required SceneObject CamAnim { get; init; }
    public required SceneObject Digger { get; init; }
    public required SceneObject Dumy1 { get; init; }
    public required SceneObject LoaderDumy1 { get; init; }
    public required Animator DiggerAnimator { get; init; }
    public required AnimatorController DiggerIdle { get; init; }
}

/// <summary>Camera moves and actors for the derby's cutscenes, keyed from smooth paths.</summary>
public static class DerbyCutscenes
{
    /// <summary>Camera draw order: later (higher) cameras cover the follow camera.</summary>
    public const int GateCamDepth = 5, LoaderCamDepth = 6, RigCamDepth = 7, IntroDepth = 20;

    private const float KeyStep = 0.25f;

    public static IntroParts BuildIntro(DerbyHudParts hud, Arena arena)
    {
        var container = UiBuilder.Group(hud.Canvas, "CutScene");
        hud.IntroBars.Transform.SetParent(container.Transform, keepWorld: false);
        hud.IntroBars.SetActive(true);
        var ct = container.Transform;
        float a = DerbyLevels.HalfLength, b = DerbyLevels.HalfWidth;
        var gate = DerbyLevels.GatePosition + new Vector3(0, 3.5f, 0);

        var clips = new List<SceneObject>
        {
            // Level 0: a crane drop over the south stand, a sweep round the mound, a push toward the gate.
            Clip(ct, "Intro0", 21f, t =>
            {
                if (t < 7f) { float u = Ease(t / 7f); return (Vector3.Lerp(new(0, 34, -78), new(0, 9, -42), u), new Vector3(0, 0, 0)); }
                if (t < 14f) { float ang = -90f + 140f * Ease((t - 7f) / 7f); return (Orbit(ang, 30f, 26f, 5f), new Vector3(0, 1.5f, 0)); }
                float v = Ease((t - 14f) / 7f);
                return (Vector3.Lerp(new(20, 4, -2), new(0, 4.5f, 20), v), gate);
            }),
            // Level 1, first part: the gate, its doors swinging open and shut.
            Clip(ct, "Intro1a", 16f, t =>
            {
                float u = Ease(t / 16f);
                return (Vector3.Lerp(new(-16, 2.2f, 16), new(14, 3.5f, 22), u), gate + new Vector3(0, -1f, 0));
            }),
            // Level 1, second part: a low lap of the whole bowl.
            Clip(ct, "Intro1b", 28f, t =>
            {
                float ang = -90f + 360f * (t / 28f);
                var p = DerbyLevels.OnOval(ang, 0.8f, 3.2f);
                var look = DerbyLevels.OnOval(ang + 40f, 0.35f, 1.5f);
                return (p, look);
            }),
            // Level 2: a high orbit, a run past the west ramp and its ring, then up over the gate.
            Clip(ct, "Intro2", 50f, t =>
            {
                if (t < 20f) { float ang = -90f + 300f * (t / 20f); return (Orbit(ang, a + 12f, b + 12f, 24f), Vector3.Zero); }
                if (t < 35f)
                {
                    float u = Ease((t - 20f) / 15f);
                    return (Vector3.Lerp(new(-44, 2.5f, 6), new(-8, 3.5f, 16), u), Vector3.Lerp(new(-24, 3, 14), new(6, 2, 14), u));
                }
                float w = Ease((t - 35f) / 15f);
                return (Vector3.Lerp(new(0, 6, 20), new(0, 22, 32), w), Vector3.Lerp(gate, new Vector3(0, 0, -10), w));
            }),
        };

        // The field lined up for the intro: regular trucks fanned out before the gate, a boss in the doorway.
        var field = new SceneObject("ShowTrucks", ct);
        for (int i = 0; i < 6; i++)
        {
            bool boss = i == 5;
            var at = boss ? new Vector3(0, 0, DerbyLevels.HalfWidth - 4f) : DerbyLevels.OnOval(120f - i * 15f, 0.62f);
            var truck = Group(field.Transform, "ShowTruck" + i, at, DerbyLevels.YawToward(at, new Vector3(0, 0, -10f)));
            var paint = boss ? DerbyTrucks.BossFire : DerbyTrucks.EnemyPaints[i % DerbyTrucks.EnemyPaints.Length];
            DerbyTrucks.Look(truck.Transform, paint);
            var frame = boss ? DerbyTrucks.BossFrame : DerbyTrucks.EnemyFrame;
            for (int w = 0; w < 4; w++)
            {
                float x = w % 2 == 0 ? -frame.HalfTrack : frame.HalfTrack, z = w < 2 ? frame.FrontAxle : frame.RearAxle;
                Mesh(truck.Transform, "Tyre" + w, MeshShape.Wheel, new Vector3(frame.WheelWidth, 2 * frame.WheelRadius, 2 * frame.WheelRadius), DerbyLook.Rubber, new Vector3(x, frame.WheelRadius, z), segments: 18);
            }
            Particles(truck.Transform, "Exhaust", ParticleKind.Smoke, new Vector3(0.9f, 3.4f, -0.9f) * paint.Scale, 8, 0.5f, new Color(0.2f, 0.2f, 0.2f, 0.5f), new Color(0.3f, 0.3f, 0.3f, 0f), 1.5f, 1.5f);
        }

        // Level 1's gate show: doors open after a beat, stand open, and are shut again before the lap.
        var gateAnim = arena.GateEntrance.Transform.Parent!.SceneObject.Add(new Animator
        {
            Enabled = false,
            Controller = AnimatorController.Single(new AnimationClip { Name = "GateShow", Length = 16f }
                .Turn("MainDoor_Entrance/Door1", new(0f, Vector3.Zero), new(2.5f, Vector3.Zero), new(5.5f, new(0, 95, 0)), new(11f, new(0, 95, 0)), new(14.5f, Vector3.Zero))
                .Turn("MainDoor_Entrance/Door2", new(0f, new(-180, 0, 0)), new(2.5f, new(-180, 0, 0)), new(5.5f, new(-180, -95, 0)), new(11f, new(-180, -95, 0)), new(14.5f, new(-180, 0, 0)))),
        });

        // The victory sequence opens the gate for the loader; the controller stops this animator with the doors open.
        arena.GateEntrance.Add(new Animator
        {
            Enabled = false,
            Controller = AnimatorController.Single(new AnimationClip { Name = "GateOpen", Length = 3f }
                .Turn("Door1", new(0f, Vector3.Zero), new(3f, new(0, 100, 0)))
                .Turn("Door2", new(0f, new(-180, 0, 0)), new(3f, new(-180, -100, 0)))),
        });
        return new IntroParts { Container = container, Clips = clips, GateAnimator = gateAnim };
    }

    /// <summary>A camera on a keyed path; hidden until the cutscene handler shows it.</summary>
    private static SceneObject Clip(Transform parent, string name, float length, Func<float, (Vector3 Pos, Vector3 Look)> path)
    {
        var o = new SceneObject(name, parent);
        o.Add(new Camera { FieldOfView = 55f, Depth = IntroDepth, CullingMask = DerbyLook.WorldMask });
        o.Add(new AudioListener());
        var (pos, rot) = Keys(length, path);
        o.Transform.LocalPosition = pos[0].Value;
        o.Transform.LocalEulerAngles = rot[0].Value;
        var clip = new AnimationClip { Name = name, Length = length }.Move("", pos).Turn("", rot);
        o.Add(new Animator { Controller = AnimatorController.Single(clip) });
        o.SetActive(false);
        return o;
    }

    /// <summary>Samples a path into position and rotation keys; angles are unwrapped so no key turns the long way round.</summary>
    public static (VectorKey[] Pos, VectorKey[] Rot) Keys(float length, Func<float, (Vector3 Pos, Vector3 Look)> path)
    {
        int n = (int)MathF.Ceiling(length / KeyStep) + 1;
        var pos = new VectorKey[n];
        var rot = new VectorKey[n];
        var prev = Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            float t = MathF.Min(length, i * KeyStep);
            var (p, look) = path(t);
            var dir = look - p;
            var e = MathX.ToEuler(MathX.LookRotation(dir.LengthSquared() < 1e-6f ? Vector3.UnitZ : dir, Vector3.UnitY));
            if (e.X > 180f) e.X -= 360f;
            e.Z = 0f;
            if (i > 0) e.Y = prev.Y + MathX.DeltaAngle(prev.Y, e.Y);
            prev = e;
            pos[i] = new VectorKey(t, p);
            rot[i] = new VectorKey(t, e);
        }
        return (pos, rot);
    }

    private static Vector3 Orbit(float degrees, float rx, float rz, float y)
    {
        float r = degrees * MathX.Deg2Rad;
        return new Vector3(MathF.Cos(r) * rx, y, MathF.Sin(r) * rz);
    }

    private static float Ease(float u) { u = MathX.Clamp01(u); return u * u * (3f - 2f * u); }

    /// <summary>
    /// The clean-up after the last wreck: a yellow garbage loader rolls in through the gate, its claw crushes the
    /// dummy wreck at the mound and drops the cube in its bin, then it trundles back out.
    /// Times match the victory sequence, counted from the moment this group is shown.
    /// </summary>
    public static VictoryParts BuildVictory(Transform? parent)
    {
        var demo = Group(parent, "LoaderDemo");
        var dt = demo.Transform;
        var gate = DerbyLevels.GatePosition;
        var stop = new Vector3(0, 0, 10f);

        var dumy = Group(dt, "Dumy1", new Vector3(0, 0, 4.6f), 70f);
        DerbyTrucks.WreckShell(dumy.Transform, new Color(0.3f, 0.1f, 0.08f), 1f);
        var loader = Group(dt, "Loader", gate + new Vector3(0, 0, 12f), 180f);
        var lt = loader.Transform;
        var yellow = new Material { Name = "LoaderYellow", Color = new Color(0.95f, 0.72f, 0.08f), Metallic = 0.3f, Smoothness = 0.45f };
        Mesh(lt, "Chassis", MeshShape.Box, new Vector3(2.6f, 0.8f, 7f), DerbyLook.DarkSteel, new Vector3(0, 1.1f, 0));
        Mesh(lt, "Cab", MeshShape.Box, new Vector3(2.5f, 1.9f, 2f), yellow, new Vector3(0, 2.4f, 2.4f));
        Mesh(lt, "Windscreen", MeshShape.Box, new Vector3(2.2f, 0.9f, 0.06f), DerbyLook.Glass, new Vector3(0, 2.8f, 3.42f), shadows: false);
        Mesh(lt, "Bin", MeshShape.Box, new Vector3(2.6f, 2.4f, 4.2f), yellow, new Vector3(0, 2.7f, -1.4f));
        Mesh(lt, "BinStripes", MeshShape.Box, new Vector3(2.64f, 0.5f, 4.24f), DerbyLook.HazardStripes, new Vector3(0, 1.9f, -1.4f), shadows: false);
        Mesh(lt, "Beacon", MeshShape.Sphere, new Vector3(0.35f, 0.35f, 0.35f), DerbyLook.AmberGlow, new Vector3(0.8f, 3.5f, 2.4f), shadows: false, segments: 8);
        for (int i = 0; i < 6; i++)
        {
            float z = i < 2 ? 2.4f : i < 4 ? -0.8f : -2.4f;
            float x = i % 2 == 0 ? -1.35f : 1.35f;
            Mesh(lt, "Wheel" + i, MeshShape.Wheel, new Vector3(0.6f, 1.3f, 1.3f), DerbyLook.Rubber, new Vector3(x, 0.65f, z), segments: 18);
        }
        var crushed = Mesh(lt, "LoaderDumy1", MeshShape.Box, new Vector3(1.6f, 1.2f, 1.6f), new Material { Name = "CrushedCube", Color = new Color(0.28f, 0.12f, 0.09f), Texture = "metal", Metallic = 0.4f }, new Vector3(0, 4.2f, -1.4f), Euler(5, 20, -4));
        crushed.SetActive(false);

        // The claw arm on the cab's roof: it swings down onto the wreck and back.
        var arm = Group(lt, "DiggerAttack", new Vector3(0, 3.4f, 3.2f));
        Mesh(arm.Transform, "Boom", MeshShape.Box, new Vector3(0.45f, 0.45f, 4.2f), yellow, new Vector3(0, 0, 2.1f));
        Mesh(arm.Transform, "Claw", MeshShape.Box, new Vector3(1.4f, 0.9f, 0.5f), DerbyLook.DarkSteel, new Vector3(0, -0.4f, 4.3f));
        arm.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
        var attack = AnimatorController.Single(new AnimationClip { Name = "Attack", Length = 2f }
            .Turn("", new(0f, new(-35, 0, 0)), new(0.7f, new(28, 0, 0)), new(1.1f, new(22, 0, 0)), new(2f, new(-40, 0, 0))));
        var idle = AnimatorController.Single(new AnimationClip { Name = "Idle", Length = 1f }.Turn("", new(0f, new(-40, 0, 0)), new(1f, new(-40, 0, 0))));
        var armAnimator = arm.Add(new Animator { Enabled = false, Controller = attack });

        // A slow crane shot from the mound's flank that keeps the gate, the loader's run and the crush in frame,
        // and a low rig for the crush itself.
        var loaderCam = new SceneObject("Loader_Cam", dt);
        var (cp, cr) = Keys(40f, t => (Vector3.Lerp(new(14f, 5f, -4f), new(9f, 8f, 2f), Ease(t / 40f)), new Vector3(0, 2f, 17f)));
        loaderCam.Transform.LocalPosition = cp[0].Value;
        loaderCam.Transform.LocalEulerAngles = cr[0].Value;
        loaderCam.Add(new Camera { FieldOfView = 58f, Depth = LoaderCamDepth, CullingMask = DerbyLook.WorldMask });
        loaderCam.Add(new Animator { Controller = AnimatorController.Single(new AnimationClip { Name = "LoaderCrane", Length = 40f }.Move("", cp).Turn("", cr)) });
        loaderCam.SetActive(false);
        var rig = new SceneObject("CamAnim", dt);
        var (rp, rr) = Keys(3f, t => (Vector3.Lerp(new(7f, 1.6f, 1f), new(5f, 2.4f, 6f), Ease(t / 3f)), new Vector3(0, 1.2f, 5.5f)));
        rig.Transform.LocalPosition = rp[0].Value;
        rig.Add(new Camera { FieldOfView = 50f, Depth = RigCamDepth, CullingMask = DerbyLook.WorldMask });
        rig.Add(new Animator { Controller = AnimatorController.Single(new AnimationClip { Name = "CrushRig", Length = 3f }.Move("", rp).Turn("", rr)) });
        rig.SetActive(false);

        // The drive: in through the gate from +6 s, parked at the mound by +9 s, back out from +12 s.
        var inStart = gate + new Vector3(0, 0, 12f);
        var gateLine = gate + new Vector3(0, 0, -2f);
        var drive = new AnimationClip { Name = "LoaderRun", Length = 42f }
            .Move("Loader", new(0f, inStart), new(6f, inStart), new(7.5f, gateLine), new(9f, stop), new(12f, stop), new(18f, stop + new Vector3(0, 0, 14f)), new(26f, inStart), new(42f, inStart + new Vector3(0, 0, 6f)))
            .Turn("Loader", new(0f, new(0, 180, 0)), new(12f, new(0, 180, 0)), new(14f, new(0, 180, 0)));
        demo.Add(new Animator { Controller = AnimatorController.Single(drive) });
        demo.SetActive(false);

        return new VictoryParts
        {
            LoaderDemo = demo, Loader = loader, LoaderCam = loaderCam, CamAnim = rig, Digger = arm,
            Dumy1 = dumy, LoaderDumy1 = crushed, DiggerAnimator = armAnimator, DiggerIdle = idle,
        };
    }
}

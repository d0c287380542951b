/*
 * Lays out a handling test track from code, with no level data behind it. Build sets sky, fog and
 * lights, then calls Ground for the floor and walls, Course for ramps, cones and crates, and
 * Trucks for the four trucks. Trucks returns the player's controller, which the camera, input,
 * nitro and director are then wired to. NitroRig equips a truck with its boost, and BowlLap and
 * LapPoints make waypoint routes for AI drivers. With the autopilot flag set, the player's input
 * is switched off and an AI drives the truck.
 */
using Crushpit.Content.Ui;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Driving;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Scenes;

/// <summary>
/// A test track for the handling, reached with --scene ProvingGround: jump ramps, a bowl arena, a slalom of
/// cones, a crate stack, three AI trucks (two hunt the player, one laps the bowl) and the player's truck with the
/// follow camera, the on-screen controls and nitro. C swaps to the force-driven buggy and back.
/// </summary>
public static class ProvingGround
{
    public const string SceneName = "ProvingGround";

    /// <summary>
    /// The height of 0.3 puts the truck just above the floor, whose top is at y = 0.
    /// </summary>
    public static readonly Vector3 PlayerStart = new(0, 0.3f, -60);
    public static readonly Vector3 BowlCentre = new(0, 0, 55);
    /// <summary>
    /// Half the side length: the floor is 300 by 300 and the walls are centred at plus and minus
    /// 150. Ramps, cones and routes use fixed positions and do not scale with it.
    /// </summary>
    public const float ArenaHalf = 150f;

    public static void Build(Scene scene)
    {
        var r = scene.Render;
        r.SkyTop = new Color(0.22f, 0.42f, 0.78f);
        r.SkyHorizon = new Color(0.86f, 0.8f, 0.7f);
        r.Ambient = new Color(0.42f, 0.42f, 0.46f);
        r.Fog = true;
        r.FogColor = new Color(0.8f, 0.78f, 0.72f);
        r.FogStart = 120f; r.FogEnd = 420f;
        // Normalised because it is a pure direction: the vector as written is longer than 1.
        r.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f));
        var sun = new SceneObject("Sun");
        sun.Add(new Light { Type = LightType.Directional, Intensity = 1.15f, Color = new Color(1f, 0.96f, 0.88f), Shadows = true });
        // LookAt takes a point, and a direction works here because the light stands at the origin.
        // If the sun object were moved, its light would no longer match SunDirection. The fill
        // light relies on the same thing.
        sun.Transform.LookAt(r.SunDirection);
        var fill = new SceneObject("Fill");
        fill.Add(new Light { Type = LightType.Directional, Intensity = 0.25f, Color = new Color(0.6f, 0.7f, 1f) });
        fill.Transform.LookAt(new Vector3(0.5f, -0.6f, -0.4f));

        // The order of the first two calls is free, but Trucks must come before the camera and
        // controls, which need its result.
        Ground();
        Course();
        var player = Trucks();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Add(new Camera { FieldOfView = 62f, Far = 800f });
        camObj.Add(new AudioListener());
        var follow = camObj.Add(new FollowCamera { SpeedFov = 10f, Distance = 10.5f, Height = 4.4f });
        // The target is set directly here, since the player's truck already exists.
        follow.SetTarget(player.Transform);

        var buggy = ArcadeCar.Build("Buggy", new Vector3(-12, 1.1f, -70), Quaternion.Identity, Color.Hex("#19B3A6"));
        // The buggy's component starts disabled, so the truck is the one being driven at first.
        // The director receives both vehicles.
        buggy.Enabled = false;

        var canvas = HudCanvas("Canvas");
        var controls = VehicleControls.Build(canvas);
        // Trucks adds the input and, through NitroRig, the boost. Without them this and the next
        // lookup would give null, and the wiring would fail.
        var input = player.GetComponent<PlayerVehicleInput>()!;
        input.Controls = controls;
        var nos = player.GetComponent<NosBoost_Long>()!;
        controls.Nitro.Button!.Bind(nos, nameof(NosBoost_Long.UseBoost));
        // The on-screen button and the input's event call the same UseBoost, so both kinds of
        // control share one boost.
        input.NitroPressed += nos.UseBoost;

        Label(canvas, "Title", "PROVING GROUND", 44, TopLeft, new Vector2(390, 60), new Vector2(700, 60), Palette.Accent, TextAlign.Left, bold: true);
        Label(canvas, "Hint", "WASD or arrows drive · Space drift · Shift nitro · R puts the truck back on its wheels · C swaps truck and buggy", 26,
            TopLeft, new Vector2(740, 112), new Vector2(1400, 40), Palette.TextDim, TextAlign.Left);
        var speedBox = Box(canvas, "SpeedBox", Bottom, new Vector2(0, -70), new Vector2(300, 110), Palette.Panel, radius: 24);
        var speed = Label(speedBox, "Speed", "0", 64, Center, new Vector2(-30, 0), new Vector2(200, 90), bold: true);
        Label(speedBox, "Unit", "km/h", 28, Center, new Vector2(95, 14), new Vector2(90, 40), Palette.TextDim).SceneObject.Add(new SpeedUnitLabel());
        var tank = Bar(canvas, "NitroBar", Bottom, new Vector2(0, -150), new Vector2(300, 26), new Color(0.2f, 0.6f, 1f));
        var recover = Label(canvas, "RecoverHint", "Press R (or Y) to put the truck back on its wheels", 34, Center, new Vector2(0, -200), new Vector2(1100, 60), Palette.Gold, bold: true);
        // Hidden at the start and passed to the director as RecoverHint.
        recover.SceneObject.SetActive(false);
        var homeObj = new SceneObject("Room").Add(new RoomHome());
        Button(canvas, "Home", "", TopRight, new Vector2(-80, 80), new Vector2(100, 100), Palette.PanelLight, icon: "home", cancel: true).Bind(homeObj, nameof(RoomHome.Home));

        camObj.Add(new NitroBarRefill { followCamera = follow, bar = tank });
        new SceneObject("Director").Add(new ProvingGroundDirector
        {
            Truck = player, Buggy = buggy, Camera = follow, SpeedText = speed, RecoverHint = recover.SceneObject, Controls = controls,
        });
        var flags = GameRuntime.Current.Services.Get<GameFlags>();
        // The comparison with true also covers missing flags: a null service gives null, which is
        // not true, and the player keeps control.
        if (flags?.Autopilot == true)
        {
            // The input is switched off before the AI is added, so two drivers do not work the
            // same truck. The on-screen controls remain in place.
            input.Enabled = false;
            player.SceneObject.Add(new VehicleAI { Mode = AIMode.Waypoints, Waypoints = LapPoints(), CruiseSpeed = 60f, Aggression = 0.9f });
        }
    }

    private static void Ground()
    {
        var ground = new SceneObject("Ground");
        // The slab is 1 thick and centred at -0.5, so its top lies exactly at y = 0. All other
        // heights on the track count from there.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add(new BoxCollider { Size = new Vector3(ArenaHalf * 2, 1, ArenaHalf * 2), Friction = 0.9f });
        ground.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(ArenaHalf * 2, 1, ArenaHalf * 2)), Material = new Material { Color = new Color(0.55f, 0.45f, 0.33f), Texture = "dirt", TextureScale = 40f }, CastShadows = false });
        var pad = new SceneObject("StartPad");
        // The pad is 0.02 thick and reaches from y = 0 to 0.02, which keeps its top clear of the
        // ground's surface. It has no collider, so wheels roll on the slab beneath.
        pad.Transform.Position = new Vector3(0, 0.01f, -62);
        pad.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(40, 0.02f, 26)), Material = new Material { Color = new Color(0.24f, 0.24f, 0.26f), Texture = "asphalt", TextureScale = 6f }, CastShadows = false });
        var wallMat = new Material { Color = new Color(0.62f, 0.6f, 0.57f), Texture = "metal", TextureScale = 8f };
        var stripe = new Material { Color = new Color(1f, 0.55f, 0.08f) };
        for (int i = 0; i < 4; i++)
        {
            var w = new SceneObject("Wall" + i);
            // The index picks axis and side: 0 is +X, 1 is -X, 2 is +Z and 3 is -Z. The first two
            // walls run along Z and the others along X. At a height of 4 and centred at y = 2,
            // they stand on the floor.
            bool x = i < 2;
            float s = i % 2 == 0 ? 1 : -1;
            w.Transform.Position = x ? new Vector3(s * ArenaHalf, 2, 0) : new Vector3(0, 2, s * ArenaHalf);
            var size = x ? new Vector3(2, 4, ArenaHalf * 2) : new Vector3(ArenaHalf * 2, 4, 2);
            w.Add(new BoxCollider { Size = size });
            w.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, size), Material = wallMat });
            var band = new SceneObject("Band", w.Transform);
            band.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            // Adding a negative height to the wall's size leaves 4 - 3.6 = 0.4. With its centre at
            // 2 + 1.2, the stripe covers y = 3.0 to 3.4, and the extra 0.05 lets it stick out by
            // 0.025 per side, so the wall does not hide it.
            band.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, size + new Vector3(0.05f, -3.6f, 0.05f)), Material = stripe, CastShadows = false });
        }
    }

    private static void Course()
    {
        var concrete = new Material { Color = new Color(0.7f, 0.68f, 0.64f), Texture = "metal", TextureScale = 3f };
        var dirt = new Material { Color = new Color(0.5f, 0.38f, 0.26f), Texture = "dirt", TextureScale = 10f };
        var hazard = new Material { Color = new Color(1f, 0.78f, 0.1f), Texture = "stripes", TextureScale = 2f };

        // The bowl: drive up the outer slope, drop in, circle the walls.
        Terrain.Place("Bowl", Terrain.Bowl(), BowlCentre, Quaternion.Identity, dirt);

        // Two kickers with a landing ramp: a 3 m jump at speed.
        var east = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Terrain.Place("Kicker", Terrain.Ramp(8, 10, 3, 2), new Vector3(40, 0, -40), east, concrete);
        // Placed 56 further along X on the same Z as the kicker and turned by -90 degrees against
        // the kicker's +90, so the two ramps face each other. Moving one means moving the other.
        Terrain.Place("Landing", Terrain.Ramp(10, 16, 3, 4), new Vector3(96, 0, -40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), concrete);
        Terrain.Place("Hop", Terrain.Ramp(8, 6, 1.2f, 0), new Vector3(-40, 0, -20), Quaternion.Identity, hazard);
        Terrain.Place("BigKicker", Terrain.Ramp(9, 14, 4.5f, 3), new Vector3(-70, 0, 10), Quaternion.Identity, concrete);

        // Slalom cones, knocked over if you clip them.
        var orange = new Material { Color = new Color(1f, 0.45f, 0.05f) };
        var white = new Material { Color = new Color(0.95f, 0.95f, 0.95f) };
        for (int i = 0; i < 12; i++)
        {
            var c = new SceneObject("Cone" + i);
            // Cones alternate 3.5 to either side of x = -40, at -43.5 and -36.5, and follow each
            // other every 12 from z = -90 to 42. A height of 0.45 is half the cone, so it starts
            // out standing on the floor.
            c.Transform.Position = new Vector3((i % 2 == 0 ? -3.5f : 3.5f) - 40f, 0.45f, -90f + i * 12f);
            c.Add(new BoxCollider { Size = new Vector3(0.6f, 0.9f, 0.6f) });
            c.Add(new Rigidbody { Mass = 6f });
            c.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cone, new Vector3(0.7f, 0.9f, 0.7f)), Material = orange });
            var band = new SceneObject("Band", c.Transform);
            // The band is a child without a collider: it tumbles along with the cone and adds
            // nothing to the physics.
            band.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(0.5f, 0.14f, 0.5f)), Material = white, CastShadows = false });
        }

        // A crate stack to smash.
        var crate = new Material { Color = new Color(0.62f, 0.44f, 0.24f) };
        // Counts across the layers so names stay unique: 4 + 3 + 2 + 1 crates give "Crate0" to
        // "Crate9".
        int n = 0;
        for (int layer = 0; layer < 4; layer++)
            for (int i = 0; i < 4 - layer; i++)
            {
                var b = new SceneObject("Crate" + n++);
                // Crates are 1.2 wide and set 1.25 apart, which leaves a gap of 0.05 so that
                // neighbours do not overlap at the start. Each layer moves by 0.62, about half a
                // step, so a crate rests on two below it. Heights of 0.6, 1.8, 3.0 and 4.2 make
                // the layers just touch.
                b.Transform.Position = new Vector3(40 + i * 1.25f + layer * 0.62f, 0.6f + layer * 1.2f, 20);
                b.Add(new BoxCollider { Size = new Vector3(1.2f, 1.2f, 1.2f) });
                b.Add(new Rigidbody { Mass = 60f });
                b.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(1.2f, 1.2f, 1.2f)), Material = crate });
            }

        // Tyre stacks as scenery along the start straight.
        var tyre = new Material { Color = new Color(0.08f, 0.08f, 0.09f) };
        for (int i = 0; i < 8; i++)
        {
            var t = new SceneObject("Tyres" + i);
            // The sides alternate, so each row has a stack every 8 while z runs from -88 to -60.
            // With a collider but no Rigidbody, they stay put when hit, unlike the cones and
            // crates.
            t.Transform.Position = new Vector3(i % 2 == 0 ? -22 : 22, 0.9f, -88 + i * 4);
            t.Add(new CapsuleCollider { Radius = 0.9f, Height = 1.8f });
            t.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Cylinder, new Vector3(1.8f, 1.8f, 1.8f)), Material = tyre });
        }
    }

    private static VehicleController Trucks()
    {
        var player = TruckLooks.Spawn("Player", PlayerStart, Quaternion.Identity, TruckLooks.Crusher);
        player.SceneObject.Tag = "Player";
        player.SceneObject.Add(new PlayerVehicleInput());
        player.SceneObject.Add(new WheelEffects());
        // Must happen before Build looks up NosBoost_Long on the returned truck. The AI trucks get
        // no nitro here.
        NitroRig(player);

        var looks = new[] { TruckLooks.Razorback, TruckLooks.Megalodon, TruckLooks.Bulldozer };
        // Goes with looks by index, so both arrays need three entries. The third start lies 56
        // beyond the bowl's centre, at z = 111, well outside the lap of radius 20.
        var starts = new[] { new Vector3(-30, 0.3f, -15), new Vector3(30, 0.3f, -15), new Vector3(BowlCentre.X, 0.3f, BowlCentre.Z + 56) };
        for (int i = 0; i < 3; i++)
        {
            // The half turn makes the AI trucks face -Z. For the first two, at z = -15, that is
            // towards the player's start at z = -60.
            var ai = TruckLooks.Spawn("AI_" + looks[i].Name, starts[i], Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), looks[i]);
            ai.SceneObject.Tag = "Enemy";
            ai.SceneObject.Add(new WheelEffects());
            // The first two hunt the player, so the player must be spawned before this loop. The
            // third gets a route instead of a target.
            if (i < 2) ai.SceneObject.Add(new VehicleAI { Target = player.Transform, Aggression = 0.85f });
            else ai.SceneObject.Add(new VehicleAI { Mode = AIMode.Waypoints, Waypoints = BowlLap(), CruiseSpeed = 45f });
        }
        return player;
    }

    /// <summary>The nitro on the player's truck: flames at the exhausts, a speed wave and a looping sound.</summary>
    internal static NosBoost_Long NitroRig(VehicleController truck)
    {
        var flames = new SceneObject("NitroFlames", truck.Transform);
        foreach (var x in new[] { -0.6f, 0.6f })
        {
            var f = new SceneObject("Flame", flames.Transform);
            f.Transform.LocalPosition = new Vector3(x, 1.6f, -2.3f);
            // The half turn points the flame backwards, away from the truck's front; its position
            // at z = -2.3 is behind the truck's origin.
            f.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            f.Add(new ParticleSystem { Kind = ParticleKind.NitroFlame, Rate = 60f, Lifetime = 0.25f, Speed = 6f, Size = 0.5f, StartColor = new Color(0.4f, 0.7f, 1f), EndColor = new Color(1f, 0.4f, 0.1f, 0f) });
        }
        var waves = new SceneObject("SpeedWaves", truck.Transform);
        waves.Transform.LocalPosition = new Vector3(0, 1.8f, 6f);
        waves.Add(new ParticleSystem { Kind = ParticleKind.SpeedLines, Rate = 40f, Lifetime = 0.5f, Speed = 20f, Size = 0.15f, StartColor = new Color(1f, 1f, 1f, 0.7f) });
        var audioObj = new SceneObject("NitroSound", truck.Transform);
        // The source starts silent at volume 0 and has no clip of its own. The boost component
        // receives both the source and the sound.
        var audio = audioObj.Add(new AudioSource { Volume = 0f });
        // The flames, waves and sound hang under the truck and move with it, and the returned
        // component holds references to all three.
        return truck.SceneObject.Add(new NosBoost_Long { nitroGroup = flames, wavesGroup = waves, nitroAudioSource = audio, nitroSound = new AudioClip("nitro", 2f) });
    }

    private static List<Transform> BowlLap()
    {
        var route = new SceneObject("BowlLap");
        var list = new List<Transform>();
        for (int i = 0; i < 10; i++)
        {
            // Ten points, 36 degrees apart on a circle of radius 20 around the bowl's centre.
            // Point 0 is at (0, 1, 75), and the next ones go towards +X. List order is driving
            // order.
            float a = i * MathF.Tau / 10f;
            var p = new SceneObject("P" + i, route.Transform);
            p.Transform.Position = BowlCentre + new Vector3(MathF.Sin(a) * 20f, 1f, MathF.Cos(a) * 20f);
            list.Add(p.Transform);
        }
        return list;
    }

    /// <summary>A lap of the whole ground for the autopilot: start straight, slalom side, past the bowl, over the kicker.</summary>
    private static List<Transform> LapPoints()
    {
        var route = new SceneObject("AutopilotLap");
        // The closing stretch from (0, 0, -90) back to the first point at z = -30 runs straight
        // through the player's start at z = -60. Points may be added or removed freely, as nothing
        // here depends on their number.
        var pts = new[] { new Vector3(0, 0, -30), new Vector3(-40, 0, -70), new Vector3(-40, 0, 40), new Vector3(-60, 0, 110), new Vector3(60, 0, 110), new Vector3(100, 0, 20), new Vector3(20, 0, -40), new Vector3(0, 0, -90) };
        var list = new List<Transform>();
        foreach (var p in pts)
        {
            // VehicleAI takes transforms as waypoints, so each position needs an object to carry
            // it. They share one name and are told apart by their place in the list.
            var o = new SceneObject("L", route.Transform);
            o.Transform.Position = p;
            list.Add(o.Transform);
        }
        return list;
    }
}

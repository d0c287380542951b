/*
 * Builds the arena that the render benchmark draws, from fixed formulas without random numbers, so
 * each run gets the same scene. RenderBench registers Build under Name and loads it; Build then
 * places cameras, lights, props, tyres and emitters and finishes with Hud. After that three small
 * behaviours keep the picture changing, all driven by Time.DeltaTime: Orbit moves the camera,
 * Spinner turns the tyres and Burster throws coins. The baseline loops repeat the fog, sky, light
 * and camera numbers as literals, so these must be changed together.
 */
using System.Numerics;
using Crushpit.Content.Ui;
using Crushpit.Engine;
using static Crushpit.Content.Ui.UiBuilder;
using Color = Crushpit.Engine.Color;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// The render benchmark's arena: 300 still meshes, a ring of 48 spinning tyres (copies of one mesh in two colours),
/// 4 lights, a chase camera and a mini-map, about 500 particles and a full HUD.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "RenderBench";
    /// <summary>
    /// MeshCount includes the ground, and both numbers are printed in the report's first line.
    /// </summary>
    public const int MeshCount = 300, SpinningCount = 48;

    public static void Build(Scene scene)
    {
        scene.Render.Fog = true;
        scene.Render.FogStart = 60; scene.Render.FogEnd = 260;
        scene.Render.SkyTop = new Color(0.22f, 0.42f, 0.78f);
        scene.Render.SkyHorizon = new Color(0.85f, 0.72f, 0.55f);
        scene.Render.FogColor = new Color(0.8f, 0.72f, 0.6f);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Add(new Camera { FieldOfView = 60, Far = 400 });
        cam.Add(new AudioListener());
        cam.Transform.Position = new Vector3(0, 14, -38);
        cam.Transform.LookAt(new Vector3(0, 0, 6));
        cam.Add(new Orbit());

        var map = new SceneObject("MiniMap Camera");
        map.Add(new Camera { Depth = 1, Orthographic = true, OrthographicSize = 45, Viewport = new Rect(0.78f, 0.04f, 0.19f, 0.3f), ClearToSky = false, Background = new Color(0.1f, 0.12f, 0.1f), Far = 200 });
        map.Transform.Position = new Vector3(0, 80, 0);
        // Z serves as up because the camera looks straight down, where the Y axis would be
        // parallel to the view and give no sideways direction.
        map.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);

        var sun = new SceneObject("Sun");
        sun.Add(new Light { Type = LightType.Directional, Intensity = 1.05f, Color = new Color(1f, 0.95f, 0.85f), Shadows = true });
        // The sun is given no position, so the point it looks at is also the direction of its
        // light; the baseline loops normalise the same three numbers.
        sun.Transform.LookAt(new Vector3(-0.45f, -1f, 0.35f));
        var lampColors = new[] { new Color(1f, 0.45f, 0.1f), new Color(0.2f, 0.6f, 1f), new Color(1f, 0.2f, 0.3f) };
        for (int i = 0; i < 3; i++)
        {
            var l = new SceneObject("Lamp" + i);
            l.Add(new Light { Type = LightType.Point, Color = lampColors[i], Intensity = 2.2f, Range = 22 });
            l.Transform.Position = new Vector3(-24 + i * 24, 4, 10 - i * 6);
        }

        var ground = new SceneObject("Ground");
        ground.Add(new MeshRenderer { Mesh = Mesh.Get(MeshShape.Box, new Vector3(120, 0.5f, 120)), Material = new Material { Color = new Color(0.55f, 0.46f, 0.36f), Texture = "dirt", TextureScale = 6f } });
        // The box is 0.5 high, so lowering it by 0.25 puts its top at y = 0, the level on which
        // the props and tyres stand.
        ground.Transform.Position = new Vector3(0, -0.25f, 0);

        var shapes = new[] { MeshShape.Box, MeshShape.Cylinder, MeshShape.Sphere, MeshShape.Ramp, MeshShape.Wheel, MeshShape.Cone, MeshShape.Torus, MeshShape.Capsule };
        var palette = new[] { new Color(0.85f, 0.2f, 0.15f), new Color(0.95f, 0.65f, 0.1f), new Color(0.2f, 0.5f, 0.9f), new Color(0.3f, 0.75f, 0.3f), new Color(0.7f, 0.7f, 0.72f), new Color(0.15f, 0.15f, 0.17f) };
        // As long as the palette, so colour and texture stay paired: i % 6 picks both. With eight
        // shapes, a combination of shape and look returns after 24 props.
        var textures = new string?[] { null, "metal", "checker", "stripes", null, "wood" };
        int n = 1;
        // The count runs on n, which starts at 1 for the ground, so the loop makes 299 props,
        // Prop0 to Prop298.
        for (int i = 0; n < MeshCount; i++)
        {
            // Each prop turns about 137.5 degrees further while the radius grows with the square
            // root of i, which spreads them evenly without lining them up. The radius runs from 8
            // to about 66.7, leaving the middle free for the ring of tyres at 5.5.
            float a = i * 2.399963f, r = 8f + MathF.Sqrt(i) * 3.4f;
            var o = new SceneObject("Prop" + i);
            var shape = shapes[i % shapes.Length];
            // The default case varies the sizes by remainders: i = 5, a cone, gets 1.5 + 2 by 1.5
            // + 3 by 1.5 + 1, that is 3.5 by 4.5 by 2.5.
            var size = shape switch
            {
                MeshShape.Ramp => new Vector3(4, 1.5f, 6),
                MeshShape.Wheel => new Vector3(0.8f, 1.6f, 1.6f),
                MeshShape.Torus => new Vector3(3f, 0.5f, 3f),
                MeshShape.Capsule => new Vector3(1f, 2.5f, 1f),
                _ => new Vector3(1.5f + i % 3, 1.5f + (i * 7) % 4, 1.5f + (i * 5) % 3),
            };
            var mat = new Material { Color = palette[i % palette.Length], Texture = textures[i % textures.Length], Smoothness = 0.2f + (i % 4) * 0.2f };
            // Thirteen props glow, from i = 0 to i = 276. Glow is part of the key by which the
            // careful loop merges meshes, so these end up in merged meshes of their own.
            if (i % 23 == 0) mat.Emissive = new Color(0.8f, 0.4f, 0.05f);
            o.Add(new MeshRenderer { Mesh = Mesh.Get(shape, size), Material = mat });
            o.Transform.Position = new Vector3(MathF.Cos(a) * r, size.Y / 2, MathF.Sin(a) * r);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            n++;
        }

        // Moving copies never merge: the renderer has to draw them every frame where they now are.
        var tyre = Mesh.Get(MeshShape.Wheel, new Vector3(0.7f, 1.6f, 1.6f));
        for (int i = 0; i < SpinningCount; i++)
        {
            float a = i * MathF.Tau / SpinningCount;
            var o = new SceneObject("Tyre" + i);
            var colour = i % 3 == 0 ? new Color(0.75f, 0.12f, 0.1f) : new Color(0.07f, 0.07f, 0.08f);
            o.Add(new MeshRenderer { Mesh = tyre, Material = new Material { Color = colour, Smoothness = 0.15f } });
            o.Transform.Position = new Vector3(MathF.Cos(a) * 5.5f, 0.8f, MathF.Sin(a) * 5.5f);
            // Turning by -a points the tyre's X axis, its axle, outward from the ring's centre, so
            // Spinner can use X for every tyre.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a);
            o.Add(new Spinner { Speed = 2f + (i % 5) * 0.4f });
        }

        // Emitters sized so about 500 particles are alive at once.
        Emitter("Fire", ParticleKind.Fire, new Vector3(-10, 0.5f, 4), 90, 1.2f, 1.2f);
        Emitter("Smoke", ParticleKind.Smoke, new Vector3(-10, 2f, 4), 30, 3f, 1.6f);
        Emitter("Sparks", ParticleKind.Sparks, new Vector3(10, 1f, -2), 120, 0.7f, 0.2f);
        // The rate is zero because coins come only from the Burster added below. Sixty a second
        // living 1.5 seconds leave 60 to 120 alive, 90 on average.
        var coins = Emitter("Coins", ParticleKind.CoinBurst, new Vector3(0, 1f, 10), 0, 1.5f, 0.45f);
        coins.Add(new Burster { System = coins.GetComponent<ParticleSystem>()! });
        Emitter("Dust", ParticleKind.Dust, new Vector3(4, 0.3f, -8), 40, 2f, 1.2f);

        Hud();
    }

    /// <summary>
    /// A steady emitter holds about rate times life particles: fire 90 × 1.2 = 108, smoke 90,
    /// sparks 84 and dust 80. Changing either number therefore changes the benchmark's load.
    /// </summary>
    private static SceneObject Emitter(string name, ParticleKind kind, Vector3 at, float rate, float life, float size)
    {
        var o = new SceneObject(name);
        o.Add(new ParticleSystem { Kind = kind, Rate = rate, Lifetime = life, Size = size, Speed = kind == ParticleKind.Sparks ? 6 : 2 });
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Lays out a typical game screen with fixed texts and fill levels that no behaviour here
    /// updates. The canvas must keep the name "HUD", by which the benchmark finds it to time frames
    /// without it.
    /// </summary>
    private static void Hud()
    {
        var canvas = Canvas("HUD");
        var top = Box(canvas, "TopBar", Top, new Vector2(0, 0), new Vector2(1920, 120), new Color(0, 0, 0, 0.45f), "box", 0, new Vector2(0.5f, 0));
        Label(top, "Level", "LEVEL 7", 48, Left, new Vector2(330, 0), new Vector2(360, 80), bold: true);
        Label(top, "Timer", "02:45", 64, Center, Vector2.Zero, new Vector2(300, 90), Palette.Gold, bold: true);
        var coinBox = Box(top, "Coins", Right, new Vector2(-600, 0), new Vector2(300, 80), Palette.PanelLight);
        Box(coinBox, "Icon", Left, new Vector2(45, 0), new Vector2(60, 60), Color.White, "icon:coin");
        Label(coinBox, "Value", "12,480", 42, Center, new Vector2(30, 0), new Vector2(200, 70), bold: true);
        var hp = Bar(canvas, "Health", TopLeft, new Vector2(260, 170), new Vector2(440, 40), Palette.Good);
        hp.FillAmount = 0.72f;
        var boss = Bar(canvas, "Boss", Top, new Vector2(0, 170), new Vector2(700, 34), Palette.Bad);
        boss.FillAmount = 0.4f;
        Label(canvas, "Wrecks", "WRECKED 4 / 9", 40, TopLeft, new Vector2(260, 240), new Vector2(440, 60), align: TextAlign.Left, bold: true);
        var nitro = Box(canvas, "NitroBack", BottomRight, new Vector2(-170, -170), new Vector2(200, 200), new Color(0, 0, 0, 0.5f), "circle");
        var ring = Box(nitro, "NitroFill", Center, Vector2.Zero, new Vector2(200, 200), new Color(0.3f, 0.7f, 1f), "ring").GetComponent<Image>()!;
        ring.Fill = FillMethod.Radial; ring.FillAmount = 0.65f;
        Box(nitro, "Icon", Center, Vector2.Zero, new Vector2(100, 100), Color.White, "icon:nitro");
        Button(canvas, "Pause", "", TopLeft, new Vector2(90, 60), new Vector2(100, 100), Palette.PanelLight, icon: "pause");
        Button(canvas, "Left", "", BottomLeft, new Vector2(130, -130), new Vector2(170, 170), new Color(1, 1, 1, 0.25f), icon: "arrow-left");
        Button(canvas, "Right", "", BottomLeft, new Vector2(330, -130), new Vector2(170, 170), new Color(1, 1, 1, 0.25f), icon: "arrow-right");
        Button(canvas, "Brake", "BRAKE", BottomRight, new Vector2(-420, -110), new Vector2(200, 110), Palette.Bad, 34);
        // Placed by hand around the mini-map camera's Viewport, so moving one means moving the
        // other.
        Box(canvas, "MapFrame", TopRight, new Vector2(-226, 200), new Vector2(380, 340), new Color(1, 1, 1, 0.9f), "ring");
        // Lines stack upward from the bottom left in steps of 36 for labels 34 high, from -300 for
        // the first to -480 for the sixth.
        for (int i = 0; i < 6; i++)
            Label(canvas, "Feed" + i, "Enemy " + (i + 1) + " took 120 damage", 26, BottomLeft, new Vector2(320, -300 - i * 36), new Vector2(520, 34), Palette.TextDim, TextAlign.Left);
    }

    /// <summary>Circles the chase camera so every frame draws a new view.</summary>
    public sealed class Orbit : Behaviour
    {
        private float angle;
        protected override void Update()
        {
            // Starts from angle 0, which gives (0, 14, -38), the place where Build put the camera,
            // so the first update makes no jump in position.
            angle += Time.DeltaTime * 0.3f;
            Transform.Position = new Vector3(MathF.Sin(angle) * 38f, 14f, -MathF.Cos(angle) * 38f);
            Transform.LookAt(new Vector3(0, 0, 0));
        }
    }

    /// <summary>Turns a tyre about its axle.</summary>
    public sealed class Spinner : Behaviour
    {
        public float Speed;
        /// <summary>
        /// Multiplying on the right applies the small turn in the tyre's own space, before the turn
        /// that Build gave it. On the left it would spin about the parent's X axis and the tyres
        /// would tumble.
        /// </summary>
        protected override void Update() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, Speed * Time.DeltaTime);
    }

    /// <summary>A coin burst every second.</summary>
    public sealed class Burster : Behaviour
    {
        public ParticleSystem System = null!;
        private float t;
        protected override void Update()
        {
            t += Time.DeltaTime;
            // Subtracting one second instead of resetting to zero keeps the remainder, so at t =
            // 1.01 the next second starts from 0.01 and the bursts do not drift. One update emits
            // at most one burst.
            if (t >= 1f) { t -= 1f; System.Emit(60); }
        }
    }
}

/*
 * Assembles the opening scene: a monster truck set seen by an orbiting camera, with a splash group
 * and a privacy group laid over it on one canvas. Build sets sky and fog, calls Arena for the 3D
 * set, then fills both groups, which start inactive and are tinted by Backdrop. The groups, the
 * bar and the percentage text are handed to one Splash component, so it is created after them and
 * before the buttons that bind to its methods. Canvas y grows downwards, so a negative y lies
 * above the anchor.
 */
using Crushpit.Content.Ui;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Dressing;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Scenes;

/// <summary>The start scene: first-run privacy screen, then the splash with its loading bar.</summary>
public static class StartScene
{
    /// <summary>
    /// Length of the splash bar in seconds: the menu builds in a few tenths of a second on a desktop, so this is
    /// set to let the title and the bar be read, not to wait for work.
    /// </summary>
    public const float SplashSeconds = 1.5f;

    /// <summary>
    /// Shown in the privacy plate's Policy label, which wraps it within 1100 by 230 units at size
    /// 34; check a longer text against that room.
    /// </summary>
    public const string PolicyText =
        "Crushpit keeps your progress, settings and a local event log on this computer. " +
        "The game shows its own house adverts and records anonymous play events in a file in your data folder; " +
        "nothing is sent anywhere, and nothing is recorded before you accept.";

    /// <summary>
    /// The two ends of the Backdrop gradient. Their alpha is replaced on each use, so only the
    /// colour channels matter here.
    /// </summary>
    private static readonly Color Steel = new(0.06f, 0.07f, 0.1f), Ember = new(0.3f, 0.11f, 0.03f);

    /// <summary>
    /// Nothing here turns either group on: both are left inactive and passed to the Splash
    /// component, which holds the references to them.
    /// </summary>
    public static void Build(Scene scene)
    {
        scene.Render.SkyTop = new Color(0.05f, 0.06f, 0.1f);
        scene.Render.SkyHorizon = new Color(0.35f, 0.18f, 0.08f);
        scene.Render.Fog = true;
        scene.Render.FogColor = new Color(0.22f, 0.12f, 0.07f);
        scene.Render.FogStart = 25f;
        scene.Render.FogEnd = 90f;
        scene.Render.Ambient = new Color(0.42f, 0.36f, 0.33f);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        // The far plane clears the whole set: the ground's corners are about 85 from the centre
        // and the camera 12.5 on the other side, so about 97 of the 120 is used.
        camObj.Add(new Camera { ClearToSky = true, FieldOfView = 50f, Far = 120f });
        // The target sits at the height of the truck's body rather than at the ground, which keeps
        // the truck in the middle of the view.
        camObj.Add(new SlowOrbit { Radius = 12.5f, Height = 3.4f, Speed = 0.12f, Target = new Vector3(0, 2.9f, 0) });
        Arena();

        var canvas = Canvas("Canvas");

        // Splash: the logo, the tagline and the loading bar over a warm backdrop.
        var splash = Group(canvas, "SplashBg", active: false);
        Backdrop(splash, 0.28f);
        // Ten stacked ellipses fake a soft glow behind the logo. They shrink from 1500 by 520 to
        // 600 by 160, and each adds only 0.012 alpha, so the middle, where all ten overlap,
        // reaches about 0.11 and the rim fades out. The height falls by 40 a step, so a count
        // above 13 would reach zero size.
        for (int i = 0; i < 10; i++)
            Box(splash, "Glow" + i, Center, new Vector2(0, -290), new Vector2(1500 - i * 100, 520 - i * 40), new Color(1f, 0.45f, 0.08f, 0.012f), "circle", 0).GetComponent<Image>()!.RaycastTarget = false;
        Box(splash, "TitleArt", Center, new Vector2(0, -290), new Vector2(1120, 308), Color.White, "title", 0);
        Box(splash, "TaglinePlate", Center, new Vector2(0, -100), new Vector2(860, 66), new Color(0.04f, 0.04f, 0.06f, 0.7f), radius: 33).GetComponent<Image>()!.RaycastTarget = false;
        Label(splash, "Tagline", "MONSTER TRUCK DEMOLITION", 44, Center, new Vector2(0, -100), new Vector2(1300, 64), Palette.Accent, bold: true);
        Box(splash, "BarPlate", Center, new Vector2(0, 340), new Vector2(1080, 150), new Color(0.04f, 0.04f, 0.06f, 0.62f), radius: 26).GetComponent<Image>()!.RaycastTarget = false;
        // LOADING and the percentage line up with the ends of the bar: the bar is 1000 wide, from
        // -500 to 500, and these 300-wide labels are centred at -350 and 350 and aligned outwards.
        Label(splash, "Loading", "LOADING", 30, Center, new Vector2(-350, 305), new Vector2(300, 44), Palette.TextDim, TextAlign.Left, bold: true);
        var perc = Label(splash, "PercText", "0%", 38, Center, new Vector2(350, 305), new Vector2(300, 50), Palette.Text, TextAlign.Right, bold: true);
        var bar = Bar(splash, "LoadingBar", Center, new Vector2(0, 360), new Vector2(1000, 46), Palette.Accent);
        Label(splash, "Hint", "Ram rivals from the side: doors and wheels give way first.", 28, Bottom, new Vector2(0, -90), new Vector2(1400, 44), Palette.TextDim);

        // Privacy screen: the logo above a steel plate with the policy and three clear choices.
        var privacy = Group(canvas, "PrivacypolicyBg", active: false);
        Backdrop(privacy, 0.72f);
        Box(privacy, "TitleArt", Top, new Vector2(0, 150), new Vector2(820, 226), Color.White, "title", 0);
        var panel = Box(privacy, "Panel", Center, new Vector2(0, 110), new Vector2(1280, 700), Palette.Panel, radius: 30);
        // The pivot at the band's top edge makes it hang down from the top of the panel instead of
        // straddling it.
        var band = Box(panel, "Band", Top, new Vector2(0, 0), new Vector2(1220, 10), Palette.Accent, "box", 0, new Vector2(0.5f, 0));
        band.GetComponent<Image>()!.RaycastTarget = false;
        Box(panel, "ShieldIcon", Top, new Vector2(-250, 95), new Vector2(70, 70), Palette.Accent, "icon:lock");
        Label(panel, "Heading", "Your privacy", 60, Top, new Vector2(40, 95), new Vector2(700, 84), bold: true);
        Label(panel, "Policy", PolicyText, 34, Top, new Vector2(0, 285), new Vector2(1100, 230), new Color(0.82f, 0.84f, 0.88f), wrap: true);

        // Lives on an object of its own, outside both groups, so it is not switched off along with
        // them.
        var splashBehaviour = new SceneObject("Splash").Add(new Splash
        {
            WaitTime = SplashSeconds,
            SceneName = SceneFlow.MainMenu,
            PrivacypolicyBg = privacy,
            SplashBg = splash,
            slider = bar,
            PercText = perc,
        });
        // Kept in a variable because the ModalPanel at the end of the method takes it as its
        // default button.
        var accept = Button(panel, "Accept", "ACCEPT", Bottom, new Vector2(270, -95), new Vector2(440, 116), Palette.Good, 46, icon: "check").Bind(splashBehaviour, nameof(Splash.LoadScene));
        Button(panel, "Decline", "DECLINE", Bottom, new Vector2(-270, -95), new Vector2(440, 116), new Color(0.62f, 0.16f, 0.14f), 46, icon: "cross", cancel: true).Bind(splashBehaviour, nameof(Splash.GameQuit));
        // Built before the link button because Bind needs the page object whose Open it calls.
        var page = PrivacyPage.Build(canvas);
        Button(panel, "PrivacyLink", "Read the privacy policy", Bottom, new Vector2(0, -240), new Vector2(600, 76), Palette.PanelLight, 32, icon: "arrow-right").Bind(page, nameof(PolicyPage.Open));
        Label(privacy, "Footer", "Keyboard: arrows and Enter  ·  Gamepad: D-pad and A", 26, Bottom, new Vector2(0, -40), new Vector2(1200, 40), Palette.TextDim);
        // Has the same centre and size as Panel, so once active it covers the policy and its
        // buttons. Move or resize the two together.
        var declined = Deco(privacy, "Declined", Center, new Vector2(0, 110), new Vector2(1280, 700), new Color(0.05f, 0.05f, 0.07f, 0.97f), radius: 30);
        splashBehaviour.DeclineText = Label(declined, "Text", "", 40, Center, Vector2.Zero, new Vector2(1100, 200), Palette.Text, bold: true, wrap: true);
        declined.SetActive(false);
        // The text's own flag stays on while its parent's is off, so activating the parent is
        // enough to show it.
        splashBehaviour.DeclineText.SceneObject.SetActive(true);
        // The notice owns the focus, with ACCEPT ready for Enter.
        privacy.Add(new ModalPanel { Default = accept });
    }

    /// <summary>The pit behind the menus: a monster truck among wrecks, tyre stacks and a burning barrel at dusk.</summary>
    private static void Arena()
    {
        // The sun keeps its default position at the origin, so the point it looks at works as a
        // direction: downwards, towards positive x and z.
        var sun = new SceneObject("Sun");
        sun.Add(new Light { Type = LightType.Directional, Color = new Color(1f, 0.78f, 0.55f), Intensity = 1.25f, Shadows = true });
        sun.Transform.LookAt(new Vector3(0.6f, -0.55f, 0.5f));
        // Half a unit thick and centred at -0.25, which puts the surface at y = 0, the level the
        // heights below are measured from.
        Part(null, "Ground", MeshShape.Box, new Vector3(0, -0.25f, 0), new Vector3(120, 0.5f, 120), new Material { Color = new Color(0.5f, 0.4f, 0.3f), Texture = "dirt", TextureScale = 8f });

        var truck = new SceneObject("Truck");
        // Turns the whole truck by about 29 degrees. The parts are its children with local
        // positions, so they follow.
        truck.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var paint = new Material { Color = new Color(0.95f, 0.42f, 0.06f), Smoothness = 0.7f, Metallic = 0.4f };
        var dark = new Material { Color = new Color(0.1f, 0.1f, 0.12f), Smoothness = 0.4f };
        var chrome = new Material { Color = new Color(0.8f, 0.82f, 0.85f), Smoothness = 0.9f, Metallic = 1f };
        var tyre = new Material { Color = new Color(0.12f, 0.12f, 0.12f), Texture = "tyre", Smoothness = 0.1f };
        Part(truck, "Chassis", MeshShape.Box, new Vector3(0, 1.5f, 0), new Vector3(2.2f, 0.35f, 4.6f), dark);
        var body = new SceneObject("Body", truck.Transform);
        body.Transform.LocalPosition = new Vector3(0, 2.55f, -0.1f);
        body.Add(new MeshRenderer { Mesh = TruckBodyMesh.Get(new Vector3(2.5f, 1.7f, 4.4f)), Material = paint });
        Part(truck, "Bumper", MeshShape.Box, new Vector3(0, 1.7f, 2.35f), new Vector3(2.6f, 0.3f, 0.25f), chrome);
        // 0.02 wider and longer than the size asked for the body, so it stands 0.01 proud on each
        // side and does not flicker against the paint.
        Part(truck, "Stripe", MeshShape.Box, new Vector3(0, 2.05f, -0.1f), new Vector3(2.52f, 0.14f, 4.42f), new Material { Color = new Color(0.1f, 0.1f, 0.1f) });
        // The lamps sit at x = -0.8 and 0.8. The quarter turn about X points the cylinder's axis
        // forwards, so its 0.1 height becomes the lamp's depth.
        for (int i = 0; i < 2; i++)
            Part(truck, "Lamp" + i, MeshShape.Cylinder, new Vector3(-0.8f + i * 1.6f, 2.2f, 2.13f), new Vector3(0.3f, 0.1f, 0.3f), new Material { Color = new Color(1f, 0.95f, 0.7f), Emissive = new Color(1f, 0.9f, 0.6f), Unlit = true }, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        foreach (var (x, z) in new[] { (-1.55f, 1.5f), (1.55f, 1.5f), (-1.55f, -1.6f), (1.55f, -1.6f) })
        {
            // The centre height is half the 2.1 diameter, so the tyre just touches the ground.
            Part(truck, "Wheel", MeshShape.Wheel, new Vector3(x, 1.05f, z), new Vector3(0.9f, 2.1f, 2.1f), tyre, segments: 24);
            // Shifted 0.12 outwards on whichever side the wheel is, so the hub's outer face is at
            // 2.02 against the tyre's 2.0 and stays visible.
            Part(truck, "Hub", MeshShape.Wheel, new Vector3(x + MathF.Sign(x) * 0.12f, 1.05f, z), new Vector3(0.7f, 0.8f, 0.8f), chrome);
        }

        // Wrecks: flattened cars tipped at angles.
        var wreckColours = new[] { new Color(0.2f, 0.35f, 0.7f), new Color(0.6f, 0.1f, 0.1f), new Color(0.3f, 0.5f, 0.3f), new Color(0.75f, 0.75f, 0.7f) };
        for (int i = 0; i < 7; i++)
        {
            // Spreads the wrecks from 1.6 to 7.0 radians, short of a full turn, so the last does
            // not land on the first. The radius cycles through 7.5, 9.7 and 11.9. Nothing is
            // random, so the layout is the same on every load.
            float a = i * 0.9f + 1.6f, r = 7.5f + (i % 3) * 2.2f;
            var rot = Quaternion.CreateFromYawPitchRoll(a * 1.7f, (i % 2 == 0 ? 0.18f : -0.12f), (i % 3 - 1) * 0.25f);
            var car = new SceneObject("Wreck" + i);
            car.Transform.Position = new Vector3(MathF.Cos(a) * r, 0.45f, MathF.Sin(a) * r);
            car.Transform.Rotation = rot;
            var m = new Material { Color = wreckColours[i % wreckColours.Length], Smoothness = 0.3f };
            Part(car, "Shell", MeshShape.Box, Vector3.Zero, new Vector3(1.9f, 0.7f, 4f), m);
            Part(car, "Roof", MeshShape.Box, new Vector3(0, 0.45f, -0.2f), new Vector3(1.7f, 0.25f, 1.8f), m);
        }
        for (int i = 0; i < 5; i++)
        {
            var pos = new Vector3(-9f + i * 4.5f, 0, 11f + (i % 2) * 1.5f);
            // The step between rings equals their 0.55 height, so the three tyres rest on one
            // another at 0.3, 0.85 and 1.4.
            for (int k = 0; k < 3; k++)
                Part(null, "Tyre", MeshShape.Torus, pos + new Vector3(0, 0.3f + k * 0.55f, 0), new Vector3(1.6f, 0.55f, 1.6f), tyre, segments: 20);
        }
        Part(null, "Barrel", MeshShape.Cylinder, new Vector3(4.5f, 0.6f, 3.5f), new Vector3(0.9f, 1.2f, 0.9f), new Material { Color = new Color(0.35f, 0.3f, 0.25f), Texture = "metal" });
        var fire = new SceneObject("Fire");
        // Just above the barrel's rim at 1.2. Fire and smoke are not children of the barrel, so
        // moving it means changing all three positions.
        fire.Transform.Position = new Vector3(4.5f, 1.3f, 3.5f);
        fire.Add(new ParticleSystem { Kind = ParticleKind.Fire, Rate = 45, Lifetime = 0.9f, Size = 0.8f, Speed = 1.6f });
        fire.Add(new Light { Type = LightType.Point, Color = new Color(1f, 0.5f, 0.15f), Intensity = 2.4f, Range = 12f });
        var smoke = new SceneObject("Smoke");
        smoke.Transform.Position = new Vector3(4.5f, 2.4f, 3.5f);
        smoke.Add(new ParticleSystem { Kind = ParticleKind.Smoke, Rate = 10, Lifetime = 3.5f, Size = 1.4f, Speed = 1.2f });
        for (int i = 0; i < 16; i++)
        {
            // The float divisor matters: whole-number division would give 0 for all sixteen and
            // pile the barriers on one spot.
            float a = i / 16f * MathF.PI * 2;
            // The rotation sets each barrier's long side along the circle. At radius 24, sixteen
            // flat sides need about 9.55 each to meet, so 9.6 closes the ring; a new radius or
            // count needs a new length.
            Part(null, "Barrier" + i, MeshShape.Box, new Vector3(MathF.Cos(a) * 24f, 0.6f, MathF.Sin(a) * 24f), new Vector3(9.6f, 1.2f, 0.6f),
                new Material { Color = Color.White, Texture = "stripes", TextureScale = 1f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a + MathF.PI / 2));
        }
    }

    /// <summary>
    /// Adds one mesh object. With a null parent the local position is also the world position. The
    /// size goes into the mesh, not into the transform's scale, so children would not be stretched
    /// by it.
    /// </summary>
    private static SceneObject Part(SceneObject? parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Material material, Quaternion? rotation = null, int segments = 16)
    {
        var o = new SceneObject(name, parent?.Transform);
        o.Transform.LocalPosition = pos;
        if (rotation is Quaternion q) o.Transform.LocalRotation = q;
        o.Add(new MeshRenderer { Mesh = Mesh.Get(shape, size, segments), Material = material });
        return o;
    }

    /// <summary>A full-screen tint over the pit with hazard stripes along the top and bottom edges.</summary>
    private static void Backdrop(SceneObject parent, float alpha)
    {
        parent.Add(new Image { Sprite = "gradient", Color = Steel.WithAlpha(alpha), Color2 = Ember.WithAlpha(alpha * 0.9f) });
        // Each strip pairs its anchor with the pivot on the same edge, so at zero offset it lies
        // wholly inside the screen.
        foreach (var (anchor, pivot) in new[] { (Top, new Vector2(0.5f, 0)), (Bottom, new Vector2(0.5f, 1)) })
        {
            var s = Box(parent, anchor == Top ? "StripesTop" : "StripesBottom", anchor, Vector2.Zero, new Vector2(1920, 22), new Color(1f, 0.8f, 0.2f, 0.85f), "box", 0, pivot);
            var img = s.GetComponent<Image>()!;
            img.Texture = "stripes";
            // Keeps the decoration from taking pointer hits meant for the controls.
            img.RaycastTarget = false;
        }
    }
}

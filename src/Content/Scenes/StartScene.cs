using Crushpit.Content.Ui;
using Crushpit.Game.Shell;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Scenes;

/// <summary>The start scene: first-run privacy screen, then the splash with its loading bar.</summary>
public static class StartScene
{
    /// <summary>Length of the splash bar in seconds.</summary>
    public const float SplashSeconds = 3f;

    public const string PolicyText =
        "Crushpit keeps your progress, settings and a local event log on this computer. " +
        "The game shows its own house adverts and records anonymous play events in a file in your data folder; " +
        "nothing is sent anywhere. You can read the full privacy policy in your browser.";

    private static readonly Color Steel = new(0.06f, 0.07f, 0.1f), Ember = new(0.3f, 0.11f, 0.03f);

    public static void Build(Scene scene)
    {
        scene.Render.SkyTop = new Color(0.05f, 0.06f, 0.1f);
        scene.Render.SkyHorizon = new Color(0.35f, 0.18f, 0.08f);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Add(new Camera { ClearToSky = true });
        camObj.Transform.Position = new Vector3(0, 2, -8);

        var canvas = Canvas("Canvas");

        // Splash: the logo, the tagline and the loading bar over a warm backdrop.
        var splash = Group(canvas, "SplashBg", active: false);
        Backdrop(splash);
        for (int i = 0; i < 10; i++)
            Box(splash, "Glow" + i, Center, new Vector2(0, -150), new Vector2(1700 - i * 120, 640 - i * 50), new Color(1f, 0.45f, 0.08f, 0.012f), "circle", 0).GetComponent<Image>()!.RaycastTarget = false;
        Box(splash, "TitleArt", Center, new Vector2(0, -170), new Vector2(1300, 358), Color.White, "title", 0);
        Label(splash, "Tagline", "MONSTER TRUCK DEMOLITION", 46, Center, new Vector2(0, 50), new Vector2(1300, 64), Palette.Accent, bold: true);
        Label(splash, "Loading", "LOADING", 30, Center, new Vector2(-350, 245), new Vector2(300, 44), Palette.TextDim, TextAlign.Left, bold: true);
        var perc = Label(splash, "PercText", "0%", 38, Center, new Vector2(350, 245), new Vector2(300, 50), Palette.Text, TextAlign.Right, bold: true);
        var bar = Bar(splash, "LoadingBar", Center, new Vector2(0, 300), new Vector2(1000, 46), Palette.Accent);
        Label(splash, "Hint", "Ram rivals from the side: doors and wheels give way first.", 28, Bottom, new Vector2(0, -90), new Vector2(1400, 44), Palette.TextDim);

        // Privacy screen: the logo above a steel plate with the policy and three clear choices.
        var privacy = Group(canvas, "PrivacypolicyBg", active: false);
        Backdrop(privacy);
        Box(privacy, "TitleArt", Top, new Vector2(0, 150), new Vector2(820, 226), Color.White, "title", 0);
        var panel = Box(privacy, "Panel", Center, new Vector2(0, 110), new Vector2(1280, 700), Palette.Panel, radius: 30);
        var band = Box(panel, "Band", Top, new Vector2(0, 0), new Vector2(1220, 10), Palette.Accent, "box", 0, new Vector2(0.5f, 0));
        band.GetComponent<Image>()!.RaycastTarget = false;
        Box(panel, "ShieldIcon", Top, new Vector2(-250, 95), new Vector2(70, 70), Palette.Accent, "icon:lock");
        Label(panel, "Heading", "Your privacy", 60, Top, new Vector2(40, 95), new Vector2(700, 84), bold: true);
        Label(panel, "Policy", PolicyText, 34, Top, new Vector2(0, 285), new Vector2(1100, 230), new Color(0.82f, 0.84f, 0.88f), wrap: true);

        var splashBehaviour = new SceneObject("Splash").Add(new Splash
        {
            WaitTime = SplashSeconds,
            SceneName = SceneFlow.MainMenu,
            PrivacypolicyBg = privacy,
            SplashBg = splash,
            slider = bar,
            PercText = perc,
        });
        var accept = Button(panel, "Accept", "ACCEPT", Bottom, new Vector2(270, -95), new Vector2(440, 116), Palette.Good, 46, icon: "check").Bind(splashBehaviour, nameof(Splash.LoadScene));
        Button(panel, "Decline", "DECLINE", Bottom, new Vector2(-270, -95), new Vector2(440, 116), new Color(0.62f, 0.16f, 0.14f), 46, icon: "cross", cancel: true).Bind(splashBehaviour, nameof(Splash.GameQuit));
        Button(panel, "PrivacyLink", "Read the privacy policy", Bottom, new Vector2(0, -240), new Vector2(600, 76), Palette.PanelLight, 32, icon: "arrow-right").Bind(splashBehaviour, nameof(Splash.PrivacyLink));
        Label(privacy, "Footer", "Keyboard: arrows and Enter  ·  Gamepad: D-pad and A", 26, Bottom, new Vector2(0, -40), new Vector2(1200, 40), Palette.TextDim);
        privacy.Add(new DefaultFocus { Target = accept });
    }

    /// <summary>A full-screen gradient with hazard stripes along the top and bottom edges.</summary>
    private static void Backdrop(SceneObject parent)
    {
        parent.Add(new Image { Sprite = "gradient", Color = Steel, Color2 = Ember });
        foreach (var (anchor, pivot) in new[] { (Top, new Vector2(0.5f, 0)), (Bottom, new Vector2(0.5f, 1)) })
        {
            var s = Box(parent, anchor == Top ? "StripesTop" : "StripesBottom", anchor, Vector2.Zero, new Vector2(1920, 22), new Color(1f, 0.8f, 0.2f, 0.85f), "box", 0, pivot);
            var img = s.GetComponent<Image>()!;
            img.Texture = "stripes";
            img.RaycastTarget = false;
        }
    }
}

/// <summary>Puts the keyboard and gamepad focus on one button when its screen opens, so Enter or A chooses it at once.</summary>
public sealed class DefaultFocus : Behaviour
{
    public Button? Target;

    protected override void OnEnable() => focusPending = true;

    private bool focusPending;

    protected override void Update()
    {
        if (!focusPending || Target == null) return;
        focusPending = false;
        if (Target.SceneObject.ActiveInHierarchy && Target.Interactable) Runtime.Ui.SetFocus(Target);
    }
}

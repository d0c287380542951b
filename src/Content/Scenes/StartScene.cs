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

    public static void Build(Scene scene)
    {
        scene.Render.SkyTop = new Color(0.05f, 0.06f, 0.1f);
        scene.Render.SkyHorizon = new Color(0.35f, 0.18f, 0.08f);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Add(new Camera { ClearToSky = true });
        camObj.Transform.Position = new Vector3(0, 2, -8);

        var canvas = Canvas("Canvas");
        var splash = Group(canvas, "SplashBg", active: false);
        var bg = splash.Add(new Image { Sprite = "gradient", Color = new Color(0.07f, 0.08f, 0.12f), Color2 = new Color(0.32f, 0.12f, 0.03f) });
        Box(splash, "TitleArt", Center, new Vector2(0, -170), new Vector2(1100, 300), Color.White, "title", 0);
        Label(splash, "Tagline", "MONSTER TRUCK DEMOLITION", 44, Center, new Vector2(0, 20), new Vector2(1200, 60), Palette.Accent, bold: true);
        var bar = Bar(splash, "LoadingBar", Center, new Vector2(0, 300), new Vector2(900, 44), Palette.Accent);
        var perc = Label(splash, "PercText", "0%", 40, Center, new Vector2(0, 370), new Vector2(300, 60), bold: true);
        Label(splash, "Loading", "LOADING", 30, Center, new Vector2(0, 240), new Vector2(400, 50), Palette.TextDim);

        var privacy = Group(canvas, "PrivacypolicyBg", active: false);
        privacy.Add(new Image { Sprite = "gradient", Color = new Color(0.06f, 0.07f, 0.1f), Color2 = new Color(0.16f, 0.08f, 0.04f) });
        var panel = Box(privacy, "Panel", Center, new Vector2(0, 30), new Vector2(1240, 720), Palette.Panel, radius: 30);
        Box(privacy, "TitleArt", Top, new Vector2(0, 150), new Vector2(640, 175), Color.White, "title", 0);
        Label(panel, "Heading", "Your privacy", 58, Top, new Vector2(0, 150), new Vector2(1100, 80), bold: true);
        Label(panel, "Policy", PolicyText, 34, Top, new Vector2(0, 330), new Vector2(1080, 260), Palette.TextDim, wrap: true);

        var splashBehaviour = new SceneObject("Splash").Add(new Splash
        {
            WaitTime = SplashSeconds,
            SceneName = SceneFlow.MainMenu,
            PrivacypolicyBg = privacy,
            SplashBg = splash,
            slider = bar,
            PercText = perc,
        });
        Button(panel, "Accept", "ACCEPT", Bottom, new Vector2(260, -110), new Vector2(420, 110), Palette.Good, 44).Bind(splashBehaviour, nameof(Splash.LoadScene));
        Button(panel, "Decline", "DECLINE", Bottom, new Vector2(-260, -110), new Vector2(420, 110), Palette.Bad, 44, cancel: true).Bind(splashBehaviour, nameof(Splash.GameQuit));
        Button(panel, "PrivacyLink", "Read the privacy policy", Bottom, new Vector2(0, -250), new Vector2(560, 70), Palette.PanelLight, 32).Bind(splashBehaviour, nameof(Splash.PrivacyLink));
        _ = bg;
    }
}

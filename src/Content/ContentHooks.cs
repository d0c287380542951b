using Crushpit.Game.Shell;
namespace Crushpit.Content;

/// <summary>Engine-wide pieces the game installs once per run (services, systems), before the first scene.</summary>
public static class ContentHooks
{
    public static void Install(GameRuntime rt, bool autopilot)
    {
        rt.Services.Set(new GameFlags { Autopilot = autopilot });
        Modes.ModeRows.Install(rt);
        Ads.AdsContent.Install(rt);
        Derby.DerbyCommands.Register(rt);
        Derby.DerbyReplays.Install(rt);
        Mission.MissionCommands.Register(rt);
        Ui.ScreenFaderBuilder.Ensure();
        ControllerWatch.Install(rt);
        PlayerSettings.Install(rt);
        Crushpit.Kits.Vehicle.DriveBindings.Install(rt);
        BuildSaveNotice();
    }

    /// <summary>The strip that says when progress cannot be saved; above play and menus, below adverts, never in the way of a click.</summary>
    private static void BuildSaveNotice()
    {
        var canvas = Ui.UiBuilder.Canvas("SaveNoticeCanvas", Ads.AdsContent.LoadingOrder - 10);
        var strip = Ui.UiBuilder.Box(canvas, "Strip", Ui.UiBuilder.Bottom, new Vector2(0, -6), new Vector2(860, 42), new Color(0.5f, 0.08f, 0.06f, 0.94f), radius: 12f, pivot: new Vector2(0.5f, 1));
        strip.GetComponent<Image>()!.RaycastTarget = false;
        var text = Ui.UiBuilder.Label(strip, "Message", "", 19, Ui.UiBuilder.Center, Vector2.Zero, new Vector2(844, 40), Ui.Palette.Text, bold: true);
        strip.SetActive(false);
        canvas.Add(new SaveNotice { Strip = strip, Message = text });
    }
}

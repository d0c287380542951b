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
        Mission.MissionCommands.Register(rt);
        Ui.ScreenFaderBuilder.Ensure();
    }
}

using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Derby;

/// <summary>What a derby replay keeps besides the saved values: the autopilot, and names for the replay list.</summary>
public sealed class DerbyReplays : IReplayHooks
{
    private const string AutopilotSetting = "autopilot";

    public static void Install(GameRuntime rt)
    {
        rt.Replays.Hooks = new DerbyReplays(rt);
        rt.Replays.RecordScene(SceneFlow.Derby);
        rt.Replays.MenuScene = SceneFlow.MainMenu;
    }

    private readonly GameRuntime rt;
    private DerbyReplays(GameRuntime rt) => this.rt = rt;

    public void Capture(string scene, SortedDictionary<string, string> settings, ReplayHeader header)
    {
        settings[AutopilotSetting] = GameFlags.AutopilotOn ? "1" : "0";
        header.Level = $"Level {rt.Prefs.GetInt(Keys.SelectedLevelDerby) + 1}";
        header.Truck = $"Truck {rt.Prefs.GetInt(Keys.SelectedDerby) + 1}";
    }

    public void Apply(IReadOnlyDictionary<string, string> settings)
    {
        var flags = rt.Services.GetOrAdd(static () => new GameFlags());
        flags.Autopilot = settings.TryGetValue(AutopilotSetting, out var v) && v == "1";
    }

    public string Result()
    {
        var c = DerbyTruckController.insta;
        if (c != null && EngineObject.IsAlive(c) && c.VictoryStarted) return "Won";
        var ui = UIManager_Derby.Insta;
        if (ui != null && EngineObject.IsAlive(ui) && ui.FailPanel != null && EngineObject.IsAlive(ui.FailPanel) && ui.FailPanel.ActiveInHierarchy) return "Lost";
        return "Left";
    }
}

using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Derby;

/// <summary>
/// What a derby replay keeps besides the saved values: the autopilot (also when switched during the run), and
/// names for the replay list. The driving keys are saved values, so a playback reads them from the recorded ones
/// and the player's own come back when it ends.
/// </summary>
public sealed class DerbyReplays : IReplayHooks
{
    private const string AutopilotSetting = "autopilot";
    // The pad's dead zones, steering curve and look: the same stick must steer the same in playback.
    private const string PadSetting = "pad";

    public static void Install(GameRuntime rt)
    {
        rt.Replays.Hooks = new DerbyReplays(rt);
        rt.Replays.RecordScene(SceneFlow.Derby);
        rt.Replays.MenuScene = SceneFlow.MainMenu;
        rt.Replays.OnCall(AutopilotSetting, v => rt.Services.GetOrAdd(static () => new GameFlags()).Autopilot = v == "1");
    }

    /// <summary>The name the garage gives truck <paramref name="index"/> of the derby list.</summary>
    public static string TruckName(int index)
    {
        var trucks = GameModes.Find(ModeIds.Derby)?.Roster?.Trucks;
        return trucks != null && index >= 0 && index < trucks.Count ? trucks[index].Name : $"Truck {index + 1}";
    }

    private readonly GameRuntime rt;
    private DerbyReplays(GameRuntime rt) => this.rt = rt;

    public void Capture(string scene, SortedDictionary<string, string> settings, ReplayHeader header)
    {
        settings[AutopilotSetting] = GameFlags.AutopilotOn ? "1" : "0";
        settings[PadSetting] = rt.Input.Tuning.ToString();
        header.Level = $"Level {rt.Prefs.GetInt(Keys.SelectedLevelDerby) + 1}";
        header.Truck = TruckName(rt.Prefs.GetInt(Keys.SelectedDerby));
    }

    public void Apply(IReadOnlyDictionary<string, string> settings)
    {
        var flags = rt.Services.GetOrAdd(static () => new GameFlags());
        flags.Autopilot = settings.TryGetValue(AutopilotSetting, out var v) && v == "1";
        // Read once per run and kept: read again from the saved values now in force (the recorded ones, or the player's).
        var bindings = new DriveBindings(rt.Prefs);
        bindings.ApplyTo(rt.Input);
        rt.Services.Set(bindings);
        // Runs recorded before the pad was tunable had no trigger dead zone and a straight steering curve.
        var tuning = rt.Input.Tuning;
        if (!settings.TryGetValue(PadSetting, out var pad) || !tuning.TryParse(pad))
            tuning.CopyFrom(new PadTuning { StickDeadZone = tuning.StickDeadZone, TriggerDeadZone = 0f });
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

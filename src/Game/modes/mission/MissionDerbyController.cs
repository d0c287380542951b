using Crushpit.Game.Combat;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Mission;

/// <summary>
/// The mission hub's level controller: holds the arena's references, places the scene's truck, keeps the wreck
/// count of the mission enemies and plays the victory sequence that leads to the HUD's complete panel.
/// Whether a win counts is the HUD's call (<see cref="UIManager_MissionDerby.TryBeginVictory"/>), so every win
/// path goes through one gate.
/// </summary>
public sealed class MissionDerbyController : Behaviour, IMissionController, ILevelOutcome, IWreckCounter, IEnemyReturnPoint
{
    /// <summary>The registered controller of the running mission scene.</summary>
    public static MissionDerbyController? insta { get => RunStatic<MissionDerbyController>.Value; set => RunStatic<MissionDerbyController>.Value = value; }

    /// <summary>Root of the hub's environment, shown when the player starts.</summary>
    public SceneObject? envoirment;
    /// <summary>Mission content groups: [0] 9-wreck derby, [1] 10-wreck derby, [2] coin field, [3] race; hidden until accepted.</summary>
    public List<SceneObject> Derby_Levels = new();
    /// <summary>The player trucks by truck number; the scene drives <see cref="CurrentDerbyMonster"/>.</summary>
    public List<SceneObject> Derby_vehicles = new();
    /// <summary>Start points: [0] hub, derby and coin start, [1] race grid; one per mission level.</summary>
    public List<SceneObject> Veh_Pos = new();
    /// <summary>On-screen driving controls.</summary>
    public SceneObject? CarController;
    /// <summary>An extra wreck label, cleared at every start.</summary>
    public Text? enemy_Monster;
    /// <summary>Wrecks per mission level the mission enemies test against.</summary>
    public int[] totalenemy_Durby = { 2, 3, 3, 4, 5, 6, 7, 8, 9, 10 };
    /// <summary>Four floor looks: levels 1-2, 3-5, 6-8 and 9.</summary>
    public List<Material> FloorTexture = new();
    /// <summary>The arena floor's material; a level's look is copied into it.</summary>
    public Material? MainFloorTexture;
    /// <summary>Reaction pictures the mission enemies show on a wreck.</summary>
    public List<SceneObject> Emoji = new();
    /// <summary>The truck number used in this scene; it overwrites the saved one.</summary>
    public int CurrentDerbyMonster;
    /// <summary>The active truck.</summary>
    public SceneObject? PlayerVehicle { get; set; }
    /// <summary>Blast effect placed at a wrecked mission enemy.</summary>
    public SceneObject? Particles_Blast { get; set; }
    /// <summary>Carries the vehicle kit's follow camera.</summary>
    public SceneObject? CarCamera;
    /// <summary>Where a truck knocked out of the bowl is put back.</summary>
    public SceneObject? EnemyReturn;

    private int kills;
    private Sequence? victory;

    /// <summary>
    /// Wrecks of the mission enemy family. Each new wreck is also counted on the HUD's one kill counter, so both
    /// enemy families win the running derby mission at its own target.
    /// </summary>
    public int count
    {
        get => kills;
        set
        {
            bool wreck = value > kills;
            kills = value;
            if (wreck) Hud?.UpdateEnemyCount();
        }
    }

    IReadOnlyList<int> IMissionController.totalenemy_Durby => totalenemy_Durby;
    IReadOnlyList<SceneObject> IMissionController.Emoji => Emoji;

    /// <summary>The mission level L ("selected_levelMission"), read when created.</summary>
    public int Level { get; private set; }

    private static UIManager_MissionDerby? Hud => IsAlive(UIManager_MissionDerby.Insta) ? UIManager_MissionDerby.Insta : null;

    protected override void Awake()
    {
        if (IsAlive(insta) && insta != this) { Destroy(SceneObject); return; }
        insta = this;
        RunningMode.RegisterController(this);
        // The mission mode drives the scene's truck: its number replaces the saved one.
        Prefs.SetInt(Keys.SelectedDerby, CurrentDerbyMonster);
        CurrentDerbyMonster = Prefs.GetInt(Keys.SelectedDerby);
        Level = Prefs.GetInt(Keys.SelectedLevelMission);
        Log.Info($"mission scene: level {Level}, truck {CurrentDerbyMonster}");
        count = 0;
        PlayerVehicle = At(Derby_vehicles, CurrentDerbyMonster, "Derby_vehicles");
        // The handling preset lives for the run; a drift session before must not loosen the mission trucks.
        int preset = GameModes.Find(ModeIds.Mission)?.HandlingPreset ?? VehicleHandling.DefaultPreset;
        if (VehicleSettings.Current.Preset != preset) VehicleSettings.SelectPreset(preset);
    }

    protected override void OnDestroy()
    {
        if (insta == this) insta = null;
        RunningMode.UnregisterController(this);
    }

    /// <summary>The running mission is won: a late ram or the clock can no longer fail it.</summary>
    bool ILevelOutcome.LevelWon => Hud?.VictoryStarted == true;

    // The hub counts its wrecks on the HUD whichever mode the store last held (the scene opened on its own, say).
    bool IWreckCounter.CountWreck()
    {
        var hud = Hud;
        if (hud == null) return false;
        int before = hud.opponent;
        hud.UpdateEnemyCount();
        return hud.opponent > before && hud.opponent >= hud.Total_opponent;
    }

    SceneObject? IWreckCounter.PlayerTruck => PlayerVehicle;
    void IWreckCounter.WinByLastWreck() => LastSuccess();
    SceneObject? IEnemyReturnPoint.EnemyReturnPoint => EnemyReturn;

    /// <summary>Puts the truck down for the mission level: start point and floor look; a level outside 0..9 changes nothing.</summary>
    public void MyLevelsDerby()
    {
        int l = Level;
        if (l < 0 || l > 9) { Log.Warn($"mission level {l} is outside 0..9; the truck stays where it is"); return; }
        PlaceTruck(l);
        if (l == 0) return;
        int floor = l <= 2 ? 0 : l <= 5 ? 1 : l <= 8 ? 2 : 3;
        var look = floor < FloorTexture.Count ? FloorTexture[floor] : null;
        if (look != null && MainFloorTexture != null) MainFloorTexture.CopyFrom(look);
    }

    /// <summary>Shows the scene's truck at start point <paramref name="start"/>, at rest, with the camera on it.</summary>
    public void PlaceTruck(int start)
    {
        var truck = At(Derby_vehicles, CurrentDerbyMonster, "Derby_vehicles");
        if (truck == null) return;
        bool wasShown = truck.ActiveSelf;
        truck.SetActive(true);
        PlayerVehicle = truck;
        if (!wasShown)
        {
            ModeRig.ShowSpeedReadout(truck);
            ModeRig.AimFollowCamera(CarCamera, truck);
        }
        var point = At(Veh_Pos, start, "Veh_Pos");
        if (point == null) return;
        truck.Transform.SetPositionAndRotation(point.Transform.Position, point.Transform.Rotation);
        // A teleport also stops the truck: no speed is carried from where it was.
        ModeRig.Placed(truck);
        var camera = CarCamera?.GetComponent<FollowCamera>();
        camera?.Snap();
    }

    /// <summary>Shows mission group <paramref name="index"/> and hides the other ones (-1 hides all four).</summary>
    public void ShowGroup(int index)
    {
        for (int i = 0; i < Derby_Levels.Count && i < 4; i++)
            if (Derby_Levels[i] != null && IsAlive(Derby_Levels[i])) Derby_Levels[i].SetActive(i == index);
    }

    /// <summary>Shows the group of the HUD's reward level, for a scene binding.</summary>
    public void EnableLevel()
    {
        var hud = Hud;
        if (hud == null) return;
        var g = At(Derby_Levels, hud.LevelIndex, "Derby_Levels");
        g?.SetActive(true);
    }

    /// <summary>The derby missions' win: the wreck target of the running derby mission is reached.</summary>
    public void LastSuccess()
    {
        var hud = Hud;
        if (hud == null) { Log.Warn("mission win with no HUD in the scene"); return; }
        if (!Missions.IsDerby(hud.Running) || hud.opponent < hud.Total_opponent)
        {
            Log.Info($"mission win ignored: {hud.Running} at {hud.opponent}/{hud.Total_opponent}");
            return;
        }
        StartVictory(hud.Running);
    }

    /// <summary>Starts the victory sequence for <paramref name="kind"/> if the HUD lets that mission win now.</summary>
    public bool StartVictory(MissionKind kind)
    {
        var hud = Hud;
        if (hud == null || !hud.TryBeginVictory(kind)) return false;
        victory = StartSequence(VictoryCom(this));
        return true;
    }

    /// <summary>The victory sequence of scaled time: caption, victory panel, then the complete panel.</summary>
    public static IEnumerator<Yield> VictoryCom(Behaviour owner)
    {
        yield return Yield.Seconds(1f);
        var hud = Hud;
        var c = IsAlive(insta) ? insta : null;
        MiniMapGate.Show(hud?.MiniMap, false);
        UIManager_MissionDerby.Show(c?.CarController, false);
        UIManager_MissionDerby.Show(hud?.GoodJob, true);
        yield return Yield.Seconds(2f);
        UIManager_MissionDerby.Show(hud?.GoodJob, false);
        UIManager_MissionDerby.Show(hud?.VictoryPanel, true);
        yield return Yield.Seconds(3f);
        UIManager_MissionDerby.Show(hud?.VictoryPanel, false);
        if (hud == null) Log.Warn($"mission victory on '{owner.Name}' with no HUD in the scene");
        else hud.SuccessPannel();
    }

    /// <summary>The victory sequence runs.</summary>
    public bool VictoryRunning => victory != null && !victory.Finished;

    private static SceneObject? At(List<SceneObject> list, int i, string what)
    {
        if (i >= 0 && i < list.Count && list[i] != null) return list[i];
        Log.Warn($"mission controller: {what} has no entry {i}");
        return null;
    }
}

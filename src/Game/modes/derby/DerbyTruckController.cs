using Crushpit.Game.Combat;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// Runs one derby level: puts the saved truck into the saved level, keeps the wreck counter, brings in the boss
/// wave, plays the victory sequence and the double-reward offer that leads to the success panel.
/// Enemy health counts wrecks through <see cref="CountWreck"/>; the HUD starts the level with <see cref="MyLevelsDerby"/>.
/// </summary>
public sealed partial class DerbyTruckController : Behaviour, IWreckCounter, ILevelOutcome, IEnemyReturnPoint
{
    /// <summary>The registered controller of the running derby scene.</summary>
    public static DerbyTruckController? insta { get => RunStatic<DerbyTruckController>.Value; set => RunStatic<DerbyTruckController>.Value = value; }

    /// <summary>One content group per level (its enemies and props), index L; inactive until the level starts.</summary>
    public List<SceneObject> Derby_Levels = new();
    /// <summary>The player trucks, index T ("SelectedDerby"); all inactive until set-up.</summary>
    public List<SceneObject> Derby_vehicles = new();
    /// <summary>Start point (position and rotation) of each level, index L.</summary>
    public List<SceneObject> Veh_Pos = new();
    /// <summary>The derby's level table; the per-level wreck lists below are derived from it when the controller is created.</summary>
    public IReadOnlyList<DerbyLevelRule> LevelRules = Array.Empty<DerbyLevelRule>();
    /// <summary>The floor looks, indexed by a level rule's floor.</summary>
    public List<Material> FloorTexture = new();
    /// <summary>The arena floor's material; the level's look is copied into it at set-up.</summary>
    public Material? MainFloorTexture;
    /// <summary>Carries the vehicle kit's follow camera.</summary>
    public SceneObject? CarCamera;
    /// <summary>The object whose camera follows the truck while driving; <see cref="CarCamera"/> when unset.</summary>
    public SceneObject? FollowCamera;
    /// <summary>The player's truck after set-up.</summary>
    public SceneObject? PlayerVehicle;
    /// <summary>The player's truck index, from "SelectedDerby" when created.</summary>
    public int CurrentDerbyMonster;
    /// <summary>The wreck counter label: count "/" total.</summary>
    public Text? enemy_Monster;
    /// <summary>Per level: wrecks that bring in the boss wave; also the total on the counter until the bosses enter.</summary>
    public int[] totalenemy_Durby = Array.Empty<int>();
    /// <summary>Per level: wrecks that win, counting the regular enemies plus the bosses planned to enter.</summary>
    public int[] totalCount_Durby = Array.Empty<int>();
    /// <summary>Enemies wrecked so far in this level.</summary>
    public int count;
    /// <summary>The boss wave has been started.</summary>
    public bool EnemyCheck;
    /// <summary>Two inactive boss trucks; the wave activates random entries.</summary>
    public List<SceneObject> bossEnemies = new();
    /// <summary>Two inactive non-shooting bosses, used in level 2.</summary>
    public List<SceneObject> Boss_Enemy_NoFire = new();
    /// <summary>The arena gate (with an <see cref="Animator"/>).</summary>
    public SceneObject? MainDoor_Entrance;
    /// <summary>The blown-open gate shown when the bosses enter.</summary>
    public SceneObject? MainDoorBlast;
    /// <summary>Camera object that watches the gate.</summary>
    public SceneObject? Monster_Cam;
    /// <summary>The player's health bar, hidden for the victory sequence.</summary>
    public SceneObject? Player_HealthBar;
    /// <summary>On-screen driving controls; hidden for the victory sequence.</summary>
    public SceneObject? CarController;
    /// <summary>Victory sequence actors: the loader truck and its camera, the animated rig, the digger, the dummy truck and its wreck.</summary>
    public SceneObject? LoaderDemo, Loader_Cam, Loader, MyLoader, CamAnim, DiggerAttack, Dumy1, LoaderDumy1;
    /// <summary>Switched to <see cref="newController"/> at the end of the victory sequence.</summary>
    public Animator? animator;
    public AnimatorController? newController;
    /// <summary>Seconds of the double-reward countdown.</summary>
    public int AdWaitTime = 5;
    /// <summary>Shows the double-reward countdown.</summary>
    public Text? AdTimeCounter;
    /// <summary>The running victory sequence, so the skip button can stop it.</summary>
    public Sequence? cutSceneRutine;
    /// <summary>The running double-reward countdown, so <see cref="NoThanks"/> can stop it.</summary>
    public Sequence? autoBuyRutine;
    /// <summary>Truck shown by the change-vehicle button.</summary>
    public int v_index;
    /// <summary>Entry 0: where an enemy that rammed the player is put back.</summary>
    public List<SceneObject> EnemyBoost_Pos = new();

    /// <summary>The level number L, read when created.</summary>
    public int Level { get; private set; }
    /// <summary>Bosses that actually entered in this level's wave.</summary>
    public int BossesEntered { get; private set; }
    /// <summary>The boss wave's trucks are in the arena.</summary>
    public bool BossWaveEntered { get; private set; }
    /// <summary>The victory sequence has started (once per level).</summary>
    public bool VictoryStarted { get; private set; }

    private int shownCount = -1, shownTotal = -1;

    protected override void Awake()
    {
        if (IsAlive(insta) && insta != this) { Destroy(SceneObject); return; }
        insta = this;
        RunningMode.RegisterController(this);
        Crushpit.Game.Ads.RewardRoutes.Register(DerbyRoutes.NoThanks, this, NoThanks);
        if (LevelRules.Count > 0)
        {
            totalenemy_Durby = new int[LevelRules.Count];
            totalCount_Durby = new int[LevelRules.Count];
            for (int i = 0; i < LevelRules.Count; i++)
            {
                totalenemy_Durby[i] = LevelRules[i].RegularEnemies;
                totalCount_Durby[i] = LevelRules[i].WinTotal;
            }
        }
        else Log.Warn("derby controller has no level table; no level has enemies to count");
        int preset = GameModes.Find(ModeIds.Derby)?.HandlingPreset ?? Crushpit.Kits.Vehicle.VehicleHandling.DefaultPreset;
        if (Crushpit.Kits.Vehicle.VehicleSettings.Current.Preset != preset) Crushpit.Kits.Vehicle.VehicleSettings.SelectPreset(preset);
        Level = DerbyLevel.Read();
        CurrentDerbyMonster = DerbyLevel.ReadTruck(Derby_vehicles.Count);
        count = 0;
    }

    protected override void OnDisable()
    {
        if (insta == this) { insta = null; Destroy(this); }
    }

    protected override void OnDestroy()
    {
        if (insta == this) insta = null;
        RunningMode.UnregisterController(this);
        Crushpit.Game.Ads.RewardRoutes.Unregister(DerbyRoutes.NoThanks, this);
    }

    /// <summary>Activates the player's truck and its speed read-out, aims the follow camera, activates the level group.</summary>
    public void Init()
    {
        var truck = At(Derby_vehicles, CurrentDerbyMonster, "Derby_vehicles");
        if (truck != null)
        {
            truck.SetActive(true);
            ModeRig.ShowSpeedReadout(truck);
            PlayerVehicle = truck;
            ModeRig.AimFollowCamera(CarCamera, truck);
        }
        var group = At(Derby_Levels, Level, "Derby_Levels");
        group?.SetActive(true);
        PrepareRemains(group);
    }

    /// <summary>Readies the wrecks and hit effects of the level's enemies and of every boss that may enter.</summary>
    private void PrepareRemains(SceneObject? group)
    {
        if (group != null)
            foreach (var e in group.GetComponentsInChildren<Crushpit.Game.Combat.BurningEnemyHealthBase>(true)) e.PrepareRemains();
        if (PlannedBosses == 0) return;
        PrepareBosses(bossEnemies);
        PrepareBosses(Boss_Enemy_NoFire);
    }

    private static void PrepareBosses(List<SceneObject> bosses)
    {
        for (int i = 0; i < bosses.Count; i++)
            if (bosses[i] != null && IsAlive(bosses[i]))
                foreach (var e in bosses[i].GetComponentsInChildren<Crushpit.Game.Combat.BurningEnemyHealthBase>(true)) e.PrepareRemains();
    }

    /// <summary>Starts the level: <see cref="Init"/>, then the start point and the floor.</summary>
    public void MyLevelsDerby()
    {
        Init();
        var rule = Rule;
        if (rule == null) return;
        var start = At(Veh_Pos, Level, "Veh_Pos");
        var truck = At(Derby_vehicles, CurrentDerbyMonster, "Derby_vehicles");
        if (start != null && truck != null)
        {
            truck.Transform.Position = start.Transform.Position;
            truck.Transform.Rotation = start.Transform.Rotation;
            ModeRig.Placed(truck);
        }
        int floor = rule.Floor;
        var look = floor >= 0 && floor < FloorTexture.Count ? FloorTexture[floor] : null;
        if (look != null && MainFloorTexture != null) MainFloorTexture.CopyFrom(look);
    }

    protected override void Update()
    {
        RefreshCounter();
        if (PlannedBosses > 0 && !EnemyCheck && count >= TotalAt(totalenemy_Durby))
        {
            EnemyCheck = true;
            StartSequence(MonsterCheck());
        }
    }

    /// <summary>Wrecks the level needs for victory: the regular enemies plus the bosses that actually entered.</summary>
    public int WinTotal
    {
        get
        {
            int regular = TotalAt(totalenemy_Durby);
            int declared = TotalAt(totalCount_Durby);
            if (PlannedBosses == 0) return declared;
            if (!BossWaveEntered) return int.MaxValue; // no level with a boss wave is won before the bosses are in
            int missing = PlannedBosses - BossesEntered;
            return Math.Max(declared - missing, regular + BossesEntered);
        }
    }

    /// <summary>The rules of the level being played, or null when the table has no such level.</summary>
    public DerbyLevelRule? Rule => Level >= 0 && Level < LevelRules.Count ? LevelRules[Level] : null;

    /// <summary>Bosses the wave of this level draws, from its rule.</summary>
    public int PlannedBosses => Rule?.Bosses ?? 0;

    /// <summary>
    /// Counts one wrecked enemy. True exactly once, for the wreck that wins the level: the caller then plays the
    /// kill camera and calls <see cref="LastCutScene"/>.
    /// </summary>
    public bool CountWreck()
    {
        if (VictoryStarted) return false;
        count++;
        RefreshCounter();
        return count >= WinTotal;
    }

    /// <summary>The total the counter shows: the boss threshold, then the whole level once the bosses are in.</summary>
    public int ShownTotal => BossWaveEntered ? WinTotal : TotalAt(totalenemy_Durby);

    private void RefreshCounter()
    {
        int t = ShownTotal;
        if (count == shownCount && t == shownTotal) return;
        shownCount = count; shownTotal = t;
        if (enemy_Monster == null) return;
        // Written into the label's own buffer: a wreck mid-fight builds no string.
        Span<char> chars = stackalloc char[24];
        var w = new LabelWriter(chars);
        w.Add(count);
        w.Add("/");
        w.Add(t);
        enemy_Monster.SetChars(w.Written);
    }

    /// <summary>Shows the next truck of <see cref="Derby_vehicles"/> and aims the follow camera at it.</summary>
    public void ChangeVehicle()
    {
        if (Derby_vehicles.Count == 0) return;
        v_index = (v_index + 1) % Derby_vehicles.Count;
        foreach (var v in Derby_vehicles) v?.SetActive(false);
        var truck = Derby_vehicles[v_index];
        truck?.SetActive(true);
        if (truck != null) ModeRig.AimFollowCamera(CarCamera, truck);
    }

    private int TotalAt(int[] list)
    {
        if (Level >= 0 && Level < list.Length) return list[Level];
        return list.Length > 0 ? list[^1] : 0;
    }

    private static SceneObject? At(List<SceneObject> list, int i, string what)
    {
        if (i >= 0 && i < list.Count && list[i] != null) return list[i];
        Log.Warn($"derby controller: {what} has no entry {i}");
        return null;
    }

    internal static void SetCamera(SceneObject? o, bool on)
    {
        var c = o?.GetComponent<Camera>();
        if (c != null) c.Enabled = on;
    }

    internal SceneObject? FollowCam => FollowCamera ?? CarCamera;

    // What the combat code asks of the running level.
    SceneObject? IWreckCounter.PlayerTruck => PlayerVehicle;
    void IWreckCounter.WinByLastWreck() => LastCutScene();
    bool ILevelOutcome.LevelWon => VictoryStarted;
    SceneObject? IEnemyReturnPoint.EnemyReturnPoint => EnemyBoost_Pos.Count > 0 ? EnemyBoost_Pos[0] : null;
}

/*
 * Builds a derby scene in code, so tests can drive the real HUD, truck controller and clock
 * without loading a level. The constructor stores the chosen level and truck in Prefs, runs the
 * caller's prefs callback, builds the objects and steps one frame; anything the HUD or controller
 * reads on waking must therefore be stored through that callback. Tests then call Hud and Ctl
 * directly and read results from panels, labels and Coins. An engine passed in is shared with the
 * caller and stays the caller's to dispose.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

/// <summary>A small derby scene: HUD with its panels, a controller with trucks, levels, bosses and start points, and the clock.</summary>
internal sealed class DerbyFixture : IDisposable
{
    public TestEngine E { get; }
    public UIManager_Derby Hud { get; }
    public DerbyTruckController Ctl { get; }
    public TimeManager_Derby Timer { get; }
    public List<SceneObject> Levels = new(), Trucks = new(), Starts = new(), Bosses = new(), NoFire = new();

    /// <summary>
    /// True only when the constructor made the engine itself; Dispose relies on it.
    /// </summary>
    private readonly bool ownsEngine;

    public DerbyFixture(int level = 0, int truck = 0, int seed = 1, Action<TestEngine>? prefs = null, TestEngine? engine = null)
    {
        ownsEngine = engine == null;
        // The seed counts only for an engine made here; one passed in keeps its own.
        E = engine ?? new TestEngine(seed: seed);
        Prefs.SetInt(Keys.SelectedLevelDerby, level);
        Prefs.SetInt(Keys.SelectedDerby, truck);
        // Runs after the level and truck are stored, so a callback can override them, and before
        // any scene object exists.
        prefs?.Invoke(E);

        var canvas = new SceneObject("Canvas");
        SceneObject Panel(string name) { var p = new SceneObject(name, canvas.Transform); p.SetActive(false); return p; }
        Text Label(string name) => new SceneObject(name, canvas.Transform).AddComponent<Text>();
        var coinFx = Panel("CoinParticles");
        // PlayOnAwake is cleared while the panel is still inactive, so switching it on next does
        // not start the particles.
        coinFx.AddComponent<ParticleSystem>().PlayOnAwake = false;
        coinFx.SetActive(true);
        var controls = new SceneObject("Controls") { Tag = "controls" };
        Hud = controls.Add(new UIManager_Derby
        {
            PausePanel = Panel("Pause"), CompletePanel = Panel("Complete"), FailPanel = Panel("Fail"),
            ObjPanel = Panel("Objective"), VictoryPanel = Panel("Victory"), MiniMap = Panel("MiniMap"),
            RewardedInterstitial = Panel("Offer"), CoinParticlesPanel = Panel("CoinLayer"), CoinParticles = coinFx,
            RewardDouble = Panel("Double"), CutScene_Text = Panel("CutText"), GoodJob = Panel("GoodJob"),
            SkipBTN = Panel("Skip"), ShowBanner = Panel("Banner"),
            leveltext = Label("Level"), G_Coins_txt = Label("Coins"), CoinText = Label("Reward"),
            Reward_text = Label("Bonus"), TotalWinCoinsText = Label("Total"), LoadingText = Label("Loading"),
            MainGP = controls.AddComponent<AudioSource>(), CutsceneBG = controls.AddComponent<AudioSource>(),
            BgSounds = { new AudioClip("track1"), new AudioClip("track2"), new AudioClip("track3") },
        });
        // The objective panel is the one panel open at the start, besides the active coin
        // particles.
        Hud.ObjPanel!.SetActive(true);

        var arena = new SceneObject("Arena");
        for (int i = 0; i < 10; i++)
        {
            var g = new SceneObject("Level" + i, arena.Transform); g.SetActive(false); Levels.Add(g);
            var s = new SceneObject("Start" + i, arena.Transform);
            // Position and heading differ per level, so a truck put at the wrong start shows:
            // index 3 is at (3, 0, 6), turned 30 degrees.
            s.Transform.Position = new Vector3(i, 0, 2 * i);
            s.Transform.Rotation = MathX.FromEuler(new Vector3(0, 10 * i, 0));
            Starts.Add(s);
        }
        for (int i = 0; i < 3; i++) { var t = new SceneObject("Truck" + i); t.Tag = "Player"; t.SetActive(false); Trucks.Add(t); }
        for (int i = 0; i < 2; i++)
        {
            var b = new SceneObject("Boss" + i, arena.Transform); b.SetActive(false); Bosses.Add(b);
            var n = new SceneObject("NoFire" + i, arena.Transform); n.SetActive(false); NoFire.Add(n);
        }
        var follow = new SceneObject("FollowCam");
        follow.AddComponent<Camera>();
        follow.AddComponent<Crushpit.Kits.Vehicle.FollowCamera>();
        var monsterCam = new SceneObject("MonsterCam"); monsterCam.AddComponent<Camera>(); monsterCam.SetActive(false);
        var ctlObj = new SceneObject("DerbyController");
        // The initializer fills the fields before Add receives the controller, so it is attached
        // with its lists and cameras already set.
        Ctl = ctlObj.Add(new DerbyTruckController
        {
            LevelRules = Crushpit.Content.Derby.DerbyLevels.Rules,
            Derby_Levels = Levels, Derby_vehicles = Trucks, Veh_Pos = Starts, CarCamera = follow,
            bossEnemies = Bosses, Boss_Enemy_NoFire = NoFire, Monster_Cam = monsterCam,
            MainDoor_Entrance = new SceneObject("Gate"), MainDoorBlast = Inactive("GateBlast"),
            enemy_Monster = Label("Counter"), AdTimeCounter = Label("AdTime"), AdWaitTime = 3,
            FloorTexture = { new Material { Name = "dirt" }, new Material { Name = "sand" }, new Material { Name = "mud" }, new Material { Name = "ice" } },
            MainFloorTexture = new Material { Name = "floor" },
            CarController = new SceneObject("CarControls"), Player_HealthBar = new SceneObject("Health"),
            LoaderDemo = Inactive("LoaderDemo"), Dumy1 = new SceneObject("Dummy"), LoaderDumy1 = Inactive("DummyWreck"),
        });
        var clock = new SceneObject("Clock");
        Timer = clock.Add(new TimeManager_Derby { timeTM = Label("Time") });
        // Runs the first frame, so tests begin with a scene that has already started.
        E.Step();
    }

    private static SceneObject Inactive(string name) { var o = new SceneObject(name); o.SetActive(false); return o; }

    /// <summary>Presses start and wrecks n enemies, one a frame.</summary>
    public int Wreck(int n)
    {
        // Counts wins, not wrecks, and does not call StartGame: a test that needs the game running
        // does so first. With level 0, Wreck(2) returns 1.
        int wins = 0;
        for (int i = 0; i < n; i++)
        {
            // A winning wreck goes on to the last cut scene in the same frame, before the step.
            if (Ctl.CountWreck()) { wins++; Ctl.LastCutScene(); }
            E.Step();
        }
        return wins;
    }

    /// <summary>
    /// Read from the stored balance, not from the HUD's label, so a test can compare the two.
    /// </summary>
    public int Coins => Prefs.GetInt(Keys.Coins);

    /// <summary>
    /// With a shared engine this does nothing, which lets the owner go on using it and dispose it
    /// once.
    /// </summary>
    public void Dispose() { if (ownsEngine) E.Dispose(); }
}

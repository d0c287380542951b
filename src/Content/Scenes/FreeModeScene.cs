/*
 * Builds one scene that serves both the Free runs and the drift courses. Build sets up the
 * analytics emitter, arena, HUD, sounds and vehicles, then the run clock and the courses, and
 * hands them all to a single UIManager_FreeMode. The clock and the courses are left switched off,
 * and their objects go to that manager. Course endings are collected while the courses are built
 * and connected to the manager's complete panel once it exists. Buttons are bound last, by method
 * name.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Free;
using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Combat;
using Crushpit.Game.Driving;
using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Scenes;

/// <summary>"GamePlay_FreeMode": the open arena for the Free runs and the ten drift courses, one HUD for both.</summary>
public static class FreeModeScene
{
    /// <summary>Seconds per Free level: a one-minute taster, then ten minutes each.</summary>
    public static readonly int[] FreeLevelTimes = { 60, 600, 600, 600, 600, 600, 600, 600, 600, 600 };

    public static void Build(Scene scene)
    {
        ScreenFaderBuilder.Ensure();
        // The emitter first: the HUD reports the level's opening as it is made.
        new SceneObject("Analytics").Add(new AnalyticsListener());
        var arena = FreeArena.Build(scene);
        // The quarry's midday, and on alternate visits a golden evening.
        if (arena.Root.Transform.Find("Sun") is { } sun)
            BowlSkies.Alternate(scene, sun.SceneObject, sun.Parent!, BowlSkies.Evening, new Vector3(0.85f, -0.35f, -0.4f), new Color(1f, 0.72f, 0.45f), 1.3f);
        var burst = arena.Exploder.Add(new FractureBurstPoint());
        // Prepares fragments for one burst, where the derby scene prepares four. Further bursts
        // that overlap the first are not covered by this stock.
        burst.Prewarm = burst.TargetFragments;
        var hud = FreeHud.Build(FreeArena.Half + 10f);

        var audio = Group(null, "Audio");
        var mainGp = DerbySounds.Source(audio.Transform, "MainGP", null, loop: true, volume: 0.55f);
        var buttons = DerbySounds.Source(audio.Transform, "Buttons", null);
        var coinFx = DerbySounds.Source(audio.Transform, "CoinFx", DerbySounds.Coin, volume: 0.8f);
        var hitFx = DerbySounds.Source(audio.Transform, "HitFx", DerbySounds.Hits[0], volume: 0.9f);
        var bigFx = DerbySounds.Source(audio.Transform, "BigImpactFx", DerbySounds.FireWhoosh, volume: 0.9f);
        _ = new SceneObject("DamageManager").Add(new DamageManager_Derby { HitSound = new List<AudioClip>(DerbySounds.Hits) });

        // Trucks: the scene's own Free truck and the drift car with its parked copy.
        var hooks = new FreeTrucks.Hooks(hud, burst, coinFx, hitFx, bigFx);
        var trucks = Group(null, "Derby_vehicles");
        var freeTruck = FreeTrucks.FreeTruck(trucks.Transform, hooks);
        // The drift car has no parent here, so it stands outside the "Derby_vehicles" group, which
        // holds the Free truck. It is placed 0.3 above the course start point.
        var drift = FreeTrucks.DriftCar(null, DriftCourseDef.Start + new Vector3(0, 0.3f, 0), hooks);
        var starts = Group(null, "Veh_Pos");
        var start = Group(starts.Transform, "FreeStart", FreeArena.Start);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var mainCam = cam.Add(new Camera { FieldOfView = 62f, Far = 700f, CullingMask = DerbyLook.WorldMask });
        SceneQuality.Add(Crushpit.Game.Shell.SceneType.Gameplay, mainCam);
        cam.Add(new AudioListener());
        cam.Transform.Position = FreeArena.Start + new Vector3(18, 14, -22);
        // Both LookAt targets in this part are offsets from a start point, so camera and aim move
        // along if the start is moved. The position must be set before the aim.
        cam.Transform.LookAt(FreeArena.Start + new Vector3(0, 2, 25));
        var follow = cam.Add(new FollowCamera { Distance = 10.5f, Height = 4.4f, SpeedFov = 8f });
        var driftView = Group(null, "DriftView", DriftCourseDef.Start + new Vector3(7, 6.5f, -13));
        driftView.Transform.LookAt(DriftCourseDef.Start + new Vector3(-2, 1, 30));
        // This component gets the drift car and its fixed viewpoint, while the FollowCamera above
        // has no target set here.
        cam.Add(new FollowRunningTruck { Drift = drift.Car, DriftView = driftView });
        cam.Add(new NitroBarRefill { followCamera = follow, bar = hud.NitroFill });
        // The boost must already be on the Free truck, or the scene fails to build at this point.
        // The on-screen button and the NitroPressed event both lead to its UseBoost, so touch and
        // keys behave alike. The drift car is not wired here.
        var nos = freeTruck.GetComponent<NosBoost_Long>()!;
        hud.Drive.Nitro.Button!.Bind(nos, nameof(NosBoost_Long.UseBoost));
        freeTruck.GetComponent<PlayerVehicleInput>()!.NitroPressed += nos.UseBoost;

        // The run's clock waits switched off until the briefing's OK.
        var timePlay = new SceneObject("TimePlay");
        // The clock works on a copy of the table, so changing its times leaves FreeLevelTimes
        // intact.
        var clock = timePlay.Add(new TimeManager_FreeMode { timeTM = hud.Clock, timeToCompleteLevels = (int[])FreeLevelTimes.Clone() });
        // Only the component is switched off; the TimePlay object stays active and is passed to
        // the UI manager.
        clock.Enabled = false;

        // The ten drift courses, hidden until a Drift level shows its own.
        var courses = Group(null, "DriftLevels");
        // The endings need a method of the UI manager, but the manager itself needs the courses
        // object. Collecting the handlers first and connecting them after the manager is made
        // resolves that circle.
        var endings = new List<EndCutSceneHandler>();
        // Passes endings.Add as a callback, so the course builder can report a handler without
        // knowing the list.
        var courseHooks = new DriftCourseBuilder.Hooks(drift.Car, drift.Parked, endings.Add);
        foreach (var def in DriftCourses.All) DriftCourseBuilder.Build(courses.Transform, def, courseHooks);
        // Hides the shared parent too, so showing a single course also needs this object switched
        // on.
        courses.SetActive(false);

        // Holds the parts for both modes side by side: clock, coins and checkpoints next to the
        // drift car, its bodies and paints. Free and Drift have separate button rows and share the
        // same complete panel. BgSounds is a copy of the shared music list.
        var ui = hud.Canvas.Add(new UIManager_FreeMode
        {
            ObjPanel = hud.ObjPanel, controllerPanel = hud.Drive.SceneObject,
            race = hud.Drive.Accelerator.SceneObject, brake = hud.Drive.Brake.SceneObject, right = hud.Drive.Right.SceneObject,
            left = hud.Drive.Left.SceneObject, nitro = hud.Drive.Nitro.SceneObject,
            instructionBox = hud.InstructionBox, KeyHintText = hud.KeyHint, levelNumber = hud.LevelNumber,
            leveltime = hud.LevelTime, coinsBar = hud.CoinsBar, RunCoinsText = hud.RunCoins,
            CoinParticlesPanel = hud.CoinParticlesPanel, CoinParticles = hud.CoinParticles, CoinText = hud.Balance,
            TimePlay = timePlay, PausePanel = hud.PausePanel, FailPanel = hud.FailPanel, CompletePanel = hud.CompletePanel,
            MiniMap = hud.MiniMap, MediumBanner = hud.MediumBanner, ShowBanner = hud.ShowBanner, LoadingText = hud.LoadingText,
            brokenProbs = arena.Props, envoirmentcoins = arena.Coins, driftLevels = courses,
            driftCars = drift.Group, driftCarBody = drift.Body, duplicateDriftCarBody = drift.ParkedBody,
            DriftCarMesh = drift.Bodies, DriftCarMaterial = drift.Paints, DriftCar = drift.Controller,
            deviceDependentSceneObjects = arena.HeavyScenery,
            buttonSound = DerbySounds.Button, MainGP = mainGp, BgSounds = new List<AudioClip>(DerbySounds.Music), ButtonSource = buttons,
            Checkpoints = arena.Checkpoints, CheckpointText = hud.Checkpoints, CheckpointPlate = hud.CheckpointPlate,
            CompleteTitle = hud.CompleteTitle, CompleteSub = hud.CompleteSub, RewardText = hud.RewardText, RewardCaption = hud.RewardCaption, RewardRow = hud.RewardRow,
            FreeCompleteButtons = hud.FreeButtons, DriftCompleteButtons = hud.DriftButtons, DriftPauseExtras = hud.DriftPauseExtras,
            LevelCaption = hud.LevelCaption, BriefingTitle = hud.BriefingTitle, DriftSpeedReadout = hud.SpeedPanel,
        });

        // Each course's ending opens this HUD's complete panel.
        foreach (var h in endings) h.OnLevelComplete = ui.SuccessPannel;

        // The lists for trucks and start points hold one entry each, so index 0 is the only valid
        // one in both.
        new SceneObject("GameController").Add(new FreeModeTruckController
        {
            envoirment = arena.Root,
            Derby_vehicles = new List<SceneObject> { freeTruck },
            Veh_Pos = new List<SceneObject> { start },
        });

        // The briefing: one sentence per Free level (the drift sentence in Drift), then OK.
        var typing = hud.Briefing.SceneObject.Add(new FreeMode_TextTyping { text = hud.Briefing, OKY_BTN = hud.BriefingOk });
        // Repeat puts the same sentence into FreeCount slots, so the index of any Free level finds
        // a text. The component was added just before, so the list is filled after the Add.
        typing.statement = Enumerable.Repeat(FreeMode_TextTyping.Text, FreeModeLevels.FreeCount).ToList();

        var videos = new SceneObject("RewardedAds").Add(new ShowRewardedAd());
        // Uses the same ShowAd handler as other rewarded buttons; the "MoreTime" string tells the
        // calls apart.
        hud.SkipLevel.Bind(videos, nameof(ShowRewardedAd.ShowAd), "MoreTime");

        hud.Pause.Bind(ui, nameof(UIManager_FreeMode.PausePannels));
        hud.Resume.Bind(ui, nameof(UIManager_FreeMode.ResumeButton));
        hud.PauseRestart.Bind(ui, nameof(UIManager_FreeMode.RestartLevel));
        hud.PauseHome.Bind(ui, nameof(UIManager_FreeMode.HomeButton));
        hud.FailRestart.Bind(ui, nameof(UIManager_FreeMode.RestartLevel));
        hud.FailHome.Bind(ui, nameof(UIManager_FreeMode.HomeButton));
        hud.FreeHome.Bind(ui, nameof(UIManager_FreeMode.HomeButton));
        hud.FreeReplay.Bind(ui, nameof(UIManager_FreeMode.RestartLevel));
        hud.FreeNext.Bind(ui, nameof(UIManager_FreeMode.NextLevelButton));
        hud.DriftHome.Bind(ui, nameof(UIManager_FreeMode.HomeButton));
        hud.DriftReplay.Bind(ui, nameof(UIManager_FreeMode.RestartLevel));
        // The drift buttons differ from the Free ones: next leads to RestartButton, whereas
        // FreeNext leads to NextLevelButton and both replays lead to RestartLevel. Keep
        // RestartButton and RestartLevel apart when changing either.
        hud.DriftNext.Bind(ui, nameof(UIManager_FreeMode.RestartButton));
        hud.BriefingOk.GetComponent<Button>()!.Bind(ui, nameof(UIManager_FreeMode.StartGame));
        // Gets the OK button bound to StartGame one line up, so an automatic start runs the same
        // method as a click.
        new SceneObject("AutopilotStarter").Add(new AutopilotStarter { StartButton = hud.BriefingOk.GetComponent<Button>() });
    }
}

/*
 * Assembles the crash-course scene in code, in one pass through Build. Lights, landscapes,
 * courses, HUD, sounds, camera and trucks come first, because the two managers, the HUD view and
 * the autopilot are then handed references to them. Button bindings come last, once their targets
 * exist: UIManager_Bulgh takes the panel and navigation buttons, C_GameManager the dial and paid
 * upgrades, ShowRewardedAd the video rewards. Courses are tied together by index, so the order of
 * BulgeCourses.All runs through the group, spawn and autopilot lists.
 */
using Crushpit.Content.Bulge;
using Crushpit.Content.Derby;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Modes.Derby;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Scenes;

/// <summary>"GamePlay_Bulgh": the two landscapes, the ten crash courses, the trucks, the HUD and the run.</summary>
public static class BulgeScene
{
    public static void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Add(new Light { Type = LightType.Directional, Intensity = 1.2f, Color = new Color(1f, 0.96f, 0.88f), Shadows = true });
        sun.Transform.LookAt(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.45f)));
        // A bluish light at a quarter of the sun's intensity (0.3 against 1.2), from another
        // direction; only the sun asks for shadows here.
        var fill = new SceneObject("Fill");
        fill.Add(new Light { Type = LightType.Directional, Intensity = 0.3f, Color = new Color(0.6f, 0.7f, 1f) });
        fill.Transform.LookAt(new Vector3(0.5f, -0.6f, -0.4f));
        var forest = Landscapes.Forest(scene);
        var desert = Landscapes.Desert(scene);

        var burstObj = new SceneObject("Exploder");
        var burst = burstObj.Add(new FractureBurstPoint());
        // Taken from the component's own TargetFragments, so the prewarmed amount follows that
        // setting instead of repeating a number.
        burst.Prewarm = burst.TargetFragments;

        var courses = Group(null, "Bulgh_Levels");
        // Filled in step with spawns: groups[i] and spawns[i] belong to BulgeCourses.All[i], so an
        // entry must be added to both or to neither.
        var groups = new List<SceneObject>();
        var spawns = new List<Transform>();
        foreach (var c in BulgeCourses.All)
        {
            var built = CourseBuilder.Build(courses.Transform, c);
            groups.Add(built.Group);
            spawns.Add(built.Spawn);
        }

        var hud = BulgeHud.Build();
        var audio = Group(null, "Audio");
        // Gets no clip here; the source and the music list both go to UIManager_Bulgh below.
        var mainGp = DerbySounds.Source(audio.Transform, "MainGP", null, loop: true, volume: 0.5f);
        var typing = DerbySounds.Source(audio.Transform, "BulgeTyping", DerbySounds.Typing, loop: true, volume: 0.5f);
        // Starts by itself and loops. The same source is given to UIManager_Bulgh and to
        // Bulgh_TextTyping, so both act on one sound.
        typing.PlayOnAwake = true;
        var launchSound = DerbySounds.Source(audio.Transform, "Launch", DerbySounds.FireWhoosh, volume: 1f);
        var coinFx = DerbySounds.Source(audio.Transform, "CoinFx", DerbySounds.Coin, volume: 0.8f);
        var hitFx = DerbySounds.Source(audio.Transform, "HitFx", DerbySounds.Glass, volume: 0.8f);
        // Hits[0] is only the starting clip; the whole Hits array reaches the trucks through their
        // hooks.
        var crashFx = DerbySounds.Source(audio.Transform, "CrashFx", DerbySounds.Hits[0], volume: 0.9f);

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var lens = cam.Add(new Camera { FieldOfView = 62f, Far = 900f });
        SceneQuality.Add(Crushpit.Game.Shell.SceneType.Gameplay, lens);
        cam.Add(new AudioListener());
        cam.Transform.Position = new Vector3(0, 6, -12);
        // Distance 10.5 and height 4.4 equal the first pair of cameraByVehicle below; change them
        // together to keep the opening view the same as that entry.
        var follow = cam.Add(new FollowCamera { Distance = 10.5f, Height = 4.4f, LookAhead = 0.5f });
        cam.Add(new BulgeCameraDirector { Follow = follow });

        var drive = VehicleControls.Build(hud.GameMenu, "CarController");
        var link = hud.Canvas.Add(new BulgeDriveLink());
        // Bindings name their method through nameof, so a renamed handler breaks the compile
        // instead of leaving a stale string.
        drive.Nitro.Button!.Bind(link, nameof(BulgeDriveLink.Nitro));
        // Trucks are built at the first course's spawn, so BulgeCourses.All must hold at least one
        // course or this index throws. The full spawn list goes to C_GameManager.
        var trucks = BulgeTrucks.Build(Group(null, "PlayerTrucks").Transform, spawns[0],
            new BulgeTrucks.Hooks(hud.Canvas, drive, burst, coinFx, hitFx, crashFx, DerbySounds.Hits));

        // The initializer runs before Add, so the component already has its references when it is
        // attached. Bulgh_Levels keeps course order.
        var ui = hud.Canvas.Add(new UIManager_Bulgh
        {
            Bulgh_Levels = groups, ENV_Forest = forest, ENV_Desert = desert,
            leveltext = hud.LevelText, RemainingCoins = hud.CoinsText,
            CoinText = hud.CoinText, Reward_text = hud.RewardText, TotalWinCoinsText = hud.TotalWinCoinsText, LoadingText = hud.LoadingText,
            PausePanel = hud.PausePanel, CompletePanel = hud.CompletePanel, FailPanel = hud.FailGroup, ObjPanel = hud.ObjPanel,
            CoinParticlesPanel = hud.CoinParticlesPanel, CoinParticles = hud.CoinParticles, RewardDouble = hud.RewardDouble,
            MainGP = mainGp, BgSounds = new List<AudioClip>(DerbySounds.Music), BulgeTyping = typing,
        });

        // Each text list groups the labels for one value, such as cash on both the briefing and
        // the finish screen. Upgrades 0, 1 and 2 are engine, boost and bonus, an order the button
        // loop below relies on.
        var manager = new SceneObject("C_GameManager").Add(new C_GameManager
        {
            canvas = drive.SceneObject, mainMenu = hud.MainMenu, gameMenu = hud.GameMenu, finishMenu = hud.FinishMenu, lockedSceneMenu = hud.LockedMenu,
            playerCamera = follow, playerLens = lens, courseSpawnPoints = spawns, LaunchSound = launchSound, allPlayerVehicles = trucks,
            collectValueText = hud.CollectValue, MultiplyZone = hud.MultiplyZone,
            cashText = new List<Text> { hud.BriefCash, hud.FinishCash },
            speedText = new List<Text> { hud.Speed },
            scoreText = new List<Text> { hud.FinishScore, hud.Score },
            launchspeedText = new List<Text> { hud.LaunchSpeed },
            distanceText = new List<Text> { hud.Distance },
            maxDistanceText = new List<Text> { hud.MaxDistance },
            destructionText = new List<Text> { hud.Destruction },
            bonusText = new List<Text> { hud.Bonus },
            restartSceneButton = hud.Retry, restartSceneButton2 = hud.Retry2, nextSceneButton = hud.Collect,
            FailBar = hud.FailBar, SkipLevel = hud.SkipLevel, Zone = hud.Zone, Zonepin = hud.Zonepin, CoinGroup = hud.CoinGroup, Collecttext = hud.Collecttext, C_Cash_text = hud.CashText,
            launchSpeedSlider = hud.BoostSlider, distanceSlider = hud.DistanceSlider,
            speedNeedle = hud.Needle, speedNeedleMinAngle = 0f, speedNeedleMaxAngle = 300f,
            upgradeEngine = hud.Upgrades[0], upgradeBoost = hud.Upgrades[1], upgradeBonus = hud.Upgrades[2],
            sceneUnlockedAsDefault = true,
            tapZone = hud.Dial,
            minFOV = 60f, maxFov = 76f,
            cameraByVehicle = new List<Vector2> { new(10.5f, 4.4f), new(11f, 4.6f), new(10f, 4.2f), new(11f, 4.6f), new(11.5f, 4.8f) },
            finishTitle = hud.FinishTitle, failBarFill = hud.FailFill,
        });
        // The slider's full scale is the boost time in seconds, taken from BulgeTrucks so the two
        // cannot drift apart.
        hud.BoostSlider.Max = BulgeTrucks.BoostSeconds;
        // The title band is found by a text path the compiler cannot check: renaming Panel or
        // TitleBand under the finish menu breaks this lookup when the scene is built.
        hud.Canvas.Add(new BulgeHudView
        {
            SpeedArc = hud.SpeedArc, CourseTitle = hud.CourseTitle, FinishBand = hud.FinishMenu.Find("Panel/TitleBand")!.GetComponent<Image>(),
            FinishScore = hud.FinishScore.GetComponent<CountUpText>(), FinishDistance = hud.FinishDistance.GetComponent<CountUpText>(),
            FinishDestruction = hud.FinishDestruction.GetComponent<CountUpText>(), FinishBonus = hud.FinishBonus.GetComponent<CountUpText>(),
        });

        hud.Briefing.SceneObject.Add(new Bulgh_TextTyping { text = hud.Briefing, OKY_BTN = hud.BriefingOk, TypingSound = typing });

        // With the autopilot on the course plays itself: START, the run-up, the dial and COLLECT.
        new SceneObject("AutopilotStarter").Add(new AutopilotStarter { StartButton = hud.BriefingOk.GetComponent<Button>() });
        // Plans holds one lane list per course, in course order. Each is a new list, so adding or
        // removing entries in a plan leaves the course table's Lanes alone.
        new SceneObject("BulgeAutopilot").Add(new BulgeAutopilot
        {
            Plans = BulgeCourses.All.Select(c => new List<Vector2>(c.Lanes)).ToList(),
            CollectButton = hud.Collect,
            LaunchZ = BulgeCourses.LaunchZ,
        });

        var videos = new SceneObject("RewardedAds").Add(new ShowRewardedAd());
        new SceneObject("Analytics").Add(new AnalyticsListener());

        // Buttons.
        hud.BriefingOk.GetComponent<Button>()!.Bind(ui, nameof(UIManager_Bulgh.StartGame));
        hud.Pause.Bind(ui, nameof(UIManager_Bulgh.PausePannels));
        hud.Resume.Bind(ui, nameof(UIManager_Bulgh.ResumeButton));
        hud.PauseRestart.Bind(ui, nameof(UIManager_Bulgh.RestartButton));
        hud.PauseHome.Bind(ui, nameof(UIManager_Bulgh.HomeButton));
        // Order must match upgradeEngine, upgradeBoost and upgradeBonus above: i = 1 binds
        // UpgradeBuy[1] to UpgradeBoost, and Upgrades[1] is the manager's upgradeBoost.
        string[] buys = { nameof(C_GameManager.UpgradeEngine), nameof(C_GameManager.UpgradeBoost), nameof(C_GameManager.UpgradeBonus) };
        for (int i = 0; i < 3; i++)
        {
            hud.UpgradeBuy[i].Bind(manager, buys[i]);
            // The reward type is passed as the argument of ShowAd; the Bulge row in ModeRows maps
            // BulghUpgrade to BulgeRoutes.Upgrade.
            hud.UpgradeVideo[i].Bind(videos, nameof(ShowRewardedAd.ShowAd), RewardTypes.BulghUpgrade);
        }
        hud.DialTap.Bind(manager, nameof(C_GameManager.TryMultiply));
        // Rwrd4x leads to BulgeRoutes.Coins400 in the Bulge row of ModeRows.
        hud.MultiplyZone.GetComponent<Button>()!.Bind(videos, nameof(ShowRewardedAd.ShowAd), RewardTypes.Rwrd4x);
        // This button is also C_GameManager's nextSceneButton and the one the autopilot holds, so
        // replacing it affects all three.
        hud.Collect.Bind(ui, nameof(UIManager_Bulgh.SuccessPannel));
        // Both retry buttons share RestartButton with the pause and complete panels, so a change
        // to that handler reaches four buttons.
        hud.Retry.Bind(ui, nameof(UIManager_Bulgh.RestartButton));
        hud.Retry2.Bind(ui, nameof(UIManager_Bulgh.RestartButton));
        hud.SkipLevel.GetComponent<Button>()!.Bind(videos, nameof(ShowRewardedAd.ShowAd), RewardTypes.Rwrd4x);
        hud.FailHome.Bind(ui, nameof(UIManager_Bulgh.HomeButton));
        // BulghRwrd2x leads to BulgeRoutes.Coins200, a separate route from the multiply zone's.
        hud.RewardDouble.GetComponent<Button>()!.Bind(videos, nameof(ShowRewardedAd.ShowAd), RewardTypes.BulghRwrd2x);
        hud.Next.Bind(ui, nameof(UIManager_Bulgh.NextLevelButton));
        hud.CompleteHome.Bind(ui, nameof(UIManager_Bulgh.HomeButton));
        hud.CompleteRestart.Bind(ui, nameof(UIManager_Bulgh.RestartButton));
    }
}

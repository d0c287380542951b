/*
 * Assembles the derby gameplay scene in code. Build works from top to bottom, and what one builder
 * returns feeds the later ones: the arena gives the debris burst, gate and floor, the HUD gives
 * texts, panels and buttons, and both go on into level groups, trucks, cutscenes and managers.
 * LevelGroup makes the content of one level as a switched-off group, and Build keeps those groups
 * in step with the start points. The finished references end up in UIManager_Derby and
 * DerbyTruckController, and buttons reach their handlers by method name. Moving a step above the
 * one that makes its inputs breaks the chain.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Scenes;

/// <summary>"GamePlay_Derby": the bowl, the ten level groups, the trucks, the HUD and the derby flow.</summary>
public static class DerbyScene
{
    /// <summary>Seconds the double-reward offer counts down before its advert starts.</summary>
    public const int AdWaitTime = 5;

    public static void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(scene);
        var burst = arena.Exploder.Add(new FractureBurstPoint());
        // Props burst in quick runs in a pile-up and each burst's fragments live a few seconds: made for four bursts at
        // load, so a run of them mid-fight takes fragments from the pool instead of building new bodies.
        burst.Prewarm = burst.TargetFragments * 4;
        var hud = DerbyHud.Build();

        // Sounds: music, cutscene music, typing, the wreck blast (found by name) and the hit bank.
        var audio = Group(null, "Audio");
        // The source starts with no clip. It goes to the UI manager as MainGP, next to the music
        // list in BgSounds.
        var mainGp = DerbySounds.Source(audio.Transform, "MainGP", null, loop: true, volume: 0.55f);
        var cutBg = DerbySounds.Source(audio.Transform, "CutsceneBG", DerbySounds.CutsceneMusic, loop: true, volume: 0.6f);
        var typing = DerbySounds.Source(audio.Transform, "DerbyTyping", DerbySounds.Typing, loop: true, volume: 0.5f);
        var cutTyping = DerbySounds.Source(audio.Transform, "CutScene_TextSound", DerbySounds.Typing, loop: true, volume: 0.5f);
        DerbySounds.Source(audio.Transform, CombatTags.BlastName, DerbySounds.Blast, volume: 0.9f);
        var buttons = DerbySounds.Source(audio.Transform, "Buttons", null);
        // The list is built as a copy, so a change to the manager's HitSound leaves the shared
        // DerbySounds.Hits as it was.
        new SceneObject("DamageManager").Add(new DamageManager_Derby { HitSound = new List<AudioClip>(DerbySounds.Hits) });

        var fx = DerbyEffects.Build();

        // Start points and level groups.
        var starts = Group(null, "StartPoints");
        var levels = Group(null, "Levels");
        // vehPos and groups grow together in the loop below, so one position in both lists means
        // the same level. That position follows the order of DerbyLevels.All, while the object
        // names use level.Index + 1: index 0 gives "Start1" and "Level1".
        var vehPos = new List<SceneObject>();
        var groups = new List<SceneObject>();
        foreach (var level in DerbyLevels.All)
        {
            vehPos.Add(Group(starts.Transform, "Start" + (level.Index + 1), level.Start, level.StartYaw));
            groups.Add(LevelGroup(levels.Transform, level, hud, fx, burst));
        }
        var boostPos = Group(null, "EnemyBoost_Pos", DerbyLevels.OnOval(90f, 0.8f, 0.9f), 180f);

        // The bosses wait in the tunnel behind the gate until the wave calls them.
        var bosses = Group(null, "Bosses");
        var bossFire = new List<SceneObject>();
        var bossNoFire = new List<SceneObject>();
        // Two passes make four bosses. Fire bosses take bays 0 and 1, the others bays 2 and 3
        // through 2 + i, so BossBay needs at least four entries.
        for (int i = 0; i < 2; i++)
        {
            var b = DerbyFighters.Enemy(bosses.Transform, "Boss" + i, arena.BossBay[i], 180f, DerbyTrucks.BossFire, fx, DerbyLevels.BossHealth, DerbyLevels.Bosses);
            b.SetActive(false);
            bossFire.Add(b);
            // The with expression copies the shared boss settings and changes two values in the
            // copy: aggression becomes 0.9 and nitro 0. DerbyLevels.Bosses itself stays unchanged,
            // so the fire bosses keep their own values.
            var n = DerbyFighters.Enemy(bosses.Transform, "BossNoFire" + i, arena.BossBay[2 + i], 180f, DerbyTrucks.BossNoFire, fx, DerbyLevels.BossHealth, DerbyLevels.Bosses with { Aggression = 0.9f, Nitro = 0f });
            n.SetActive(false);
            bossNoFire.Add(n);
        }
        // Built ahead of the controller, which takes the victory sequence's loader, cameras,
        // digger and animator as fields.
        var victory = DerbyCutscenes.BuildVictory(null);

        // The follow camera waits on a view of the bowl until the level puts the truck down.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var mainCam = cam.Add(new Camera { FieldOfView = 62f, CullingMask = DerbyLook.WorldMask });
        SceneQuality.Add(Crushpit.Game.Shell.SceneType.Gameplay, mainCam);
        cam.Add(new AudioListener());
        cam.Transform.Position = new Vector3(0, 16, -52);
        // The aim is worked out from where the camera stands, so the position has to be set first.
        cam.Transform.LookAt(Vector3.Zero);
        // A clearance wider than a monster tyre sticks out past its hull: the lens never ends up inside a wheel either.
        cam.Add(new FollowCamera { Distance = 10f, Height = 4.2f, ClearRadius = 1.1f });
        cam.Add(new FollowPlayerTruck());
        cam.Add(new Crushpit.Game.Driving.NitroBarRefill { bar = hud.NitroFill });

        var drive = VehicleControls.Build(hud.Hud, "CarController");
        drive.ShowOnlyForMouse = true;
        // The speed read-out goes with the driving controls: hidden for the victory sequence, back on resume.
        hud.SpeedPanel.Transform.SetParent(drive.Transform, keepWorld: false);
        var coinFx = DerbySounds.Source(audio.Transform, "CoinFx", DerbySounds.Coin, volume: 0.8f);
        var hitFx = DerbySounds.Source(audio.Transform, "HitFx", DerbySounds.Hits[0], volume: 0.9f);
        var bigFx = DerbySounds.Source(audio.Transform, "BigImpactFx", DerbySounds.FireWhoosh, volume: 0.9f);
        // The hooks are passed by position, and coinFx, hitFx and bigFx come from the same
        // factory: swapping two of them still compiles but mixes up the sounds. The sources and
        // the driving controls must exist before this call.
        var players = PlayerTrucks.Build(Group(null, "PlayerTrucks").Transform, new PlayerTrucks.Hooks(hud, burst, drive, coinFx, hitFx, bigFx, Fights: true));

        // The HUD manager sits on the "controls" object, where the combat code finds the running mode's HUD.
        var ui = hud.Canvas.Add(new UIManager_Derby
        {
            buttonSound = DerbySounds.Button,
            BgSounds = new List<AudioClip>(DerbySounds.Music),
            MainGP = mainGp, CutsceneBG = cutBg, DerbyTyping = typing, CutScene_TextSound = cutTyping, ButtonSource = buttons,
            leveltext = hud.LevelText, G_Coins_txt = hud.CoinsText,
            CoinText = hud.CoinText, Reward_text = hud.RewardText, TotalWinCoinsText = hud.TotalWinCoinsText, LoadingText = hud.LoadingText,
            PausePanel = hud.PausePanel, CompletePanel = hud.CompletePanel, FailPanel = hud.FailPanel, ObjPanel = hud.ObjPanel, VictoryPanel = hud.VictoryPanel,
            MiniMap = hud.MiniMap, RewardedInterstitial = hud.Offer, CoinParticlesPanel = hud.CoinParticlesPanel, CoinParticles = hud.CoinParticles,
            RewardDouble = hud.RewardDouble, CutScene_Text = hud.CutSceneText, GoodJob = hud.GoodJob, SkipBTN = hud.SkipBtn, ShowBanner = hud.ShowBanner,
            FailReason = hud.FailReason, DoubleRow = hud.DoubleRow, Stars = hud.Stars, AllDonePanel = hud.AllDonePanel, AllDoneNextPage = hud.AllDoneNextPage,
        });

        // Derby_Levels and Veh_Pos must stay in the same order, since they were filled side by
        // side. Player_HealthBar is the parent of the HUD's HealthBar, so the controller holds the
        // whole plate; a bar without a parent would fail here. Loader and MyLoader point at the
        // same object.
        var controller = new SceneObject("GameController").Add(new DerbyTruckController
        {
            Derby_Levels = groups,
            Derby_vehicles = players,
            CarController = drive.SceneObject,
            Veh_Pos = vehPos,
            FloorTexture = new List<Material> { DerbyLook.Floor(0), DerbyLook.Floor(1), DerbyLook.Floor(2), DerbyLook.Floor(3) },
            MainFloorTexture = arena.Floor.Material,
            CarCamera = cam,
            enemy_Monster = hud.Counter,
            LevelRules = DerbyLevels.Rules,
            MainDoor_Entrance = arena.GateEntrance,
            MainDoorBlast = arena.GateBlast,
            Monster_Cam = arena.MonsterCam,
            Player_HealthBar = hud.HealthBar.Transform.Parent!.SceneObject,
            AdWaitTime = AdWaitTime,
            AdTimeCounter = hud.AdTimeCounter,
            EnemyBoost_Pos = new List<SceneObject> { boostPos },
            bossEnemies = bossFire,
            Boss_Enemy_NoFire = bossNoFire,
            LoaderDemo = victory.LoaderDemo, Loader = victory.Loader, MyLoader = victory.Loader, Loader_Cam = victory.LoaderCam,
            CamAnim = victory.CamAnim, DiggerAttack = victory.Digger, Dumy1 = victory.Dumy1, LoaderDumy1 = victory.LoaderDumy1,
            animator = victory.DiggerAnimator, newController = victory.DiggerIdle,
        });

        // Typed texts.
        var briefing = new MY_TextTyping { text = hud.Briefing, OKY_BTN = hud.BriefingOk };
        // The texts are copied into the component's own list before it is added to the label, so
        // it already has them when it joins the scene.
        briefing.statement = new List<string>(DerbyLevels.Briefings);
        hud.Briefing.SceneObject.Add(briefing);
        hud.ControlsHint.SceneObject.Add(new ControlsHint { Label = hud.ControlsHint });
        hud.CutSceneTyped.SceneObject.Add(new DerbyCut_TextTyping { text = hud.CutSceneTyped });

        // Rewarded-video buttons go through the scene's one video behaviour; panel events through its analytics emitter.
        var videos = new SceneObject("RewardedAds").Add(new ShowRewardedAd());
        new SceneObject("Analytics").Add(new AnalyticsListener());
        // The string is passed on to ShowAd with the click, so one handler can serve buttons with
        // different rewards. Changing the text here without changing what ShowAd expects would
        // break the link.
        hud.RewardDouble.GetComponent<Button>()!.Bind(videos, nameof(ShowRewardedAd.ShowAd), "Rwrd2x");

        // Buttons.
        hud.Pause.Bind(ui, nameof(UIManager_Derby.PausePannels));
        // Several buttons share a handler: the home buttons of the pause, fail, complete and
        // all-done panels all lead to HomeButton, and three restart buttons lead to RestartButton.
        // A change in one of those methods reaches all of these panels.
        hud.Resume.Bind(ui, nameof(UIManager_Derby.ResumeButton));
        hud.PauseRestart.Bind(ui, nameof(UIManager_Derby.RestartButton));
        hud.PauseHome.Bind(ui, nameof(UIManager_Derby.HomeButton));
        hud.FailRestart.Bind(ui, nameof(UIManager_Derby.RestartButton));
        hud.FailHome.Bind(ui, nameof(UIManager_Derby.HomeButton));
        hud.Next.Bind(ui, nameof(UIManager_Derby.NextLevelButton));
        hud.CompleteHome.Bind(ui, nameof(UIManager_Derby.HomeButton));
        hud.CompleteRestart.Bind(ui, nameof(UIManager_Derby.RestartButton));
        hud.AllDoneNextPage.GetComponent<Button>()!.Bind(ui, nameof(UIManager_Derby.NextPageButton));
        hud.AllDoneHome.Bind(ui, nameof(UIManager_Derby.HomeButton));
        hud.BriefingOk.GetComponent<Button>()!.Bind(ui, nameof(UIManager_Derby.StartGame));
        // The autopilot gets the same OK button that was bound to StartGame above, so an automatic
        // start takes the player's path.
        new SceneObject("AutopilotStarter").Add(new AutopilotStarter { StartButton = hud.BriefingOk.GetComponent<Button>() });
        // The double-reward refusal and the cutscene skip go to the controller, not to the HUD
        // manager, because the controller holds the advert countdown and the victory sequence's
        // objects.
        hud.NoThanks.Bind(controller, nameof(DerbyTruckController.NoThanks));
        hud.SkipBtn.GetComponent<Button>()!.Bind(controller, nameof(DerbyTruckController.SkipBTN));

        // The intro cutscene hands over to the HUD and the briefing.
        var intro = DerbyCutscenes.BuildIntro(hud, arena);
        var handlerObj = new SceneObject("CutSceneHandler");
        var handler = handlerObj.Add(new CutScenehandler
        {
            door1 = arena.Door1, door2 = arena.Door2,
            envoirment = arena.Root,
            ObjectsToEnable = new List<SceneObject> { hud.Hud, hud.ObjPanel },
            CutScene = intro.Container,
            CutScenes = intro.Clips,
            SkipWithAD = hud.SkipWithAd,
            SkipWithOutAD = hud.SkipWithoutAd,
            animator = intro.GateAnimator,
        });
        // The two skip buttons take different paths: the advert one asks through RequestSkip, the
        // plain one calls playGameMethod directly.
        hud.SkipWithAd.GetComponent<Button>()!.Bind(handler, nameof(CutScenehandler.RequestSkip));
        hud.SkipWithoutAd.GetComponent<Button>()!.Bind(handler, nameof(CutScenehandler.playGameMethod));

        // Comes last because it works on finished pieces: bossFire and groups must already be
        // filled. The bosses without fire are not passed in.
        DerbyArmoury.Dress(scene, arena, hud, bossFire, groups, fx);
    }

    /// <summary>One level's content: clock, enemies, coins, fire rings and breakables; hidden until the level starts.</summary>
    private static SceneObject LevelGroup(Transform parent, DerbyLevelDef level, DerbyHudParts hud, DerbyEffects fx, FractureBurstPoint burst)
    {
        var g = Group(parent, "Level" + (level.Index + 1));
        // Switched off before anything is added, so the clock, enemies and triggers are put
        // together under an inactive parent while the rest of the scene is built.
        g.SetActive(false);
        var t = g.Transform;
        // Each level's clock gets its own copy of the complete time table, not just its own entry.
        // Clone returns an object, hence the cast; without the copy, a change made through one
        // clock would show up in the others and in DerbyLevels.
        new SceneObject("Clock", t).Add(new TimeManager_Derby { timeTM = hud.Clock, timeToCompleteLevels = (int[])DerbyLevels.TimeToComplete.Clone() });
        var coins = Group(t, "Coins");
        for (int i = 0; i < level.Coins.Length; i++) PropBuilder.Coin(coins.Transform, "Coin" + i, level.Coins[i]);
        var rings = Group(t, "FireRings");
        for (int i = 0; i < level.Rings.Length; i++)
        {
            // A new list for each ring. FireRing fills it with the flame objects and returns the
            // object inside the hoop, so a trigger holds the flames of its own ring and no other.
            var flames = new List<SceneObject>();
            var inside = PropBuilder.FireRing(rings.Transform, "FireRing" + i, level.Rings[i], flames);
            // The two lists are written in step, three views each. The first stands 6 m to the +X
            // side, and its yaw of -100 degrees turns it back towards the ring; the third stands
            // above and behind, pitched down by 35.
            inside.Add(new CameraTriggerScript
            {
                FireParticles = flames,
                Duration = 1.2f,
                RandomPos = new List<Vector3> { new(6f, 1.5f, 2f), new(-6f, 2f, -3f), new(0f, 6f, -6f) },
                RandomRot = new List<Vector3> { new(5f, -100f, 0f), new(10f, 110f, 0f), new(35f, 0f, 0f) },
                FireFx = DerbySounds.Source(inside.Transform, "FireSound", DerbySounds.FireWhoosh, spatial: 1f),
            });
        }
        var props = Group(t, "Props");
        for (int i = 0; i < level.Props.Length; i++)
        {
            var p = PropBuilder.Prop(props.Transform, level.Props[i].Kind.ToString() + i, level.Props[i]);
            // Glass needs a child named "Pane": without it the null-forgiving call would fail
            // while the level is built. All panes share the arena's one burst point.
            if (level.Props[i].Kind == PropKind.Glass) p.Find("Pane")!.Add(new GlassPane { Exploder = burst });
        }
        var enemies = Group(t, "Enemies");
        var spots = DerbyLevels.EnemySpots(level);
        for (int i = 0; i < spots.Length; i++)
        {
            // The level index shifts the paint order, so neighbouring levels open with different
            // colours when there are at least two paints. With four paints, level index 3 would
            // give its first enemies paints 3, 0, 1. The remainder keeps the index inside the
            // array for any enemy count.
            var paint = DerbyTrucks.EnemyPaints[(i + level.Index) % DerbyTrucks.EnemyPaints.Length];
            // YawToward turns the enemy to face the middle of the bowl from its own spot, so
            // moving a spot needs no new angle.
            DerbyFighters.Enemy(enemies.Transform, "Enemy" + (i + 1), spots[i], DerbyLevels.YawToward(spots[i], Vector3.Zero), paint, fx, DerbyLevels.EnemyHealth, DerbyLevels.Enemies(level.Index));
        }
        return g;
    }
}

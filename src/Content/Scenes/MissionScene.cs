/*
 * Builds the mission hub on top of the derby arena. Build makes arena, HUD, sounds and camera,
 * then the player trucks, then the hub with its zones and mission groups, and finally the clock,
 * the UI manager and the controller that use them. Several derby parts are reused and adapted
 * here, above all the trucks, which get a mission autopilot and coin effects. The four missions
 * are tied together by position: seconds, offer panels, accept buttons and handler names must all
 * keep the same order.
 */
using Crushpit.Content.Derby;
using Crushpit.Content.Mission;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Mission;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Scenes;

/// <summary>"GamePlay_Mission": the stadium as a hub with four mission zones, the mission groups, the truck, the HUD and the mission flow.</summary>
public static class MissionScene
{
    /// <summary>Seconds each mission allows, in mission order (9 wrecks, 10 wrecks, coins, race).</summary>
    public static readonly int[] MissionSeconds = { 300, 330, 150, 180 };

    public static void Build(Scene scene)
    {
        var arena = ArenaBuilder.Build(scene);
        MissionHub.Light(scene, arena.Root);
        // The hub's own dusk, and on alternate visits the floodlit night.
        BowlSkies.Add(scene, arena.Root, BowlSkies.Night, new Vector3(0.35f, -1f, 0.5f), new Color(1f, 0.94f, 0.82f), 1.5f);
        var burst = arena.Exploder.Add(new FractureBurstPoint());
        // Stocks fragments for one burst; a second burst while the first is still alive is not
        // covered by it.
        burst.Prewarm = burst.TargetFragments;
        // The HUD gets the same table that is later copied into the UI manager, so the times known
        // to both come from one place.
        var hud = MissionHud.Build(MissionSeconds);

        var audio = Group(null, "Audio");
        var mainGp = DerbySounds.Source(audio.Transform, "MainGP", null, loop: true, volume: 0.55f);
        var cutBg = DerbySounds.Source(audio.Transform, "CutsceneBG", DerbySounds.CutsceneMusic, loop: true, volume: 0.6f);
        var typing = DerbySounds.Source(audio.Transform, "DerbyTyping", DerbySounds.Typing, loop: true, volume: 0.5f);
        // The returned source is not kept. The object's name is the only handle on it, so it has
        // to stay CombatTags.BlastName.
        DerbySounds.Source(audio.Transform, CombatTags.BlastName, DerbySounds.Blast, volume: 0.9f);
        var buttons = DerbySounds.Source(audio.Transform, "Buttons", null);
        // Hit sounds: the derby bank for the rams of the player's dealer, the mission bank for scene bindings.
        new SceneObject("DamageManager").Add(new DamageManager_Derby { HitSound = new List<AudioClip>(DerbySounds.Hits) });
        new SceneObject("DamageManager_MM").Add(new DamageManager_MM { HitSound = new List<AudioClip>(DerbySounds.Hits) });
        var fx = DerbyEffects.Build();

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var mainCam = cam.Add(new Camera { FieldOfView = 62f, CullingMask = DerbyLook.WorldMask });
        SceneQuality.Add(Crushpit.Game.Shell.SceneType.Gameplay, mainCam);
        cam.Add(new AudioListener());
        cam.Transform.Position = new Vector3(-30, 18, -46);
        cam.Transform.LookAt(new Vector3(0, 0, 4));
        cam.Add(new FollowCamera { Distance = 10f, Height = 4.2f });

        var drive = VehicleControls.Build(hud.Hud, "CarController");
        // The controls start hidden. The speed panel becomes their child on the next line and is
        // therefore hidden and shown with them.
        drive.SceneObject.SetActive(false);
        hud.SpeedPanel.Transform.SetParent(drive.Transform, keepWorld: false);
        var coinFx = DerbySounds.Source(audio.Transform, "CoinFx", DerbySounds.Coin, volume: 0.8f);
        var hitFx = DerbySounds.Source(audio.Transform, "HitFx", DerbySounds.Hits[0], volume: 0.9f);
        var bigFx = DerbySounds.Source(audio.Transform, "BigImpactFx", DerbySounds.FireWhoosh, volume: 0.9f);
        // The truck hooks expect the derby's HUD type, so the two parts the mission HUD shares
        // with it are wrapped in one. Its other fields keep their defaults: truck code that starts
        // using another HUD part needs it filled in here as well.
        var truckHud = new DerbyHudParts { HealthFill = hud.HealthFill, SpeedText = hud.SpeedText };
        // Fights is left out, so it takes its default, while the derby scene passes true.
        var players = PlayerTrucks.Build(Group(null, "PlayerTrucks").Transform, new PlayerTrucks.Hooks(truckHud, burst, drive, coinFx, hitFx, bigFx));
        foreach (var truck in players)
        {
            // The derby's autopilot hunts derby levels; the hub has its own scripted player.
            var derbyPilot = truck.GetComponent<Autopilot>();
            // A truck without the derby autopilot is accepted. One that has it keeps the
            // component, switched off, so that it does not drive against the MissionAutopilot
            // added next.
            if (derbyPilot != null) derbyPilot.Enabled = false;
            truck.Add(new MissionAutopilot());
            var sparkle = Parts.Particles(truck.Transform, "CoinSparkle", ParticleKind.CoinBurst, new Vector3(0, 2.2f, 0), 0, 0.3f, Ui.Palette.Gold, new Color(1f, 0.9f, 0.4f, 0f), 0.6f, 3f);
            // Both particle objects are switched off at once and handed to Mission_CollectCoins as
            // objects. Each truck has its own pair, but the coin sound source is shared by all of
            // them.
            sparkle.SceneObject.SetActive(false);
            var glint = Parts.Particles(truck.Transform, "CoinGlint", ParticleKind.Sparks, new Vector3(0, 1.6f, 0), 0, 0.2f, Ui.Palette.Gold, new Color(1f, 1f, 0.8f, 0f), 0.4f, 5f);
            glint.SceneObject.SetActive(false);
            truck.Add(new Mission_CollectCoins { Particles = sparkle.SceneObject, Particles2 = glint.SceneObject, CoinSound = coinFx });
        }

        // The hub takes the finished trucks, so it cannot move above their loop. It gets no HUD,
        // which is why the two race texts are set on its route afterwards.
        var hub = MissionHub.Build(fx, players);
        hub.Route.CheckpointText = hud.CheckpointText;
        hub.Route.PositionText = hud.PositionText;

        var starts = Group(null, "Veh_Pos");
        var vehPos = new List<SceneObject>();
        var spots = MissionLayout.Starts();
        // The position in vehPos equals the position in MissionLayout.Starts, and names count from
        // zero: the first spot is "Start0".
        for (int i = 0; i < spots.Length; i++) vehPos.Add(Group(starts.Transform, "Start" + i, spots[i].Pos, spots[i].Yaw));

        // The clock sits on the HUD's TimeObject, which the UI manager also receives, so switching
        // that object off takes the clock component with it.
        var clock = hud.TimeObject.Add(new TimeManager_Mission { timeTM = hud.Clock, FailPanel = hud.FailPanel });
        // The offers are assigned by index: 0 and 1 are the two wreck missions, 2 the coins and 3
        // the race. MissionSeconds uses the same order, so index 2 pairs the coin panel with 150
        // seconds. The accept buttons and the seconds are copies, so the manager cannot alter the
        // originals.
        var ui = hud.Canvas.Add(new UIManager_MissionDerby
        {
            ObjPanel = hud.ObjPanel, MissionDiff_Checks = hub.Zones,
            Mission9_Panel = hud.Offers[0], Mission10_Panel = hud.Offers[1], MissionCoinCollect_Panel = hud.Offers[2], MissionCarRacing_Panel = hud.Offers[3],
            PausePanel = hud.PausePanel, FailPanel = hud.FailPanel, CompletePanel = hud.CompletePanel, VictoryPanel = hud.VictoryPanel,
            MiniMap = hud.MiniMap, CoinParticlesPanel = hud.CoinParticlesPanel, CoinParticles = hud.CoinParticles, G_CoinsText = hud.CoinsText,
            levelObject = hud.LevelObject, leveltext = hud.LevelText, OponentObject = hud.OponentObject, OponentTxt = hud.OponentTxt,
            CoinObj = hud.CoinObj, TimeObject = hud.TimeObject, CutScene_Text = hud.CutSceneText, GoodJob = hud.GoodJob,
            CoinText = hud.CoinText, Reward_text = hud.RewardText, TotalWinCoinsText = hud.TotalWinCoinsText,
            buttonSound = DerbySounds.Button, MainGP = mainGp, BgSounds = new List<AudioClip>(DerbySounds.Music),
            CutsceneBG = cutBg, DerbyTyping = typing, ButtonSource = buttons, ShowBanner = hud.ShowBanner, LoadingText = hud.LoadingText,
            GoalText = hud.GoalText, CoinCountText = hud.CoinCountText, FailReason = hud.FailReason, HubGuide = hud.HubGuide, RaceObj = hud.RaceObj,
            OfferAccept = new List<Button>(hud.Accept), BriefingFocus = hud.BriefingOk.GetComponent<Button>(), ResumeFocus = hud.Resume, FailFocus = hud.FailRestart, CompleteFocus = hud.Next,
            Clock = clock, MissionSeconds = (int[])MissionSeconds.Clone(),
        });

        // Takes the groups from the hub and the trucks from the derby builder. The four floor
        // materials are choices for the arena floor, whose current material is passed as
        // MainFloorTexture.
        new SceneObject("GameController").Add(new MissionDerbyController
        {
            envoirment = arena.Root,
            Derby_Levels = hub.Groups,
            Derby_vehicles = players,
            Veh_Pos = vehPos,
            CarController = drive.SceneObject,
            FloorTexture = new List<Material> { DerbyLook.Floor(0), DerbyLook.Floor(1), DerbyLook.Floor(2), DerbyLook.Floor(3) },
            MainFloorTexture = arena.Floor.Material,
            Emoji = hud.Emoji,
            Particles_Blast = fx.Impact,
            CarCamera = cam,
            EnemyReturn = Group(null, "EnemyReturn", DerbyLevels.OnOval(270f, 0.62f, 0.4f), 0f),
        });

        hud.Briefing.SceneObject.Add(new Mission_TextTyping { text = hud.Briefing, OKY_BTN = hud.BriefingOk, TypingSound = typing });
        typing.PlayOnAwake = true;

        new SceneObject("RewardedAds").Add(new ShowRewardedAd());
        new SceneObject("Analytics").Add(new AnalyticsListener());

        hud.Pause.Bind(ui, nameof(UIManager_MissionDerby.PausePannels));
        hud.Resume.Bind(ui, nameof(UIManager_MissionDerby.ResumeButton));
        // The pause panel's restart has its own method, RestartButtonPause, while the fail and
        // complete panels share RestartButton.
        hud.PauseRestart.Bind(ui, nameof(UIManager_MissionDerby.RestartButtonPause));
        hud.PauseHome.Bind(ui, nameof(UIManager_MissionDerby.HomeButton));
        hud.FailRestart.Bind(ui, nameof(UIManager_MissionDerby.RestartButton));
        hud.FailHome.Bind(ui, nameof(UIManager_MissionDerby.HomeButton));
        hud.Next.Bind(ui, nameof(UIManager_MissionDerby.NextLevelButton));
        hud.CompleteRestart.Bind(ui, nameof(UIManager_MissionDerby.RestartButton));
        hud.CompleteHome.Bind(ui, nameof(UIManager_MissionDerby.HomeButton));
        hud.BriefingOk.GetComponent<Button>()!.Bind(ui, nameof(UIManager_MissionDerby.StartGame));
        // The order must match hud.Offers and hud.Accept. For i = 2 the coin offer's accept button
        // gets Mission_CoinCollect; swapping two names would start a different mission from the
        // one shown.
        string[] accepts = { nameof(UIManager_MissionDerby.Mission9), nameof(UIManager_MissionDerby.Mission10), nameof(UIManager_MissionDerby.Mission_CoinCollect), nameof(UIManager_MissionDerby.Mission_CarRacing) };
        for (int i = 0; i < 4; i++)
        {
            hud.Accept[i].Bind(ui, accepts[i]);
            // All four offers are declined through one method, which gets no index.
            hud.Decline[i].Bind(ui, nameof(UIManager_MissionDerby.DeclineOffer));
        }
        // The OK button is the one bound to StartGame above, so the autopilot starts the scene by
        // the player's route.
        new SceneObject("AutopilotStarter").Add(new AutopilotStarter { StartButton = hud.BriefingOk.GetComponent<Button>() });
        new SceneObject("AutopilotNext").Add(new MissionAutopilotNext());
    }
}

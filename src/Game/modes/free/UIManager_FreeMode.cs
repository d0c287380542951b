using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Free;

/// <summary>
/// HUD and panel manager of the free-mode scene, which runs two modes: a Free run against the clock (won when the
/// clock runs out) and the Drift levels (won by parking at the end of the course). It starts the run, pauses,
/// shows the fail and complete panels, pays and unlocks, advances the level and reloads or leaves the scene.
/// </summary>
public sealed partial class UIManager_FreeMode : Behaviour, ICoinHud, IDriftTutorialHud, IFailHud, ISuccessHud
{
    /// <summary>The registered HUD of the running free-mode scene.</summary>
    public static UIManager_FreeMode? Insta { get => RunStatic<UIManager_FreeMode>.Value; set => RunStatic<UIManager_FreeMode>.Value = value; }

    /// <summary>Briefing panel (typed text and OK).</summary>
    public SceneObject? ObjPanel;
    /// <summary>On-screen driving controls.</summary>
    public SceneObject? controllerPanel;
    /// <summary>Accelerator control and the brake, steer-right, steer-left and nitro buttons.</summary>
    public SceneObject? race, brake, right, left, nitro;
    /// <summary>Tutorial box; its first child holds the prompt, its second the key to hold.</summary>
    public SceneObject? instructionBox;
    /// <summary>Level label; its first child's text shows the number.</summary>
    public SceneObject? levelNumber;
    /// <summary>Countdown HUD and coin HUD.</summary>
    public SceneObject? leveltime, coinsBar;
    /// <summary>Play-time strip with the coin balance and the flying coins.</summary>
    public SceneObject? CoinParticlesPanel;
    /// <summary>Object with a <see cref="ParticleSystem"/> that emits one coin per coin earned.</summary>
    public SceneObject? CoinParticles;
    /// <summary>The saved coin balance.</summary>
    public Text? CoinText;
    /// <summary>Carries the Free-mode countdown, enabled when the run starts.</summary>
    public SceneObject? TimePlay;
    public SceneObject? PausePanel, FailPanel, CompletePanel;
    public SceneObject? MiniMap;
    /// <summary>Shown by <see cref="ShowMediumBanner"/> and with the fail panel.</summary>
    public SceneObject? MediumBanner, ShowBanner;
    /// <summary>Emptied by <see cref="ShowText"/>.</summary>
    public Text? LoadingText;
    /// <summary>The Free-mode level read at creation.</summary>
    public int LevelIndex;
    /// <summary>Free-mode props and coins; hidden in Drift.</summary>
    public SceneObject? brokenProbs, envoirmentcoins;
    /// <summary>Parent of the drift courses; child i is the course of drift index i.</summary>
    public SceneObject? driftLevels;
    /// <summary>The drift car group.</summary>
    public SceneObject? driftCars;
    /// <summary>The drift car's body and its parked copy's body; both always wear the same body.</summary>
    public SceneObject? driftCarBody, duplicateDriftCarBody;
    /// <summary>Drift bodies by garage truck number: a body to copy in, and its paint.</summary>
    public List<SceneObject> DriftCarMesh = new();
    public List<Material> DriftCarMaterial = new();
    /// <summary>Heavy scenery hidden on weak machines.</summary>
    public List<SceneObject> deviceDependentSceneObjects = new();
    public AudioClip? buttonSound;
    public AudioSource? MainGP;
    public List<AudioClip> BgSounds = new();
    /// <summary>Source for the click; the music source is used when unset.</summary>
    public AudioSource? ButtonSource;

    /// <summary>The run's picked-up coin count on the coin HUD (never the balance).</summary>
    public Text? RunCoinsText;
    /// <summary>The run's checkpoint chain and its counter on the HUD.</summary>
    public FreeMode_CheckpointController? Checkpoints;
    public Text? CheckpointText;
    /// <summary>Second child of the instruction box: the key or pad control to hold.</summary>
    public Text? KeyHintText;
    /// <summary>Complete panel: its title, the line under it, the reward row and each mode's buttons.</summary>
    public Text? CompleteTitle, CompleteSub, RewardText, RewardCaption;
    public SceneObject? RewardRow, FreeCompleteButtons, DriftCompleteButtons, DriftPauseExtras;
    /// <summary>The drift car's vehicle (its throttle is zeroed at set-up).</summary>
    public VehicleController? DriftCar;
    /// <summary>Mode-dependent captions: the level plate's and the briefing's title; the checkpoint counter's plate.</summary>
    public Text? LevelCaption, BriefingTitle;
    public SceneObject? CheckpointPlate;
    /// <summary>The drift car's speed read-out, shown when a drift run starts (the Free truck shows its own).</summary>
    public SceneObject? DriftSpeedReadout;

    /// <summary>The set-up has been started (the OK button works once).</summary>
    public bool SetupStarted { get; private set; }
    /// <summary>The run is on: set-up done, clock enabled.</summary>
    public bool Running { get; private set; }
    /// <summary>The run's reward and unlock have been done (once per scene).</summary>
    public bool Completed { get; private set; }
    /// <summary>The saved mode read at creation.</summary>
    public int Mode { get; private set; }

    /// <summary>True while a panel that freezes play (pause or fail) is open.</summary>
    public bool PauseHeld => IsShown(PausePanel) || IsShown(FailPanel);

    private TimeManager_FreeMode? clock;

    protected override void Awake()
    {
        if (IsAlive(Insta) && Insta != this) { Destroy(SceneObject); return; }
        Insta = this;
        RewardRoutes.Register(RewardRoutes.FreeModeRestart, this, RestartButton);
        Time.TimeScale = 1f;
        Mode = RunningMode.Current;
        LevelIndex = FreeModeLevels.Free();
        ShowBalance();
        clock = TimePlay?.GetComponent<TimeManager_FreeMode>();
        if (clock != null)
        {
            clock.TimeUpAction = SuccessPannel;
            // The switched-off clock shows the level's full time under the briefing.
            var table = clock.timeToCompleteLevels;
            float t = LevelIndex < table.Length ? table[LevelIndex] : clock.timeToCompleteLevel;
            SetText(clock.timeTM, LevelCountdown.ClockText((int)MathF.Truncate(MathF.Abs(t / 60f)), (int)MathF.Truncate(t) % 60));
        }
        if (Checkpoints != null) Checkpoints.Advanced += ShowCheckpoints;
        ShowCheckpoints();
        SetText(RunCoinsText, "0");
        ShowModeFace();
        AdCalls.ShowMediumBanner();
        ChangeSound();
        AdCalls.Analytics?.GamePlay_Scene_Opened();
    }

    protected override void OnDestroy()
    {
        if (Insta == this) Insta = null;
        RewardRoutes.Unregister(RewardRoutes.FreeModeRestart, this);
        if (Checkpoints != null) Checkpoints.Advanced -= ShowCheckpoints;
    }

    /// <summary>Starts this visit's music track.</summary>
    public void ChangeSound() => ScreenMusic.PlayNext(MainGP, BgSounds);

    /// <summary>Bursts n coin particles and pays n coins half a second later (hit coins from the truck's contact hub).</summary>
    public void EnableCoinParticles(int val)
    {
        if (val <= 0) return;
        CoinParticles?.GetComponent<ParticleSystem>()?.Emit(val);
        if (!IsActiveAndEnabled) { Log.Warn($"{nameof(UIManager_FreeMode)} is switched off; {val} coins are not paid"); return; }
        (dueCoins ??= new DueCoins(Pay)).Add(this, val);
    }

    private DueCoins? dueCoins;

    private void Pay(int n)
    {
        Keys.AddCoins(n);
        runCoins += n;
        SetText(RunCoinsText, runCoins.ToString(CultureInfo.InvariantCulture));
        ShowBalance();
        // A pick-up just before the end lands under the complete panel: its row follows.
        if (Completed && Mode != ModeIds.Drift) SetText(RewardText, runCoins.ToString(CultureInfo.InvariantCulture));
    }

    private int runCoins;

    /// <summary>Coins the contact hub paid in this run.</summary>
    public int RunCoins => runCoins;

    /// <summary>The briefing's OK: starts the run's set-up once.</summary>
    public void StartGame()
    {
        // A second click while the briefing fades would run the set-up twice (and lift the drift body twice).
        if (SetupStarted) return;
        SetupStarted = true;
        var c = FreeModeTruckController.insta;
        if (IsAlive(c)) c!.envoirment?.SetActive(true);
        else Log.Warn("free-mode start pressed with no level controller in the scene");
        StartSequence(SetUp());
    }

    private IEnumerator<Yield> SetUp()
    {
        yield return Yield.Seconds(0.2f);
        if (Mode == ModeIds.Drift)
        {
            DriftSetUp();
            yield return Yield.Seconds(0.2f);
            if (DriftCar != null) DriftCar.Throttle = 0f;
        }
        else
        {
            VehicleSettings.SelectPreset(GameModes.Find(ModeIds.Free)?.HandlingPreset ?? VehicleHandling.DefaultPreset);
            var c = FreeModeTruckController.insta;
            if (IsAlive(c)) c!.Init();
        }
        AdCalls.HideMediumBanner();
        // Drift pays no coins, so its coin strip stays hidden.
        Show(CoinParticlesPanel, Mode != ModeIds.Drift);
        PlayButtonSound();
        Time.TimeScale = 1f;
        Show(controllerPanel, true);
        MiniMapGate.Show(MiniMap, true);
        Show(ObjPanel, false);
        if (clock != null) clock.Enabled = true;
        Running = true;
    }

    public void PausePannels()
    {
        if (!Running || IsShown(CompletePanel) || IsShown(PausePanel)) return;
        Time.TimeScale = 0f;
        Show(PausePanel, true);
        Show(DriftPauseExtras, Mode == ModeIds.Drift);
        AdCalls.Analytics?.Pause_Panel_Opened();
        AdCalls.ShowInterstitial(Kits.Ads.AdPlacement.Pause);
        Show(CoinParticlesPanel, false);
        AdCalls.ShowMediumBanner();
    }

    public void ResumeButton()
    {
        resumedThisFrame = true;
        Time.TimeScale = 1f;
        if (IsShown(PausePanel)) AdCalls.Analytics?.Pause_Panel_Closed();
        Show(PausePanel, false);
        AdCalls.HideMediumBanner();
        Show(CoinParticlesPanel, Mode != ModeIds.Drift);
        PlayButtonSound();
    }

    /// <summary>Opens the fail panel and freezes the game; a completed run cannot fail.</summary>
    public void FailPannels()
    {
        if (Completed) { Log.Info("fail panel refused: the run is already complete"); return; }
        AdCalls.ShowMediumBanner();
        Show(ShowBanner, true);
        Time.TimeScale = 0f;
        if (!IsShown(FailPanel)) AdCalls.Analytics?.LevelFailed_Panel_Opened();
        Show(FailPanel, true);
        Show(CoinParticlesPanel, false);
        AdCalls.ShowInterstitial();
    }

    /// <summary>Opens the complete panel; the first call of a run pays the drift reward and unlocks the next level.</summary>
    public void SuccessPannel()
    {
        bool first = !Completed;
        if (first)
        {
            AdCalls.ShowMediumBanner();
            AdCalls.ShowInterstitial();
        }
        Show(CoinParticlesPanel, false);
        Show(controllerPanel, false);
        Show(PausePanel, false);
        Show(FailPanel, false);
        if (!IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Opened();
        Show(CompletePanel, true);
        ShowCompleteFace();
        if (clock != null) clock.Enabled = false;
        if (!first) return;
        Completed = true;
        // The reward and the unlock land together, or neither does.
        using (var tx = Prefs.Transaction())
        {
            if (Mode == ModeIds.Drift)
            {
                Keys.AddCoins(FreeModeLevels.DriftReward);
                FreeModeLevels.UnlockDrift();
            }
            else FreeModeLevels.UnlockFree(LevelIndex);
            tx.Commit();
        }
        ShowBalance();
    }

    private void ShowCompleteFace()
    {
        bool drift = Mode == ModeIds.Drift;
        Show(FreeCompleteButtons, !drift);
        Show(DriftCompleteButtons, drift);
        // The row shows what the run paid: the drift reward, or the coins the Free run picked up.
        Show(RewardRow, true);
        SetText(RewardCaption, drift ? "REWARD" : "RUN COINS");
        SetText(RewardText, (drift ? FreeModeLevels.DriftReward : runCoins).ToString(CultureInfo.InvariantCulture));
        if (drift)
        {
            SetText(CompleteTitle, "PERFECT PARK!");
            SetText(CompleteSub, "Drift level " + DriftLevelShown().ToString(CultureInfo.InvariantCulture) + " complete");
        }
        else
        {
            SetText(CompleteTitle, "TIME'S UP — WELL DRIVEN!");
            SetText(CompleteSub, "Free ride level " + (LevelIndex + 1).ToString(CultureInfo.InvariantCulture) + " complete");
        }
    }

    /// <summary>Next Free level: 0..9 move on (the tenth goes back to the menu); a stored level outside reads as 0.</summary>
    public void NextLevelButton()
    {
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        AdCalls.Analytics?.LevelComplete_Panel_Closed();
        int next = FreeModeLevels.Free() + 1;
        Prefs.SetInt(Keys.SelectedLevelFreeMode, next);
        Time.TimeScale = 1f;
        SceneFlow.Load(next < FreeModeLevels.FreeCount ? SceneFlow.FreeMode : SceneFlow.MainMenu);
        Keys.ClearRunValues();
    }

    /// <summary>Drift: on to the next drift level (10 leads to 11, 20 back to 1); Free: a fresh run. Then reload.</summary>
    public void RestartButton()
    {
        if (Mode == ModeIds.Drift) FreeModeLevels.AdvanceDrift();
        RestartLevel();
    }

    /// <summary>The same level again.</summary>
    public void RestartLevel()
    {
        ClosePanelEvents();
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        SceneFlow.Restart();
        Keys.ClearRunValues();
        Time.TimeScale = 1f;
    }

    public void HomeButton()
    {
        ClosePanelEvents();
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        Time.TimeScale = 1f;
        AdCalls.Analytics?.GamePlay_Scene_Closed();
        SceneFlow.Load(SceneFlow.MainMenu);
    }

    private void ClosePanelEvents()
    {
        if (IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Closed();
        if (IsShown(FailPanel)) AdCalls.Analytics?.LevelFailed_Panel_Closed();
        if (IsShown(PausePanel)) AdCalls.Analytics?.Pause_Panel_Closed();
    }

    public void ShowText() => SetText(LoadingText, "");

    public void ShowMediumBanner()
    {
        AdCalls.ShowMediumBanner();
        Show(MediumBanner, true);
    }

    // Panels that freeze play hold the time scale at 0 against later writers in the frame (an advert's overlay
    // going down sets 1), so a Free clock cannot run out under the pause panel.
    protected override void LateUpdate()
    {
        if (PauseHeld && Time.TimeScale != 0f) Time.TimeScale = 0f;
        resumedThisFrame = false;
    }

    private bool resumedThisFrame, parkSeen;
    private CarDetector? driftHub;

    private bool DriftParked()
    {
        if (DriftCar == null) return false;
        driftHub ??= DriftCar.GetComponent<CarDetector>();
        return driftHub != null && driftHub.Parked;
    }

    /// <summary>The ending takes the screen: the driving controls, the read-out, the prompt and the map make way.</summary>
    private void OnParked()
    {
        parkSeen = true;
        Show(controllerPanel, false);
        Show(DriftSpeedReadout, false);
        Show(instructionBox, false);
        MiniMapGate.Show(MiniMap, false);
    }

    // The pause key (Esc, P or the pad's Start unless rebound) pauses a running level and resumes it (the pad's B is nitro, so
    // pause is not the UI cancel); the same Esc that closed the pause panel through its cancel button must not open it again.
    protected override void Update()
    {
        if (!parkSeen && Running && Mode == ModeIds.Drift && DriftParked()) OnParked();
        if (!LevelPause.PausePressed(Runtime) || resumedThisFrame) return;
        if (IsShown(PausePanel)) { if (LevelPause.PanelOnTop(Runtime, PausePanel)) ResumeButton(); return; }
        if (!Running || Completed || PauseHeld) return;
        PausePannels();
    }

    protected override void OnDisable()
    {
        dueCoins?.Drop(this);
    }

    private void ShowModeFace()
    {
        bool drift = Mode == ModeIds.Drift;
        SetText(LevelCaption, drift ? "DRIFT LEVEL" : "SECRET");
        SetText(BriefingTitle, drift ? "DRIFT SCHOOL" : "SECRET");
        Show(CheckpointPlate, !drift);
        // Under the Drift briefing the Free run's clock, coins and props are already out of the way.
        if (drift)
        {
            Show(leveltime, false);
            Show(coinsBar, false);
            Show(brokenProbs, false);
            Show(envoirmentcoins, false);
            Show(driftLevels, true);
            ShowCourse();
        }
        if (drift) ShowDriftLabel();
        else if (levelNumber != null && levelNumber.Transform.ChildCount > 0)
            SetText(levelNumber.Transform.GetChild(0).SceneObject.GetComponent<Text>(), (LevelIndex + 1).ToString(CultureInfo.InvariantCulture));
    }

    private void ShowCheckpoints()
    {
        if (CheckpointText == null || Checkpoints == null) return;
        int total = Checkpoints.CheckpointsList.Count;
        int done = Math.Min(Checkpoints.CheckpointId, total);
        CheckpointText.Value = Checkpoints.Finished ? "ALL " + total.ToString(CultureInfo.InvariantCulture) + " DONE"
            : done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    // Through the label's buffer: a hit's payment mid-run builds no string.
    internal void ShowBalance() => CountLabel.Show(CoinText, Prefs.GetInt(Keys.Coins));

    internal void PlayButtonSound()
    {
        var src = ButtonSource ?? MainGP;
        if (buttonSound != null) src?.PlayOneShot(buttonSound);
    }

    // ---- what the Drift tutorial reads and drives ----

    SceneObject? IDriftTutorialHud.InstructionBox => instructionBox;
    SceneObject? IDriftTutorialHud.RightButton => right;
    SceneObject? IDriftTutorialHud.LeftButton => left;
    bool IDriftTutorialHud.FailPanelShowing => IsShown(FailPanel);
    bool IDriftTutorialHud.PausePanelShowing => IsShown(PausePanel);

    void IDriftTutorialHud.SetSteerHint(SceneObject button, bool running)
    {
        var hint = button.GetComponent<SteerHint>();
        if (hint != null) hint.Running = running;
        if (!running) return;
        // The box names the player's own key (or the stick on a pad) and follows the device in use.
        var template = button == right ? RightKeys : LeftKeys;
        if (KeyHintText?.SceneObject.GetComponent<PromptText>() is { } prompt) { prompt.Template = template; prompt.Refresh(); }
        else SetText(KeyHintText, Prompts.Format(template, Crushpit.Kits.Vehicle.DriveBindings.Current, Prompts.Current(Runtime.Input), Runtime.Input.PadGlyphs));
    }

    /// <summary>What the instruction box tells the player to hold, as prompt templates.</summary>
    public const string RightKeys = "HOLD  {SteerRight+}", LeftKeys = "HOLD  {SteerLeft+}";

    internal static void Show(SceneObject? o, bool on) { if (o != null && IsAlive(o)) o.SetActive(on); }
    internal static bool IsShown(SceneObject? o) => o != null && IsAlive(o) && o.ActiveInHierarchy;
    internal static void SetText(Text? t, string s) { if (t != null) t.Value = s; }
}

/// <summary>The pulsing hint on a steering button while the tutorial waits for it.</summary>
public sealed class SteerHint : Behaviour
{
    /// <summary>The hint is pulsing.</summary>
    public bool Running;
    public Image? Glow;
    private float phase;

    protected override void Update()
    {
        if (Glow == null) return;
        if (!Running) { if (Glow.Alpha != 0f) Glow.Alpha = 0f; return; }
        // Real time: the tutorial holds the game at time scale 0 while the hint pulses.
        phase += Time.UnscaledDeltaTime * 5f;
        Glow.Alpha = 0.35f + 0.35f * MathF.Sin(phase);
    }
}

using System.Globalization;
using Crushpit.Game.Combat;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Mission;

/// <summary>
/// The mission hub's screen: briefing, hub start, the four offers and their accept, the mission's title, goal,
/// counters and clock, pause, fail and complete panels and the mission reward. It keeps which mission runs and
/// whether it is still open, so kills, coins and the finish only count for their own mission, once.
/// </summary>
public sealed partial class UIManager_MissionDerby : Behaviour, ICoinHud, IMissionHud, ISuccessHud, IFailHud
{
    /// <summary>The registered HUD of the running mission scene.</summary>
    public static UIManager_MissionDerby? Insta { get => RunStatic<UIManager_MissionDerby>.Value; set => RunStatic<UIManager_MissionDerby>.Value = value; }

    /// <summary>The briefing (typed text and its OK).</summary>
    public SceneObject? ObjPanel;
    /// <summary>The group of mission zones.</summary>
    public SceneObject? MissionDiff_Checks;
    public SceneObject? Mission9_Panel, Mission10_Panel, MissionCoinCollect_Panel, MissionCarRacing_Panel;
    public SceneObject? PausePanel, FailPanel, CompletePanel, VictoryPanel;
    public SceneObject? MiniMap;
    /// <summary>The play-time strip with the coin balance; hidden whenever a panel covers the game.</summary>
    public SceneObject? CoinParticlesPanel;
    /// <summary>Object with a <see cref="ParticleSystem"/> that bursts one coin per coin earned.</summary>
    public SceneObject? CoinParticles;
    public Text? G_CoinsText;
    /// <summary>Mission title.</summary>
    public SceneObject? levelObject;
    public Text? leveltext;
    /// <summary>Kill counter.</summary>
    public SceneObject? OponentObject;
    public Text? OponentTxt;
    /// <summary>Coin HUD and clock HUD.</summary>
    public SceneObject? CoinObj, TimeObject;
    public SceneObject? CutScene_Text, GoodJob;
    /// <summary>Reward level: 9 or 10 for the derby missions, else <see cref="SceneLevelIndex"/>.</summary>
    public int LevelIndex;
    /// <summary>The scene's reward level for the coin and race missions.</summary>
    public int SceneLevelIndex;
    public Text? CoinText, Reward_text, TotalWinCoinsText;
    /// <summary>The last total paid.</summary>
    public int total;
    /// <summary>Doubles the reward; nothing in the game sets it, only the scene can.</summary>
    public bool doubleRewardDone;
    public AudioClip? buttonSound;
    public AudioSource? MainGP;
    public List<AudioClip> BgSounds = new();
    public AudioSource? CutsceneBG, DerbyTyping;
    /// <summary>Plays <see cref="buttonSound"/>; the music source when unset.</summary>
    public AudioSource? ButtonSource;
    /// <summary>Shown with the fail panel.</summary>
    public SceneObject? ShowBanner;
    public Text? LoadingText;

    /// <summary>What the running mission wants ("Wreck 9 trucks").</summary>
    public Text? GoalText;
    /// <summary>The hub's colour guide to the zones, and the race's checkpoint and place read-out.</summary>
    public SceneObject? HubGuide, RaceObj;
    /// <summary>Coins picked up in the coin mission ("7/20").</summary>
    public Text? CoinCountText;
    /// <summary>Why the mission failed, on the fail panel.</summary>
    public Text? FailReason;
    /// <summary>The offer panels' accept buttons, in mission order, focused when their offer opens.</summary>
    public List<Button> OfferAccept = new();
    /// <summary>The briefing's OK, the pause panel's resume, the fail panel's retry and the complete panel's next, focused when they show.</summary>
    public Button? BriefingFocus, ResumeFocus, FailFocus, CompleteFocus;
    /// <summary>The mission clock; restarted at every accept.</summary>
    public TimeManager_Mission? Clock;
    /// <summary>Seconds each mission allows, in mission order.</summary>
    public int[] MissionSeconds = { 300, 330, 150, 180 };

    /// <summary>Kills counted in the running derby mission.</summary>
    public int opponent { get; private set; }
    /// <summary>Kills the running derby mission needs.</summary>
    public int Total_opponent { get; private set; }

    /// <summary>The accepted mission; None on the briefing and in the hub.</summary>
    public MissionKind Running { get; private set; }
    /// <summary>The running mission's victory has begun: it can no longer fail or win again.</summary>
    public bool VictoryStarted { get; private set; }
    /// <summary>The running mission failed: it can no longer win.</summary>
    public bool Failed { get; private set; }
    /// <summary>The running mission's reward has been paid.</summary>
    public bool RewardPaid { get; private set; }
    /// <summary>Times a complete panel was opened in this scene.</summary>
    public int CompleteOpened { get; private set; }

    /// <summary>True while a panel that freezes play (pause or fail) is open.</summary>
    public bool PauseHeld => IsShown(PausePanel) || IsShown(FailPanel);

    private static MissionDerbyController? Controller => IsAlive(MissionDerbyController.insta) ? MissionDerbyController.insta : null;

    protected override void Awake()
    {
        if (IsAlive(Insta) && Insta != this) { Destroy(SceneObject); return; }
        Insta = this;
        Time.TimeScale = 1f;
        ChangeSound();
        AdCalls.ShowMediumBanner();
        ShowBalance();
        if (Clock != null) Clock.TimeUpAction = TimeUp;
        AdCalls.Analytics?.GamePlay_Scene_Opened();
    }

    protected override void OnDestroy()
    {
        if (Insta == this) Insta = null;
    }

    /// <summary>Starts this visit's music track.</summary>
    public void ChangeSound() => ScreenMusic.PlayNext(MainGP, BgSounds);

    /// <summary>The briefing's OK: the hub opens 0.2 s later.</summary>
    public void StartGame()
    {
        MarkUi();
        Controller?.envoirment?.SetActive(true);
        Invoke(startGameDelay ??= StartGameDelay, 0.2f);
    }

    private Action? startGameDelay;

    /// <summary>Opens the hub: strip, zones, the truck at its start, the mini-map; no mission runs.</summary>
    public void StartGameDelay()
    {
        Show(CoinParticlesPanel, true);
        ShowBalance();
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        Time.TimeScale = 1f;
        Show(MissionDiff_Checks, true);
        var c = Controller;
        c?.MyLevelsDerby();
        MiniMapGate.Show(MiniMap, true);
        Show(ObjPanel, false);
        SetText(c?.enemy_Monster, "");
        if (c != null) c.count = 0;
        Show(c?.CarController, true);
        CloseOffers();
        c?.ShowGroup(-1);
        Prefs.DeleteKey(Keys.CoinReward);
        Prefs.DeleteKey(Keys.GCoins2);
        Prefs.DeleteKey(Keys.Currency);
        EnterHub();
    }

    /// <summary>The hub's state: no mission, its HUD pieces hidden.</summary>
    private void EnterHub()
    {
        Running = MissionKind.None;
        VictoryStarted = Failed = RewardPaid = false;
        opponent = 0;
        Total_opponent = 0;
        Show(levelObject, false);
        Show(OponentObject, false);
        Show(CoinObj, false);
        Show(TimeObject, false);
        Show(RaceObj, false);
        Show(HubGuide, true);
        SetText(GoalText, HubGoal);
    }

    /// <summary>What the HUD asks for while the player drives the hub.</summary>
    public const string HubGoal = "Drive into a mission zone";

    public void PausePannels()
    {
        MarkUi();
        if (IsShown(PausePanel) || IsShown(FailPanel) || IsShown(CompletePanel)) return;
        Time.TimeScale = 0f;
        Show(PausePanel, true);
        AdCalls.Analytics?.Pause_Panel_Opened();
        AdCalls.ShowInterstitial(Kits.Ads.AdPlacement.Pause);
        Show(CoinParticlesPanel, false);
        AdCalls.ShowMediumBanner();
        Focus(ResumeFocus);
    }

    public void ResumeButton()
    {
        MarkUi();
        Time.TimeScale = 1f;
        if (IsShown(PausePanel)) AdCalls.Analytics?.Pause_Panel_Closed();
        Show(PausePanel, false);
        AdCalls.HideMediumBanner();
        if (Running != MissionKind.Racing) Show(CoinParticlesPanel, true);
        PlayButtonSound();
        Show(Controller?.CarController, true);
    }

    /// <summary>
    /// The pause panel's restart: back to the briefing. The scene is loaded again, so the wrecked enemies and
    /// picked coins of the mission are back for the next try.
    /// </summary>
    public void RestartButtonPause()
    {
        MarkUi();
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        if (IsShown(PausePanel)) AdCalls.Analytics?.Pause_Panel_Closed();
        Show(PausePanel, false);
        Reload();
    }

    public void ShowMediumBanner() => AdCalls.ShowMediumBanner();

    public void ShowText() => SetText(LoadingText, "");

    protected override void Update()
    {
        // The briefing's OK shows once the text is typed; Enter (pad A) then takes it at the first press.
        if (BriefingFocus != null && Runtime.Ui.Focused == null && BriefingFocus.SceneObject.ActiveInHierarchy) Focus(BriefingFocus);
        var input = Runtime.Input;
        var keys = Crushpit.Kits.Vehicle.DriveBindings.Current;
        bool esc = keys.PressedKey(input, Crushpit.Kits.Vehicle.DriveAction.Pause);
        bool start = keys.PressedPad(input, Crushpit.Kits.Vehicle.DriveAction.Pause);
        if (!esc && !start) return;
        // A button already took this press (Esc closes an offer or the pause panel through its cancel button).
        if (uiFrame == Time.FrameCount) return;
        if (IsShown(PausePanel)) { if (LevelPause.PanelOnTop(Runtime, PausePanel)) ResumeButton(); return; }
        if (Playing) PausePannels();
    }

    /// <summary>The player is driving (hub or mission) with no panel over the game.</summary>
    public bool Playing => !IsShown(ObjPanel) && !IsShown(PausePanel) && !IsShown(FailPanel) && !IsShown(CompletePanel)
        && !IsShown(VictoryPanel) && !AnyOfferShown && IsShown(Controller?.CarController);

    // Panels that freeze play hold the time scale at 0 against later writers in the frame
    // (an advert's overlay going down, a slow-motion ramp), so the game stays as the player sees it.
    protected override void LateUpdate()
    {
        if (PauseHeld && Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    private long uiFrame = -1;
    private void MarkUi() => uiFrame = Time.FrameCount;

    private void Focus(Button? b)
    {
        if (b != null) Runtime.Ui.SetFocus(b);
    }

    private void Reload()
    {
        CancelInvoke(showBanner ??= ShowMediumBanner);
        Show(ObjPanel, true);
        Controller?.ShowGroup(-1);
        Prefs.DeleteKey(Keys.CoinReward);
        Prefs.DeleteKey(Keys.GCoins2);
        Prefs.DeleteKey(Keys.Currency);
        Time.TimeScale = 1f;
        SceneFlow.Restart();
    }

    private Action? showBanner;

    // Through the label's buffer: a hit's payment mid-run builds no string.
    internal void ShowBalance() => CountLabel.Show(G_CoinsText, Prefs.GetInt(Keys.Coins));

    internal void PlayButtonSound()
    {
        var src = ButtonSource ?? MainGP;
        if (buttonSound != null) src?.PlayOneShot(buttonSound);
    }

    internal static void Show(SceneObject? o, bool on) { if (o != null && IsAlive(o)) o.SetActive(on); }
    public static bool IsShown(SceneObject? o) => o != null && IsAlive(o) && o.ActiveInHierarchy;
    internal static void SetText(Text? t, string s) { if (t != null && t.Value != s) t.Value = s; }
}

using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// Screen controller of the derby scene: level and coin labels, music, the briefing's start, pause, fail and
/// success panels, the level reward and the coins earned from hits. Other behaviours reach it through <see cref="Insta"/>.
/// </summary>
public sealed partial class UIManager_Derby : Behaviour, Crushpit.Game.Combat.ICoinHud, Crushpit.Game.Combat.ISuccessHud, Crushpit.Game.Combat.IFailHud
{
    /// <summary>The registered HUD of the running derby scene.</summary>
    public static UIManager_Derby? Insta { get => RunStatic<UIManager_Derby>.Value; set => RunStatic<UIManager_Derby>.Value = value; }

    /// <summary>Clip played once on every button of this screen.</summary>
    public AudioClip? buttonSound;
    /// <summary>The three gameplay music tracks, played in turn from one level to the next.</summary>
    public List<AudioClip> BgSounds = new();
    /// <summary>Music source (2D); the victory sequence stops it.</summary>
    public AudioSource? MainGP;
    /// <summary>Cutscene music source, started by the victory sequence.</summary>
    public AudioSource? CutsceneBG;
    /// <summary>Typing sound of the briefing text.</summary>
    public AudioSource? DerbyTyping;
    /// <summary>Typing sound of the victory text.</summary>
    public AudioSource? CutScene_TextSound;
    /// <summary>Source that plays <see cref="buttonSound"/>; the music source is used when unset.</summary>
    public AudioSource? ButtonSource;

    /// <summary>The level number L, read when created.</summary>
    public int LevelIndex;

    /// <summary>Level label ("1" to "10", or + 10 on the second page).</summary>
    public Text? leveltext;
    /// <summary>Coin balance label.</summary>
    public Text? G_Coins_txt;
    /// <summary>Success panel: the level reward.</summary>
    public Text? CoinText;
    /// <summary>Success panel: the random bonus.</summary>
    public Text? Reward_text;
    /// <summary>Success panel: the amount paid.</summary>
    public Text? TotalWinCoinsText;
    /// <summary>A loading label that <see cref="ShowText"/> empties.</summary>
    public Text? LoadingText;

    public SceneObject? PausePanel, CompletePanel, FailPanel, ObjPanel, VictoryPanel;
    /// <summary>Mini-map overlay, shown while driving.</summary>
    public SceneObject? MiniMap;
    /// <summary>The double-reward offer panel (countdown and decline button).</summary>
    public SceneObject? RewardedInterstitial;
    /// <summary>Layer the hit coins fly on; shown while driving.</summary>
    public SceneObject? CoinParticlesPanel;
    /// <summary>Object with a <see cref="ParticleSystem"/> that emits one coin per coin earned.</summary>
    public SceneObject? CoinParticles;
    /// <summary>The success panel's double-reward button.</summary>
    public SceneObject? RewardDouble;
    /// <summary>Victory sequence texts and its skip button.</summary>
    public SceneObject? CutScene_Text, GoodJob, SkipBTN;
    /// <summary>Shown with the fail panel.</summary>
    public SceneObject? ShowBanner;
    /// <summary>Fail panel: why the level was lost (wrecked, or the clock ran out).</summary>
    public Text? FailReason;
    /// <summary>Success panel: the row that says the total was doubled.</summary>
    public SceneObject? DoubleRow;
    /// <summary>Success panel: the three stars, lit as far as the level earned them.</summary>
    public List<Image> Stars = new();
    /// <summary>Shown by NEXT after the last level: the set is done; its next-page button goes on to the second page.</summary>
    public SceneObject? AllDonePanel, AllDoneNextPage;
    /// <summary>Stars this scene's win earned (0 until won).</summary>
    public int StarsEarned { get; private set; }

    public const string WreckedText = "Your truck is scrap. Get back in there!";
    public const string TimeUpText = "Time ran out before the last truck was wrecked!";

    /// <summary>Amount paid by the last reward calculation.</summary>
    public int total;
    /// <summary>The level unlock has been done in this scene.</summary>
    public bool Completed;
    /// <summary>The reward of this scene is doubled.</summary>
    public bool doubleRewardDone;
    /// <summary>The level reward has been paid in this scene (it is paid once; doubling tops it up).</summary>
    public bool RewardPaid { get; private set; }

    /// <summary>True while a panel that freezes play (pause or fail) is open.</summary>
    public bool PauseHeld => IsShown(PausePanel) || IsShown(FailPanel);

    protected override void Awake()
    {
        if (IsAlive(Insta) && Insta != this) { Destroy(SceneObject); return; }
        Insta = this;
        Crushpit.Game.Ads.RewardRoutes.Register(DerbyRoutes.Coins200, this, Coins200);
        Crushpit.Game.Ads.RewardRoutes.Register(DerbyRoutes.RewardInterCoins200, this, RewrdInterCoins200);
        Time.TimeScale = 1f;
        LevelIndex = DerbyLevel.Read();
        var levels = GameModes.Find(ModeIds.Derby)?.Levels;
        bool secondPage = levels?.SecondPageKey is { } page && Prefs.GetInt(page) == 1;
        int shown = levels?.Label(LevelIndex, secondPage) ?? LevelIndex + 1;
        SetText(leveltext, shown.ToString(CultureInfo.InvariantCulture));
        ShowBalance();
        ChangeSound();
        AdCalls.Analytics?.GamePlay_Scene_Opened();
    }

    protected override void OnDestroy()
    {
        if (Insta == this) Insta = null;
        Crushpit.Game.Ads.RewardRoutes.Unregister(DerbyRoutes.Coins200, this);
        Crushpit.Game.Ads.RewardRoutes.Unregister(DerbyRoutes.RewardInterCoins200, this);
    }

    /// <summary>Starts this visit's music track.</summary>
    public void ChangeSound() => ScreenMusic.PlayNext(MainGP, BgSounds);

    /// <summary>The briefing's start button: starts the level.</summary>
    public void StartGame()
    {
        AdCalls.ShowInterstitial();
        Show(CoinParticlesPanel, true);
        PlayButtonSound();
        Time.TimeScale = 1f;
        if (IsAlive(DerbyTruckController.insta)) DerbyTruckController.insta!.MyLevelsDerby();
        else Log.Warn("derby start pressed with no level controller in the scene");
        MiniMapGate.Show(MiniMap, true);
        Show(ObjPanel, false);
        AdCalls.HideMediumBanner();
    }

    // The pause key or button pauses a running level as its pause button does, and resumes it from the pause
    // panel (Esc also reaches both buttons as the screen's cancel).
    protected override void Update()
    {
        if (!LevelPause.PausePressed(Runtime)) return;
        if (IsShown(PausePanel)) { if (LevelPause.PanelOnTop(Runtime, PausePanel)) ResumeButton(); }
        else LevelPause.PauseRunningLevel(Runtime);
    }

    public void PausePannels()
    {
        Time.TimeScale = 0f;
        Show(PausePanel, true);
        AdCalls.Analytics?.Pause_Panel_Opened();
        AdCalls.ShowInterstitial(Kits.Ads.AdPlacement.Pause);
        Show(CoinParticlesPanel, false);
        AdCalls.ShowMediumBanner();
    }

    public void ResumeButton()
    {
        Time.TimeScale = 1f;
        if (IsShown(PausePanel)) AdCalls.Analytics?.Pause_Panel_Closed();
        Show(PausePanel, false);
        AdCalls.HideMediumBanner();
        Show(CoinParticlesPanel, true);
        PlayButtonSound();
        ShowCarController();
    }

    public void RestartButton()
    {
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        SceneFlow.Restart();
        ShowCarController();
        Time.TimeScale = 1f;
    }

    public void HomeButton()
    {
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        Time.TimeScale = 1f;
        AdCalls.Analytics?.GamePlay_Scene_Closed();
        SceneFlow.Load(SceneFlow.MainMenu);
    }

    public void NextLevelButton()
    {
        PlayButtonSound();
        int l = Prefs.GetInt(Keys.SelectedLevelDerby);
        int levels = DerbyLevel.Count;
        if (l < 0 || l >= levels) { Log.Warn($"next level pressed with saved derby level {l}; staying"); return; }
        if (l + 1 >= levels)
        {
            // The last level of the page: say so, and offer the second page (from the first) or the menu.
            bool secondPage = GameModes.Find(ModeIds.Derby)?.Levels.OnSecondPage == true;
            Show(AllDoneNextPage, !secondPage);
            Show(AllDonePanel, true);
            return;
        }
        Prefs.SetInt(Keys.SelectedLevelDerby, l + 1);
        Time.TimeScale = 1f;
        SceneFlow.Load(SceneFlow.Derby);
    }

    /// <summary>"All levels done": on to the second page's first level.</summary>
    public void NextPageButton()
    {
        PlayButtonSound();
        var levels = GameModes.Find(ModeIds.Derby)?.Levels;
        if (levels?.SecondPageKey is { } page) Prefs.SetInt(page, 1);
        Prefs.SetInt(Keys.SelectedLevelDerby, 0);
        Time.TimeScale = 1f;
        SceneFlow.Load(SceneFlow.Derby);
    }

    /// <summary>The clock ran out: the fail panel says so.</summary>
    public void TimeRanOut()
    {
        if (LevelWon) return;
        SetText(FailReason, TimeUpText);
        FailPannels(keepReason: true);
    }

    /// <summary>A won level cannot be lost any more: the clock and a late wreck are refused here, and only here.</summary>
    private static bool LevelWon => IsAlive(DerbyTruckController.insta) && DerbyTruckController.insta!.VictoryStarted;

    /// <summary>Opens the fail panel and freezes the game.</summary>
    public void FailPannels() => FailPannels(keepReason: false);

    private void FailPannels(bool keepReason)
    {
        if (!keepReason && !IsShown(FailPanel)) SetText(FailReason, WreckedText);
        // A level already won keeps its victory (a late ram or the clock cannot fail it).
        if (LevelWon)
        {
            Log.Info("fail panel refused: the level is already won");
            return;
        }
        Show(CoinParticlesPanel, false);
        Show(ShowBanner, true);
        Time.TimeScale = 0f;
        if (!IsShown(FailPanel)) AdCalls.Analytics?.LevelFailed_Panel_Opened();
        Show(FailPanel, true);
    }

    public void ShowMediumBanner() => AdCalls.ShowMediumBanner();

    public void ShowText() => SetText(LoadingText, "");

    // Panels that freeze play hold the time scale at 0 against later writers in the frame
    // (an advert's overlay going down, a slow-motion ramp), so the game stays as the player sees it.
    protected override void LateUpdate()
    {
        if (PauseHeld && Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    // Through the label's buffer: a hit's payment mid-run builds no string.
    internal void ShowBalance() => CountLabel.Show(G_Coins_txt, Prefs.GetInt(Keys.Coins));

    internal void PlayButtonSound()
    {
        var src = ButtonSource ?? MainGP;
        if (buttonSound != null) src?.PlayOneShot(buttonSound);
    }

    private static void ShowCarController()
    {
        var c = DerbyTruckController.insta;
        if (IsAlive(c)) Show(c!.CarController, true);
    }

    internal static void Show(SceneObject? o, bool on) { if (o != null && IsAlive(o)) o.SetActive(on); }
    internal static bool IsShown(SceneObject? o) => o != null && IsAlive(o) && o.ActiveInHierarchy;
    internal static void SetText(Text? t, string s) { if (t != null) t.Value = s; }
}

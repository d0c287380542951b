using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// Screen controller of the crash course: course and environment set-up, coin balance, music, the briefing's
/// start, pause, fail and success panels, the reward with its doubling, and the multiplier or skip bought with a
/// video. Other behaviours reach it through <see cref="Insta"/>.
/// </summary>
public sealed class UIManager_Bulgh : Behaviour, Crushpit.Game.Combat.ICoinHud, Crushpit.Game.Combat.ISuccessHud, Crushpit.Game.Combat.IFailHud
{
    public static UIManager_Bulgh? Insta { get => RunStatic<UIManager_Bulgh>.Value; set => RunStatic<UIManager_Bulgh>.Value = value; }

    /// <summary>The Bulge mode's row: its level keys, course count and level buttons.</summary>
    private static LevelSetDef Levels => GameModes.Find(ModeIds.Bulge)?.Levels ?? Fallback;
    private static readonly LevelSetDef Fallback = new(Keys.SelectedLevelBulgh, Keys.UnlockedLevelsBulgh, Keys.IsNextLevelsBulge, 10, -1, 20, 10);
    private static int CourseCount => Levels.Count;

    public List<SceneObject> Bulgh_Levels = new();
    public SceneObject? ENV_Forest, ENV_Desert;
    public int LevelIndex;
    public Text? leveltext, RemainingCoins, CoinText, Reward_text, TotalWinCoinsText, LoadingText;
    public SceneObject? PausePanel, CompletePanel, FailPanel, ObjPanel;
    public SceneObject? CoinParticlesPanel, CoinParticles;
    public SceneObject? RewardDouble;
    public AudioSource? MainGP;
    public List<AudioClip> BgSounds = new();
    public AudioSource? BulgeTyping;
    public int bonus;
    public int total;

    /// <summary>The success reward has been paid in this scene (it pays once; the double and the late bonus top it up).</summary>
    public bool RewardPaid { get; private set; }
    /// <summary>The course unlock has been counted in this scene.</summary>
    public bool Completed { get; private set; }
    public bool doubleRewardDone;

    /// <summary>True while a panel that freezes play (pause or fail) is open.</summary>
    public bool PauseHeld => IsShown(PausePanel) || IsShown(FailPanel);
    private DueCoins? dueCoins;

    protected override void Awake()
    {
        if (IsAlive(Insta) && Insta != this) { Destroy(SceneObject); return; }
        Insta = this;
        RewardRoutes.Register(BulgeRoutes.Coins200, this, Coins200);
        RewardRoutes.Register(BulgeRoutes.Coins400, this, Coins400);
        AdCalls.ShowMediumBanner();
        Time.TimeScale = 1f;
        LevelIndex = Keys.SafeIndex(Keys.SelectedLevelBulgh, CourseCount, "Bulge course");
        for (int i = 0; i < Bulgh_Levels.Count; i++) Bulgh_Levels[i]?.SetActive(i == LevelIndex);
        int shown = Levels.Label(LevelIndex, Prefs.GetInt(Keys.IsNextLevelsBulge) == 1);
        SetText(leveltext, shown.ToString(CultureInfo.InvariantCulture));
        MyLevelsDerby();
        ShowBalance();
        ChangeSound();
        // The analytics emitter also writes the opening's error-level log line.
        AdCalls.Analytics?.GamePlay_Scene_Opened();
    }

    protected override void OnDestroy()
    {
        if (Insta == this) Insta = null;
        RewardRoutes.Unregister(BulgeRoutes.Coins200, this);
        RewardRoutes.Unregister(BulgeRoutes.Coins400, this);
    }

    /// <summary>Forest on even courses, desert on odd ones.</summary>
    public void MyLevelsDerby()
    {
        bool even = LevelIndex % 2 == 0;
        bool known = LevelIndex >= 0 && LevelIndex < CourseCount;
        ENV_Forest?.SetActive(known && even);
        ENV_Desert?.SetActive(known && !even);
    }

    /// <summary>Starts this visit's music track.</summary>
    public void ChangeSound() => ScreenMusic.PlayNext(MainGP, BgSounds);

    /// <summary>The briefing's start button.</summary>
    public void StartGame()
    {
        Time.TimeScale = 1f;
        if (IsAlive(C_GameManager.instance)) C_GameManager.instance!.StartGame();
        else Log.Warn("Bulge start pressed with no run manager in the scene");
        Show(ObjPanel, false);
        Show(CoinParticlesPanel, true);
    }

    public void PausePannels()
    {
        if (IsShown(FailPanel) || IsShown(CompletePanel) || IsShown(PausePanel)) return;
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
    }

    public void RestartButton()
    {
        AdCalls.HideMediumBanner();
        ClosePanelEvents();
        SceneFlow.Restart();
        Time.TimeScale = 1f;
    }

    public void HomeButton()
    {
        ClosePanelEvents();
        Time.TimeScale = 1f;
        AdCalls.Analytics?.GamePlay_Scene_Closed();
        SceneFlow.Load(SceneFlow.MainMenu);
        AdCalls.HideMediumBanner();
    }

    public void NextLevelButton()
    {
        int l = Prefs.GetInt(Keys.SelectedLevelBulgh);
        if (l >= 0 && l <= 9)
        {
            ClosePanelEvents();
            Prefs.SetInt(Keys.SelectedLevelBulgh, l + 1);
            Time.TimeScale = 1f;
            SceneFlow.Load(l + 1 < CourseCount ? SceneFlow.Bulgh : SceneFlow.MainMenu);
        }
        else Log.Warn($"next course pressed with saved course {l}; staying");
        Keys.ClearRunValues();
        AdCalls.HideMediumBanner();
    }

    /// <summary>Opens the fail panel and freezes the game.</summary>
    public void FailPannels()
    {
        if (RewardPaid || IsShown(CompletePanel)) { Log.Info("fail panel refused: the course is already won"); return; }
        Time.TimeScale = 0f;
        if (!IsShown(FailPanel)) AdCalls.Analytics?.LevelFailed_Panel_Opened();
        Show(FailPanel, true);
        Show(CoinParticlesPanel, false);
    }

    /// <summary>Opens the success panel; the first call opens one more course and pays score and bonus, later calls only show.</summary>
    public void SuccessPannel()
    {
        Show(CoinParticlesPanel, false);
        var m = Manager;
        if (m != null) C_GameManager.Open(null);
        if (!IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Opened();
        Show(CompletePanel, true);
        // The course's unlock and its payment land together, or neither does.
        using (var tx = Prefs.Transaction())
        {
            if (!Completed)
            {
                Completed = true;
                AdCalls.ShowInterstitial();
                // The course after this one opens (as far as the level panel's buttons go); a replay opens nothing new.
                Levels.RaiseUnlock(Levels.ButtonOf(LevelIndex, Levels.OnSecondPage));
            }
            CalculateReward();
            tx.Commit();
        }
        AdCalls.ShowMediumBanner();
    }

    /// <summary>Pays the run's score plus the dial's bonus in coins, once per scene; later calls show what was paid.</summary>
    public void CalculateReward()
    {
        if (RewardPaid) { ShowTotals(); return; }
        int score = Manager?.score ?? 0;
        total = score + bonus;
        RewardPaid = true;
        ShowTotals();
        AddCoins(total);
    }

    /// <summary>"BulghRwrd2x": the paid total once more (once per scene).</summary>
    public void Coins200()
    {
        if (!RewardPaid || doubleRewardDone) { Log.Warn("double reward arrived with nothing to double; ignored"); Show(RewardDouble, false); return; }
        doubleRewardDone = true;
        AddCoins(total);
        SetText(TotalWinCoinsText, (2 * total).ToString(CultureInfo.InvariantCulture));
        Show(RewardDouble, false);
    }

    /// <summary>"Rwrd4x": on a finished course the dial's bonus; on a failed one the skip to the next course.</summary>
    public void Coins400()
    {
        var m = Manager;
        if (m != null && m.gameCompleted) { CoinsMutiply(); return; }
        SkipLevel();
    }

    /// <summary>Takes the dial's bonus into the reward (paid at once if the reward was paid already). Once per scene.</summary>
    public void CoinsMutiply()
    {
        var m = Manager;
        if (m == null || bonus != 0) return;
        Show(m.MultiplyZone, false);
        bonus = m.CashBonus;
        AdCalls.Analytics?.RewardedAdWatched();
        if (m.scoreText.Count > 0 && m.scoreText[0] != null) m.scoreText[0].Value = (bonus + m.score).ToString(CultureInfo.InvariantCulture);
        if (RewardPaid && bonus > 0)
        {
            // The reward went out before the video paid: the bonus tops it up rather than being lost.
            total += bonus;
            AddCoins(doubleRewardDone ? 2 * bonus : bonus);
            ShowTotals();
        }
    }

    /// <summary>The skip video: the next course opens and loads (the main menu after the last).</summary>
    private void SkipLevel()
    {
        int l = LevelIndex;
        int opened = Math.Min(Levels.UnlockCap, Math.Max(Prefs.GetInt(Keys.UnlockedLevelsBulgh, 1), l + 2));
        using (var tx = Prefs.Transaction())
        {
            Prefs.SetInt(Keys.UnlockedLevelsBulgh, opened);
            Prefs.SetInt(Keys.SelectedLevelBulgh, l + 1);
            Keys.ClearRunValues();
            tx.Commit();
        }
        Time.TimeScale = 1f;
        SceneFlow.Load(l + 1 < CourseCount ? SceneFlow.Bulgh : SceneFlow.MainMenu);
    }

    /// <summary>Bursts n coin particles and pays n coins half a second later (scaled time).</summary>
    public void EnableCoinParticles(int n)
    {
        if (n <= 0) return;
        CoinParticles?.GetComponent<ParticleSystem>()?.Emit(n);
        if (!IsActiveAndEnabled) { Log.Warn($"{nameof(UIManager_Bulgh)} is switched off; {n} coins are not paid."); return; }
        (dueCoins ??= new DueCoins(AddCoins)).Add(this, n);
    }

    public void ShowText() => SetText(LoadingText, "");

    /// <summary>Hides the layer the coins fly on (the run has ended).</summary>
    public void HideCoinLayer() => Show(CoinParticlesPanel, false);

    protected override void Update()
    {
        // The pause key or button pauses a running course and resumes it from the pause panel (Esc also presses the
        // pause button itself, the screen's cancel button).
        var m = Manager;
        if (m == null || !m.gameStarted || !LevelPause.PausePressed(Runtime)) return;
        if (IsShown(PausePanel)) { if (LevelPause.PanelOnTop(Runtime, PausePanel)) ResumeButton(); }
        else if (!PauseHeld) PausePannels();
    }

    // Panels that freeze play hold the time scale at 0 against later writers (an advert's overlay going down).
    protected override void LateUpdate()
    {
        if (PauseHeld && Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    protected override void OnDisable()
    {
        dueCoins?.Drop(this);
    }

    private void ClosePanelEvents()
    {
        if (IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Closed();
        if (IsShown(FailPanel)) AdCalls.Analytics?.LevelFailed_Panel_Closed();
    }

    private void AddCoins(int n)
    {
        Keys.AddCoins(n);
        ShowBalance();
    }

    private void ShowTotals()
    {
        SetText(CoinText, (Manager?.score ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText(Reward_text, bonus.ToString(CultureInfo.InvariantCulture));
        SetText(TotalWinCoinsText, (doubleRewardDone ? 2 * total : total).ToString(CultureInfo.InvariantCulture));
    }

    // Through the label's buffer: a hit's payment mid-run builds no string.
    internal void ShowBalance() => CountLabel.Show(RemainingCoins, Prefs.GetInt(Keys.Coins));

    private static C_GameManager? Manager => IsAlive(C_GameManager.instance) ? C_GameManager.instance : null;
    internal static void Show(SceneObject? o, bool on) { if (o != null && IsAlive(o)) o.SetActive(on); }
    internal static bool IsShown(SceneObject? o) => o != null && IsAlive(o) && o.ActiveInHierarchy;
    internal static void SetText(Text? t, string s) { if (t != null) t.Value = s; }
}

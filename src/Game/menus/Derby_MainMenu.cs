using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>
/// The main menu controller: home, mode selection, the level panels of each mode, the garage and the second
/// selection panel, the extra-mode locks, coin labels and the loading bar before a gameplay scene.
/// </summary>
public sealed partial class Derby_MainMenu : Behaviour
{
    public static Derby_MainMenu? instaMain { get => RunStatic<Derby_MainMenu>.Value; set => RunStatic<Derby_MainMenu>.Value = value; }
    /// <summary>The first-open interstitial has been asked for in this run of the app.</summary>
    public static bool AppOpenAd_Show
    {
        get => RunStatic<AppOpenAdAsked>.Value != null;
        set => RunStatic<AppOpenAdAsked>.Value = value ? AppOpenAdAsked.Yes : null;
    }

    private sealed class AppOpenAdAsked
    {
        public static readonly AppOpenAdAsked Yes = new();
    }

    // Indices into MainMenuEnabling.
    public const int Home = 0, Garage = 1, Modes = 2, DerbyLevels = 3, ModeLoading = 4, Exit = 5, BulgeLevels = 6, DriftLevels = 7, Characters = 8;

    public List<SceneObject> MainMenuEnabling = new();
    public SceneObject? loadingScreen;
    public float LoadingWaitTime = 3f;
    public Text? percText;
    public Image? FillImg;
    public List<Text> Cointxt = new();
    public SceneObject? Bg;
    public SceneObject? DailReward_panel;
    public List<Button> LevelNum = new(), LevelNum2 = new(), LevelNum3 = new();
    /// <summary>The Derby panel's star rows, parallel to <see cref="LevelNum"/>: each holds three star images.</summary>
    public List<SceneObject> LevelStars = new();
    public List<SceneObject> LockIMG = new(), LockIMG2 = new(), LockIMG3 = new();
    public List<SceneObject> compelete = new(), compelete2 = new(), compelete3 = new();
    public List<SceneObject> Watch_video = new(), Watch_video1 = new(), Watch_video2 = new();
    public SceneObject? mainManager;
    public SceneObject? driftBtn;
    public SceneObject? driftLock, challenegeLock, giantLock, SecrectLock;
    public Text? driftText, challenegeText, giantText, SecrectText;
    public SceneObject? ChallengeMode, SecretMode;
    public Text? LoadingText;
    /// <summary>[0] the camera of the second selection panel, [1] the menu camera.</summary>
    public List<SceneObject> Camera = new();
    public SceneObject? trucksLogo;
    public List<SceneObject> Players = new(), oldCars = new();

    protected override void Awake() => UpdateCoins();

    protected override void OnEnable()
    {
        if (AppOpenAd_Show) return;
        if (IsAlive(AdsController.Instance)) AdsController.Instance!.ShowInterstitialAd(Kits.Ads.AdPlacement.AppOpen);
        AppOpenAd_Show = true;
    }

    protected override void Start()
    {
        if (IsAlive(instaMain) && instaMain != this) Destroy(SceneObject);
        else
        {
            instaMain = this;
            RewardRoutes.Register(RewardRoutes.MainMenuCoins100, this, Coins100);
            RewardRoutes.Register(RewardRoutes.MainMenuLevelUnlock, this, watch_video_to_unlock);
            RewardRoutes.Register(RewardRoutes.MainMenuGiantMode, this, UnlockGaintMode);
            RewardRoutes.Register(RewardRoutes.MainMenuDriftMode, this, UnlockDriftMode);
            RewardRoutes.Register(RewardRoutes.MainMenuSecretMode, this, UnlockSecretMode);
            RewardRoutes.Register(RewardRoutes.MainMenuChallengeMode, this, UnlockChallenegeMode);
            AdvertisedModes.Current.Register(this, OpenAdvertised);
        }

        if (Prefs.GetInt(Keys.First) == 0)
        {
            Prefs.SetInt(Keys.First, 1);
            DailReward_panel?.SetActive(true);
            SetPanel(Home, false);
        }
        updateAdsText();
        if (Prefs.GetInt(Keys.UnlockDriftMode) == 2) OpenDrift();
        if (Prefs.GetInt(Keys.UnlockChallengeMode) == 2) challenegeLock?.SetActive(false);
        if (Prefs.GetInt(Keys.UnlockGiantMode) == 2) giantLock?.SetActive(false);
        if (Prefs.GetInt(Keys.UnlockSecrectMode) == 2) SecrectLock?.SetActive(false);
        ModeUnlockCheck();
        // The day-7 reward is kept, so the modes it opened stay open on later visits.
        if (Prefs.GetInt(Keys.DailyModesOpen) == 1) ModeLastopen();
        Time.TimeScale = 1f;
        SetUpVolume();
    }

    protected override void Update()
    {
        bool characters = PanelShown(Characters);
        trucksLogo?.SetActive(!characters);
        if (Camera.Count > 0) Camera[0]?.SetActive(characters);
        if (Camera.Count > 1) Camera[1]?.SetActive(!characters);
    }

    /// <summary>
    /// An advert's PLAY pressed on the menu: the advertised mode opens (its level panel, or its scene), or the mode
    /// selection with its lock when the mode is still locked; the garage's trailer opens the garage.
    /// </summary>
    public void OpenAdvertised(string creativeId)
    {
        int mode = creativeId switch { "derby" => 0, "bulge" => 1, "free" => 2, "drift" => 4, "garage" => -1, _ => -2 };
        if (mode == -2) { Log.Warn($"advert '{creativeId}' names no mode"); return; }
        for (int i = 0; i < MainMenuEnabling.Count; i++) SetPanel(i, false);
        Setting_Panel?.SetActive(false);
        DailReward_panel?.SetActive(false);
        if (mode == -1)
        {
            Prefs.SetInt(Keys.SelectMode, 0);
            ToGarage();
            return;
        }
        SetPanel(Modes, true);
        if (ModeIsOpen(mode)) ModeSelection(mode);
    }

    private bool ModeIsOpen(int mode) => mode switch
    {
        1 => giantLock == null || !giantLock.ActiveSelf,
        2 => SecrectLock == null || !SecrectLock.ActiveSelf,
        4 => driftLock == null || !driftLock.ActiveSelf,
        _ => true,
    };

    /// <summary>Every coin label shows the balance.</summary>
    public void UpdateCoins()
    {
        var text = Prefs.GetInt(Keys.Coins).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Cointxt.Count; i++) if (Cointxt[i] != null) Cointxt[i].Value = text;
    }

    /// <summary>The free-coins video paid: a gift of 100 coins.</summary>
    public void Coins100()
    {
        Keys.AddCoins(100);
        UpdateCoins();
    }

    /// <summary>Shows the mode loading panel and runs the loading bar towards a gameplay scene.</summary>
    public void ShowLoadingScreen(string name)
    {
        SetPanel(ModeLoading, true);
        LevelStart(name);
        HelperAdsScript.ShowMediumBanner();
    }

    /// <summary>The menu's loading bar: the scene loads on the frame the bar's length is reached.</summary>
    public void LevelStart(string name) =>
        StartSequence(LoadingBar.Run(LoadingWaitTime, FillImg, percText, name, HelperAdsScript.HideMediumBanner));

    public void ShowText() { if (LoadingText != null) LoadingText.Value = ""; }

    public bool PanelShown(int index) =>
        index >= 0 && index < MainMenuEnabling.Count && MainMenuEnabling[index] != null && MainMenuEnabling[index].ActiveSelf;

    private void SetPanel(int index, bool shown)
    {
        if (index >= 0 && index < MainMenuEnabling.Count) MainMenuEnabling[index]?.SetActive(shown);
    }
}

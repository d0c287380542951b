namespace Crushpit.Game.Shell;

/// <summary>The start scene: the first-run privacy screen, then the splash with its loading bar.</summary>
public sealed class Splash : Behaviour
{
    public float WaitTime = 3f;
    public string SceneName = SceneFlow.MainMenu;
    public SceneObject? PrivacypolicyBg;
    public SceneObject? SplashBg;
    public Image? slider;
    public Text? PercText;
    /// <summary>The privacy-policy address; the game's link settings fill it in.</summary>
    public string PrivacyPolicyUrl => GameSettings.Current.Links.PrivacyPolicy;

    protected override void Awake()
    {
        if (Prefs.GetString(Keys.GameStarter) != "true")
        {
            PrivacypolicyBg?.SetActive(true);
            SplashBg?.SetActive(false);
        }
        else
        {
            PrivacypolicyBg?.SetActive(false);
            SplashBg?.SetActive(true);
            autoStart = true;
        }
    }

    private bool autoStart;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (autoStart) StartGame(SceneName);
    }

    /// <summary>The privacy screen's accept button.</summary>
    public void LoadScene()
    {
        Prefs.SetString(Keys.GameStarter, "true");
        PrivacypolicyBg?.SetActive(false);
        SplashBg?.SetActive(true);
        StartGame(SceneName);
    }

    /// <summary>The privacy screen's decline button: quits, writing nothing.</summary>
    public void GameQuit() => SceneFlow.Quit();

    /// <summary>The privacy screen's policy button.</summary>
    public void PrivacyLink() => WebAddress.Open(PrivacyPolicyUrl, "privacy policy");

    public void StartGame(string name) => StartSequence(LoadingBar.Run(WaitTime, slider, PercText, name));
}

/// <summary>Start-up loader: loads build position 1 asynchronously and finishes a frame after it completes.</summary>
public sealed class GameLoading : Behaviour
{
    protected override void Awake() => StartSequence(Load());

    private IEnumerator<Yield> Load()
    {
        var op = SceneFlow.LoadAsync(1);
        while (!op.IsDone) yield return Yield.NextFrame;
        yield return Yield.NextFrame;
    }
}

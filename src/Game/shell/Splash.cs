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
    /// <summary>The line that says why the game closes after a decline.</summary>
    public Text? DeclineText;
    /// <summary>How long that line stays before the game closes (real seconds).</summary>
    public float DeclineSeconds = 2.5f;
    private bool declining;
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
        if (declining) return;
        PrivacyNotice.Current.Accept();
        PrivacypolicyBg?.SetActive(false);
        SplashBg?.SetActive(true);
        StartGame(SceneName);
    }

    /// <summary>
    /// The privacy screen's decline button: says in one line that the game needs the notice accepted, removes what
    /// this first start wrote, and quits.
    /// </summary>
    public void GameQuit()
    {
        if (declining) return;
        declining = true;
        PrivacyNotice.Current.Decline();
        if (DeclineText != null)
        {
            DeclineText.Value = PrivacyNotice.DeclinedLine;
            // The line sits on a plate that covers the notice's buttons, so nothing more can be pressed.
            DeclineText.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        }
        StartSequence(QuitAfterLine());
    }

    private IEnumerator<Yield> QuitAfterLine()
    {
        yield return Yield.Realtime(DeclineSeconds);
        SceneFlow.Quit();
    }

    /// <summary>Opens the privacy policy's web page in the browser.</summary>
    public void PrivacyLink() => Links.Open(PrivacyPolicyUrl, "privacy policy");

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

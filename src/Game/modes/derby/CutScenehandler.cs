using Crushpit.Kits.Tweening;

namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// Plays the intro cutscene of the first three derby levels, lets a paid rewarded video skip it, and then starts
/// the level's objects (HUD, briefing, level content).
/// </summary>
public sealed class CutScenehandler : Behaviour
{
    /// <summary>The registered handler.</summary>
    public static CutScenehandler? Instance { get => RunStatic<CutScenehandler>.Value; set => RunStatic<CutScenehandler>.Value = value; }

    /// <summary>The arena gate's two doors; their tweens use the ids "1" and "2".</summary>
    public Transform? door1, door2;
    /// <summary>The arena environment, activated at once.</summary>
    public SceneObject? envoirment;
    /// <summary>What the level needs once the cutscene is over (HUD, briefing panel, level objects).</summary>
    public List<SceneObject> ObjectsToEnable = new();
    /// <summary>The cutscene container.</summary>
    public SceneObject? CutScene;
    /// <summary>Four clips: [0] level 0, [1] and [2] level 1 one after the other, [3] level 2.</summary>
    public List<SceneObject> CutScenes = new();
    /// <summary>The skip button that plays a rewarded video ("Skip").</summary>
    public SceneObject? SkipWithAD;
    /// <summary>A skip button without a video; hidden while a cutscene plays.</summary>
    public SceneObject? SkipWithOutAD;
    /// <summary>Enabled for the level-1 cutscene.</summary>
    public Animator? animator;

    /// <summary>The level number L, read when created.</summary>
    public int Level { get; private set; }
    /// <summary>The level objects have been started.</summary>
    public bool GameStarted { get; private set; }
    /// <summary>This level's intro has been seen before: Esc, pad B or the plain skip button end it at no cost.</summary>
    public bool SeenBefore { get; private set; }

    private Sequence? intro;

    protected override void Awake()
    {
        if (IsAlive(Instance) && Instance != this) { Destroy(SceneObject); return; }
        Instance = this;
        Crushpit.Game.Ads.RewardRoutes.Register(Crushpit.Game.Ads.RewardRoutes.CutsceneSkip, this, SkipScene);
        Level = DerbyLevel.Read();
        setDoors();
        envoirment?.SetActive(true);
        switch (Level)
        {
            case 0: Clip(0)?.SetActive(true); break;
            case 1:
                Clip(1)?.SetActive(true);
                if (animator != null) animator.Enabled = true;
                setDoors();
                break;
            case 2: Clip(3)?.SetActive(true); break;
            default: playGameMethod(); return;
        }
        // The first viewing can be skipped for a rewarded video; once seen, it can be skipped for free.
        SeenBefore = Prefs.GetInt(Crushpit.Game.Shell.Keys.DerbyIntroSeen + Level) == 1;
        SkipWithAD?.SetActive(!SeenBefore);
        SkipWithOutAD?.SetActive(SeenBefore);
    }

    protected override void Update()
    {
        if (GameStarted || !SeenBefore) return;
        var input = Runtime.Input;
        if (input.Menu.Pressed(input, MenuAction.Back)) playGameMethod();
    }

    protected override void Start()
    {
        if (GameStarted) return;
        intro = StartSequence(PlayGame());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Crushpit.Game.Ads.RewardRoutes.Unregister(Crushpit.Game.Ads.RewardRoutes.CutsceneSkip, this);
    }

    /// <summary>The intro (scaled time): 21 s at level 0, 16 s + 28 s at level 1, 50 s at level 2.</summary>
    public IEnumerator<Yield> PlayGame()
    {
        switch (Level)
        {
            case 0:
                yield return Yield.Seconds(21f);
                break;
            case 1:
                setDoors();
                yield return Yield.Seconds(16f);
                Clip(1)?.SetActive(false);
                Clip(2)?.SetActive(true);
                yield return Yield.Seconds(28f);
                break;
            case 2:
                yield return Yield.Seconds(50f);
                break;
        }
        intro = null;
        playGameMethod();
    }

    /// <summary>Ends the cutscene and starts the level's objects.</summary>
    public void playGameMethod()
    {
        StopSequence(intro);
        intro = null;
        CutScene?.SetActive(false);
        Clip(0)?.SetActive(false);
        AdCalls.ShowMediumBanner();
        foreach (var o in ObjectsToEnable) o?.SetActive(true);
        setDoors();
        if (!GameStarted && Level is >= 0 and <= 2) Prefs.SetInt(Crushpit.Game.Shell.Keys.DerbyIntroSeen + Level, 1);
        GameStarted = true;
    }

    /// <summary>The skip button: asks for a rewarded video of type "Skip"; <see cref="SkipScene"/> runs when it pays.</summary>
    public void RequestSkip()
    {
        if (GameStarted) return;
        if (!AdCalls.ShowRewardedVideo("Skip")) Log.Info("no skip video to show; the cutscene plays on");
    }

    /// <summary>The paid "Skip" reward: the level starts 0.1 s later.</summary>
    public void SkipScene()
    {
        if (GameStarted) return;
        setDoors();
        StopSequence(intro);
        intro = StartSequence(SkipRoutine());
    }

    private IEnumerator<Yield> SkipRoutine()
    {
        yield return Yield.Seconds(0.1f);
        intro = null;
        playGameMethod();
    }

    /// <summary>Stops the door animations and closes the doors.</summary>
    public void setDoors()
    {
        foreach (var d in new[] { door1, door2 })
        {
            if (d == null) continue;
            Tweens.Kill(d, "1");
            Tweens.Kill(d, "2");
        }
        if (door1 != null) door1.EulerAngles = Vector3.Zero;
        if (door2 != null) door2.EulerAngles = new Vector3(-180f, 0f, 0f);
    }

    private SceneObject? Clip(int i)
    {
        if (i < CutScenes.Count) return CutScenes[i];
        Log.Warn($"cutscene handler has no clip {i}");
        return null;
    }
}

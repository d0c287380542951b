using System.Globalization;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// The crash-course run: puts the chosen truck on the course, lets the player drive it to the launcher, scores the
/// flight (distance from the launch plus obstacle points, weighted by the bonus upgrade), and ends the run exactly
/// once — crashed and at rest, stopped, or off the course — with the finish menu; sells the upgrades for course cash.
/// </summary>
public sealed partial class C_GameManager : Behaviour, Crushpit.Game.Combat.ILevelOutcome
{
    /// <summary>The registered manager of the running course.</summary>
    public static C_GameManager? instance { get => RunStatic<C_GameManager>.Value; set => RunStatic<C_GameManager>.Value = value; }

    /// <summary>The driving controls (on-screen pedals and nitro).</summary>
    public SceneObject? canvas;
    /// <summary>The start menu (the upgrade cards), the in-run display and the finish menu; one open at a time.</summary>
    public SceneObject? mainMenu, gameMenu, finishMenu;
    public SceneObject? lockedSceneMenu;
    public C_CarController? playerVehicle;
    public FollowCamera? playerCamera;
    /// <summary>The lens the run's field of view is set on.</summary>
    public Camera? playerLens;
    public Transform? spawnPoint, finishPoint;
    /// <summary>The start of every course, by course number; the active course's is taken when the run starts.</summary>
    public List<Transform> courseSpawnPoints = new();
    /// <summary>The launcher's sound (the <c>Launch</c> object of the course).</summary>
    public AudioSource? LaunchSound;
    /// <summary>Where the truck was launched.</summary>
    public Vector3 launchPosition;
    public List<C_CarController> allPlayerVehicles = new();
    public float speed, launchSpeed, distance, maxDistance;
    public int selectedVehicle, selectedScene;
    public int score, crashScore, bonusScore;
    public float scoreMultiplier = 1f;
    public Text? collectValueText;
    public SceneObject? MultiplyZone;
    public List<Text> cashText = new(), speedText = new(), scoreText = new(), launchspeedText = new(), distanceText = new(),
        maxDistanceText = new(), destructionText = new(), bonusText = new();
    public Button? restartSceneButton, restartSceneButton2, nextSceneButton;
    public SceneObject? FailBar, SkipLevel, Zone, Zonepin, CoinGroup, Collecttext, C_Cash_text;
    public Slider? launchSpeedSlider, distanceSlider;
    public SceneObject? speedNeedle;
    public float speedNeedleMinAngle = -120f, speedNeedleMaxAngle = 120f;
    public BulgeUpgradeButton? upgradeEngine, upgradeBoost, upgradeBonus;
    public C_Finisher? finisher;
    public bool gameStarted, gameCompleted;
    public bool sceneUnlockedAsDefault;
    public TapZoneDial? tapZone;
    public float targetFOV, minFOV = 60f, maxFov = 78f;
    public int multiplier = 1;
    /// <summary>Follow-camera distance and height per truck number (others keep the camera's own).</summary>
    public List<Vector2> cameraByVehicle = new();
    /// <summary>The finish menu's heading ("FINISH!" or "CRASHED!").</summary>
    public Text? finishTitle;
    /// <summary>How far along the course a failed run got.</summary>
    public Image? failBarFill;

    /// <summary>Seconds the truck must stay below 1 km/h to count as at rest.</summary>
    public float restSeconds = 0.5f;
    /// <summary>Below this height the truck has left the course.</summary>
    public float killDepth = -20f;
    /// <summary>Further than this to either side of the course's centre line the truck has left the course.</summary>
    public float courseHalfWidth = 14f;
    /// <summary>Seconds after the launch by which every run has ended.</summary>
    public float runTimeout = 40f;

    public event Action? GameStartedEvent, PlayerLaunched, GameFinished;

    /// <summary>The run has ended (it ends once).</summary>
    public bool Finished { get; private set; }
    /// <summary>How the run ended: "finish", "crash", "stop" or "off course".</summary>
    public string EndReason { get; private set; } = "";
    /// <summary>The dial has been used (it multiplies once).</summary>
    public bool Multiplied { get; private set; }
    /// <summary>What the dial's multiplier adds to the score: score × (multiplier − 1).</summary>
    public int CashBonus { get; private set; }
    /// <summary>Upgrades bought or granted in this scene.</summary>
    public int UpgradesBought { get; private set; }

    private readonly List<BulgeUpgradeButton> upgradeButtons = new(3);
    private NumberLabels? launchLabelsMph;
    private NumberLabels? collectLabel, speedLabels, scoreLabels, distanceLabels, destructionLabels, bonusLabels, launchLabels, cashLabels, maxLabels;
    private float restTime, launchedTime;
    private int bonusLevel;
    private Action<int>? cashChanged;

    protected override void Awake()
    {
        if (sceneUnlockedAsDefault) C_API.UnlockLevel(SceneFlow.ActiveBuildIndex);
        upgradeButtons.Clear();
        if (upgradeEngine != null) upgradeButtons.Add(upgradeEngine);
        if (upgradeBoost != null) upgradeButtons.Add(upgradeBoost);
        if (upgradeBonus != null) upgradeButtons.Add(upgradeBonus);
        collectLabel = new NumberLabels(collectValueText != null ? new List<Text> { collectValueText } : new List<Text>());
        speedLabels = new NumberLabels(speedText);
        scoreLabels = new NumberLabels(scoreText);
        distanceLabels = new NumberLabels(distanceText);
        destructionLabels = new NumberLabels(destructionText);
        bonusLabels = new NumberLabels(bonusText);
        launchLabels = new NumberLabels(launchspeedText, " KM/H", "LAUNCHED AT ");
        launchLabelsMph = new NumberLabels(launchspeedText, " MPH", "LAUNCHED AT ");
        cashLabels = new NumberLabels(cashText);
        maxLabels = new NumberLabels(maxDistanceText, " M");
        Crushpit.Game.Ads.RewardRoutes.Register(BulgeRoutes.Upgrade, this, TryUpgradeByVideo);
        // The cash labels follow every change of the course cash, not only the one at start.
        C_API.OnPlayerCoinsChanged += cashChanged = _ => ShowCash();
    }

    bool Crushpit.Game.Combat.ILevelOutcome.LevelWon => gameCompleted;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Crushpit.Game.Combat.RunningMode.UnregisterController(this);
        if (cashChanged != null) C_API.OnPlayerCoinsChanged -= cashChanged;
        Crushpit.Game.Ads.RewardRoutes.Unregister(BulgeRoutes.Upgrade, this);
    }

    protected override void Start()
    {
        if (IsAlive(instance) && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        Crushpit.Game.Combat.RunningMode.RegisterController(this);
        Time.TimeScale = 1f;
        selectedScene = Keys.SafeIndex(Keys.SelectedLevelBulgh, Math.Max(1, courseSpawnPoints.Count), "Bulge course");
        if (selectedScene < courseSpawnPoints.Count && courseSpawnPoints[selectedScene] != null) spawnPoint = courseSpawnPoints[selectedScene];
        Open(mainMenu);
        ShowCash();
        SpawnVehicles();
        finisher = Runtime.FindObjectOfType<C_Finisher>();
        if (finisher != null) finishPoint = finisher.Transform;
        else Log.Warn("crash course has no finish in its active course");
        maxDistance = spawnPoint != null && finishPoint != null ? Vector3.Distance(spawnPoint.Position, finishPoint.Position) : 0f;
        maxLabels!.Show((long)maxDistance);
        launchLabels!.Clear();
        // One card, drawn at random, offers its level for a video.
        if (upgradeButtons.Count > 0)
        {
            int offer = Runtime.Random.Range(0, upgradeButtons.Count);
            for (int i = 0; i < upgradeButtons.Count; i++) upgradeButtons[i].canUpgradeByVideo = i == offer;
        }
        RefreshUpgrades();
    }

    /// <summary>Shows only the saved Bulge truck (a saved number outside the list reads as 0) and puts it on the start.</summary>
    private void SpawnVehicles()
    {
        if (allPlayerVehicles.Count == 0) { Log.Warn("crash course has no trucks"); return; }
        selectedVehicle = Keys.SafeIndex(Keys.SelectedVehicle, allPlayerVehicles.Count, "Bulge truck");
        for (int i = 0; i < allPlayerVehicles.Count; i++) allPlayerVehicles[i]?.SceneObject.SetActive(false);
        var car = allPlayerVehicles[selectedVehicle];
        playerVehicle = car;
        car.isControllable = false;
        // The truck waits on the start line until the run starts.
        car.HoldAtStart(true);
        if (spawnPoint != null) car.Transform.SetPositionAndRotation(spawnPoint.Position, spawnPoint.Rotation);
        car.SceneObject.SetActive(true);
        if (car.rigid != null)
        {
            car.rigid.Velocity = Vector3.Zero;
            car.rigid.AngularVelocity = Vector3.Zero;
        }
        if (car.vehicle != null) car.vehicle.MaxAngularSpeed = 10f;
        if (car.price == 0) Prefs.SetInt(car.Name, 1);
        playerCamera?.SetTarget(car.Transform);
    }

    /// <summary>Starts the run (the briefing's start, through the HUD).</summary>
    public void StartGame()
    {
        if (gameStarted || Finished) return;
        AdCalls.HideMediumBanner();
        Open(gameMenu);
        Prefs.SetInt(Keys.SelectedVehicle, selectedVehicle);
        if (selectedVehicle < allPlayerVehicles.Count) playerVehicle = allPlayerVehicles[selectedVehicle];
        gameStarted = true;
        var car = playerVehicle;
        if (car == null) return;
        car.isControllable = false;
        car.HoldAtStart(false);
        bonusLevel = car.BonusLevel;
        if (playerCamera != null)
        {
            playerCamera.SetTarget(car.Transform);
            if (selectedVehicle < cameraByVehicle.Count)
            {
                playerCamera.Distance = cameraByVehicle[selectedVehicle].X;
                playerCamera.Height = cameraByVehicle[selectedVehicle].Y;
            }
        }
        if (car.vehicle?.EngineSound is { } engine && !engine.IsPlaying) engine.Play();
        GameStartedEvent?.Invoke();
    }

    /// <summary>The truck passed the launcher: the flight is measured from here.</summary>
    public void Launch(C_CarController car)
    {
        launchPosition = car.Transform.Position;
        launchSpeed = car.speed;
        launchedTime = 0f;
        if (car.rigid != null) car.rigid.Constraints = RigidbodyConstraints.None;
        Show(canvas, false);
        if (playerCamera != null) playerCamera.Distance = 15f;
        LaunchSound?.Play();
        if (SpeedUnits.Mph) launchLabelsMph!.Show((long)SpeedUnits.Shown(launchSpeed));
        else launchLabels!.Show((long)launchSpeed);
        PlayerLaunched?.Invoke();
    }

    /// <summary>The finish trigger: the run is complete. The driving controls stay hidden: nothing is driven after the launch.</summary>
    public void ReachFinish()
    {
        if (gameCompleted) return;
        gameCompleted = true;
    }

    protected override void Update()
    {
        var car = playerVehicle;
        if (car == null || !gameStarted) return;
        float dt = Time.DeltaTime;
        if (car.Launched) { distance = Vector3.Distance(launchPosition, car.Transform.Position); launchedTime += dt; }
        speed = car.speed;
        crashScore = car.crashScore;
        scoreMultiplier = BulgeRules.Factor(bonusLevel);
        (score, bonusScore) = BulgeRules.Score(scoreMultiplier, distance, crashScore, speed);

        collectLabel!.Show(score);
        speedLabels!.Show((long)SpeedUnits.Shown(speed));
        distanceLabels!.Show((long)distance);
        scoreLabels!.Show(score);
        destructionLabels!.Show(crashScore);
        bonusLabels!.Show(bonusScore);
        if (launchSpeedSlider != null) launchSpeedSlider.Value = MathF.Max(0f, car.boostTime);
        if (distanceSlider != null) distanceSlider.Value = maxDistance > 0f ? MathX.Lerp(0f, 1f, distance / maxDistance) : 0f;
        if (speedNeedle != null)
            speedNeedle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathX.Lerp(speedNeedleMinAngle, speedNeedleMaxAngle, speed / 260f) * MathX.Deg2Rad);

        CheckEnd(car, dt);
        UpdateLens(car, dt);
    }

    /// <summary>
    /// The run ends once: crashed and at rest; launched and at rest without a crash (stopped); below the course; or
    /// long after the launch. A truck at rest before the launch and before any crash is only waiting for the throttle.
    /// </summary>
    private void CheckEnd(C_CarController car, float dt)
    {
        var at = car.Transform.Position;
        float side = spawnPoint != null ? MathF.Abs(at.X - spawnPoint.Position.X) : 0f;
        if (at.Y < killDepth || side > courseHalfWidth) { End("off course"); return; }
        if (car.Launched && launchedTime > runTimeout) { End("stop"); return; }
        bool resting = speed < 1f && (car.isCrashed || car.Launched);
        restTime = resting ? restTime + dt : 0f;
        if (restTime >= restSeconds) End(gameCompleted ? "finish" : car.isCrashed ? "crash" : "stop");
    }

    private void End(string reason)
    {
        // A course whose finish was reached is finished however the truck then comes to rest.
        EndReason = gameCompleted ? "finish" : reason;
        FinishGame();
    }

    private void UpdateLens(C_CarController car, float dt)
    {
        var lens = playerLens;
        if (lens == null) return;
        var nos = car.nitro;
        if (nos != null && nos.usingNitro && nos.nitroCapacity > 0f && car.vehicle != null && car.vehicle.Speed > 0f)
            lens.FieldOfView = MathX.MoveTowards(lens.FieldOfView, 90f, 5f * dt);
        targetFOV = MathX.Lerp(minFOV, maxFov, car.speed / 200f);
        lens.FieldOfView = MathX.MoveTowards(lens.FieldOfView, targetFOV, dt);
    }

    /// <summary>Ends the run: pays the score into the course cash and opens the finish menu for a complete or a failed run. Runs once.</summary>
    public void FinishGame()
    {
        if (Finished) return;
        Finished = true;
        if (EndReason.Length == 0) EndReason = gameCompleted ? "finish" : "stop";
        if (tapZone != null) tapZone.reward = score;
        var hud = IsAlive(UIManager_Bulgh.Insta) ? UIManager_Bulgh.Insta : null;
        hud?.HideCoinLayer();
        Open(finishMenu);
        C_API.AddCurrency(score);
        gameStarted = false;
        if (gameCompleted) C_API.UnlockLevel(SceneFlow.ActiveBuildIndex + 1);

        bool failed = !gameCompleted;
        ShowButton(restartSceneButton, failed);
        ShowButton(restartSceneButton2, failed);
        Show(FailBar, failed);
        Show(SkipLevel, failed);
        Show(Collecttext, !failed);
        Show(Zone, !failed);
        Show(Zonepin, !failed);
        Show(CoinGroup, !failed);
        ShowButton(nextSceneButton, !failed);
        // COLLECT waits for the dial's tap, so Enter or pad A on the menu stops the dial rather than skipping it.
        if (nextSceneButton != null) nextSceneButton.Interactable = failed || tapZone == null;
        Show(MultiplyZone, false);
        if (finishTitle != null) finishTitle.Value = failed ? (EndReason == "crash" ? "CRASHED!" : EndReason == "off course" ? "OFF THE COURSE!" : "OUT OF SPEED!") : "FINISH!";
        if (failBarFill != null) failBarFill.FillAmount = maxDistance > 0f ? MathX.Clamp01(distance / maxDistance) : 0f;
        GameFinished?.Invoke();
        ShowCash();
        RefreshUpgrades();
        if (finishMenu != null)
        {
            foreach (var c in finishMenu.GetComponentsInChildren<CountUpText>(true)) c.GetNumber();
        }
        if (failed)
        {
            AdCalls.ShowInterstitial();
            hud?.FailPannels();
        }
        else tapZone?.StartSwing();
    }

    /// <summary>The dial's tap: stops the pointer and offers its multiplier on the score. Works once, on a finished course.</summary>
    public void TryMultiply()
    {
        if (!Finished || !gameCompleted || Multiplied || tapZone == null || !tapZone.IsSwinging) return;
        multiplier = tapZone.Use();
        Multiplied = true;
        if (nextSceneButton != null) nextSceneButton.Interactable = true;
        CashBonus = score * (multiplier - 1);
        if (C_Cash_text?.GetComponentInChildren<Text>() is { } t) t.Value = "+" + CashBonus.ToString(CultureInfo.InvariantCulture);
        Show(MultiplyZone, true);
        if (MultiplyZone?.GetComponentInChildren<Text>() is { } label) label.Value = "CLAIM ×" + multiplier.ToString(CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        // The dial's tap by key or pad while it swings (the dial itself is a button for the mouse).
        if (tapZone == null || !tapZone.IsSwinging) return;
        var input = Runtime.Input;
        if (Crushpit.Kits.Vehicle.DriveBindings.Current.Pressed(input, Crushpit.Kits.Vehicle.DriveAction.Handbrake) || input.Menu.Pressed(input, MenuAction.Press)) TryMultiply();
    }

    /// <summary>Reloads the current course.</summary>
    public void ReloadScene()
    {
        Time.TimeScale = 1f;
        SceneFlow.Restart();
    }

    private void ShowCash() => cashLabels?.Show(C_API.GetCurrency());

    internal static void Open(SceneObject? menu)
    {
        var m = instance;
        if (m == null) { Show(menu, true); return; }
        Show(m.mainMenu, menu == m.mainMenu);
        Show(m.gameMenu, menu == m.gameMenu);
        Show(m.finishMenu, menu == m.finishMenu);
    }

    private static void ShowButton(Button? b, bool on) { if (b != null) Show(b.SceneObject, on); }
    internal static void Show(SceneObject? o, bool on) { if (o != null && IsAlive(o) && o.ActiveSelf != on) o.SetActive(on); }
}

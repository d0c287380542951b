using Crushpit.Game.Modes;
using Crushpit.Kits.Fracture;

namespace Crushpit.Game.Combat;

/// <summary>
/// The player truck's reaction to what it touches: sounds, vibration, coins, prop bursts, fire rings,
/// slow-motion camera shows, the parking cut and, in Drift, the steering tutorial.
/// </summary>
public sealed partial class CarDetector : Behaviour
{
    // Drift tutorial state
    public bool isRight, isLeft, isBrake, checkRight, checkLeft;
    public bool Parked;

    /// <summary>The scene's burst point; the first one in the scene when not set.</summary>
    public FractureBurstPoint? Exploder;
    public List<SceneObject> Smoke = new();
    public Text? SpeedTxt;
    /// <summary>
    /// The read-out sits under a unit label: it shows the kit's km/h (or mph, as the player chose). Without the label it keeps the
    /// doubled figure of <see cref="SpeedText"/>.
    /// </summary>
    public bool ShowsKmh;
    /// <summary>The show camera; animated during a show and reset to a zero local pose after it.</summary>
    public SceneObject? SideCam;
    /// <summary>Shows change only the time scale and leave <see cref="SideCam"/> alone.</summary>
    public bool side_cam_anim;
    /// <summary>While set, the truck's linear drag is held at 0.25.</summary>
    public bool gamend;
    public Rigidbody? rb_player;

    public Vector3 SideCamRot, SideCamPos;
    public float CamRot_Time;

    public AudioSource? coinFx, BigImapactFx, hitFx;
    public SceneObject? Coin;
    public bool FireRingPass;
    public SceneObject? Controller;
    public EndCutSceneController? EndScene;

    public List<Vector3> RandomPos = new() { new(7f, 1f, 7f), new(0f, 3.5f, -10f), new(0f, 2.5f, 8.5f) };
    public List<Vector3> RandomRot = new() { new(0f, -130f, 0f), new(10f, 0f, 0f), new(0f, 180f, 0f) };
    public Vector3 randomSelectedPos, randomSelectedRot;

    public const float ParkedDrag = 0.25f;
    public const float ShowTimeScale = 0.15f;
    public const int HitCoins = 5;

    protected override void Start()
    {
        if (Exploder == null) Exploder = FractureBurstPoint.FindInScene();
        TakeRigidbody();
        Controller = Runtime.FindWithTag(CombatTags.Controls);
        // The mode is fixed for the scene's life; reading it once keeps the frame off the store.
        mode = RunningMode.Current;
    }

    private int mode = -1;

    /// <summary>The running mode, read from the store only when no start has cached it yet.</summary>
    private int Mode => mode >= 0 ? mode : RunningMode.Current;

    protected override void Update()
    {
        if (gamend) HoldParkedDrag();
        if (FireRingPass && RingGone()) FireRingPass = false;
        if (SpeedTxt != null) SpeedTxt.Value = ShowsKmh ? SpeedStrings.Of((int)MathF.Truncate(Shell.SpeedUnits.Shown(Vehicle.ReadoutSpeed))) : SpeedText(Vehicle.ReadoutSpeed);
        if (mode != ModeIds.Drift) return;
        DriftTutorialFrame();
    }

    /// <summary>Twice the whole-number part of the speed, truncated toward zero.</summary>
    public static string SpeedText(float speed)
    {
        int whole = (int)MathF.Truncate(speed);
        return SpeedStrings.Of(2 * whole);
    }

    protected override void OnDisable()
    {
        // A truck switched off inside a ring never gets the exit, so the ring would stay armed for good.
        FireRingPass = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag(CombatTags.FireRingCollider))
        {
            Play(hitFx);
            Vibrate();
            FireRingPass = false;
        }
        else if (other.CompareTag(CombatTags.Exploder) && other.ActiveInHierarchy)
        {
            PropBurst.Burst(Exploder, other);
            Play(hitFx);
            Vibrate();
            RunningMode.PayCoins(Controller, HitCoins, Mode);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(CombatTags.FireRingTrigger) && !FireRingPass) { armedRing = other; EnterFireRing(obj); }
        if (obj.CompareTag(CombatTags.Glass))
        {
            Play(hitFx);
            Vibrate();
            EngineObject.Destroy(obj);
        }
        if (obj.CompareTag(CombatTags.Coin)) PickCoin(obj);
        if (obj.CompareTag(CombatTags.CamTrigger) && Vehicle.FasterThan(20f))
        {
            AnimateCam();
            Invoke(KillCam, CamRot_Time);
        }
        if (obj.CompareTag(CombatTags.SwitchControl)) TutorialStep(other);
        if (obj.CompareTag(CombatTags.Park)) Park(obj);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(CombatTags.FireRingTrigger) || !FireRingPass) return;
        FireRingPass = false;
        Play(coinFx);
        int coins = RunningMode.FireRingCoins(Mode);
        if (coins > 0) RunningMode.PayCoins(Controller, coins, Mode);
    }

    private Collider? armedRing;

    /// <summary>A ring switched off or removed with the truck inside sends no exit; the pass would stay armed for good.</summary>
    private bool RingGone() => armedRing == null || !IsAlive(armedRing) || !armedRing.Enabled || !armedRing.SceneObject.ActiveInHierarchy;

    private void EnterFireRing(SceneObject ring)
    {
        FireRingPass = true;
        if (!Vehicle.FasterThan(1f)) return;
        var script = ring.GetComponent<CameraTriggerScript>();
        if (script != null)
        {
            script.SelectRandom();
            SideCamRot = script.randomSelectedRot;
            SideCamPos = script.randomSelectedPos;
            CamRot_Time = script.Duration;
        }
        Play(BigImapactFx);
        script?.EnableFire();
        AnimateCam();
        Invoke(KillCam, CamRot_Time);
        Invoke(SetFireRingBool, 5f);
    }

    // Scratch per thread: engines on other threads use theirs at the same time.
    [ThreadStatic] private static List<Collider>? colliderScratchOf;
    private static List<Collider> colliderScratch => colliderScratchOf ??= new();

    private void PickCoin(SceneObject coin)
    {
        // Each coin pays once: its trigger goes dead at once and it is removed by its own timer.
        var colliders = colliderScratch;
        colliders.Clear();
        coin.GetComponents(colliders);
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = false;
        colliders.Clear();
        Coin = coin;
        Play(coinFx);
        if (coin.Transform.ChildCount > 0) coin.Transform.GetChild(0).SceneObject.SetActive(false);
        if (coin.Transform.ChildCount > 1) coin.Transform.GetChild(1).SceneObject.SetActive(true);
        RunningMode.PayCoins(Controller, HitCoins, Mode);
        EngineObject.Destroy(coin, 1.5f);
    }

    /// <summary>Disarms the fire-ring pass.</summary>
    public void SetFireRingBool() => FireRingPass = false;

    /// <summary>Destroys the coin picked up last.</summary>
    public void DisableCoin() => EngineObject.Destroy(Coin);

    public void enableSmoke() { for (int i = 0; i < Smoke.Count; i++) Smoke[i]?.SetActive(true); }
    public void DisableSmoke() { for (int i = 0; i < Smoke.Count; i++) Smoke[i]?.SetActive(false); }

    private VehicleLink vehicle;

    /// <summary>The truck's vehicle package, found once it is there.</summary>
    private VehicleLink Vehicle => vehicle.Exists ? vehicle : vehicle = VehicleLink.Of(SceneObject);

    private void TakeRigidbody() => rb_player = GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>();

    private void HoldParkedDrag() { if (rb_player != null) rb_player.Drag = ParkedDrag; }

    private static void Play(AudioSource? source) => source?.Play();
    private void Vibrate() => Runtime.Platform.Vibrate();
}

using Crushpit.Game.Combat;
using Crushpit.Game.Driving;
using Crushpit.Game.Shell;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>One wheel of a crash-course truck: what it may do and the torques this step gives it.</summary>
public sealed class CourseWheel
{
    public VehicleWheel? wheelCollider;
    public SceneObject? wheelModel;
    public bool canSteering, canTorque, canBrake;
    public float MotorTorque, BrakeTorque;
}

/// <summary>
/// A truck of the crash course: its upgrade levels, its speed, the launch boost, its contacts (coins, props,
/// obstacles and their points) and its crash state. Before the launch the vehicle kit drives it from the player's
/// throttle and nitro; from the launch on nothing drives it and it flies, rolls and smashes on its own.
/// </summary>
public sealed class C_CarController : Behaviour
{
    public Rigidbody? rigid;
    /// <summary>The vehicle kit's controller on this truck.</summary>
    public VehicleController? vehicle;
    /// <summary>The player's hands on the kit, taken away at the launch.</summary>
    public PlayerVehicleInput? playerInput;
    public NosBoost_Long? nitro;
    public List<CourseWheel> wheels = new();
    public float motorTorque = 1500f, brakeTorque = 3000f;
    /// <summary>Throttle 0..1, read each frame while <see cref="isControllable"/>.</summary>
    public float motorInput;
    public FractureBurstPoint? Exploder;
    public AudioSource? coinFx, hitFx;
    /// <summary>Set only by a scene that steers the truck itself; the crash course never does.</summary>
    public bool isControllable;
    public bool isCrashed;
    /// <summary>The coin picked up last.</summary>
    public SceneObject? Coin;
    /// <summary>The object that carries the mode's HUD (tag "controls").</summary>
    public SceneObject? Controller;
    /// <summary>Launch push per second of boost left, in newtons.</summary>
    public float boostTorque = 20000f;
    /// <summary>Seconds of launch boost left.</summary>
    public float boostTime = 1.5f;
    /// <summary>Speed in km/h.</summary>
    public float speed;
    public int crashScore;
    public List<ParticleSystem> boostParticles = new(), contactParticles = new();
    public AudioSource? nosClipSource, crashSource;
    public List<AudioClip> crashClip = new();
    public float damageMultiplier = 1f;
    /// <summary>Price in course cash; 0 means owned from the start.</summary>
    public int price;
    /// <summary>Extra push per unit of engine factor above 1 while the kit drives on the throttle, in m/s².</summary>
    public float engineAssist = 0.55f;
    /// <summary>Top speed added per unit of engine factor above 1, in km/h.</summary>
    public float engineTopSpeed = 5f;
    /// <summary>Drag the truck takes on when spikes burst its tyres.</summary>
    public float burstTyreDrag = 0.9f;

    /// <summary>Coins one pick-up pays.</summary>
    public const int CoinValue = 5;
    /// <summary>Seconds a taken coin stays (showing its sparkle) before it goes.</summary>
    public const float CoinHideDelay = 1.5f;

    /// <summary>The launch has happened in this run.</summary>
    public bool Launched { get; private set; }
    /// <summary>The tyres are burst.</summary>
    public bool TyresBurst { get; private set; }
    /// <summary>Launch camera swings started (one per launch).</summary>
    public int CameraSequences { get; private set; }
    /// <summary>Raised once at the launch, for the camera's swing.</summary>
    public event Action? Launching;

    public int EngineLevel => Level(Keys.EngineLevelSuffix);
    public int BoostLevel => Level(Keys.BoostLevelSuffix);
    public int BonusLevel => Level(Keys.BonusLevelSuffix);

    /// <summary>The stored upgrade level, 0..100 (a stored value outside reads clamped).</summary>
    public int Level(string suffix) => Math.Clamp(Prefs.GetInt(Name + suffix), 0, BulgeRules.MaxUpgradeLevel);

    private bool boosting;

    protected override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        vehicle ??= GetComponent<VehicleController>();
        playerInput ??= GetComponent<PlayerVehicleInput>();
        nitro ??= GetComponent<NosBoost_Long>();
        if (wheels.Count == 0 && vehicle != null)
            foreach (var w in vehicle.Wheels)
                wheels.Add(new CourseWheel { wheelCollider = w, wheelModel = w.SceneObject, canSteering = w.Steer, canTorque = w.Drive, canBrake = true });
    }

    protected override void Start()
    {
        ApplyUpgrades();
        SetBoostEffects(false);
    }

    /// <summary>The engine upgrade lifts the top speed the kit drives to; the nitro lifts it from there.</summary>
    public void ApplyUpgrades()
    {
        if (vehicle == null) return;
        vehicle.TopSpeed = vehicle.Handling.TopSpeed + engineTopSpeed * (BulgeRules.Factor(EngineLevel) - 1f);
        if (nitro != null) nitro.currentMaxSpeed = vehicle.TopSpeed;
    }

    protected override void Update()
    {
        motorInput = isControllable ? MathX.Clamp01(Throttle()) : 0f;
    }

    private float Throttle()
    {
        var input = Runtime.Input;
        if (Crushpit.Kits.Vehicle.DriveBindings.Current.Held(input, Crushpit.Kits.Vehicle.DriveAction.Accelerate)) return 1f;
        return input.GetAxis(PadAxis.RightTrigger);
    }

    protected override void FixedUpdate()
    {
        var rb = rigid;
        if (rb == null) return;
        float dt = Time.DeltaTime;
        speed = rb.Velocity.Length() * 3.6f;

        float engine = BulgeRules.Factor(EngineLevel);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.MotorTorque = w.canTorque ? motorTorque * motorInput * engine : 0f;
            w.BrakeTorque = w.canBrake ? brakeTorque * (1f - motorInput) : 0f;
        }

        if (Launched)
        {
            // From the launch on nothing drives the truck; the nitro's hand-back after a boost must not either.
            if (vehicle != null) vehicle.IsControllable = false;
            if (boostTime > 0f)
            {
                boostTime -= dt;
                if (boostTime > 0f)
                {
                    rb.AddForce(Transform.Forward * (boostTorque * boostTime * BulgeRules.Factor(BoostLevel)));
                    if (!boosting) SetBoostEffects(true);
                }
            }
            if (boostTime <= 0f && boosting) SetBoostEffects(false);
        }
        else if (vehicle != null && vehicle.IsGrounded && engine > 1f)
        {
            // Before the launch the kit drives: the engine upgrade adds its pull on the throttle.
            float throttle = isControllable ? motorInput : MathF.Max(0f, vehicle.Throttle);
            if (throttle > 0f && vehicle.Speed < vehicle.TopSpeed)
                rb.AddForce(Transform.Forward * (engineAssist * (engine - 1f) * throttle), ForceMode.Acceleration);
        }

        if (isControllable && vehicle != null)
        {
            vehicle.Throttle = motorInput;
            // A steered run goes straight down the course: only the pitch is kept.
            var e = MathX.ToEuler(Transform.Rotation);
            Transform.Rotation = MathX.FromEuler(new Vector3(e.X, 0f, 0f));
        }
    }

    private void SetBoostEffects(bool on)
    {
        boosting = on;
        for (int i = 0; i < boostParticles.Count; i++)
        {
            var p = boostParticles[i];
            if (p == null) continue;
            if (on) p.Play(); else p.Stop();
        }
        if (nosClipSource != null)
        {
            nosClipSource.Volume = on ? 1f : 0f;
            if (on && !nosClipSource.IsPlaying) nosClipSource.Play();
        }
    }

    /// <summary>Holds the truck on the start line (no throttle, no steering) or hands it to the player.</summary>
    public void HoldAtStart(bool hold)
    {
        if (Launched) return;
        // Called on a truck that may not have woken yet: its parts are found here too.
        playerInput ??= GetComponent<PlayerVehicleInput>();
        vehicle ??= GetComponent<VehicleController>();
        if (playerInput != null) playerInput.Enabled = !hold;
        if (vehicle != null) vehicle.IsControllable = !hold;
    }

    /// <summary>The launch: once per run, however often the truck passes the launcher.</summary>
    public void Launch()
    {
        if (Launched) return;
        Launched = true;
        if (playerInput != null) playerInput.Enabled = false;
        if (vehicle != null) { vehicle.IsControllable = false; vehicle.Throttle = 0f; vehicle.Brake = 0f; }
        CameraSequences++;
        Launching?.Invoke();
        var m = C_GameManager.instance;
        if (IsAlive(m)) m!.Launch(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.CompareTag(BulgeTags.Exploder) && obj.ActiveInHierarchy) { BurstProp(obj); return; }
        if (obj.CompareTag(BulgeTags.Coin)) { PickCoin(obj, other); return; }
        if (obj.CompareTag(BulgeTags.Spikes)) { BurstTyres(); return; }
        if (obj.GetComponentInParent<C_Launcher>() != null) Launch();
    }

    private void PickCoin(SceneObject coin, Collider trigger)
    {
        // A coin pays once: its trigger goes at once, the coin itself after its sparkle.
        trigger.Enabled = false;
        Coin = coin;
        coinFx?.PlayOneShot(coinFx.Clip);
        var t = coin.Transform;
        if (t.ChildCount > 0) t.GetChild(0).SceneObject.SetActive(false);
        if (t.ChildCount > 1) t.GetChild(1).SceneObject.SetActive(true);
        PayCoins();
        StartSequence(HideLater(coin));
    }

    private void PayCoins()
    {
        var hud = Controller != null ? Controller.GetComponent<UIManager_Bulgh>() : null;
        if (hud == null && IsAlive(UIManager_Bulgh.Insta)) hud = UIManager_Bulgh.Insta;
        if (hud != null) hud.EnableCoinParticles(CoinValue);
        else Log.Warn("coin taken with no Bulge HUD in the scene; not paid");
    }

    private static IEnumerator<Yield> HideLater(SceneObject coin)
    {
        yield return Yield.Seconds(CoinHideDelay);
        if (IsAlive(coin)) coin.SetActive(false);
    }

    private void BurstProp(SceneObject prop)
    {
        PropBurst.Burst(Exploder, prop);
        hitFx?.PlayOneShot(hitFx.Clip);
    }

    /// <summary>Spikes: the tyres go flat once, the truck drags and the run counts as crashed.</summary>
    public void BurstTyres()
    {
        if (TyresBurst || rigid == null) return;
        TyresBurst = true;
        rigid.Drag += burstTyreDrag;
        if (!isControllable) isCrashed = true;
        crashSource?.PlayOneShot(crashClip.Count > 0 ? crashClip[0] : null);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (crashClip.Count > 0 && crashSource != null) crashSource.PlayOneShot(crashClip[Runtime.Random.Range(0, crashClip.Count)]);
        if (other.CompareTag(BulgeTags.Exploder) && other.ActiveInHierarchy) BurstProp(other);
        if (collision.ContactCount > 0)
        {
            var at = collision.GetContact(0).Point;
            for (int i = 0; i < contactParticles.Count; i++)
            {
                var p = contactParticles[i];
                if (p == null) continue;
                p.Transform.Position = at;
                p.Emit(10);
            }
        }
        if (rigid != null)
        {
            // Sideways speed is kept small so a glancing hit does not throw the truck off the course.
            var v = rigid.Velocity;
            if (v.X > 1f || v.X < -1f) rigid.Velocity = new Vector3(Math.Clamp(v.X, -1f, 1f), v.Y, v.Z);
        }
        // The course surface is not a crash: only what stands on it counts.
        if (!isControllable && IsCrashable(other)) isCrashed = true;
        var obstacle = other.GetComponentInParent<C_Obstable>();
        if (obstacle != null && !obstacle.isCrashed)
        {
            crashScore += obstacle.points;
            obstacle.isCrashed = true;
        }
        float impact = Impact(collision);
        if (impact >= 5f) HardHit?.Invoke(impact * damageMultiplier);
    }

    /// <summary>Raised on a hit of 5 m/s or more (scaled by the damage multiplier), for the camera's shake.</summary>
    public event Action<float>? HardHit;

    /// <summary>The impact: the relative velocity without its share along the truck's up axis, along the contact normal.</summary>
    private float Impact(Collision c)
    {
        var rel = c.RelativeVelocity;
        var up = Transform.Up;
        rel -= up * Vector3.Dot(rel, up);
        if (c.ContactCount == 0) return rel.Length();
        return MathF.Abs(Vector3.Dot(rel, c.GetContact(0).Normal));
    }

    /// <summary>Obstacles, hazards, walls, hurdles and props end a run when it comes to rest; the road does not.</summary>
    public static bool IsCrashable(SceneObject other)
    {
        if (other.GetComponentInParent<C_Obstable>() != null) return true;
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            var tag = t.SceneObject.Tag;
            if (tag == BulgeTags.Hazard || tag == BulgeTags.Wall || tag == BulgeTags.Hurdle || tag == BulgeTags.Exploder) return true;
        }
        return false;
    }
}

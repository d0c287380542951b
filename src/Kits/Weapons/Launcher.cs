namespace Crushpit.Kits.Weapons;

/// <summary>
/// A weapon on a scene object: fires one projectile per request when its fire interval has passed and its magazine
/// has rounds, reloading when empty. A homing launcher first locks on: requests made while it has a live target
/// build up the lock, and the shot leaves once the lock is complete (the HUD reads <see cref="LockProgress"/>).
/// </summary>
public sealed class Launcher : Behaviour
{
    public ProjectileTuning Projectile = new();
    /// <summary>The projectile's look (mesh, trail, flame); copies are pooled.</summary>
    public SceneObject? ProjectileLook;
    /// <summary>Shown at the muzzle for a moment on each shot.</summary>
    public SceneObject? MuzzleFlash;
    /// <summary>Shown where a projectile bursts.</summary>
    public SceneObject? BlastEffect;
    public AudioClip? FireSound;
    public AudioClip? BlastSound;
    /// <summary>Seconds between two shots.</summary>
    public float FireInterval = 1.5f;
    public int MagazineSize = 3;
    public float ReloadSeconds = 4f;
    /// <summary>Rounds left in the magazine.</summary>
    public int Ammo = 3;
    /// <summary>Where shots leave, in the launcher's own space.</summary>
    public Vector3 MuzzleOffset = new(0f, 0f, 1f);
    /// <summary>What the launcher aims at (and a homing projectile follows); null fires straight ahead.</summary>
    public SceneObject? Target;
    /// <summary>Seconds of lock a homing launcher needs before it fires.</summary>
    public float LockOnSeconds = 1.2f;
    /// <summary>The body the shots must not strike as they leave (the carrier's own).</summary>
    public Rigidbody? Carrier;

    protected override void Start() => ProjectileWorld.Of(Runtime).Prewarm(this, Math.Max(2, MagazineSize));

    private float cooldown, reload, lockTime, lastRequest = float.NegativeInfinity;

    /// <summary>True while the magazine refills.</summary>
    public bool Reloading => reload > 0f;
    /// <summary>0 to 1 while a homing launcher is locking on; 0 otherwise.</summary>
    public float LockProgress => Projectile.Motion == ProjectileMotion.Homing && LockOnSeconds > 0f ? Math.Clamp(lockTime / LockOnSeconds, 0f, 1f) : 0f;
    /// <summary>Shots fired since the scene started.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>World position shots leave from.</summary>
    public Vector3 Muzzle => Transform.TransformPoint(MuzzleOffset);

    /// <summary>Asks for one shot; true when a projectile left.</summary>
    public bool FireOnce()
    {
        if (!Enabled || !SceneObject.ActiveInHierarchy) return false;
        lastRequest = Runtime.Timing.Time;
        if (Reloading || cooldown > 0f) return false;
        if (Ammo <= 0) { StartReload(); return false; }
        bool homing = Projectile.Motion == ProjectileMotion.Homing && HasTarget;
        if (homing && lockTime < LockOnSeconds) return false;
        Launch();
        return true;
    }

    private bool HasTarget => Target != null && IsAlive(Target) && Target.ActiveInHierarchy;

    private void Launch()
    {
        var from = Muzzle;
        var dir = HasTarget ? Aim(from, Target!.Transform.Position) : Transform.Forward;
        ProjectileWorld.Of(Runtime).Launch(this, from, dir);
        ShotsFired++;
        Ammo--;
        cooldown = FireInterval;
        lockTime = 0f;
        if (Ammo <= 0) StartReload();
    }

    /// <summary>Straight at the target's middle; a falling shell is lifted by the drop it will have on the way.</summary>
    private Vector3 Aim(Vector3 from, Vector3 at)
    {
        at.Y += 0.8f;
        var d = at - from;
        float dist = d.Length();
        if (dist < 1e-4f) return Transform.Forward;
        if (Projectile.Gravity > 0f && Projectile.Speed > 0f)
        {
            float t = dist / Projectile.Speed;
            d.Y += 0.5f * Projectile.Gravity * t * t;
        }
        return Vector3.Normalize(d);
    }

    private void StartReload()
    {
        if (Reloading) return;
        reload = ReloadSeconds;
        if (reload <= 0f) Ammo = MagazineSize;
    }

    protected override void Update()
    {
        float dt = Runtime.Timing.DeltaTime;
        if (cooldown > 0f) cooldown -= dt;
        if (reload > 0f)
        {
            reload -= dt;
            if (reload <= 0f) { reload = 0f; Ammo = MagazineSize; }
        }
        // The lock builds while someone keeps asking to fire at a live target and the launcher is ready to shoot,
        // so a full lock means a rocket is on its way; it fades once they stop.
        bool asked = Runtime.Timing.Time - lastRequest < 0.25f;
        if (Projectile.Motion == ProjectileMotion.Homing && asked && HasTarget && !Reloading && Ammo > 0 && cooldown <= 0f) lockTime += dt;
        else if (lockTime > 0f) lockTime = MathF.Max(0f, lockTime - 2f * dt);
    }

    protected override void OnDisable() => lockTime = 0f;
}

namespace Crushpit.Game.Combat;

/// <summary>
/// The family of enemy health that burns down: smoke, flames and a lost wheel as it declines; at death a blast,
/// a wreck that stays 7 s, the wreck counted into the running mode and, on the last one, the kill camera.
/// </summary>
public abstract class BurningEnemyHealthBase : EnemyHealthBase
{
    public SceneObject? FlameParticle;
    public SceneObject? SmokeParticle;
    /// <summary>The blast sound, taken at start from the scene object named "Blast".</summary>
    public AudioSource? LastBlast;
    /// <summary>The wreck made at death.</summary>
    public SceneObject? BurnedCar;

    // Made with the enemy, so its first stun mid-fight makes no delegate.
    protected BurningEnemyHealthBase(float defaultMaxHealth) : base(defaultMaxHealth) { findTarget = FindTarget; }

    protected override void Start()
    {
        base.Start();
        LastBlast = Runtime.Find("//" + CombatTags.BlastName)?.GetComponent<AudioSource>() ?? LastBlast;
    }

    /// <summary>Hit sparks a level keeps ready per effect template: about as many as a fight has burning at once.</summary>
    public const int ReadyEffects = 12;

    /// <summary>
    /// Readies, while the level starts, what this enemy's hits and death will show (its wreck and copies of its
    /// hit effect), so a fight makes none of them.
    /// </summary>
    public void PrepareRemains()
    {
        if (DumyCar != null) WreckPool.Of(Runtime).Prepare(DumyCar);
        if (Particles_Effect != null) EffectPool.Of(Runtime).Prepare(Particles_Effect, ReadyEffects);
    }

    /// <summary>Switches the enemy's AI driver back on.</summary>
    public void FindTarget() => VehicleLink.Of(SceneObject).SetAiDriver(true);

    /// <summary>Seconds the AI driver sits stunned after a hit (a scene can make its drivers shake a hit off sooner).</summary>
    public float StunSeconds = 10f;

    /// <summary>The AI driver pauses after a hit and takes up the hunt again <see cref="StunSeconds"/> later.</summary>
    protected void StunDriver()
    {
        VehicleLink.Of(SceneObject).SetAiDriver(false);
        Invoke(findTarget, StunSeconds);
    }

    private Action findTarget;

    // A copy's delegate would still call the template's method.
    protected override void OnCloned()
    {
        base.OnCloned();
        findTarget = FindTarget;
    }

    /// <summary>Smoke at 30 and below; flames and a lost wheel at 20 and below.</summary>
    protected void Decline()
    {
        if (health > 30f) return;
        Show(SmokeParticle);
        if (health > 20f) return;
        Show(FlameParticle);
        BreakOffWheel();
    }

    protected override void Die()
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var tally = WreckTally.Count(this);
        EngineObject.Destroy(SceneObject);
        if (Particles_Effect != null)
        {
            var blast = EffectPool.Of(Runtime).Spawn(Particles_Effect, pos, Quaternion.Identity, EffectLifetime);
            EffectPool.Grow(blast, new Vector3(5f), 1f);
        }
        LastBlast?.Play();
        if (DumyCar != null) BurnedCar = WreckPool.Of(Runtime).Place(DumyCar, pos, rot);
        WreckTally.LastKillTest(tally);
        if (BurnedCar != null) EngineObject.Destroy(BurnedCar, 7f);
    }
}

/// <summary>The standard enemy truck's health.</summary>
public sealed class EnemyHealth : BurningEnemyHealthBase
{
    public EnemyHealth() : base(70f) { }

    protected override void OnHit()
    {
        StunDriver();
        SpawnHitEffect();
        Decline();
    }
}

/// <summary>A light enemy car: it burns and loses its wheel from the first hit at its default health.</summary>
public sealed class EnemyHealth_Car : BurningEnemyHealthBase
{
    public EnemyHealth_Car() : base(10f) { }

    protected override void OnHit()
    {
        StunDriver();
        if (health > 20f) return;
        SpawnHitEffect();
        BreakOffWheel();
        Show(FlameParticle);
    }
}

/// <summary>An enemy wrecked by the player's first touch of its trigger volume.</summary>
public sealed class EnemyTriggerDestroy : BurningEnemyHealthBase
{
    public EnemyTriggerDestroy() : base(70f) { }

    protected override void OnHit()
    {
        SpawnHitEffect();
        Decline();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (CombatTags.Is(other, CombatTags.Player)) DecreaseHealth(maxHealth);
    }
}

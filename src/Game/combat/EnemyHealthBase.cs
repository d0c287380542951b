namespace Crushpit.Game.Combat;

/// <summary>
/// What every enemy health behaviour shares: health, the wreck and wheel objects, the hit effect,
/// and the once-only death. The members differ in how they decline and whom they tell of the wreck.
/// </summary>
public abstract class EnemyHealthBase : Behaviour, Crushpit.Kits.Weapons.IProjectileDamageable
{
    public float health;
    public float maxHealth;
    /// <summary>Template of the burnt wreck left where the enemy died.</summary>
    public SceneObject? DumyCar;
    /// <summary>A wheel of the model that breaks off when the enemy is badly hurt.</summary>
    public SceneObject? DumyTireBounce;
    /// <summary>Template of the hit and explosion effect.</summary>
    public SceneObject? Particles_Effect;
    /// <summary>Seconds a spawned hit or blast effect stays before it is cleared away.</summary>
    public float EffectLifetime = 3f;

    /// <summary>True once the enemy has died; later damage does nothing.</summary>
    public bool IsDead { get; private set; }

    protected EnemyHealthBase(float defaultMaxHealth) { maxHealth = health = defaultMaxHealth; }

    protected override void Start() => health = maxHealth;

    /// <summary>Takes <paramref name="amount"/> of damage.</summary>
    public void DecreaseHealth(float amount)
    {
        if (IsDead) return;
        health -= amount;
        OnHit();
        if (IsDead || health > 0f) return;
        IsDead = true;
        health = 0f;
        Die();
    }

    /// <summary>A projectile's hit or blast.</summary>
    public void ApplyDamage(int damage) => DecreaseHealth(damage);

    /// <summary>Adds health, with no upper limit.</summary>
    public void AddHealth(float amount) => health += amount;

    /// <summary>The member's reaction to a hit after the health has dropped (effects, decline).</summary>
    protected abstract void OnHit();

    protected abstract void Die();

    protected void SpawnHitEffect()
    {
        if (Particles_Effect == null) return;
        EffectPool.Of(Runtime).Spawn(Particles_Effect, Transform.Position, Quaternion.Identity, EffectLifetime);
    }

    protected static void Show(SceneObject? obj) => obj?.SetActive(true);

    // Scratch per thread: engines on other threads use theirs at the same time.
    [ThreadStatic] private static List<Collider>? colliderScratchOf;
    private static List<Collider> colliderScratch => colliderScratchOf ??= new();

    /// <summary>Switches on the wheel's collider and lets its body fall free.</summary>
    protected void LoosenWheel(SceneObject wheel)
    {
        var colliders = colliderScratch;
        colliders.Clear();
        wheel.GetComponents(colliders);
        for (int i = 0; i < colliders.Count; i++) colliders[i].Enabled = true;
        colliders.Clear();
        PhysicsLink.SetKinematic(wheel, false);
    }

    /// <summary>The wheel breaks off into the scene and is cleared 7 s later.</summary>
    protected void BreakOffWheel()
    {
        var wheel = DumyTireBounce;
        if (wheel == null || !IsAlive(wheel)) return;
        LoosenWheel(wheel);
        wheel.Transform.SetParent(null);
        EngineObject.Destroy(wheel, 7f);
        DumyTireBounce = null;
    }
}

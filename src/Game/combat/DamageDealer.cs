namespace Crushpit.Game.Combat;

/// <summary>
/// Takes a flat amount off the other side's health on a contact: enemies on solid contacts (with a hit
/// sound), the player or enemies on trigger contacts. A dealer never hurts its own side.
/// </summary>
public abstract class DamageDealerBase : Behaviour
{
    public float damageAmount = 10f;
    public bool useCollision = true;
    public bool useTrigger = true;
    /// <summary>Solid contacts slower than this (m/s, relative) deal nothing; 0 counts every touch.</summary>
    public float minImpactSpeed;
    /// <summary>Sparks thrown at the contact point of a damaging solid hit (optional).</summary>
    public ParticleSystem? HitSparks;
    public int SparkCount = 14;

    protected abstract DamageManagerBase? Bank { get; }
    /// <summary>The enemy health a solid contact damages, in the order this dealer looks for them.</summary>
    protected abstract EnemyHealthBase? SolidTarget(Collider other);

    /// <summary>
    /// What the touched object carries: the collider's own object, or for a solid part the body it belongs to.
    /// A trigger volume on a truck (its front trigger) is not the truck.
    /// </summary>
    protected static T? Carried<T>(Collider c) where T : class =>
        c.SceneObject.GetComponent<T>() ?? (c.IsTrigger ? null : c.AttachedRigidbody?.SceneObject.GetComponent<T>());

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!useCollision || CompareTag(CombatTags.Enemy)) return;
        if (collision.RelativeVelocity.Length() < minImpactSpeed) return;
        var target = SolidTarget(collision.Collider);
        if (target == null || IsOwn(target)) return;
        PlayHitSound();
        if (HitSparks != null)
        {
            if (collision.ContactCount > 0) HitSparks.Transform.Position = collision.GetContact(0).Point;
            HitSparks.Emit(SparkCount);
        }
        target.DecreaseHealth(damageAmount);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!useTrigger) return;
        var player = Carried<PlayerHealth>(other);
        if (player != null && !CompareTag(CombatTags.Player) && !IsOwn(player)) { player.DecreaseHealth(damageAmount); return; }
        var enemy = Carried<EnemyHealth>(other);
        if (enemy != null && !CompareTag(CombatTags.Enemy) && !IsOwn(enemy)) enemy.DecreaseHealth(damageAmount);
    }

    /// <summary>A dealer on a part of a truck never hurts that truck.</summary>
    private bool IsOwn(Component target) => target.Transform.Root == Transform.Root;

    private void PlayHitSound()
    {
        var clip = OneShotAudio.Pick(Bank?.HitSound);
        if (clip != null) OneShotAudio.PlayAt(clip, Transform.Position);
    }
}

/// <summary>The derby dealer: solid contacts hurt <see cref="EnemyHealth"/>, else <see cref="EnemyHealth_Car"/>.</summary>
public sealed class DamageDealer : DamageDealerBase
{
    protected override DamageManagerBase? Bank => DamageManager_Derby.insta_Derby;

    protected override EnemyHealthBase? SolidTarget(Collider other) =>
        (EnemyHealthBase?)Carried<EnemyHealth>(other) ?? Carried<EnemyHealth_Car>(other);
}

/// <summary>The mission dealer: solid contacts hurt <see cref="EnemyHealth_MM"/>, else <see cref="EnemyHealth_Car_MM"/>.</summary>
public sealed class DamageDealer_MM : DamageDealerBase
{
    protected override DamageManagerBase? Bank => DamageManager_MM.insta_MM;

    protected override EnemyHealthBase? SolidTarget(Collider other) =>
        (EnemyHealthBase?)Carried<EnemyHealth_MM>(other) ?? Carried<EnemyHealth_Car_MM>(other);
}

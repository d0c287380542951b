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
    /// <summary>
    /// When set, <see cref="damageAmount"/> is a full blow scaled by how the ram landed (<see cref="RamImpact"/>):
    /// the striker's own speed into the other truck, the zone it hit and the part it hit with. A blow too soft to
    /// count deals nothing at all.
    /// </summary>
    public bool scaleByImpact;
    /// <summary>Damage dealt by the last contact that counted (after scaling).</summary>
    public float LastDamage { get; private set; }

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
        float amount = damageAmount;
        if (scaleByImpact)
        {
            var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : target.Transform.Position;
            amount *= RamImpact.Share(Transform, collision.RelativeVelocity + collision.OtherVelocity, target.Transform, point, minImpactSpeed);
            if (amount < MinCounted) return;
        }
        LastDamage = amount;
        PlayHitSound();
        if (HitSparks != null)
        {
            if (collision.ContactCount > 0) HitSparks.Transform.Position = collision.GetContact(0).Point;
            HitSparks.Emit(SparkCount);
        }
        target.DecreaseHealth(amount);
    }

    /// <summary>Scaled blows below this are a touch, not a hit: no damage, no sound, no stunned driver.</summary>
    public const float MinCounted = 0.25f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!useTrigger) return;
        var player = Carried<PlayerHealth>(other);
        if (player != null && !CompareTag(CombatTags.Player) && !IsOwn(player))
        {
            float amount = TriggerBlow(player);
            if (amount > 0f) player.DecreaseHealth(amount);
            return;
        }
        var enemy = Carried<EnemyHealth>(other);
        if (enemy != null && !CompareTag(CombatTags.Enemy) && !IsOwn(enemy))
        {
            float amount = TriggerBlow(enemy);
            if (amount > 0f) enemy.DecreaseHealth(amount);
        }
    }

    // A trigger reports no contact point: the blow lands between the two trucks' centres.
    private float TriggerBlow(Component target)
    {
        float amount = damageAmount;
        if (scaleByImpact)
        {
            // Both sit on their trucks' bodies: the dealer on the striker, the health on the struck one.
            var striker = Transform;
            var struck = target.Transform;
            var velocity = GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero;
            amount *= RamImpact.Share(striker, velocity, struck, (striker.Position + struck.Position) * 0.5f, minImpactSpeed);
            if (amount < MinCounted) return 0f;
        }
        LastDamage = amount;
        return amount;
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

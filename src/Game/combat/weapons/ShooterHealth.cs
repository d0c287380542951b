using Crushpit.Kits.Weapons;

namespace Crushpit.Game.Combat;

/// <summary>
/// A stationary shooter's health. The number is the health and the bar only shows it, and a health lowered in
/// steps of a fifth reaches empty. Rams by the player and blasts lower it; once empty, the player's touch finishes
/// the shooter (its "PlayerHand", or the ram that emptied it).
/// </summary>
public sealed class ShooterHealth : Behaviour, IProjectileDamageable
{
    public Image? HealthBar;
    public float health = 1f;
    public float maxHealth = 1f;
    /// <summary>Health a ram takes for every m/s of closing speed above <see cref="RamMinSpeed"/>.</summary>
    public float RamDamagePerMps = 0.04f;
    public float RamMinSpeed = 4f;
    /// <summary>Health one point of projectile damage takes.</summary>
    public float DamageScale = 0.01f;
    public const string PlayerHand = "PlayerHand";

    protected override void Start() => ShowBar();

    /// <summary>The death test: empty health and a touch of the player's hand.</summary>
    public void EnemyHealth()
    {
        if (health > 0f) return;
        (GetComponent<EnemyShoot1>() ?? GetComponentInChildren<EnemyShoot1>())?.Die();
        EngineObject.Destroy(this);
    }

    public void DecreaseHealth(float amount)
    {
        health -= amount;
        // Steps of a fifth leave a crumb in single precision (1 - 5 x 0.2 is 3e-8): that is empty too.
        if (health <= maxHealth * 1e-4f) health = 0f;
        ShowBar();
    }

    public void ApplyDamage(int damage) => DecreaseHealth(damage * DamageScale);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerHand)) EnemyHealth();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var hitter = collision.Rigidbody?.SceneObject ?? collision.SceneObject;
        if (!hitter.CompareTag(CombatTags.Player)) return;
        float speed = collision.RelativeVelocity.Length();
        if (speed < RamMinSpeed) return;
        DecreaseHealth((speed - RamMinSpeed) * RamDamagePerMps);
        EnemyHealth();
    }

    private void ShowBar()
    {
        if (HealthBar != null) HealthBar.FillAmount = maxHealth > 0f ? health / maxHealth : 0f;
    }
}

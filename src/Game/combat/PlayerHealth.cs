namespace Crushpit.Game.Combat;

/// <summary>The player's health and its HUD bar; at 0 the truck is wrecked and the level is lost.</summary>
public sealed class PlayerHealth : Behaviour, Crushpit.Kits.Weapons.IProjectileDamageable
{
    public const float maxHealth = 100f;
    public float health = maxHealth;
    public Image? HealthBar;
    private bool wrecked;

    protected override void Start()
    {
        health = maxHealth;
        UpdateHealthBar();
    }

    public void DecreaseHealth(float amount)
    {
        if (wrecked) return;
        health -= amount;
        if (health <= 0f)
        {
            wrecked = true;
            health = 0f;
            EngineObject.Destroy(SceneObject);
            health = maxHealth;
            // Without a truck there is nothing left to play: the level ends on the running HUD's fail panel
            // (which keeps a level already won).
            var hud = RunningMode.Hud<IFailHud>();
            if (hud != null) hud.FailPannels();
            else Log.Warn("player truck wrecked but the HUD has no fail panel");
        }
        UpdateHealthBar();
    }

    /// <summary>A projectile's hit or blast hurts like a ram, and is felt.</summary>
    public void ApplyDamage(int damage)
    {
        if (wrecked || damage <= 0) return;
        Runtime.Platform.Vibrate(Math.Clamp(damage / 20f, 0.3f, 1f), 0.3f);
        DecreaseHealth(damage);
    }

    /// <summary>Adds health, with no cap; the bar stops at full.</summary>
    public void AddHealth(float amount)
    {
        health += amount;
        UpdateHealthBar();
    }

    public void UpdateHealthBar()
    {
        if (HealthBar != null) HealthBar.FillAmount = MathF.Min(1f, health / maxHealth);
    }
}

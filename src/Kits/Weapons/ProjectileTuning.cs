namespace Crushpit.Kits.Weapons;

/// <summary>How a projectile flies once launched.</summary>
public enum ProjectileMotion
{
    /// <summary>Along the launch direction (gravity may drop it).</summary>
    Straight,
    /// <summary>Turns toward the launcher's target at a limited rate after a short straight start.</summary>
    Homing,
}

/// <summary>What a launcher fires: flight, reach and damage of one projectile.</summary>
public sealed record ProjectileTuning
{
    public ProjectileMotion Motion { get; init; } = ProjectileMotion.Straight;
    /// <summary>Metres a second at launch; homing projectiles keep it.</summary>
    public float Speed { get; init; } = 45f;
    /// <summary>Degrees a second a homing projectile may turn.</summary>
    public float TurnRate { get; init; } = 75f;
    /// <summary>Seconds a homing projectile flies straight before it steers, so it clears its launcher.</summary>
    public float HomingDelay { get; init; } = 0.2f;
    /// <summary>Downward pull in m/s² (shells); rockets keep 0.</summary>
    public float Gravity { get; init; }
    /// <summary>Seconds before an unspent projectile bursts where it is.</summary>
    public float Lifetime { get; init; } = 4f;
    /// <summary>Damage to the object struck.</summary>
    public int Damage { get; init; } = 20;
    /// <summary>Everything within this many metres of the burst takes blast damage.</summary>
    public float BlastRadius { get; init; } = 4f;
    /// <summary>Blast damage at the centre, falling off to nothing at the radius' edge (at least 1 inside it).</summary>
    public int BlastDamage { get; init; } = 8;
    /// <summary>Push given to bodies in the blast, as a velocity change at the centre, in m/s.</summary>
    public float BlastPush { get; init; } = 4f;
    /// <summary>Layers the projectile can strike.</summary>
    public int HitLayers { get; init; } = Physics.DefaultRaycastLayers;
}

/// <summary>Anything a projectile's hit or blast can lower: a health, a hit-point counter.</summary>
public interface IProjectileDamageable
{
    void ApplyDamage(int damage);
}

/// <summary>A behaviour on a projectile's look that wants to know what the projectile struck.</summary>
public interface IProjectileImpactHandler
{
    /// <summary><paramref name="struck"/> is the object whose collider was hit; null for a burst in the air.</summary>
    void OnProjectileImpact(SceneObject? struck, Vector3 point);
}

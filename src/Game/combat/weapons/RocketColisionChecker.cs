using Crushpit.Kits.Weapons;

namespace Crushpit.Game.Combat;

/// <summary>
/// On a rocket: an enemy truck it strikes is wrecked. A truck with a health is wrecked through it, so the wreck is
/// counted once like any other; anything else tagged "Enemy" is switched off and left as flying pieces.
/// </summary>
public sealed class RocketColisionChecker : Behaviour, IProjectileImpactHandler
{
    public SceneObject? bulletCarExplosion;
    /// <summary>Template of a breakable truck whose parts fly apart.</summary>
    public SceneObject? dummyCar;

    public void OnProjectileImpact(SceneObject? struck, Vector3 point)
    {
        if (struck == null) return;
        var enemy = EnemyOf(struck);
        if (enemy == null) return;
        var health = enemy.GetComponent<EnemyHealthBase>();
        if (health == null)
        {
            EnemyDamage.Shatter(enemy, bulletCarExplosion, dummyCar);
            return;
        }
        if (health.IsDead) return;
        if (bulletCarExplosion != null) EffectPool.Of(Runtime).Spawn(bulletCarExplosion, enemy.Transform.Position, Quaternion.Identity, 3f);
        health.DecreaseHealth(MathF.Max(health.health, 1f));
    }

    /// <summary>The object tagged "Enemy" that the struck collider belongs to, if any.</summary>
    private static SceneObject? EnemyOf(SceneObject struck)
    {
        for (var t = struck.Transform; t != null; t = t.Parent)
            if (t.SceneObject.CompareTag(CombatTags.Enemy)) return t.SceneObject;
        return null;
    }
}

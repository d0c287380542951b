namespace Crushpit.Game.Combat;

/// <summary>An enemy's front trigger: a charge that reaches the player sends the enemy back to the boost point.</summary>
public sealed class EnemyFront_Trigger : Behaviour
{
    public SceneObject? Enemy;
    public SceneObject? Booster;
    public SceneObject? EnenyCollide;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the enemy's own front trigger meeting the player counts.
        if (!CompareTag(CombatTags.EnemyHit) || !CombatTags.Is(other, CombatTags.Player)) return;
        Booster?.SetActive(false);
        EnenyCollide?.SetActive(false);
        if (Enemy == null) return;
        var point = RunningMode.Controller<IEnemyReturnPoint>()?.EnemyReturnPoint;
        if (point == null) { Log.Warn($"no enemy boost point for '{Enemy.Name}'"); return; }
        Enemy.Transform.Position = point.Transform.Position;
        Enemy.Transform.Rotation = point.Transform.Rotation;
        PhysicsLink.SetKinematic(Enemy, true);
    }
}

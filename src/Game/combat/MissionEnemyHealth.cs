using Crushpit.Game.Shell;

namespace Crushpit.Game.Combat;

/// <summary>
/// The Mission family of enemy health: from 20 down each hit shows the effect and loosens the wheel;
/// a wreck counts into the mission controller, shows a reaction picture and may win the mission.
/// </summary>
public abstract class MissionEnemyHealthBase : EnemyHealthBase
{
    /// <summary>Seconds the wreck stays in the mission arena.</summary>
    public float WreckLifetime = 7f;

    protected MissionEnemyHealthBase(float defaultMaxHealth) : base(defaultMaxHealth) { }

    /// <summary>Index of the reaction picture shown at the wreck.</summary>
    protected abstract int EmojiIndex { get; }

    protected override void OnHit()
    {
        if (health > 20f) return;
        SpawnHitEffect();
        // The wheel hangs loose but stays on the truck.
        if (DumyTireBounce != null && IsAlive(DumyTireBounce)) LoosenWheel(DumyTireBounce);
    }

    protected override void Die()
    {
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var controller = Runtime.FindObjectOfType<IMissionController>();
        if (controller != null) controller.count++;
        else Log.Warn($"wreck of '{Name}' not counted: no mission controller");
        EngineObject.Destroy(SceneObject);
        if (controller == null) return;
        if (controller.Particles_Blast != null)
            EngineObject.Destroy(Prefab.Instantiate(controller.Particles_Blast, pos, rot), EffectLifetime);
        if (EmojiIndex < controller.Emoji.Count) controller.Emoji[EmojiIndex]?.SetActive(true);
        if (DumyCar != null) EngineObject.Destroy(Prefab.Instantiate(DumyCar, pos, rot), WreckLifetime);
        var total = WreckTally.LevelEntry(controller.totalenemy_Durby, Keys.SelectedLevelMission);
        if (total is int t && controller.count >= t) controller.LastSuccess();
    }
}

public sealed class EnemyHealth_MM : MissionEnemyHealthBase
{
    public EnemyHealth_MM() : base(70f) { }
    protected override int EmojiIndex => 0;
}

public sealed class EnemyHealth_Car_MM : MissionEnemyHealthBase
{
    public EnemyHealth_Car_MM() : base(10f) { }
    protected override int EmojiIndex => 2;
}

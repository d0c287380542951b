using Crushpit.Game.Dressing;

namespace Crushpit.Game.Combat;

/// <summary>A stationary shooter: turns toward whichever of its six targets is within 60 m (the last in order wins).</summary>
public sealed class EnemyShoot1 : Behaviour
{
    public List<SceneObject?> Target = new();
    /// <summary>The shooter's weapon (its launcher and launcher control).</summary>
    public SceneObject? shoot;
    public float Range = 60f;
    public const int Watched = 6;
    /// <summary>When set, the first target is kept on the active object with this tag.</summary>
    public string? TargetTag;

    private TagTarget tagged;
    private readonly List<SceneObject> scratch = new();

    /// <summary>True once <see cref="Die"/> has run.</summary>
    public bool Dead { get; private set; }

    protected override void Update()
    {
        if (Dead) return;
        tagged.Refresh(Runtime, TargetTag, Target, scratch);
        Facing.TurnToLastInRange(Transform, Target, Watched, Range, skipInactive: true);
    }

    public void Die()
    {
        if (Dead) return;
        Dead = true;
        if (shoot != null && IsAlive(shoot)) EngineObject.Destroy(shoot);
        shoot = null;
        EngineObject.Destroy(SceneObject, 5f);
    }
}

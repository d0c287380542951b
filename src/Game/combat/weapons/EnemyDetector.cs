using Crushpit.Game.Dressing;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Combat;

/// <summary>
/// A pointer that hangs in front of the camera and turns toward the enemy nearest the player. The enemy found is
/// woken (its AI driver switched on). A switched-off enemy stays the target; only a destroyed one is replaced.
/// </summary>
public sealed class EnemyDetector : Behaviour
{
    public SceneObject? Player;
    public Camera? Pointer_Cam;
    /// <summary>Subtracted from the camera's position to place the pointer.</summary>
    public Vector3 OffSet;
    public string enemyTag = "Flesh";
    public SceneObject? nearestEnemy;
    public bool StopProcessing;
    /// <summary>Hang over the player's truck (minus <see cref="OffSet"/>) instead of from <see cref="Pointer_Cam"/>: a follow camera turns, a fixed offset from it does not.</summary>
    public bool HangOverPlayer;
    /// <summary>With no <see cref="Player"/> set, the active object with this tag is the player (a level picks its truck late).</summary>
    public string PlayerTag = "Player";
    /// <summary>Seconds between two searches while no enemy is left, so an empty arena is not walked every frame.</summary>
    public float RetrySeconds = 0.5f;

    private readonly List<SceneObject> candidates = new();
    private float nextRetry, nextPlayerLook;

    protected override void Start() => FindNearestEnemy();

    /// <summary>Clears the stop flag and searches one second later.</summary>
    public void FindNearestEnemy()
    {
        StopProcessing = false;
        Invoke(Search, 1f);
    }

    /// <summary>The active enemy nearest the player; on a tie the first found stays. None when there is none.</summary>
    public void Search()
    {
        nearestEnemy = null;
        if (Player == null || !IsAlive(Player)) return;
        candidates.Clear();
        // From the runtime's tag index: this runs at every kill and twice a second while the arena is empty.
        Runtime.FindTagged(enemyTag, candidates);
        var from = Player.Transform.Position;
        float best = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            float d = Vector3.Distance(c.Transform.Position, from);
            if (d < best) { best = d; nearestEnemy = c; }
        }
        candidates.Clear();
    }

    protected override void Update()
    {
        if ((Player == null || !IsAlive(Player) || !Player.ActiveInHierarchy) && Runtime.Timing.Time >= nextPlayerLook)
        {
            nextPlayerLook = Runtime.Timing.Time + RetrySeconds;
            candidates.Clear();
            Runtime.FindAllWithTag(PlayerTag, candidates);
            if (candidates.Count > 0) Player = candidates[0];
            candidates.Clear();
        }
        if (nearestEnemy != null && !IsAlive(nearestEnemy)) nearestEnemy = null;
        if (nearestEnemy == null && !StopProcessing && Runtime.Timing.Time >= nextRetry)
        {
            Search();
            if (nearestEnemy == null) nextRetry = Runtime.Timing.Time + RetrySeconds;
            else
            {
                var ai = nearestEnemy.GetComponent<VehicleAI>();
                if (ai != null) ai.Enabled = true;
            }
        }
        // With nothing to point at the pointer stays as it is.
        if (nearestEnemy == null) return;
        Facing.TurnToward(Transform, nearestEnemy.Transform.Position);
        var from = HangOverPlayer && Player != null && IsAlive(Player) ? Player.Transform : Pointer_Cam?.Transform;
        if (from != null) Transform.Position = from.Position - OffSet;
    }
}

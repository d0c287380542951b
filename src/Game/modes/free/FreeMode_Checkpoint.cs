using Crushpit.Game.Combat;

namespace Crushpit.Game.Modes.Free;

/// <summary>One gate of a checkpoint chain: tells its listeners when the player's truck drives through.</summary>
public sealed class FreeMode_Checkpoint : Behaviour
{
    /// <summary>Told when the player's truck enters the gate.</summary>
    public event Action? CheckpointActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the player's truck advances the chain: fragments, props and loose parts drive through too.
        if (!IsPlayer(other.SceneObject)) return;
        Log.Info("Activate");
        CheckpointActivated?.Invoke();
    }

    private static bool IsPlayer(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.CompareTag(CombatTags.Player)) return true;
        return false;
    }
}

/// <summary>
/// A chain of checkpoints shown one at a time in driving order: driving through the shown one shows the next;
/// after the last the chain is finished and nothing more happens.
/// </summary>
public sealed class FreeMode_CheckpointController : Behaviour
{
    /// <summary>The checkpoints in driving order.</summary>
    public List<FreeMode_Checkpoint> CheckpointsList = new();
    /// <summary>The checkpoint now shown; none at first and after the last.</summary>
    public FreeMode_Checkpoint? CurrentCheckpoint;
    /// <summary>Index of the current checkpoint; the list's length once finished.</summary>
    public int CheckpointId;

    /// <summary>Raised each time the chain moves on (the HUD's counter listens).</summary>
    public event Action? Advanced;

    private Action? onActivated;

    /// <summary>The chain has been driven to its end.</summary>
    public bool Finished => CheckpointsList.Count > 0 && CheckpointId >= CheckpointsList.Count;

    protected override void Awake()
    {
        if (CheckpointsList.Count == 0) return;
        foreach (var c in CheckpointsList) c?.SceneObject.SetActive(false);
        CheckpointId = 0;
        SetCurrentCheckpoint(CheckpointsList[0]);
    }

    /// <summary>Makes <paramref name="checkpoint"/> the one shown and listened to.</summary>
    public void SetCurrentCheckpoint(FreeMode_Checkpoint checkpoint)
    {
        onActivated ??= CheckpointActivated;
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.SceneObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= onActivated;
        }
        CurrentCheckpoint = checkpoint;
        checkpoint.CheckpointActivated += onActivated;
        checkpoint.SceneObject.SetActive(true);
    }

    /// <summary>The current checkpoint was driven through: on to the next, or the chain ends.</summary>
    public void CheckpointActivated()
    {
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Count) SetCurrentCheckpoint(CheckpointsList[CheckpointId]);
        else if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.SceneObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= onActivated;
            CurrentCheckpoint = null;
        }
        Advanced?.Invoke();
    }
}

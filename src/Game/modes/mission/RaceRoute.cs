using System.Globalization;
using Crushpit.Game.Dressing;

namespace Crushpit.Game.Modes.Mission;

/// <summary>
/// The race's route: checkpoints the player's truck and the rivals pass in order, so the finish line only counts
/// for a truck that drove the whole course (no cutting across the hub). The player's next checkpoint carries the
/// lit beacon; the HUD shows the checkpoint count and the player's place.
/// </summary>
public sealed class RaceRoute : Behaviour
{
    public List<SceneObject> Checkpoints = new();
    /// <summary>How near (flat metres) a truck must come to a checkpoint to pass it.</summary>
    public float Radius = 10f;
    public List<SceneObject> Rivals = new();
    /// <summary>Arrows laid along the route, set on the ground when the race opens.</summary>
    public DrawArrow? Arrows;
    /// <summary>"CHECKPOINT 3/8" and "POSITION 2/4" on the HUD.</summary>
    public Text? CheckpointText, PositionText;

    private int playerNext;
    private int[] rivalNext = Array.Empty<int>();
    private string[] checkpointFaces = Array.Empty<string>(), placeFaces = Array.Empty<string>();
    private int shownCheckpoint = -1, shownPlace = -1, litBeacon = -2;

    /// <summary>The player's truck has passed every checkpoint.</summary>
    public bool PlayerDone => playerNext >= Checkpoints.Count;
    /// <summary>Index of the player's next checkpoint.</summary>
    public int PlayerNext => playerNext;
    /// <summary>The player's place among the racers, 1 = leading.</summary>
    public int Place { get; private set; } = 1;

    /// <summary>A rival that has passed every checkpoint.</summary>
    public bool RivalDone(SceneObject rival)
    {
        int i = Rivals.IndexOf(rival);
        return i >= 0 && i < rivalNext.Length && rivalNext[i] >= Checkpoints.Count;
    }

    protected override void Awake()
    {
        rivalNext = new int[Rivals.Count];
        int n = Checkpoints.Count;
        checkpointFaces = new string[n + 1];
        for (int i = 0; i <= n; i++) checkpointFaces[i] = "CHECKPOINT " + Math.Min(i + 1, n).ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture);
        int racers = Rivals.Count + 1;
        placeFaces = new string[racers + 1];
        for (int i = 1; i <= racers; i++) placeFaces[i] = "POSITION " + i.ToString(CultureInfo.InvariantCulture) + "/" + racers.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnEnable()
    {
        playerNext = 0;
        Array.Clear(rivalNext);
        shownCheckpoint = shownPlace = -1;
        litBeacon = -2;
    }

    protected override void Start() => Arrows?.RefreshDirection();

    protected override void Update()
    {
        var player = MissionDerbyController.insta?.PlayerVehicle;
        if (player != null && IsAlive(player) && player.ActiveInHierarchy)
            Advance(player.Transform.Position, ref playerNext);
        for (int i = 0; i < Rivals.Count; i++)
        {
            var r = Rivals[i];
            if (r != null && IsAlive(r) && r.ActiveInHierarchy) Advance(r.Transform.Position, ref rivalNext[i]);
        }
        Place = ComputePlace(player);
        LightBeacon(PlayerDone ? -1 : playerNext);
        if (CheckpointText != null && shownCheckpoint != playerNext)
        {
            shownCheckpoint = playerNext;
            CheckpointText.Value = PlayerDone ? "FINISH!" : checkpointFaces[playerNext];
        }
        if (PositionText != null && shownPlace != Place && Place < placeFaces.Length)
        {
            shownPlace = Place;
            PositionText.Value = placeFaces[Place];
        }
    }

    private void Advance(Vector3 at, ref int next)
    {
        if (next >= Checkpoints.Count) return;
        var cp = Checkpoints[next];
        if (cp == null) { next++; return; }
        var d = cp.Transform.Position - at;
        d.Y = 0f;
        if (d.LengthSquared() <= Radius * Radius) next++;
    }

    private int ComputePlace(SceneObject? player)
    {
        if (player == null) return 1;
        float mine = DistanceToNext(player.Transform.Position, playerNext);
        int place = 1;
        for (int i = 0; i < Rivals.Count; i++)
        {
            var r = Rivals[i];
            if (r == null || !IsAlive(r)) continue;
            int theirs = rivalNext[i];
            if (theirs > playerNext || theirs == playerNext && theirs < Checkpoints.Count && DistanceToNext(r.Transform.Position, theirs) < mine) place++;
        }
        return place;
    }

    private float DistanceToNext(Vector3 at, int next)
    {
        if (next >= Checkpoints.Count || Checkpoints[next] == null) return 0f;
        var d = Checkpoints[next].Transform.Position - at;
        d.Y = 0f;
        return d.Length();
    }

    private void LightBeacon(int index)
    {
        if (index == litBeacon) return;
        litBeacon = index;
        for (int i = 0; i < Checkpoints.Count; i++)
        {
            var beacon = Checkpoints[i]?.Transform.Find("Beacon");
            beacon?.SceneObject.SetActive(i == index);
        }
    }
}

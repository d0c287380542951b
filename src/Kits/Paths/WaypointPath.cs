namespace Crushpit.Kits.Paths;

/// <summary>A route of waypoints: the children of its object in order, or points set by a builder. Closed routes loop.</summary>
public sealed class WaypointPath : Behaviour
{
    private readonly List<Vector3> points = new();

    public bool Closed { get; set; } = true;
    public IReadOnlyList<Vector3> Points { get { Refresh(); return points; } }
    public int Count { get { Refresh(); return points.Count; } }

    /// <summary>Extra points given in code (used when the object has no children).</summary>
    public List<Vector3> Fixed { get; set; } = new();

    private void Refresh()
    {
        points.Clear();
        var t = Transform;
        if (t.ChildCount > 0) for (int i = 0; i < t.ChildCount; i++) points.Add(t.GetChild(i).Position);
        else points.AddRange(Fixed);
    }

    /// <summary>Index of the waypoint nearest to a position.</summary>
    public int Nearest(Vector3 position)
    {
        Refresh();
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i], position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}

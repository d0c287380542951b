namespace Crushpit.Game.Dressing;

/// <summary>
/// Arrow markers laid along a path: each point faces the next one and lies flat on the ground under it.
/// The owner calls <see cref="RefreshDirection"/> after it places or moves the points.
/// </summary>
public sealed class DrawArrow : Behaviour
{
    public List<SceneObject> Points = new();
    /// <summary>How far below a point the ground is looked for.</summary>
    public float GroundReach = float.PositiveInfinity;
    /// <summary>Layers the ground ray sees.</summary>
    public int GroundMask = Physics.DefaultRaycastLayers;
    /// <summary>Lays the arrows once when started, for a path nothing else refreshes.</summary>
    public bool RefreshOnStart;

    protected override void Start()
    {
        if (RefreshOnStart) RefreshDirection();
    }

    public void RefreshDirection()
    {
        for (int i = 0; i + 1 < Points.Count; i++)
        {
            var p = Points[i];
            var next = Points[i + 1];
            if (p == null || next == null) continue;
            var t = p.Transform;
            var dir = next.Transform.Position - t.Position;
            if (dir.LengthSquared() < 1e-8f) continue;
            t.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
            var down = -t.Up;
            if (!Physics.Raycast(t.Position, down, out var hit, GroundReach, GroundMask)) continue;
            // Keep the facing, but stand it on the surface it lies over.
            var along = MathX.ProjectOnPlane(t.Forward, hit.Normal);
            if (along.LengthSquared() < 1e-8f) continue;
            t.Rotation = MathX.LookRotation(along, hit.Normal);
        }
    }
}

/// <summary>Marks an arrow made for a <see cref="DrawArrow"/> path; it only points back at its owner.</summary>
public sealed class DrawnArrow : Component
{
    public DrawArrow? m_DrawArrow;
}

namespace Crushpit.Game.Dressing;

/// <summary>
/// Turns a sign or marker about the vertical axis to face whichever of its first six targets is in range;
/// the last one in range, in list order, wins.
/// </summary>
public sealed class LookAt : Behaviour
{
    /// <summary>Targets checked in order; only the first <see cref="Checked"/> count.</summary>
    public List<SceneObject?> target = new();
    /// <summary>Targets at this distance or farther are ignored.</summary>
    public float Range = 60f;
    public const int Checked = 6;

    protected override void Update()
    {
        var pos = Transform.Position;
        bool found = false;
        Vector3 aim = default;
        int n = Math.Min(Checked, target.Count);
        for (int i = 0; i < n; i++)
        {
            var t = target[i];
            if (t == null || !IsAlive(t)) continue;
            var p = t.Transform.Position;
            if (Vector3.Distance(p, pos) >= Range) continue;
            aim = p;
            found = true;
        }
        if (!found) return;
        // Taken at our own height, so the turn is about the vertical axis only.
        var flat = new Vector3(aim.X - pos.X, 0f, aim.Z - pos.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = MathX.LookRotation(flat, Vector3.UnitY);
    }
}

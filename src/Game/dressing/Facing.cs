namespace Crushpit.Game.Dressing;

/// <summary>Turning a marker, sign or turret toward a target about the vertical axis only.</summary>
public static class Facing
{
    /// <summary>
    /// Faces the last of the first <paramref name="checkedCount"/> targets closer than <paramref name="range"/>, in
    /// list order; missing, destroyed and (when <paramref name="skipInactive"/>) inactive targets are passed over.
    /// Returns whether any target was in range; with none the facing is kept.
    /// </summary>
    public static bool TurnToLastInRange(Transform self, List<SceneObject?> targets, int checkedCount, float range, bool skipInactive = false)
    {
        var pos = self.Position;
        bool found = false;
        Vector3 aim = default;
        int n = Math.Min(checkedCount, targets.Count);
        for (int i = 0; i < n; i++)
        {
            var t = targets[i];
            if (t == null || !EngineObject.IsAlive(t) || (skipInactive && !t.ActiveInHierarchy)) continue;
            var p = t.Transform.Position;
            if (Vector3.Distance(p, pos) >= range) continue;
            aim = p;
            found = true;
        }
        if (found) TurnToward(self, aim);
        return found;
    }

    /// <summary>Faces a point taken at our own height, so only the yaw changes.</summary>
    public static void TurnToward(Transform self, Vector3 point)
    {
        var pos = self.Position;
        var flat = new Vector3(point.X - pos.X, 0f, point.Z - pos.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        self.Rotation = MathX.LookRotation(flat, Vector3.UnitY);
    }
}

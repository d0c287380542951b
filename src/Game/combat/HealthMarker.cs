namespace Crushpit.Game.Combat;

/// <summary>
/// A health bar floating over a truck, turned to face the camera: its fill follows the health left and goes
/// from green through yellow to red. Built by the scene (a frame and a fill under one group).
/// </summary>
public sealed class HealthMarker : Behaviour
{
    public EnemyHealthBase? Health;
    /// <summary>The group that turns to the camera; the fill sits under it, scaled along x from its left edge.</summary>
    public Transform? Group;
    public Transform? Fill;
    public MeshRenderer? FillRenderer;
    /// <summary>Full width of the fill in metres.</summary>
    public float Width = 2.4f;
    private float shown = -1f;
    private bool shownSafe;
    private Camera? cam;

    protected override void LateUpdate()
    {
        if (Health == null || Group == null || Fill == null) return;
        if (cam == null || !IsAlive(cam)) cam = Camera.Main;
        if (cam != null)
        {
            var to = cam.Transform.Position - Group.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-4f) Group.Rotation = MathX.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }
        float share = Health.maxHealth > 0f ? MathX.Clamp01(Health.health / Health.maxHealth) : 0f;
        bool safe = Shell.PlayerSettings.Current.ColourBlindSafe;
        if (MathF.Abs(share - shown) < 0.002f && safe == shownSafe) return;
        shown = share;
        shownSafe = safe;
        var s = Fill.LocalScale;
        Fill.LocalScale = new Vector3(MathF.Max(0.001f, share), s.Y, s.Z);
        // Facing the camera, the bar's left end is at +x of the group; it empties toward it.
        var p = Fill.LocalPosition;
        Fill.LocalPosition = new Vector3(Width * 0.5f * (1f - share), p.Y, p.Z);
        if (FillRenderer?.Material is { } m)
        {
            // The safe HUD runs yellow to orange to vermillion (the player's own bar is white, enemies are marked blue), which reads without telling red from green.
            var (full, half, empty) = safe
                ? (Dressing.ColourBlindLook.Yellow, Dressing.ColourBlindLook.Orange, Dressing.ColourBlindLook.Vermillion)
                : (new Color(0.2f, 0.9f, 0.3f), new Color(1f, 0.85f, 0.1f), new Color(0.95f, 0.15f, 0.1f));
            var c = share > 0.5f ? Color.Lerp(half, full, (share - 0.5f) * 2f) : Color.Lerp(empty, half, share * 2f);
            m.Color = c;
            m.Emissive = c;
        }
    }
}

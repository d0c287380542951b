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

    protected override void Update() => Facing.TurnToLastInRange(Transform, target, Checked, Range);
}

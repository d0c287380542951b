namespace Crushpit.Game.Modes.Derby;

/// <summary>A camera that circles a target at a fixed speed while looking at it.</summary>
public sealed class DerbyRotate_Cam : Behaviour
{
    public Transform? target;
    /// <summary>Degrees per second.</summary>
    public float speed = 10f;

    protected override void Update()
    {
        if (target == null) return;
        var p = target.Position;
        Transform.RotateAround(p, Vector3.UnitY, speed * Time.DeltaTime);
        Transform.LookAt(p);
    }
}

namespace Crushpit.Kits.Vehicle;

/// <summary>
/// One ray-cast wheel: sits on the object at the top of its suspension travel (a child of the vehicle). The
/// controller casts down from here, springs the body, grips the ground, and moves <see cref="Visual"/>.
/// </summary>
public sealed class VehicleWheel : Component
{
    public float Radius { get; set; } = 0.8f;
    public bool Steer { get; set; }
    public bool Drive { get; set; } = true;
    /// <summary>The handbrake locks this wheel and loosens its grip (rear wheels).</summary>
    public bool Handbrake { get; set; }
    /// <summary>The wheel mesh object: moved down the suspension, spun and steered by the controller.</summary>
    public Transform? Visual { get; set; }
    /// <summary>Optional shock strut whose Y scale follows the suspension length.</summary>
    public Transform? Strut { get; set; }

    // ---- state the controller keeps (readable for skid marks, sounds, tests) ----
    public bool Grounded { get; internal set; }
    /// <summary>Suspension length now, metres from the mount to the wheel centre.</summary>
    public float Length { get; internal set; }
    public float Compression { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    public Collider? Ground { get; internal set; }
    /// <summary>Sideways slip of the tyre over the ground, m/s.</summary>
    public float SidewaysSlip { get; internal set; }
    /// <summary>Lengthways slip (spin or lock), m/s.</summary>
    public float ForwardSlip { get; internal set; }
    public float SpinDegrees { get; internal set; }
    public float SteerDegrees { get; internal set; }
    internal float prevCompression;
    internal float rollSpeed;
    internal bool front;
}

namespace Crushpit.Game.Driving;

/// <summary>Keeps a two-wheeled vehicle upright with a righting roll torque that follows its speed.</summary>
public sealed class BalenceTwoWheeler : Behaviour
{
    public Rigidbody Bike = null!;
    public float LeanTorqueAmount;
    public ResponseCurve BalanceTorqueCurve = ResponseCurve.Constant(1f);
    public bool AlwaysAddTorque;
    private carController? controller;

    protected override void FixedUpdate()
    {
        if (Bike == null) return;
        controller ??= Bike.GetComponent<carController>();
        var bt = Bike.Transform;
        Transform.SetPositionAndRotation(bt.Position, MathX.LookRotation(bt.Forward, Vector3.UnitY));
        float lean = Vector3.Dot(Transform.Right, bt.Up);
        float k = BalanceTorqueCurve.Evaluate(MathF.Abs(controller?.carVelocity.Z ?? 0f));
        if (!AlwaysAddTorque && controller is { grounded: false }) return;
        Bike.AddRelativeTorque(new Vector3(0, 0, LeanTorqueAmount * 100f * lean * k));
    }
}

/// <summary>Keeps a one-wheeled vehicle upright: a torque that grows with the sine of its tilt.</summary>
public sealed class BalenceOneWheeler : Behaviour
{
    public Rigidbody Bike = null!;
    public float LeanTorqueAmount;
    public Vector3 NormalDirection;

    protected override void FixedUpdate()
    {
        if (Bike == null) return;
        var bt = Bike.Transform;
        Transform.Position = bt.Position;
        NormalDirection = Vector3.Cross(bt.Up, Vector3.UnitY);
        if (NormalDirection.LengthSquared() > 1e-8f) Transform.Rotation = MathX.LookRotation(NormalDirection, Vector3.UnitY);
        Bike.AddTorque(LeanTorqueAmount * NormalDirection);
    }
}

/// <summary>Its own gravity for one body (m/s², negative pulls down), whatever the mass.</summary>
public sealed class GravityCustom : Behaviour
{
    public Rigidbody rb = null!;
    public float gravity = -30f;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
    }

    protected override void FixedUpdate() => rb?.AddForce(Vector3.UnitY * (gravity * rb.Mass));
}

/// <summary>One wheel's skid mark and tyre smoke: drawn while the truck is grounded and the wheel slides sideways fast.</summary>
public sealed class SkidMarks : Behaviour
{
    public Rigidbody wheel = null!;
    public TrailRenderer skidMark = null!;
    public ParticleSystem smoke = null!;
    public carController carController = null!;
    private bool shown = true;

    public bool Emitting => shown && skidMark != null && skidMark.Emitting;

    protected override void Awake()
    {
        smoke = GetComponent<ParticleSystem>()!;
        skidMark = GetComponent<TrailRenderer>()!;
        if (skidMark != null) skidMark.Emitting = false;
        float r = Transform.Parent?.Parent?.SceneObject.GetComponent<SphereCollider>()?.Radius ?? 0f;
        Transform.LocalPosition = new Vector3(0, 0.03f - r, 0);
        if (skidMark != null && carController != null) skidMark.Width = carController.skidWidth;
    }

    protected override void OnEnable() => shown = true;

    protected override void OnDisable()
    {
        shown = false;
        if (skidMark != null) skidMark.Emitting = false;
    }

    protected override void Update()
    {
        if (wheel == null || carController == null || skidMark == null) return;
        var v = wheel.Transform.InverseTransformDirection(wheel.Velocity);
        bool emit = carController.grounded && MathF.Abs(v.X) > carController.SkidEnable;
        skidMark.Emitting = emit;
        if (smoke == null) return;
        if (emit && !smoke.IsPlaying) smoke.Play();
        else if (!emit && smoke.IsPlaying) smoke.Stop();
    }
}

/// <summary>Runs a track belt's texture with the vehicle's forward speed (per frame, not per second).</summary>
public sealed class TankBeltMover : Behaviour
{
    public Rigidbody vehicle = null!;
    public Material? beltMat;
    public float BeltSpeed;
    private carController? controller;

    protected override void Start()
    {
        beltMat = GetComponent<MeshRenderer>()?.Material;
        controller = vehicle?.GetComponent<carController>();
    }

    protected override void Update()
    {
        if (beltMat == null || controller == null) return;
        var o = beltMat.TextureOffset;
        beltMat.TextureOffset = new Vector2(o.X, o.Y + BeltSpeed * controller.carVelocity.Z / -1000f);
    }
}

public enum RotateAxis { X, Y, Z }

/// <summary>Spins a show-only wheel about one local axis at a set rate.</summary>
public sealed class DumyTireRotate : Behaviour
{
    public RotateAxis RotateAxis = RotateAxis.X;
    public float _rotarSpeed;
    public float rotateDegree;
    public Vector3 OriginalRotate;

    /// <summary>Degrees per second, kept within 0..3000.</summary>
    public float RotarSpeed { get => _rotarSpeed; set => _rotarSpeed = Math.Clamp(value, 0f, 3000f); }

    protected override void Start() => OriginalRotate = Transform.LocalEulerAngles;

    protected override void Update()
    {
        rotateDegree = (rotateDegree + RotarSpeed * Time.DeltaTime) % 360f;
        var e = OriginalRotate;
        e = RotateAxis switch
        {
            RotateAxis.X => new Vector3(rotateDegree, e.Y, e.Z),
            RotateAxis.Y => new Vector3(e.X, rotateDegree, e.Z),
            _ => new Vector3(e.X, e.Y, rotateDegree),
        };
        Transform.LocalEulerAngles = e;
    }
}

/// <summary>Spins a derby tyre about one local axis: x if set, else y, else z, else x.</summary>
public sealed class Derby_RotateTyre : Behaviour
{
    public int speed;
    public bool x, y, z;

    protected override void Update()
    {
        var axis = x ? Vector3.UnitX : y ? Vector3.UnitY : z ? Vector3.UnitZ : Vector3.UnitX;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, speed * Time.DeltaTime * MathX.Deg2Rad);
    }
}

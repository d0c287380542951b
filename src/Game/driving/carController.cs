/*
 * Turns the four input axes into forces on one rigid body, and the resulting motion into wheel
 * poses and engine sound. Awake creates the inputs and fetches the body. Each FixedUpdate first
 * stores the local velocity and the scaled force values in fields, then the Ground methods or
 * AirController apply them, so those methods depend on the values of the same step. Update only
 * reads that state. SkidMarks, the stabilisers and the track belt also read carVelocity or
 * grounded from here.
 */
namespace Crushpit.Game.Driving;

/// <summary>
/// A truck that is one rigid body pushed by a few forces: each physics step one ray under the truck tells whether
/// it stands on something, then drive, yaw, side grip and brake act and the drag is set. The wheels are spheres on
/// sprung joints that carry the body; this only spins and steers their meshes. An air vehicle flies instead.
/// </summary>
public sealed class carController : Behaviour
{
    public float SuspensionDistance = 0.2f;
    public float suspensionForce = 30000f;
    public float suspensionDamper = 200f;
    /// <summary>
    /// Start of the ground ray and the point where drive and brake forces act; it must be set, as
    /// FixedUpdate reads it unchecked.
    /// </summary>
    public Transform groundCheck = null!;
    public Transform fricAt = null!;
    public Transform CentreOfMass = null!;
    public CarInputs carControls = null!;
    public Rigidbody rb = null!;
    public float speed = 200f;
    public float turn = 100f;
    public float brake = 150f;
    public float friction = 70f;
    public float dragAmount = 4f;
    /// <summary>
    /// Steers only the wheel meshes; the truck's real yaw comes from turn.
    /// </summary>
    public float TurnAngle = 30f;
    public float maxRayLength = 0.8f;
    /// <summary>
    /// A fraction of the remaining angle covered per frame, not a duration.
    /// </summary>
    public float slerpTime = 0.2f;
    public bool grounded;
    public List<Transform> TireMeshes = new();
    public List<Transform> TurnTires = new();
    public ResponseCurve frictionCurve = ResponseCurve.Constant(1f);
    public ResponseCurve speedCurve = ResponseCurve.Constant(1f);
    public ResponseCurve turnCurve = ResponseCurve.Constant(1f);
    public ResponseCurve driftCurve = ResponseCurve.Constant(1f);
    public ResponseCurve engineCurve = ResponseCurve.Constant(0.5f);
    public float speedValue;
    public float fricValue;
    public float turnValue;
    public float curveVelocity;
    public float brakeInput;
    /// <summary>
    /// Velocity in the truck's own axes: X is sideways, Z forward and negative in reverse.
    /// </summary>
    public Vector3 carVelocity;
    public RaycastHit hit;
    public List<AudioSource> engineSounds = new();
    public bool airDrag;
    public bool AirVehicle;
    public float UpForce;
    /// <summary>
    /// Sideways speed that counts as skidding, used here for the sound and by SkidMarks for marks
    /// and smoke.
    /// </summary>
    public float SkidEnable = 20f;
    public float skidWidth = 0.12f;
    public float frictionAngle;

    protected override void Awake()
    {
        carControls = new CarInputs();
        rb = GetComponent<Rigidbody>()!;
        grounded = false;
        if (engineSounds.Count > 1 && engineSounds[1] != null) engineSounds[1].Mute = true;
        // Uses the marker's position relative to its parent as a position in the body, so the
        // marker belongs directly under the truck.
        if (CentreOfMass != null) rb.CenterOfMass = CentreOfMass.LocalPosition;
    }

    protected override void OnEnable() => carControls?.Enable();
    protected override void OnDisable() => carControls?.Disable();

    private float Throttle => carControls.carAction.moveV.ReadValue();
    private float SteerInput => carControls.carAction.moveH.ReadValue();
    private float BrakeAxis => carControls.carAction.brake.ReadValue();
    private float Thrust => carControls.carAction.up_down.ReadValue();

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        carVelocity = t.InverseTransformDirection(rb.Velocity);
        curveVelocity = carVelocity.Length() / 100f;
        float throttle = Throttle;
        brakeInput = brake * BrakeAxis * dt * 1000f;
        // With speed 200, full throttle, a 0.02 s step and a curve value of 1 this is 200 * 0.02 *
        // 1000 = 4000. It keeps the throttle's sign. The curve input reaches 1 at a forward speed
        // of 100.
        speedValue = speed * throttle * dt * 1000f * speedCurve.Evaluate(MathF.Abs(carVelocity.Z) / 100f);
        // Unlike its neighbours this is not scaled by dt.
        fricValue = friction * frictionCurve.Evaluate(carVelocity.Length() / 100f);
        turnValue = turn * SteerInput * dt * 1000f * turnCurve.Evaluate(carVelocity.Length() / 100f);

        var origin = groundCheck.Position;
        bool hitGround = Engine.Physics.Raycast(origin, -t.Up, out hit, maxRayLength);
        if (hitGround && !AirVehicle)
        {
            GroundDrive(throttle);
            GroundYaw(throttle);
            GroundSideGrip();
            GroundBrake();
            rb.AngularDrag = dragAmount * driftCurve.Evaluate(MathF.Abs(carVelocity.X) / 70f);
            grounded = true;
            // On the ground the centre of mass sits at the body's origin; the airborne branch
            // moves it back to the marker.
            rb.CenterOfMass = Vector3.Zero;
        }
        else if (!Engine.Physics.Raycast(origin, -t.Up, out hit, maxRayLength) && !AirVehicle)
        {
            grounded = false;
            // Clears the drag of 5 that GroundBrake may have left from standing still.
            rb.Drag = 0.1f;
            if (CentreOfMass != null) rb.CenterOfMass = CentreOfMass.LocalPosition;
            // With airDrag set, the angular drag of the last grounded step carries on in the air.
            if (!airDrag) rb.AngularDrag = 0.1f;
        }
        if (AirVehicle) AirController(throttle, dt);
    }

    private float Tilt => MathX.Angle(Transform.Up, Vector3.UnitY);

    private void GroundDrive(float throttle)
    {
        var fwd = Transform.Forward;
        // The 0.1 dead band ignores slight input. In reverse speedValue is already negative, so
        // halving it gives a backward push of half strength.
        if (throttle > 0.1f) rb.AddForceAtPosition(speedValue * fwd, groundCheck.Position);
        else if (throttle < -0.1f) rb.AddForceAtPosition(0.5f * speedValue * fwd, groundCheck.Position);
    }

    private void GroundYaw(float throttle)
    {
        var up = Transform.Up;
        // Forward throttle steers the forward way even while still rolling back. The torque flips
        // only when the truck both rolls back and is driven back, and a truck at rest without
        // throttle does not turn.
        if (carVelocity.Z > 0.1f || throttle > 0.1f) rb.AddTorque(turnValue * up);
        else if (carVelocity.Z < -0.1f && throttle < -0.1f) rb.AddTorque(-turnValue * up);
    }

    private void GroundSideGrip()
    {
        if (carVelocity.Length() <= 1f) return;
        // 1 when level, 0.5 at a tilt of 45 degrees and 0 on its side, so grip fades as the truck
        // leans.
        frictionAngle = 1f - Tilt / 90f;
        var n = Vector3.Normalize(carVelocity);
        // Opposes the sideways share of the motion, not its speed: velocity (3, 0, 4) gives n.X =
        // 0.6, so a level truck with fricValue 70 gets -4200 along its right axis.
        rb.AddForceAtPosition(fricValue * frictionAngle * 100f * -n.X * Transform.Right, fricAt.Position);
    }

    private void GroundBrake()
    {
        var fwd = Transform.Forward;
        if (carVelocity.Z > 1f) rb.AddForceAtPosition(-brakeInput * fwd, groundCheck.Position);
        else if (carVelocity.Z < -1f) rb.AddForceAtPosition(brakeInput * fwd, groundCheck.Position);
        // Below speed 1 no brake force acts, so this high drag brings the truck to rest.
        rb.Drag = carVelocity.Length() < 1f ? 5f : 0.1f;
    }

    private void AirController(float throttle, float dt)
    {
        var t = Transform;
        rb.UseGravity = false;
        var fwd = t.Forward; var right = t.Right;
        // Not normalised again, so drive weakens as the nose pitches: at 60 degrees half of it
        // remains.
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        var flatRight = new Vector3(right.X, 0, right.Z);
        float g = Engine.Physics.Gravity.Y;
        // Works out to Thrust * (UpForce * dt - g). With UpForce 100, dt 0.02 and g -9.81, full
        // thrust gives 2 + 9.81 = 11.81. The division needs a non-zero dt.
        rb.AddForceAtPosition(t.Up * (Thrust * dt * (UpForce - g / dt)), rb.WorldCenterOfMass);
        if (throttle > 0.1f) rb.AddForceAtPosition(speedValue * flatFwd, groundCheck.Position);
        else if (throttle < -0.1f) rb.AddForceAtPosition(0.5f * speedValue * flatFwd, groundCheck.Position);
        // Turns about the world's up axis whatever the speed or throttle, unlike GroundYaw.
        rb.AddTorque(turnValue * Vector3.UnitY);
        if (carVelocity.Length() > 1f)
        {
            var n = Vector3.Normalize(carVelocity);
            rb.AddForceAtPosition((1f - Tilt / 90f) * fricValue * 100f * -n.X * flatRight, fricAt.Position);
        }
        if (carVelocity.Z > 1f) rb.AddForceAtPosition(-brakeInput * flatFwd, groundCheck.Position);
        else if (carVelocity.Z < -1f) rb.AddForceAtPosition(brakeInput * flatFwd, groundCheck.Position);
        rb.Drag = carVelocity.Length() < 1f ? 5f : 1f;
    }

    protected override void Update()
    {
        WheelVisuals();
        EngineAudio();
    }

    private void WheelVisuals()
    {
        // The spin is per frame, so it follows the frame rate.
        for (int i = 0; i < TireMeshes.Count; i++)
        {
            var m = TireMeshes[i];
            if (m == null) continue;
            m.RotateAround(m.Position, m.Right, carVelocity.Z / 3f);
            // Holds the mesh at its parent's origin, so the parent must sit at the wheel's centre.
            m.LocalPosition = Vector3.Zero;
        }
        float steer = SteerInput;
        for (int i = 0; i < TurnTires.Count; i++)
        {
            var m = TurnTires[i];
            if (m == null) continue;
            var e = m.LocalEulerAngles;
            // Only the Y angle is steered. With slerpTime 0.2, a wheel going from 0 to 30 degrees
            // reaches 6, then 10.8.
            var target = MathX.FromEuler(new Vector3(e.X, TurnAngle * steer, e.Z));
            m.LocalRotation = Quaternion.Slerp(m.LocalRotation, target, slerpTime);
        }
    }

    private void EngineAudio()
    {
        if (engineSounds.Count > 1 && engineSounds[1] != null)
        {
            // Source 1 is the skid sound, heard only on the ground; the 0.1 margin lets it start
            // just below the SkidEnable threshold.
            engineSounds[1].Mute = !(grounded && MathF.Abs(carVelocity.X) > SkidEnable - 0.1f);
            engineSounds[1].Pitch = 1f;
        }
        if (engineSounds.Count == 0 || engineSounds[0] == null) return;
        // The default curve value of 0.5 gives the normal pitch of 1.
        float pitch = 2f * engineCurve.Evaluate(curveVelocity);
        engineSounds[0].Pitch = pitch;
        // A list of one has no third source to follow the first.
        if (engineSounds.Count > 2 && engineSounds[2] != null) engineSounds[2].Pitch = pitch;
    }
}

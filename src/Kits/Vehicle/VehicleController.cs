namespace Crushpit.Kits.Vehicle;

/// <summary>
/// A ray-cast-wheel vehicle on one rigid body: sprung wheels, an engine with a torque curve and top speed,
/// brakes, a handbrake that lets the tail slide, speed-eased steering, anti-roll and downforce. Drivers (the
/// player's input, the AI, a path follower) write <see cref="Throttle"/>, <see cref="Brake"/>,
/// <see cref="Handbrake"/> and <see cref="Steer"/>; nothing drives while <see cref="IsControllable"/> is clear.
/// </summary>
public sealed class VehicleController : Behaviour
{
    private float throttle, brake, handbrake, steer;
    private float steerNow;
    private float stuckTime, flippedTime;
    private bool drifting;
    private int seenSettings = -1;
    private bool topSpeedOverridden;
    private float topSpeed;
    private readonly List<VehicleWheel> wheels = new(4);
    // Wheel mounts in world space this step: the anti-roll bars push at the same points the springs did.
    private Vector3[] mounts = new Vector3[4];
    private float[] reaches = new float[4];
    private RaycastHit[] groundHits = new RaycastHit[4];
    private bool[] groundFound = new bool[4];
    // This step's spring, tyre and anti-roll pushes, handed to the body in one go in the order they were made.
    private Vector3[] pushForce = new Vector3[20], pushAt = new Vector3[20];
    private int pushes;

    /// <summary>Preset index, or -1 to follow the package setting (<see cref="VehicleSettings.Preset"/>).</summary>
    public int PresetIndex { get; set; } = -1;
    /// <summary>This truck's own shares of its preset (from its garage stats); applied whenever the preset is.</summary>
    public TruckTune Tune
    {
        get => tune;
        set
        {
            tune = value;
            if (Body != null) ApplyPreset(); // already awake: drive with it from now on
        }
    }

    private TruckTune tune = TruckTune.Neutral;
    public VehicleHandling Handling { get; private set; } = VehicleHandling.Presets[VehicleHandling.DefaultPreset];

    public float SuspensionTravel { get; set; } = 0.5f;
    /// <summary>Spring natural frequency in hertz (stiffness follows the mass each wheel carries).</summary>
    public float SuspensionFrequency { get; set; } = 1.7f;
    /// <summary>Share of critical damping.</summary>
    public float SuspensionDamping { get; set; } = 0.45f;
    /// <summary>Upright torque per tonne in the air, so jumps land on the wheels.</summary>
    public float AirStability { get; set; } = 14000f;
    /// <summary>Share of pitch and roll spin taken away per second in the air.</summary>
    public float AirDamping { get; set; } = 4f;
    public float MaxAngularSpeed { get; set; } = 7f;
    /// <summary>Engine sound whose pitch follows the speed (optional).</summary>
    public AudioSource? EngineSound { get; set; }
    public AudioSource? SkidSound { get; set; }

    public bool IsControllable { get; set; } = true;

    public float Throttle { get => throttle; set => throttle = Clamp(value, -1f, 1f); }
    public float Brake { get => brake; set => brake = Clamp(value, 0f, 1f); }
    public float Handbrake { get => handbrake; set => handbrake = Clamp(value, 0f, 1f); }
    public float Steer { get => steer; set => steer = Clamp(value, -1f, 1f); }

    public Rigidbody Body { get; private set; } = null!;
    public IReadOnlyList<VehicleWheel> Wheels => wheels;

    /// <summary>Forward speed in km/h; negative when rolling backwards.</summary>
    public float Speed { get; private set; }
    /// <summary>Top speed in km/h. Writing it (nitro does) holds the value until the preset changes.</summary>
    public float TopSpeed
    {
        get => topSpeed;
        set { topSpeed = MathF.Max(1f, value); topSpeedOverridden = true; }
    }
    public int GroundedWheels { get; private set; }
    public bool IsGrounded => GroundedWheels > 0;
    /// <summary>Largest sideways tyre slip this step (m/s), for skid marks and the skid sound.</summary>
    public float SkidAmount { get; private set; }
    /// <summary>Upside down, on its side, or held still against something for 3 s: the player may put it back on its wheels.</summary>
    public bool CanRecover => flippedTime >= 3f || stuckTime >= 3f;
    public bool IsFlipped => Vector3.Dot(Transform.Up, Vector3.UnitY) < 0.35f;
    /// <summary>A handbrake-started slide the driver is holding on the throttle.</summary>
    public bool IsDrifting => drifting;
    /// <summary>Angle in degrees between where the truck points and where it goes (flat).</summary>
    public float SlipAngle { get; private set; }

    protected override void Awake()
    {
        Body = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        if (Body.Mass <= 1f) Body.Mass = 1800f;
        wheels.Clear(); // a prefab copy arrives with its template's list
        SceneObject.CollectInChildren(wheels, true);
        foreach (var w in wheels)
        {
            w.front = Transform.InverseTransformPoint(w.Transform.Position).Z > 0f;
            w.Length = SuspensionTravel * 0.8f;
        }
        ApplyPreset();
    }

    /// <summary>Uses a preset of its own from now on (scenes for special vehicles).</summary>
    public void SelectPreset(int index) { PresetIndex = index; ApplyPreset(); }

    private void ApplyPreset()
    {
        var settings = VehicleSettings.Current;
        seenSettings = settings.Changed;
        Handling = Tune.Apply(VehicleHandling.Get(PresetIndex >= 0 ? PresetIndex : settings.Preset));
        topSpeed = Handling.TopSpeed;
        topSpeedOverridden = false;
        Body.Drag = Handling.Drag;
    }

    protected override void OnDisable()
    {
        throttle = brake = handbrake = steer = 0f;
        foreach (var w in wheels) { w.Grounded = false; w.SidewaysSlip = w.ForwardSlip = 0f; }
        GroundedWheels = 0;
        SkidAmount = 0f;
        if (EngineSound != null) EngineSound.Stop();
    }

    protected override void FixedUpdate()
    {
        if (PresetIndex < 0 && VehicleSettings.Current.Changed != seenSettings && !topSpeedOverridden) ApplyPreset();
        float dt = Time.DeltaTime;
        if (dt <= 0f || wheels.Count == 0) return;
        var rb = Body;
        var t = Transform;
        var h = Handling;
        Vector3 up = t.Up, fwd = t.Forward;
        float mass = rb.Mass, tonnes = mass / 1000f;
        float share = mass / wheels.Count;
        var vel = rb.Velocity;
        float fwdSpeed = Vector3.Dot(vel, fwd);
        // A truck at rest reads 0, not the solver's last millimetres per second.
        Speed = MathF.Abs(fwdSpeed) < 0.1f ? 0f : fwdSpeed * 3.6f;

        float thr = IsControllable ? throttle : 0f;
        float brk = IsControllable ? brake : 0f;
        float hb = IsControllable ? handbrake : 0f;
        float st = IsControllable ? steer : 0f;
        steerNow = MathX.MoveTowards(steerNow, st, h.SteerSpeed * dt);
        float speedShare = MathF.Abs(Speed) / MathF.Max(1f, topSpeed);
        float steerAngle = steerNow * MathX.Lerp(h.SteerAngleLow, h.SteerAngleHigh, speedShare);

        // Arcade pedals: the brake reverses once the truck has stopped; a negative throttle brakes while rolling forward.
        float drive = thr, braking = brk;
        if (thr < 0f && fwdSpeed > 1f) { braking = MathF.Max(braking, -thr); drive = 0f; }
        if (brk > 0f && thr <= 0f && fwdSpeed < 1f) { drive = -brk; braking = 0f; }
        if (drive > 0f && fwdSpeed < -1f) { braking = MathF.Max(braking, drive); drive = 0f; }
        if (drive > 0f && Speed >= topSpeed) drive = 0f;
        if (drive < 0f && -Speed >= h.ReverseTopSpeed) drive = 0f;
        bool parked = drive == 0f && MathF.Abs(fwdSpeed) < 0.6f && hb == 0f;

        float engine = h.EnginePerTonne * tonnes * h.Torque(speedShare) * drive;
        float brakeTotal = h.BrakePerTonne * tonnes * braking;
        int drivenFront = 0, drivenRear = 0;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].Drive && wheels[i].Grounded) { if (wheels[i].front) drivenFront++; else drivenRear++; }
        int driven = Math.Max(1, drivenFront + drivenRear);
        float rearShare = drivenFront == 0 ? 1f : drivenRear == 0 ? 0f : h.RearDriveShare;

        // Drifts: the handbrake at speed starts one; throttle and a slip angle keep the tail loose until it straightens.
        var flatV = new Vector3(vel.X, 0, vel.Z);
        var flatF = new Vector3(fwd.X, 0, fwd.Z);
        SlipAngle = flatV.Length() > 3f && flatF.LengthSquared() > 1e-4f ? MathX.Angle(flatV, flatF) : 0f;
        if (hb > 0.5f && Speed > 30f) drifting = true;
        else if (drifting && (SlipAngle < 4f || Speed < 15f || (thr < 0.3f && hb == 0f))) drifting = false;

        float k = share * Square(MathF.Tau * SuspensionFrequency);
        float c = 2f * SuspensionDamping * MathF.Sqrt(k * share);
        float reach = SuspensionTravel;
        int grounded = 0;
        float skid = 0f;
        int count = wheels.Count;
        if (mounts.Length < count)
        {
            mounts = new Vector3[count];
            reaches = new float[count];
            groundHits = new RaycastHit[count];
            groundFound = new bool[count];
        }
        pushes = 0;
        // The body does not move while behaviours run, so its motion is read once for every wheel.
        var bodyAngular = rb.AngularVelocity;
        var bodyCenter = rb.WorldCenterOfMass;
        var down = -up;
        bool steered = false;
        var steerFwd = fwd;
        var toWorld = t.LocalToWorld;
        for (int i = 0; i < count; i++)
        {
            var w = wheels[i];
            var wt = w.Transform;
            // A mount straight under the body sits at its local position in the body's frame: no matrix of its own to rebuild.
            mounts[i] = wt.Parent == t ? Vector3.Transform(wt.LocalPosition, toWorld) : wt.Position;
            reaches[i] = reach + w.Radius;
        }
        // Nothing moves while behaviours run, so every wheel's ray is cast at once: one walk of the tree for the truck.
        Engine.Physics.Raycasts(mounts.AsSpan(0, count), down, reaches.AsSpan(0, count), groundHits.AsSpan(0, count), groundFound.AsSpan(0, count), ignore: rb);
        for (int i = 0; i < count; i++)
        {
            var w = wheels[i];
            var origin = mounts[i];
            w.SteerDegrees = w.Steer ? steerAngle : 0f;
            var hit = groundHits[i];
            if (!groundFound[i])
            {
                w.Grounded = false;
                w.Ground = null;
                w.Compression = 0f;
                w.prevCompression = 0f;
                w.Length = MathX.MoveTowards(w.Length, reach, 2f * dt);
                w.SidewaysSlip = w.ForwardSlip = 0f;
                w.rollSpeed *= 0.99f;
                continue;
            }
            grounded++;
            float length = MathF.Max(0f, hit.Distance - w.Radius);
            float compression = reach - length;
            float compVel = (compression - w.prevCompression) / dt;
            w.prevCompression = compression;
            float spring = MathF.Max(0f, k * compression + c * compVel);
            // Bottoming out: a stiff bump stop rather than sinking through, but capped so a ramp does not catapult.
            if (hit.Distance < w.Radius) spring += (w.Radius - hit.Distance) * k * 4f;
            spring = MathF.Min(spring, share * 9.81f * 5f);
            Push(up * spring, origin);

            w.Grounded = true;
            w.Ground = hit.Collider;
            w.Length = length;
            w.Compression = compression / reach;
            w.ContactPoint = hit.Point;
            w.ContactNormal = hit.Normal;

            var n = hit.Normal.LengthSquared() > 0.5f ? hit.Normal : up;
            if (w.Steer && !steered) { steerFwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steerAngle * MathX.Deg2Rad)); steered = true; }
            var wheelFwd = w.Steer ? steerFwd : fwd;
            var fwdG = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            if (fwdG.LengthSquared() < 1e-6f) continue;
            fwdG = Vector3.Normalize(fwdG);
            var rightG = Vector3.Cross(n, fwdG);
            var pv = vel + Vector3.Cross(bodyAngular, hit.Point - bodyCenter);
            if (hit.Rigidbody is { } groundBody && groundBody != rb) pv -= groundBody.GetPointVelocity(hit.Point);
            float vLong = Vector3.Dot(pv, fwdG), vLat = Vector3.Dot(pv, rightG);

            float load = MathF.Min(spring, share * 9.81f * 3f);
            float grip = w.front ? h.FrontGrip : h.RearGrip;
            bool locked = hb > 0f && w.Handbrake;
            if (locked) grip *= MathX.Lerp(1f, h.HandbrakeGrip, hb);
            else if (drifting && !w.front) grip *= h.DriftHoldGrip;
            float maxF = grip * load;

            float lat = -vLat * share / dt * h.LateralStiffness;
            float lng = 0f;
            if (w.Drive) lng += engine * (w.front ? (1f - rearShare) / MathF.Max(1, drivenFront) : rearShare / MathF.Max(1, drivenRear));
            float stopF = MathF.Abs(vLong) * share / dt * 0.5f;
            if (braking > 0f) lng -= MathF.Sign(vLong) * MathF.Min(brakeTotal / wheels.Count, stopF);
            if (locked) lng -= MathF.Sign(vLong) * MathF.Min(h.BrakePerTonne * tonnes / wheels.Count * 0.8f * hb, stopF);
            if (parked) lng -= MathF.Sign(vLong) * MathF.Min(share * 6f, stopF);
            else if (drive == 0f && braking == 0f) lng -= vLong * share * 0.015f; // rolling resistance

            float total = MathF.Sqrt(lat * lat + lng * lng);
            if (total > maxF && total > 1e-3f)
            {
                float s = maxF / total;
                lat *= s; lng *= s;
            }
            // Grip acts a little above the ground so cornering leans the body less.
            var at = hit.Point + up * (w.Radius * 0.55f);
            Push(rightG * lat + fwdG * lng, at);

            w.SidewaysSlip = vLat;
            w.ForwardSlip = locked ? vLong : (w.Drive && MathF.Abs(engine) > maxF * driven ? MathF.Sign(drive) * 3f : 0f);
            w.rollSpeed = locked ? 0f : vLong;
            skid = MathF.Max(skid, MathF.Abs(vLat));
        }
        GroundedWheels = grounded;
        SkidAmount = grounded > 0 ? skid : 0f;

        if (grounded > 0) AntiRoll(up, h.AntiRoll * tonnes / 1.8f);
        rb.AddForcesAtPositions(pushForce.AsSpan(0, pushes), pushAt.AsSpan(0, pushes));
        if (grounded > 0)
        {
            rb.AddForce(-up * (h.Downforce * tonnes * fwdSpeed * fwdSpeed));
            float yawRate = Vector3.Dot(bodyAngular, up);
            float grip = MathX.Clamp01(MathF.Abs(fwdSpeed) / 6f) * MathF.Sign(fwdSpeed);
            var yaw = up * (steerNow * h.YawAssist * tonnes * grip - yawRate * h.YawDamping * tonnes * 1000f * (hb > 0f || drifting ? 0.3f : 1f));
            rb.AddTorque(yaw);
            rb.AngularDrag = 0.8f;
        }
        else
        {
            // In the air: damp pitch and roll (not yaw) and bring the wheels back under the truck, so jumps land.
            var av0 = bodyAngular;
            var yawPart = up * Vector3.Dot(av0, up);
            var tumble = av0 - yawPart;
            rb.AngularVelocity = yawPart + tumble * MathF.Max(0f, 1f - AirDamping * dt);
            var axis = Vector3.Cross(up, Vector3.UnitY);
            rb.AddTorque(axis * (AirStability * tonnes));
            rb.AngularDrag = 0.3f;
        }
        var av = rb.AngularVelocity;
        if (av.Length() > MaxAngularSpeed) rb.AngularVelocity = av / av.Length() * MaxAngularSpeed;

        bool held = IsControllable && (MathF.Abs(thr) > 0.3f || brk > 0.3f);
        // Held against something: the pedal down and the truck going nowhere (a wall's push-back jiggles it a little).
        stuckTime = held && MathF.Abs(fwdSpeed) < 1f ? stuckTime + dt : 0f;
        flippedTime = IsFlipped && vel.Length() < 3f ? flippedTime + dt : 0f;
    }

    private void AntiRoll(Vector3 up, float stiffness)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var a = wheels[i];
            for (int j = i + 1; j < wheels.Count; j++)
            {
                var b = wheels[j];
                if (a.front != b.front) continue;
                if (!a.Grounded && !b.Grounded) continue;
                float d = (a.Compression - b.Compression) * SuspensionTravel * stiffness * 10f;
                Push(up * d, mounts[i]);
                Push(-up * d, mounts[j]);
            }
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.SpinDegrees = (w.SpinDegrees + w.rollSpeed / MathF.Max(0.1f, w.Radius) * MathX.Rad2Deg * dt) % 360f;
            if (w.Visual != null)
            {
                w.Visual.SetLocalPositionAndRotation(new Vector3(0, -w.Length, 0),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerDegrees * MathX.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinDegrees * MathX.Deg2Rad));
            }
            if (w.Strut != null)
            {
                var s = w.Strut.LocalScale;
                w.Strut.LocalScale = new Vector3(s.X, MathF.Max(0.05f, w.Length), s.Z);
            }
        }
        if (EngineSound != null)
        {
            if (!EngineSound.IsPlaying) { EngineSound.Loop = true; EngineSound.Play(); }
            float share = MathX.Clamp01(MathF.Abs(Speed) / MathF.Max(1f, topSpeed));
            EngineSound.Pitch = MathX.Lerp(EngineSound.Pitch, 0.7f + share * 1.3f + MathF.Abs(throttle) * 0.15f, 8f * dt);
            EngineSound.Volume = 0.55f + 0.45f * MathF.Abs(throttle);
        }
        if (SkidSound != null)
        {
            bool skidding = SkidAmount > 4f;
            if (skidding && !SkidSound.IsPlaying) { SkidSound.Loop = true; SkidSound.Play(); }
            else if (!skidding && SkidSound.IsPlaying) SkidSound.Stop();
            SkidSound.Volume = MathX.Clamp01(SkidAmount / 12f);
        }
    }

    /// <summary>Puts the truck back on its wheels where it stands, facing the way it faced.</summary>
    public void Recover()
    {
        var t = Transform;
        var flatFwd = MathX.ProjectOnPlane(t.Forward, Vector3.UnitY);
        if (flatFwd.LengthSquared() < 1e-4f) flatFwd = MathX.ProjectOnPlane(t.Up, Vector3.UnitY) * -1f;
        if (flatFwd.LengthSquared() < 1e-4f) flatFwd = Vector3.UnitZ;
        var pos = t.Position;
        // Drop onto whatever is below, a little above it.
        if (Engine.Physics.Raycast(pos + Vector3.UnitY * 4f, -Vector3.UnitY, out var hit, 12f, ignore: Body)) pos = hit.Point + Vector3.UnitY * 0.4f;
        else pos += Vector3.UnitY * 1.5f;
        t.SetPositionAndRotation(pos, MathX.LookRotation(flatFwd, Vector3.UnitY));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        stuckTime = flippedTime = 0f;
    }

    /// <summary>Recovers only when the truck is flipped or stuck for long enough; true when it did.</summary>
    public bool TryRecover()
    {
        if (!CanRecover) return false;
        if (flippedTime < 3f && stuckTime >= 3f) Unstick();
        else Recover();
        return true;
    }

    /// <summary>The point a truck freed from an obstacle is turned to face (an arena's centre); null keeps its heading.</summary>
    public Vector3? RecoverFacing { get; set; }

    /// <summary>
    /// Frees a truck held against something: sets it down on the nearest open ground a few metres off (a spot
    /// whose footprint touches nothing but the floor, reached without passing through a wall), facing
    /// <see cref="RecoverFacing"/>. With no open spot around it is righted where it stands.
    /// </summary>
    public void Unstick()
    {
        var t = Transform;
        var here = t.Position;
        var home = RecoverFacing ?? here + MathX.ProjectOnPlane(t.Forward, Vector3.UnitY) * 10f;
        var toHome = home - here; toHome.Y = 0f;
        var homeDir = toHome.LengthSquared() > 1e-4f ? Vector3.Normalize(toHome) : -MathX.ProjectOnPlane(t.Forward, Vector3.UnitY);
        if (homeDir.LengthSquared() < 1e-4f) homeDir = Vector3.UnitZ;
        bool found = false;
        var best = here;
        float bestScore = float.MaxValue;
        // Rings of candidates, nearest first; among the clear spots of a ring the one toward home wins.
        for (int ring = 0; ring < 3 && !found; ring++)
        {
            float r = 4.5f + ring * 2.5f;
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var spot = here + dir * r;
                if (!OpenGround(here, spot, out var ground)) continue;
                float score = -Vector3.Dot(dir, homeDir);
                if (score < bestScore) { bestScore = score; best = ground; found = true; }
            }
        }
        if (!found) { Recover(); return; }
        var face = home - best; face.Y = 0f;
        if (face.LengthSquared() < 1e-4f) face = homeDir;
        t.SetPositionAndRotation(best + Vector3.UnitY * 0.4f, MathX.LookRotation(Vector3.Normalize(face), Vector3.UnitY));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        throttle = brake = handbrake = steer = steerNow = 0f;
        stuckTime = flippedTime = 0f;
    }

    // A spot is open when the way there is clear at body height and a truck-wide sphere dropped onto it lands on
    // flat ground, not on a wall, a ramp's edge or another truck.
    private bool OpenGround(Vector3 from, Vector3 spot, out Vector3 ground)
    {
        ground = spot;
        var rise = Vector3.UnitY * 1.4f;
        var way = spot - from;
        float len = way.Length();
        if (len < 0.1f) return false;
        if (Engine.Physics.SphereCast(from + rise, 0.9f, way / len, out _, len, ignore: Body)) return false;
        if (!Engine.Physics.SphereCast(spot + Vector3.UnitY * 8f, 2.2f, -Vector3.UnitY, out var hit, 12f, ignore: Body)) return false;
        if (hit.Normal.Y < 0.85f || hit.Rigidbody != null) return false;
        if (hit.Point.Y > from.Y + 0.8f) return false;
        ground = new Vector3(spot.X, hit.Point.Y, spot.Z);
        return true;
    }

    /// <summary>Puts the truck at a pose at rest (level start points).</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        throttle = brake = handbrake = steer = steerNow = 0f;
        stuckTime = flippedTime = 0f;
    }

    private void Push(Vector3 force, Vector3 at)
    {
        if (pushes == pushForce.Length) { Array.Resize(ref pushForce, pushes * 2); Array.Resize(ref pushAt, pushes * 2); }
        pushForce[pushes] = force;
        pushAt[pushes++] = at;
    }

    private static float Clamp(float v, float min, float max) => float.IsNaN(v) ? 0f : Math.Clamp(v, min, max);
    private static float Square(float v) => v * v;
}

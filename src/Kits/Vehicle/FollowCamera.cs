namespace Crushpit.Kits.Vehicle;

/// <summary>
/// The chase camera: stays behind and above its target, looks a little ahead of where the target is going,
/// pulls in when a wall would come between, and shakes on request. Runs after every behaviour's frame.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    private Vector3 velocity;
    private Vector3 lookPoint;
    private bool snapped;
    private float shakeTime, shakeAmount, shakeDuration;
    private float heading;
    private float crane;
    private float reach = -1f;
    private bool crowded;
    // The target's own hull pieces, so the lens can be kept out of the truck it follows.
    private readonly List<Collider> ownHull = new();
    private Transform? hullOf;

    public Transform? Target { get; private set; }
    public float Distance { get; set; } = 9f;
    public float Height { get; set; } = 3.6f;
    /// <summary>Seconds to catch up with the target (smaller is tighter).</summary>
    public float Smoothing { get; set; } = 0.16f;
    /// <summary>Seconds of the target's motion to look ahead.</summary>
    public float LookAhead { get; set; } = 0.35f;
    /// <summary>Widens the view with speed, for a sense of pace (0 leaves the field of view alone).</summary>
    public float SpeedFov { get; set; }
    public float BaseFov { get; set; } = 62f;
    public int WallMask { get; set; } = Engine.Physics.DefaultRaycastLayers;
    /// <summary>Metres the camera rises while other trucks or scrap stand between it and the target (0 never rises).</summary>
    public float CraneHeight { get; set; } = 3f;
    /// <summary>Radius of the sphere the camera keeps clear of every collider between it and the target (metres).</summary>
    public float ClearRadius { get; set; } = 0.7f;
    /// <summary>Closest the camera comes to the target's pivot when something crowds it (metres).</summary>
    public float MinDistance { get; set; } = 1.4f;
    /// <summary>Metres per second the camera eases back out once the way behind the target clears.</summary>
    public float EaseOut { get; set; } = 4f;
    /// <summary>How far from the pivot the camera may stand this frame, after clearance (for tests).</summary>
    public float Reach => reach;
    public Vector3 CurrentShake { get; private set; }
    /// <summary>The player looks around with this camera: the look-back control and the right stick.</summary>
    public bool PlayerLook { get; set; } = true;
    /// <summary>Looking behind the truck this frame (the look-back control is held).</summary>
    public bool LookingBack { get; private set; }
    private float lookYaw, lookPitch;

    /// <summary>Aims the camera at a new target and jumps straight behind it.</summary>
    public void SetTarget(Transform? target)
    {
        Target = target;
        ownHull.Clear();
        hullOf = null;
        snapped = false;
        crane = 0f;
        reach = -1f;
    }

    public void SetTarget(SceneObject? target) => SetTarget(target?.Transform);

    /// <summary>Shakes for <paramref name="seconds"/>, <paramref name="amount"/> metres at first and fading.</summary>
    public void Shake(float amount, float seconds)
    {
        float left = shakeDuration > 0f ? shakeAmount * MathX.Clamp01(shakeTime / shakeDuration) : 0f;
        if (amount < left) return;
        shakeAmount = amount;
        shakeTime = shakeDuration = MathF.Max(0.01f, seconds);
    }

    private bool BodyBetween(Vector3 from, Vector3 to, Rigidbody? own)
    {
        var d = to - from;
        float len = d.Length();
        return len > 0.01f && Engine.Physics.Raycast(from, d / len, out var hit, len, WallMask, ignore: own)
            && hit.Rigidbody != null && hit.Rigidbody != own;
    }

    /// <summary>How far along <paramref name="toCam"/> the clearance sphere gets from the pivot before it meets a collider.</summary>
    private float Clearance(Vector3 pivot, Vector3 toCam, float len, Rigidbody? own)
    {
        if (len <= 0.01f) return len;
        if (!Engine.Physics.SphereCast(pivot, ClearRadius, toCam / len, out var hit, len, WallMask, ignore: own)) return len;
        return MathF.Max(MathF.Min(MinDistance, len), hit.Distance);
    }

    /// <summary>
    /// The clearance sphere leaves out the followed body, so squeezed between a wall and the truck the lens could end
    /// inside the truck's own hull: lift it straight up until it is clear of every piece of that hull.
    /// </summary>
    private void KeepOutOfOwnHull(Transform target, Rigidbody? rb)
    {
        if (hullOf != target)
        {
            hullOf = target;
            // Gathered into the kept list and sifted in place: a new target (the kill camera's) makes no garbage.
            ownHull.Clear();
            target.SceneObject.CollectInChildren(ownHull, includeInactive: false);
            int kept = 0;
            for (int i = 0; i < ownHull.Count; i++)
            {
                var c = ownHull[i];
                if (!c.IsTrigger && (rb == null || c.AttachedRigidbody == rb)) ownHull[kept++] = c;
            }
            ownHull.RemoveRange(kept, ownHull.Count - kept);
        }
        if (ownHull.Count == 0) return;
        var p = Transform.Position;
        float margin = ClearRadius * 0.5f;
        for (int step = 0; step < 16; step++)
        {
            bool inside = false;
            for (int i = 0; i < ownHull.Count && !inside; i++)
            {
                var c = ownHull[i];
                if (!c.Enabled || !IsAlive(c)) continue;
                inside = Vector3.DistanceSquared(c.ClosestPointOnBounds(p), p) < margin * margin;
            }
            if (!inside) break;
            p += Vector3.UnitY * 0.5f;
        }
        if (p != Transform.Position) { Transform.Position = p; velocity = Vector3.Zero; }
    }

    /// <summary>
    /// The player's look: holding look back turns the view round at once (and back on release); the right stick
    /// swings the view up to 120° either side and tilts it, easing back to behind the truck when let go.
    /// </summary>
    private void ReadLook(float dt)
    {
        if (!PlayerLook) { LookingBack = false; lookYaw = lookPitch = 0f; return; }
        var input = Runtime.Input;
        bool back = DriveBindings.Of(Runtime).Held(input, DriveAction.LookBack);
        if (back != LookingBack) { LookingBack = back; snapped = false; }
        float x = input.GetAxis(PadAxis.RightX);
        // Stick up reads negative; up means look up unless the player inverted the look.
        float y = input.Tuning.LookY(-input.GetAxis(PadAxis.RightY));
        float k = MathX.Clamp01(dt * 8f);
        lookYaw += (x * 2.1f - lookYaw) * k;
        lookPitch += (y - lookPitch) * k;
    }

    /// <summary>Snaps to the ideal place at once (scene starts, cutscene ends).</summary>
    public void Snap() => snapped = false;

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null || !IsAlive(target.SceneObject)) return;
        float dt = Time.DeltaTime;
        var rb = target.SceneObject.GetComponent<Rigidbody>();
        var vel = rb?.Velocity ?? Vector3.Zero;
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        var flatFwd = new Vector3(target.Forward.X, 0, target.Forward.Z);
        if (flatFwd.LengthSquared() < 1e-4f) flatFwd = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        flatFwd = Vector3.Normalize(flatFwd);
        // Follow the truck's nose, swinging toward its travel while sliding forward; never flip round when reversing.
        var dir = flatFwd;
        float fwdSpeed = Vector3.Dot(flatVel, flatFwd);
        if (fwdSpeed > 3f) dir = Vector3.Normalize(Vector3.Lerp(flatFwd, Vector3.Normalize(flatVel), 0.35f));
        float want = MathF.Atan2(dir.X, dir.Z);
        if (!snapped) heading = want;
        else heading += MathX.DeltaAngle(heading * MathX.Rad2Deg, want * MathX.Rad2Deg) * MathX.Deg2Rad * MathX.Clamp01(dt * 4f);
        ReadLook(dt);
        float yaw = heading + (LookingBack ? MathF.PI : lookYaw);
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));

        var pivot = target.Position + Vector3.UnitY * 1.6f;
        // The player's camera distance stretches the built framing, height and all, so the look down stays the same.
        // Looking up brings the lens down behind the truck, looking down lifts it (never below the pivot).
        float framing = ChaseCameraView.Of(Runtime).DistanceScale;
        var desired = pivot - back * (Distance * framing) + Vector3.UnitY * MathF.Max(0.2f, (Height - 1.6f) * framing - lookPitch * 2.4f);
        var toCam = desired - pivot;
        float len = toCam.Length();
        // The clearance along toCam as it stands, once measured (-1: not yet, or the line moved since).
        float measured = -1f;
        // Crane up and in over bodies on the line of sight, so a pile-up never fills the view; ease back down once it clears.
        if (CraneHeight > 0f && dt > 0f)
        {
            // Two sight lines: to the roof and to the body, since a truck close to the lens hides the lower one first.
            bool blocked = len > 0.01f && (BodyBetween(pivot, desired, rb) || BodyBetween(target.Position + Vector3.UnitY * 0.8f, desired, rb));
            // Backed against a wall, the clearance would park the lens on the truck's tail: rise over it instead.
            // Judged on the level line, so rising does not undo its own reason.
            measured = Clearance(pivot, toCam, len, rb);
            crowded = len > 0.01f && measured < len * 0.45f;
            blocked |= crowded;
            crane = MathX.MoveTowards(crane, blocked ? 1f : 0f, dt * (blocked ? 2.5f : 0.7f));
        }
        if (crane > 0f)
        {
            float k = crane * crane * (3f - 2f * crane);
            // Over a wall the lens climbs higher than over a truck, or the wall keeps it on the cab.
            float rise = (crowded ? CraneHeight * 1.7f : CraneHeight) + ClearRadius;
            desired = pivot + (desired - pivot) * (1f - 0.4f * k) + Vector3.UnitY * (rise * k);
            toCam = desired - pivot;
            len = toCam.Length();
            measured = -1f;
        }
        // Keep a sphere's clearance from everything between the truck and the camera (walls, other trucks, scrap):
        // pull in at once, ease back out once the way clears.
        float clear = measured >= 0f ? measured : Clearance(pivot, toCam, len, rb);
        if (reach < 0f || clear < reach || dt <= 0f) reach = clear;
        else reach = MathX.MoveTowards(reach, clear, EaseOut * dt);
        if (len > 0.01f && reach < len) desired = pivot + toCam / len * reach;

        // Craned up, look over the truck to the ground ahead of it rather than down onto its roof.
        var look = pivot + flatVel * LookAhead + Vector3.UnitY * 0.4f + back * (5f * crane * crane);
        if (!snapped || dt <= 0f)
        {
            Transform.Position = desired;
            lookPoint = look;
            velocity = Vector3.Zero;
            snapped = true;
        }
        else
        {
            var smoothed = MathX.SmoothDamp(Transform.Position, desired, ref velocity, Smoothing, dt);
            // The lag of the smoothing must not carry the lens into what the sphere just found: clamp it to the clear line.
            var fromPivot = smoothed - pivot;
            float d = fromPivot.Length();
            if (d > 0.01f)
            {
                float free = Clearance(pivot, fromPivot, d, rb);
                if (free < d) { smoothed = pivot + fromPivot / d * free; velocity = Vector3.Zero; }
            }
            Transform.Position = smoothed;
            lookPoint = Vector3.Lerp(lookPoint, look, MathX.Clamp01(dt * 10f));
        }

        CurrentShake = Vector3.Zero;
        if (shakeTime > 0f && dt > 0f)
        {
            shakeTime -= dt;
            float k = shakeAmount * MathX.Clamp01(shakeTime / shakeDuration);
            var r = Runtime.Random;
            CurrentShake = new Vector3(r.Range(-k, k), r.Range(-k, k), r.Range(-k, k));
            Transform.Position += CurrentShake;
        }
        KeepOutOfOwnHull(target, rb);
        Transform.LookAt(lookPoint);

        var cam = GetComponent<Camera>();
        if (cam != null && SpeedFov > 0f)
        {
            float share = MathX.Clamp01(vel.Length() / 40f);
            cam.FieldOfView = MathX.Lerp(cam.FieldOfView, BaseFov + SpeedFov * share, MathX.Clamp01(dt * 2f));
        }
    }
}

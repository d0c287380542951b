using Crushpit.Kits.Vehicle;

namespace Crushpit.Kits.Paths;

/// <summary>
/// Drives a vehicle along a waypoint path at a target speed. Switching it off (Enabled = false) lets go of the
/// pedals; switching it on again carries on from the nearest waypoint.
/// </summary>
public sealed class PathFollower : Behaviour
{
    private VehicleController? car;
    private int next;
    private bool placed;

    public WaypointPath? Path { get; set; }
    /// <summary>km/h.</summary>
    public float TargetSpeed { get; set; } = 50f;
    public float ReachRadius { get; set; } = 5f;
    /// <summary>An open path ends here: the vehicle brakes to a stop.</summary>
    public bool Finished { get; private set; }
    public int NextWaypoint => next;

    protected override void Awake() => car = GetComponent<VehicleController>();

    protected override void OnEnable()
    {
        placed = false;
        Finished = false;
    }

    protected override void OnDisable()
    {
        if (car == null) return;
        car.Throttle = 0f; car.Brake = 0f; car.Steer = 0f; car.Handbrake = 0f;
    }

    protected override void FixedUpdate()
    {
        if (car == null || Path == null || Path.Count == 0) return;
        var pts = Path.Points;
        var t = Transform;
        if (!placed) { next = Path.Nearest(t.Position); placed = true; }
        if (Finished) { car.Throttle = 0f; car.Brake = 1f; car.Steer = 0f; return; }
        var flat = pts[next] - t.Position; flat.Y = 0;
        if (flat.Length() < ReachRadius)
        {
            next++;
            if (next >= pts.Count)
            {
                if (!Path.Closed) { Finished = true; return; }
                next = 0;
            }
        }
        var local = t.InverseTransformDirection(pts[next] - t.Position);
        float angle = MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg;
        car.Steer = Math.Clamp(angle / 25f, -1f, 1f);
        // Slow for bends, then hold the target speed.
        float want = TargetSpeed * MathX.Lerp(1f, 0.45f, MathF.Abs(angle) / 90f);
        float err = want - car.Speed;
        car.Throttle = Math.Clamp(err / 10f, 0f, 1f);
        car.Brake = err < -8f ? Math.Clamp(-err / 20f, 0f, 1f) : 0f;
        car.Handbrake = 0f;
    }
}

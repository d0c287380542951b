namespace Crushpit.Kits.Vehicle;

/// <summary>Skid marks and tyre smoke under each ray-cast wheel while it slides sideways or locks.</summary>
public sealed class WheelEffects : Behaviour
{
    private VehicleController car = null!;
    private readonly List<(VehicleWheel Wheel, TrailRenderer Trail, ParticleSystem Smoke)> marks = new();

    /// <summary>Sideways slip (m/s) above which a wheel leaves a mark.</summary>
    public float SlipThreshold { get; set; } = 3.5f;

    protected override void Awake()
    {
        car = GetComponent<VehicleController>()!;
        marks.Clear();
        foreach (var w in car.Wheels)
        {
            // A prefab copy already carries its template's mark objects.
            var existing = w.SceneObject.Find("SkidMark");
            if (existing?.GetComponent<TrailRenderer>() is { } t0 && existing.GetComponent<ParticleSystem>() is { } s0) { marks.Add((w, t0, s0)); continue; }
            var o = new SceneObject("SkidMark", w.Transform);
            var trail = o.Add(new TrailRenderer { Emitting = false, Time = 4f, Width = 0.45f, Color = new Color(0.05f, 0.05f, 0.05f, 0.7f) });
            var smoke = o.Add(new ParticleSystem { Kind = ParticleKind.Smoke, PlayOnAwake = false, Rate = 30f, Lifetime = 1.2f, Size = 0.9f, Speed = 1.2f, StartColor = new Color(0.85f, 0.85f, 0.85f, 0.6f) });
            marks.Add((w, trail, smoke));
        }
    }

    protected override void Update()
    {
        for (int i = 0; i < marks.Count; i++)
        {
            var (w, trail, smoke) = marks[i];
            bool slide = w.Grounded && (MathF.Abs(w.SidewaysSlip) > SlipThreshold || MathF.Abs(w.ForwardSlip) > SlipThreshold);
            // Sit 3 cm above where the tyre meets the ground.
            trail.Transform.LocalPosition = new Vector3(0, -(w.Length + w.Radius) + 0.03f, 0);
            trail.Emitting = slide;
            if (slide && !smoke.IsPlaying) smoke.Play();
            else if (!slide && smoke.IsPlaying) smoke.Stop();
        }
    }

    protected override void OnDisable()
    {
        foreach (var (_, trail, smoke) in marks) { trail.Emitting = false; smoke.Stop(); }
    }
}

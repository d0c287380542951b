namespace Crushpit.Game.Modes.Bulge;

/// <summary>One zone of the dial: pointer angles below <see cref="MaxAngle"/> (after the zones before it) pay <see cref="Multiplier"/>.</summary>
public readonly record struct DialZone(float MaxAngle, int Multiplier);

/// <summary>
/// The finish menu's multiplier dial: its pointer swings back and forth (real time, so it swings over a frozen
/// game too); <see cref="Use"/> stops it and answers the multiplier of the zone under the pointer.
/// </summary>
public sealed class TapZoneDial : Behaviour
{
    public List<DialZone> zones = new() { new(-60f, 2), new(-20f, 3), new(20f, 5), new(60f, 3), new(180f, 2) };
    /// <summary>The pointer, turned about its z axis.</summary>
    public Transform? pointer;
    /// <summary>Largest angle either side of the middle, in degrees.</summary>
    public float swingAngle = 84f;
    /// <summary>Swings per second (there and back).</summary>
    public float swingRate = 0.55f;
    /// <summary>The amount the dial multiplies (the run's score).</summary>
    public int reward;

    public bool IsSwinging { get; private set; }
    /// <summary>The pointer's angle in degrees, 0 straight up, positive to the right.</summary>
    public float Angle { get; set; }

    private float phase;

    public void StartSwing() { IsSwinging = true; phase = 0f; }

    /// <summary>Stops the pointer and answers its zone's multiplier; 1 when the dial is not swinging.</summary>
    public int Use()
    {
        if (!IsSwinging) return 1;
        IsSwinging = false;
        return ZoneAt(zones, Angle);
    }

    /// <summary>The first zone whose largest angle is above the pointer's angle (wrapped to −180..180); the last zone when none is.</summary>
    public static int ZoneAt(IReadOnlyList<DialZone> zones, float angle)
    {
        if (zones.Count == 0) return 1;
        float a = MathX.DeltaAngle(0f, angle);
        for (int i = 0; i < zones.Count; i++) if (zones[i].MaxAngle > a) return zones[i].Multiplier;
        return zones[zones.Count - 1].Multiplier;
    }

    protected override void Update()
    {
        if (!IsSwinging) return;
        phase += Time.UnscaledDeltaTime * swingRate * MathF.Tau;
        if (phase > MathF.Tau) phase -= MathF.Tau;
        Angle = swingAngle * MathF.Sin(phase);
        if (pointer != null) pointer.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * MathX.Deg2Rad);
    }
}

/// <summary>
/// Draws a pointer turned about its z axis on the flat UI: its child dots are laid out from the pivot along the
/// pointer's direction (0° straight up, positive turning to the right), since widgets themselves do not rotate.
/// </summary>
public sealed class ArcPointer : Behaviour
{
    /// <summary>Where the pivot sits, in the parent's layout units.</summary>
    public Vector2 Pivot;
    /// <summary>Distance of each child dot from the pivot.</summary>
    public List<float> Radii = new();

    private readonly List<UiRect> dots = new();
    private float laidOut = float.NaN;

    protected override void Awake()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<UiRect>() is { } r) dots.Add(r);
    }

    /// <summary>The pointer's angle in degrees from its transform.</summary>
    public float Angle
    {
        get
        {
            var q = Transform.LocalRotation;
            // Turning about z only: the angle is twice the half-angle of the quaternion, negated so right is positive.
            return -2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
        }
    }

    protected override void LateUpdate()
    {
        float a = Angle;
        if (a == laidOut) return;
        laidOut = a;
        float rad = a * MathX.Deg2Rad;
        var dir = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        for (int i = 0; i < dots.Count && i < Radii.Count; i++) dots[i].Position = Pivot + dir * Radii[i];
    }
}

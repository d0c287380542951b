using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// A hazard's trigger: when something drives into it and its own object carries the hazard's tag, the hazard's
/// animator(s) start playing. The faster the player's truck comes, the faster traffic runs.
/// </summary>
public abstract class BulghHazardTrigger : Behaviour
{
    protected abstract string OwnTag { get; }
    protected abstract void Collect(List<Animator> into);
    /// <summary>Scale the animators' speed by the truck's speed (traffic).</summary>
    protected virtual bool SpeedScaled => false;

    /// <summary>The hazard has been started.</summary>
    public bool Started { get; private set; }
    private readonly List<Animator> animators = new(8);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!CompareTag(OwnTag)) return;
        animators.Clear();
        Collect(animators);
        float rate = 1f;
        if (SpeedScaled && other.SceneObject.GetComponentInParent<C_CarController>() is { } car)
            rate = Math.Clamp(car.speed / 70f, 0.8f, 2.2f);
        for (int i = 0; i < animators.Count; i++)
        {
            if (animators[i] == null) continue;
            if (SpeedScaled) animators[i].Speed = rate;
            animators[i].Enabled = true;
        }
        Started = true;
    }

    protected static void Add(List<Animator> into, SceneObject? o)
    {
        var a = o?.GetComponent<Animator>();
        if (a != null) into.Add(a);
    }
}

/// <summary>Bars that open and shut across the road.</summary>
public sealed class Bulgh_BarrierTrigger : BulghHazardTrigger
{
    public SceneObject? BarrierAnim;
    protected override string OwnTag => BulgeTags.BarrierOpen;
    protected override void Collect(List<Animator> into) => Add(into, BarrierAnim);
}

/// <summary>Oncoming traffic.</summary>
public sealed class Bulgh_CarRunTrigger : BulghHazardTrigger
{
    public SceneObject? CarAnim;
    protected override string OwnTag => BulgeTags.CarRun;
    protected override bool SpeedScaled => true;
    protected override void Collect(List<Animator> into) => Add(into, CarAnim);
}

/// <summary>Poles that swing shut across the road.</summary>
public sealed class Bulgh_DandaTrigger : BulghHazardTrigger
{
    public SceneObject? DandaAnim;
    protected override string OwnTag => BulgeTags.DandaClose;
    protected override void Collect(List<Animator> into) => Add(into, DandaAnim);
}

/// <summary>Spike strips that rise out of the road.</summary>
public sealed class Bulgh_TyreKillerTrigger : BulghHazardTrigger
{
    public List<SceneObject> KillerTyreAnim = new();
    protected override string OwnTag => BulgeTags.KillerTyre;
    protected override void Collect(List<Animator> into) { for (int i = 0; i < KillerTyreAnim.Count; i++) Add(into, KillerTyreAnim[i]); }
}

/// <summary>Hides the run's driving controls when the player's truck reaches it (nothing else does).</summary>
public sealed class Controls_OFF : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other.SceneObject)) return;
        // Reaching this point is normal play, not a fault: an info line, so the error count stays for real errors.
        Log.Info("Player enter");
        var m = C_GameManager.instance;
        if (IsAlive(m)) C_GameManager.Show(m!.canvas, false);
    }

    private static bool IsPlayer(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject.CompareTag(BulgeTags.Player)) return true;
        return false;
    }
}

/// <summary>
/// Carries a moving hazard's kinematic body after the point its animation moves (the driver), each physics step,
/// so the body pushes what it meets with its real speed instead of jumping into it.
/// </summary>
public sealed class HazardBody : Behaviour
{
    public Transform? Driver;
    /// <summary>Where the body sits in the driver's frame.</summary>
    public Vector3 Offset;
    private Rigidbody? body;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (body == null || Driver == null) return;
        body.MovePosition(Driver.TransformPoint(Offset));
        body.MoveRotation(Driver.Rotation);
    }
}

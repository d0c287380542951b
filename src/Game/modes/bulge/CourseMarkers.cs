namespace Crushpit.Game.Modes.Bulge;

/// <summary>Tags the crash course compares.</summary>
public static class BulgeTags
{
    public const string Player = "Player";
    public const string Coin = "coin";
    public const string Exploder = "Exploder";
    public const string Hurdle = "Hurdle";
    /// <summary>Moving hazards: bars, spikes, stones, traffic.</summary>
    public const string Hazard = "Hazard";
    /// <summary>Course walls and rails.</summary>
    public const string Wall = "Wall";
    /// <summary>The trigger of a raised spike strip.</summary>
    public const string Spikes = "Spikes";
    public const string ControlOff = "ControlOFF";
    public const string BarrierOpen = "BarrierOpen", CarRun = "CarRun", DandaClose = "DandaClose", KillerTyre = "KillerTyre";
}

/// <summary>An obstacle of the course: worth its points once, the first time the run's truck hits it.</summary>
public sealed class C_Obstable : Behaviour
{
    public string obstacleName = "";
    public int points = 10;
    /// <summary>Its points have been counted.</summary>
    public bool isCrashed;
    public bool isSleeping;

    protected override void Start()
    {
        var rb = GetComponent<Rigidbody>();
        isSleeping = rb != null && rb.IsSleeping;
    }
}

/// <summary>Marks the launch trigger.</summary>
public sealed class C_Launcher : Behaviour { }

/// <summary>The finish trigger: a run that reaches it is complete.</summary>
public sealed class C_Finisher : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponentInParent<C_CarController>() == null) return;
        var m = C_GameManager.instance;
        if (!IsAlive(m)) return;
        m!.ReachFinish();
    }
}

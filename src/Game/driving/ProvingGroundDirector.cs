using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Driving;

/// <summary>Runs the proving ground's read-outs and the swap between the monster truck and the buggy.</summary>
public sealed class ProvingGroundDirector : Behaviour
{
    public VehicleController Truck = null!;
    public carController Buggy = null!;
    public FollowCamera Camera = null!;
    public Text SpeedText = null!;
    public SceneObject RecoverHint = null!;
    public VehicleControls Controls = null!;
    private int shownSpeed = -1;
    private bool inBuggy;

    protected override void Start() => Time.TimeScale = 1f;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.C)) Swap();
        float kmh = inBuggy ? Buggy.carVelocity.Z * 3.6f : Truck.Speed;
        int s = (int)MathF.Abs(Shell.SpeedUnits.Shown(kmh));
        if (s != shownSpeed) { shownSpeed = s; SpeedText.Value = s.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        bool hint = !inBuggy && Truck.CanRecover;
        if (RecoverHint.ActiveSelf != hint) RecoverHint.SetActive(hint);
    }

    /// <summary>Hands the keys to the other vehicle: the force-driven buggy reads WASD through its own actions.</summary>
    public void Swap()
    {
        inBuggy = !inBuggy;
        Truck.GetComponent<PlayerVehicleInput>()!.Enabled = !inBuggy;
        Buggy.Enabled = inBuggy;
        if (inBuggy) Controls.DisableControls(); else Controls.EnableControls();
        Camera.SetTarget(inBuggy ? Buggy.Transform : Truck.Transform);
    }
}

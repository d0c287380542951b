namespace Crushpit.Kits.Vehicle;

/// <summary>Stands in for the player: full throttle and a slow weave.</summary>
public sealed class ScriptedDriver : Behaviour
{
    private VehicleController car = null!;
    private int step;
    protected override void Awake() => car = GetComponent<VehicleController>()!;
    protected override void FixedUpdate()
    {
        step++;
        car.Throttle = 1f;
        car.Steer = MathF.Sin(step * 0.01f) * 0.6f;
        if (car.IsFlipped) car.TryRecover();
    }
}

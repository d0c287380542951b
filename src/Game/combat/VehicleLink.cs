using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Combat;

/// <summary>Driving inputs and an AI switch that a vehicle other than the kit's can offer (tests, special rigs).</summary>
public interface IVehicleControls
{
    /// <summary>Speed as the vehicle package reports it (km/h, negative when reversing).</summary>
    float Speed { get; }
    void SetHandbrake(float value);
    void SetSteering(float value);
    bool AiDriverEnabled { get; set; }
}

/// <summary>Reaches the vehicle package of a truck: speed, handbrake and steering inputs, AI driver.</summary>
public readonly struct VehicleLink
{
    /// <summary>The package reports km/h; the combat thresholds are in metres per second.</summary>
    public const float KmhPerMetrePerSecond = 3.6f;

    private readonly IVehicleControls? controls;
    private readonly VehicleController? kit;

    private VehicleLink(IVehicleControls? controls, VehicleController? kit) { this.controls = controls; this.kit = kit; }

    public static VehicleLink Of(SceneObject? vehicle)
    {
        if (vehicle == null) return default;
        var c = vehicle.GetComponent<IVehicleControls>() ?? vehicle.GetComponentInParent<IVehicleControls>();
        var k = c == null ? vehicle.GetComponent<VehicleController>() ?? vehicle.GetComponentInParent<VehicleController>() : null;
        return new VehicleLink(c, k);
    }

    public bool Exists => controls != null || EngineObject.IsAlive(kit);

    /// <summary>The package's speed (km/h), as the read-out shows it.</summary>
    public float Speed => controls?.Speed ?? (EngineObject.IsAlive(kit) ? kit!.Speed : 0f);

    /// <summary>True when the vehicle's forward speed is above <paramref name="metresPerSecond"/>.</summary>
    public bool FasterThan(float metresPerSecond) => Speed > metresPerSecond * KmhPerMetrePerSecond;

    public void SetHandbrake(float value)
    {
        if (controls != null) controls.SetHandbrake(value);
        else if (EngineObject.IsAlive(kit)) kit!.Handbrake = value;
    }

    public void SetSteering(float value)
    {
        if (controls != null) controls.SetSteering(value);
        else if (EngineObject.IsAlive(kit)) kit!.Steer = value;
    }

    /// <summary>Switches the vehicle's AI driving on or off; off leaves it rolling without a driver.</summary>
    public void SetAiDriver(bool on)
    {
        if (controls != null) { controls.AiDriverEnabled = on; return; }
        if (!EngineObject.IsAlive(kit)) return;
        kit!.IsControllable = on;
        if (!on) { kit.Throttle = 0f; kit.Steer = 0f; }
    }
}

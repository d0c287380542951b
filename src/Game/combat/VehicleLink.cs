using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Combat;

/// <summary>Driving inputs and an AI switch that a truck offers the combat code (the scene's link to its vehicle, tests).</summary>
public interface IVehicleControls
{
    /// <summary>Forward speed in metres per second (negative when reversing).</summary>
    float Speed { get; }
    void SetHandbrake(float value);
    void SetSteering(float value);
    bool AiDriverEnabled { get; set; }
}

/// <summary>
/// Reaches the vehicle of a truck: its speed, the handbrake and steering inputs, the AI driver. A truck's own
/// <see cref="IVehicleControls"/> answers first; otherwise the vehicle kit's controller and AI driver do.
/// </summary>
public readonly struct VehicleLink
{
    /// <summary>The vehicle kit reports km/h.</summary>
    public const float KmhPerMetrePerSecond = 3.6f;

    private readonly IVehicleControls? controls;
    private readonly VehicleController? kit;
    private readonly VehicleAI? ai;

    private VehicleLink(IVehicleControls? controls, VehicleController? kit, VehicleAI? ai) { this.controls = controls; this.kit = kit; this.ai = ai; }

    public static VehicleLink Of(SceneObject? vehicle)
    {
        if (vehicle == null) return default;
        var c = vehicle.GetComponent<IVehicleControls>() ?? vehicle.GetComponentInParent<IVehicleControls>();
        var k = vehicle.GetComponent<VehicleController>() ?? vehicle.GetComponentInParent<VehicleController>();
        var a = k == null ? null : k.GetComponent<VehicleAI>();
        return new VehicleLink(c, k, a);
    }

    public bool Exists => controls is Component cc ? EngineObject.IsAlive(cc) : controls != null || EngineObject.IsAlive(kit);

    private bool HasKit => EngineObject.IsAlive(kit);

    /// <summary>Forward speed in metres per second.</summary>
    public float MetresPerSecond => controls?.Speed ?? (HasKit ? kit!.Speed / KmhPerMetrePerSecond : 0f);

    /// <summary>The speed the read-out shows: the vehicle kit's km/h.</summary>
    public float ReadoutSpeed => HasKit ? kit!.Speed : (controls?.Speed ?? 0f) * KmhPerMetrePerSecond;

    /// <summary>True when the forward speed is above <paramref name="metresPerSecond"/>.</summary>
    public bool FasterThan(float metresPerSecond) => MetresPerSecond > metresPerSecond;

    public void SetHandbrake(float value)
    {
        if (controls != null) controls.SetHandbrake(value);
        else if (HasKit) kit!.Handbrake = value;
    }

    public void SetSteering(float value)
    {
        if (controls != null) controls.SetSteering(value);
        else if (HasKit) kit!.Steer = value;
    }

    /// <summary>Switches the AI driver on or off; off releases the pedals and the truck coasts.</summary>
    public void SetAiDriver(bool on)
    {
        if (controls != null) { controls.AiDriverEnabled = on; return; }
        if (EngineObject.IsAlive(ai)) ai!.Enabled = on;
    }
}

namespace Crushpit.Game.Combat;

/// <summary>The driving inputs and AI switch of a vehicle, as the combat code uses them.</summary>
public interface IVehicleControls
{
    /// <summary>Current speed in metres per second (signed: negative when reversing).</summary>
    float Speed { get; }
    void SetHandbrake(float value);
    void SetSteering(float value);
    /// <summary>Whether the vehicle's AI driver is steering it.</summary>
    bool AiDriverEnabled { get; set; }
}

/// <summary>Reaches the vehicle package of a truck: speed, handbrake and steering inputs, AI driver.</summary>
public static class VehicleLink
{
    public static IVehicleControls? Of(SceneObject? truck) =>
        truck == null ? null : truck.GetComponent<IVehicleControls>() ?? truck.GetComponentInChildren<IVehicleControls>(true);

    public static float Speed(SceneObject? truck) => Of(truck)?.Speed ?? 0f;

    public static void SetHandbrake(SceneObject? truck, float value) => Of(truck)?.SetHandbrake(value);

    public static void SetSteering(SceneObject? truck, float value) => Of(truck)?.SetSteering(value);

    public static void SetAiDriver(SceneObject? vehicle, bool on)
    {
        var v = Of(vehicle);
        if (v != null) v.AiDriverEnabled = on;
    }
}

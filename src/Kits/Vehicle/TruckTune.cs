namespace Crushpit.Kits.Vehicle;

/// <summary>
/// A truck's own shares of its preset's handling: top speed, steering lock, tyre grip and engine force.
/// <see cref="Neutral"/> drives the preset as it stands.
/// </summary>
public readonly record struct TruckTune(float TopSpeed, float Steering, float Grip, float Engine)
{
    public static readonly TruckTune Neutral = new(1f, 1f, 1f, 1f);

    /// <summary>The preset with this truck's shares applied.</summary>
    public VehicleHandling Apply(VehicleHandling preset)
    {
        if (this == Neutral) return preset;
        return preset with
        {
            TopSpeed = preset.TopSpeed * TopSpeed,
            SteerAngleLow = preset.SteerAngleLow * Steering,
            SteerAngleHigh = preset.SteerAngleHigh * Steering,
            FrontGrip = preset.FrontGrip * Grip,
            RearGrip = preset.RearGrip * Grip,
            EnginePerTonne = preset.EnginePerTonne * Engine,
        };
    }
}

namespace Crushpit.Kits.Vehicle;

/// <summary>How a vehicle drives: engine, grip, steering and stability numbers. Speeds are km/h, forces newtons per tonne.</summary>
public sealed record VehicleHandling
{
    public string Name { get; init; } = "";
    public float TopSpeed { get; init; } = 120f;
    public float ReverseTopSpeed { get; init; } = 35f;
    /// <summary>Drive force per tonne at a standstill; the torque curve fades it toward top speed.</summary>
    public float EnginePerTonne { get; init; } = 6800f;
    /// <summary>Share of drive force left at top speed (0..1); the curve is linear in between with a low-speed hump.</summary>
    public float TorqueAtTop { get; init; } = 0.35f;
    public float BrakePerTonne { get; init; } = 9000f;
    /// <summary>Tyre friction coefficients front and rear.</summary>
    public float FrontGrip { get; init; } = 1.35f;
    public float RearGrip { get; init; } = 1.3f;
    /// <summary>How much sideways slip each step removes (0..1): lower slides more.</summary>
    public float LateralStiffness { get; init; } = 0.45f;
    /// <summary>Rear grip while the handbrake is held, as a share of normal grip.</summary>
    public float HandbrakeGrip { get; init; } = 0.32f;
    public float SteerAngleLow { get; init; } = 36f;
    public float SteerAngleHigh { get; init; } = 10f;
    /// <summary>Full lock per second (input easing).</summary>
    public float SteerSpeed { get; init; } = 4.5f;
    public float AntiRoll { get; init; } = 9000f;
    /// <summary>Downforce per (m/s)², pressing the truck down at speed.</summary>
    public float Downforce { get; init; } = 3.5f;
    /// <summary>Yaw damping that keeps the tail in line (higher is calmer); drift set-ups lower it.</summary>
    public float YawDamping { get; init; } = 0.6f;
    /// <summary>Extra yaw torque per tonne for the arcade feel at low speed.</summary>
    public float YawAssist { get; init; } = 2000f;
    /// <summary>Rear grip share while a handbrake-started slide is held on the throttle (lower holds longer drifts).</summary>
    public float DriftHoldGrip { get; init; } = 0.72f;
    /// <summary>Share of the drive sent to the rear wheels on four-wheel-drive trucks.</summary>
    public float RearDriveShare { get; init; } = 0.62f;
    /// <summary>Air and rolling drag as a share of speed per second.</summary>
    public float Drag { get; init; } = 0.05f;

    /// <summary>The preset list by index, as scenes select them: 0 grip, 1 heavy, 2 loose drift, 3 default arcade, 4 race, 5 off-road.</summary>
    public static readonly VehicleHandling[] Presets =
    {
        new() { Name = "Grip", FrontGrip = 1.6f, RearGrip = 1.6f, LateralStiffness = 0.55f, HandbrakeGrip = 0.45f, YawDamping = 0.9f, TopSpeed = 110f, DriftHoldGrip = 0.9f },
        new() { Name = "Heavy", EnginePerTonne = 5200f, TopSpeed = 95f, FrontGrip = 1.25f, RearGrip = 1.25f, AntiRoll = 12000f, SteerAngleLow = 32f, YawAssist = 900f },
        // Drift: a held steering key is full lock for the whole tutorial turn, so full lock carves a 9 to 11 m arc
        // (throttle widens it, lifting tightens it) rather than spinning the truck on the spot; the handbrake lets the tail go.
        new() { Name = "Drift", FrontGrip = 1.35f, RearGrip = 1.05f, LateralStiffness = 0.25f, HandbrakeGrip = 0.12f, YawDamping = 0.15f, DriftHoldGrip = 0.6f, RearDriveShare = 0.75f, YawAssist = 1000f, SteerAngleLow = 12f, SteerAngleHigh = 7.2f, TopSpeed = 115f },
        new() { Name = "Arcade" },
        new() { Name = "Race", EnginePerTonne = 8200f, TopSpeed = 150f, FrontGrip = 1.45f, RearGrip = 1.45f, SteerAngleHigh = 8f, Downforce = 6f },
        new() { Name = "OffRoad", EnginePerTonne = 7200f, TopSpeed = 105f, FrontGrip = 1.2f, RearGrip = 1.15f, LateralStiffness = 0.35f, AntiRoll = 6000f },
    };

    public const int DefaultPreset = 3;
    public const int DriftPreset = 2;

    /// <summary>A preset by index; an index out of range falls back to the default with a warning.</summary>
    public static VehicleHandling Get(int index)
    {
        if ((uint)index < (uint)Presets.Length) return Presets[index];
        Log.Warn($"vehicle preset {index} does not exist; using {DefaultPreset}");
        return Presets[DefaultPreset];
    }

    /// <summary>Drive factor by speed share (0 at rest .. 1 at top speed).</summary>
    public float Torque(float speedShare)
    {
        float s = MathX.Clamp01(speedShare);
        // A touch of hump low down so launches bite, then a steady fade to the top-end share.
        float hump = s < 0.15f ? 0.9f + s / 0.15f * 0.1f : 1f;
        return hump * MathX.LerpUnclamped(1f, TorqueAtTop, s);
    }
}

/// <summary>The package-wide settings: which preset vehicles use unless they choose their own. Lives for the run.</summary>
public sealed class VehicleSettings
{
    private int preset = VehicleHandling.DefaultPreset;

    public int Preset
    {
        get => preset;
        set
        {
            if ((uint)value >= (uint)VehicleHandling.Presets.Length)
            {
                Log.Warn($"vehicle preset {value} does not exist; keeping {preset}");
                return;
            }
            preset = value;
            Changed++;
        }
    }

    /// <summary>Bumped on every change so vehicles pick the new handling up.</summary>
    public int Changed { get; private set; }

    /// <summary>The running engine's handling setting (every vehicle reads it every physics step).</summary>
    public static VehicleSettings Current => GameRuntime.Current.Services.GetOrAdd(static () => new VehicleSettings());

    /// <summary>Selects the driving-behaviour preset for every vehicle that follows the package setting.</summary>
    public static void SelectPreset(int index) => Current.Preset = index;
}

namespace Crushpit.Engine;

/// <summary>The engine's clocks: scaled and unscaled frame time, the global time scale and the physics step.</summary>
public sealed class TimeState
{
    private float timeScale = 1f;

    /// <summary>Global time scale; several systems write it and the last writer in a frame wins.</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled frame time; inside a physics step this is the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The longest scaled frame the engine will simulate in one go.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InFixedStep { get; internal set; }
    public long FrameCount { get; internal set; }
    public double TimeD { get; internal set; }
    public double UnscaledTimeD { get; internal set; }
    public double FixedTimeD { get; internal set; }
    public float Time => (float)TimeD;
    public float UnscaledTime => (float)UnscaledTimeD;
    /// <summary>Physics steps taken this frame (0 at time scale 0).</summary>
    public int FixedStepsThisFrame { get; internal set; }

    internal float frameDelta;
    internal double accumulator;
}

/// <summary>Static view of the running engine's time, for game code.</summary>
public static class Time
{
    private static TimeState T => GameRuntime.Current.Timing;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeSinceStart => T.Time;
    public static float UnscaledTime => T.UnscaledTime;
    public static long FrameCount => T.FrameCount;
}

namespace Crushpit.Engine;

/// <summary>What a timed sequence waits for before its next step. A struct so that waiting allocates nothing.</summary>
public readonly struct Yield
{
    public enum Kind : byte { NextFrame, Seconds, Realtime, Until, Sequence }

    public readonly Kind Type;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly Sequence? Inner;

    private Yield(Kind type, float duration, Func<bool>? condition = null, Sequence? inner = null)
    {
        Type = type; Duration = duration; Condition = condition; Inner = inner;
    }

    /// <summary>Wait one frame (also what <c>yield return default</c> means).</summary>
    public static Yield NextFrame => default;
    /// <summary>Wait seconds of scaled time: stands still while the time scale is 0.</summary>
    public static Yield Seconds(float seconds) => new(Kind.Seconds, seconds);
    /// <summary>Wait seconds of real time, whatever the time scale.</summary>
    public static Yield Realtime(float seconds) => new(Kind.Realtime, seconds);
    /// <summary>Wait until the condition holds (checked once a frame).</summary>
    public static Yield Until(Func<bool> condition) => new(Kind.Until, 0f, condition);
    /// <summary>Wait until another sequence has finished.</summary>
    public static Yield For(Sequence inner) => new(Kind.Sequence, 0f, null, inner);
}

namespace Crushpit.Engine;

/// <summary>The wall-clock date-time the game reads (daily rewards, timers). Injected so tests can set it.</summary>
public sealed class WallClock
{
    private readonly Func<DateTime>? source;
    private DateTime manual;
    private TimeSpan offset;

    /// <summary>A clock that follows a real source (the desktop passes the system clock) plus any offset.</summary>
    public WallClock(Func<DateTime> source) { this.source = source; }

    /// <summary>A manual clock that starts at the given moment and moves only with frames and explicit advances.</summary>
    public WallClock(DateTime start) { manual = start; }

    public bool IsManual => source == null;
    public DateTime Now => replayNow ?? (source != null ? source() : manual) + offset;

    // While a replay plays, the date it was recorded on, moving with its frames.
    private DateTime? replayNow;

    internal void BeginReplay(DateTime at) => replayNow = at;
    internal void EndReplay() => replayNow = null;

    /// <summary>Sets the current local date-time.</summary>
    public void Set(DateTime now)
    {
        if (source != null) offset = now - source();
        else { manual = now; offset = TimeSpan.Zero; }
    }

    public void Advance(TimeSpan by)
    {
        if (source != null) offset += by;
        else manual += by;
    }

    /// <summary>A manual clock moves with unscaled frame time, so waits measured in dates also pass in tests.</summary>
    internal void FrameElapsed(float unscaledSeconds)
    {
        if (replayNow != null) replayNow = replayNow.Value + TimeSpan.FromSeconds(unscaledSeconds);
        if (source == null) manual += TimeSpan.FromSeconds(unscaledSeconds);
    }
}

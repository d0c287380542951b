using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes;

/// <summary>
/// A level's countdown clock, shared by the timed modes: counts the scaled frame time down from the level's
/// allowance, draws it as "0" + minutes + ":" + two-digit seconds, and acts once when it reaches zero.
/// </summary>
public abstract class LevelCountdown : Behaviour
{
    /// <summary>The clock label on the HUD.</summary>
    public Text? timeTM;
    /// <summary>Seconds allowed per level (10 entries).</summary>
    public int[] timeToCompleteLevels;
    /// <summary>Seconds left; counts down.</summary>
    public float timeToCompleteLevel;
    /// <summary>Runs when the clock reaches zero instead of the class's own end; a mode's HUD sets it to its end operation.</summary>
    public Action? TimeUpAction;

    /// <summary>The clock was stopped (a won level); it no longer counts or acts.</summary>
    public bool Stopped { get; private set; }
    /// <summary>The end action has run for the current run-out.</summary>
    public bool TimedOut { get; private set; }

    private int shownM = int.MinValue, shownS = int.MinValue;

    /// <summary>The time this clock started from (the level's entry of <see cref="timeToCompleteLevels"/>).</summary>
    public float FullTime { get; private set; }

    /// <summary>The preference that picks the entry of <see cref="timeToCompleteLevels"/>.</summary>
    protected abstract string IndexKey { get; }

    protected virtual int[] Defaults => DefaultTimes();

    private static int[] DefaultTimes() => new[] { 600, 600, 600, 600, 600, 600, 600, 600, 600, 600 };

    protected LevelCountdown() { timeToCompleteLevels = Defaults; }

    protected override void Awake()
    {
        int i = SavedLevel.ReadChecked(IndexKey, timeToCompleteLevels.Length, "timer level");
        timeToCompleteLevel = timeToCompleteLevels.Length > 0 ? timeToCompleteLevels[i] : 0;
        FullTime = timeToCompleteLevel;
        Prepare(MathF.Max(timeToCompleteLevel, 10f));
    }

    protected override void Update()
    {
        if (Stopped) return;
        float t = timeToCompleteLevel;
        int m = (int)MathF.Truncate(MathF.Abs(t / 60f));
        int s = (int)MathF.Truncate(t) % 60;
        if (t >= 0f) timeToCompleteLevel -= Time.DeltaTime;
        Draw(m, s);
        if (timeToCompleteLevel <= 0f)
        {
            if (TimedOut) return;
            TimedOut = true;
            TimeUp();
        }
    }

    private void Draw(int m, int s)
    {
        if (timeTM == null || (m == shownM && s == shownS)) return;
        shownM = m; shownS = s;
        timeTM.Value = ClockText(m, s);
    }

    // Clock faces are made once and reused, so a running clock allocates nothing per second.
    private static readonly Dictionary<int, string> faces = new();

    /// <summary>The clock face for m minutes and s seconds: "0", m, ":", s with a leading "0" below 10.</summary>
    public static string ClockText(int m, int s)
    {
        int key = m * 100 + s;
        if (m >= 0 && m < 1000 && s > -100 && s < 100)
        {
            lock (faces)
            {
                if (faces.TryGetValue(key, out var f)) return f;
                f = Format(m, s);
                faces[key] = f;
                return f;
            }
        }
        return Format(m, s);
    }

    private static string Format(int m, int s) =>
        "0" + m.ToString(CultureInfo.InvariantCulture) + ":" + (s < 10 ? "0" : "") + s.ToString(CultureInfo.InvariantCulture);

    private static void Prepare(float seconds)
    {
        int total = (int)MathF.Min(seconds, 6000f);
        for (int t = 0; t <= total; t++) ClockText(t / 60, t % 60);
    }

    /// <summary>What the mode does when the time is up.</summary>
    protected abstract void TimeUp();

    /// <summary>The "more time" button: 10 more seconds; the clock runs again.</summary>
    public void starton_failtime()
    {
        timeToCompleteLevel = 10f;
        TimedOut = false;
        Stopped = false;
    }

    /// <summary>Runs the clock again from <paramref name="seconds"/> (a new mission in the same scene).</summary>
    public void Restart(float seconds)
    {
        timeToCompleteLevel = seconds;
        TimedOut = false;
        Stopped = false;
        Prepare(seconds);
    }

    /// <summary>Freezes the game.</summary>
    public void ok() => Time.TimeScale = 0f;

    /// <summary>Stops the clock where it is (the level was won).</summary>
    public void StopClock() => Stopped = true;
}

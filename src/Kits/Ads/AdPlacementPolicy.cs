using System.Globalization;

namespace Crushpit.Kits.Ads;

/// <summary>Where in the game a full-screen advert is asked for; the placement policy treats them differently.</summary>
public enum AdPlacement
{
    /// <summary>A natural break: a level chosen or started, a result panel.</summary>
    Break,
    /// <summary>The player paused the game.</summary>
    Pause,
    /// <summary>The window lost focus and the game paused itself.</summary>
    FocusLoss,
    /// <summary>The game has just opened (the first menu of a run).</summary>
    AppOpen,
}

/// <summary>The placement policy's settings ("ads" → "policy" in settings.json); the defaults suit the desktop.</summary>
public sealed class AdPlacementSettings
{
    /// <summary>At most one full-screen advert in this many seconds of play.</summary>
    public float InterstitialIntervalSeconds { get; set; } = 180f;
    /// <summary>No interstitial in the first seconds of a run.</summary>
    public float RunGraceSeconds { get; set; } = 120f;
    /// <summary>App-open adverts at most once a day.</summary>
    public int AppOpenPerDay { get; set; } = 1;
    /// <summary>Adverts when the player pauses (off: a pause is for the player).</summary>
    public bool OnPause { get; set; }
    /// <summary>Adverts when the window loses focus (off: nobody is there to see them).</summary>
    public bool OnFocusLoss { get; set; }
}

/// <summary>
/// Decides whether a full-screen advert may be served: a frequency cap over interstitials and app-open adverts.
/// Rewarded adverts (the player asked for them) and banners are never held back. A request the policy holds back
/// is answered as "no fill", so every caller's no-advert path runs unchanged.
/// </summary>
public sealed class AdPlacementPolicy
{
    /// <summary>The preference key holding the local day of the last app-open advert ("yyyy-MM-dd").</summary>
    public const string AppOpenDayKey = "ads_app_open_day";
    public const string AppOpenCountKey = "ads_app_open_count";
    private readonly GameRuntime rt;
    private double? lastFullScreenAt;
    private AdPlacementSettings settings = new();

    internal AdPlacementPolicy(GameRuntime rt) { this.rt = rt; }

    public AdPlacementSettings Settings
    {
        get => settings;
        set => settings = Sanitised(value ?? new AdPlacementSettings());
    }

    /// <summary>Why the last request was held back, for the log and the automation interface.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>Seconds of this run so far (real time, so a paused game still counts as a run).</summary>
    private double RunSeconds => rt.Timing.UnscaledTimeD;

    /// <summary>Null when the advert may be served, else why it may not.</summary>
    public string? Refusal(AdFormat format, AdPlacement placement)
    {
        if (format is not (AdFormat.Interstitial or AdFormat.AppOpen)) return null;
        var s = settings;
        string? why = null;
        if (placement == AdPlacement.Pause && !s.OnPause) why = "no adverts when the player pauses";
        else if (placement == AdPlacement.FocusLoss && !s.OnFocusLoss) why = "no adverts when the window loses focus";
        else if (placement == AdPlacement.AppOpen || format == AdFormat.AppOpen)
        {
            if (AppOpensToday() >= s.AppOpenPerDay) why = $"app-open adverts at most {s.AppOpenPerDay} a day";
        }
        else if (RunSeconds < s.RunGraceSeconds) why = $"no interstitial in the first {s.RunGraceSeconds:0} s of a run";
        if (why == null && lastFullScreenAt is double last && RunSeconds - last < s.InterstitialIntervalSeconds)
            why = $"at most one full-screen advert per {s.InterstitialIntervalSeconds:0} s";
        LastRefusal = why;
        return why;
    }

    /// <summary>A full-screen advert went on screen: the cap counts from now.</summary>
    public void CountShown(AdFormat format, AdPlacement placement)
    {
        if (format is not (AdFormat.Interstitial or AdFormat.AppOpen)) return;
        lastFullScreenAt = RunSeconds;
        if (placement != AdPlacement.AppOpen && format != AdFormat.AppOpen) return;
        CountAppOpen();
    }

    /// <summary>Uses one of today's opening adverts without showing it (the day the game is first started).</summary>
    public void CountAppOpen()
    {
        var today = Today();
        int count = rt.Prefs.GetString(AppOpenDayKey) == today ? rt.Prefs.GetInt(AppOpenCountKey) : 0;
        rt.Prefs.SetString(AppOpenDayKey, today);
        rt.Prefs.SetInt(AppOpenCountKey, count + 1);
    }

    private int AppOpensToday() => rt.Prefs.GetString(AppOpenDayKey) == Today() ? Math.Max(0, rt.Prefs.GetInt(AppOpenCountKey)) : 0;

    private string Today() => rt.Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static AdPlacementSettings Sanitised(AdPlacementSettings s)
    {
        static float Seconds(float v, float fallback) => float.IsFinite(v) && v >= 0f ? MathF.Min(v, 86400f) : fallback;
        var d = new AdPlacementSettings();
        return new AdPlacementSettings
        {
            InterstitialIntervalSeconds = Seconds(s.InterstitialIntervalSeconds, d.InterstitialIntervalSeconds),
            RunGraceSeconds = Seconds(s.RunGraceSeconds, d.RunGraceSeconds),
            AppOpenPerDay = Math.Clamp(s.AppOpenPerDay, 0, 100),
            OnPause = s.OnPause,
            OnFocusLoss = s.OnFocusLoss,
        };
    }
}

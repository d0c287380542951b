namespace Crushpit.Kits.Ads;

/// <summary>Draws what the advert service shows: banners, full-screen adverts and the consent form.</summary>
public interface IAdSurface
{
    void ShowConsentForm(ConsentForm form);
    void HideConsentForm(ConsentForm form);
    /// <summary>A banner appeared, was hidden or destroyed; read its state from the view.</summary>
    void BannerChanged(BannerView view);
    void FullScreenOpened(FullScreenAd ad);
    void FullScreenClosed(FullScreenAd ad);
}

/// <summary>
/// The game's own advert service: house adverts served locally with a short fetch time, on the game thread.
/// Everything waits on real time, so it keeps working while the game's time scale is 0.
/// </summary>
public sealed class AdService : IFrameSystem
{
    private readonly GameRuntime rt;
    private readonly List<(double Due, long Seq, Action Run)> timers = new();
    private readonly List<(double Due, long Seq, Action Run)> dueNow = new();
    private long timerSeq;
    private readonly List<BannerView> banners = new();
    private int creativeIndex, responseSerial;
    private bool initStarted;

    public AdService(GameRuntime rt)
    {
        this.rt = rt;
        Consent = new ConsentInformation(this);
        Policy = new AdPlacementPolicy(rt);
    }

    /// <summary>Creates the service for a running engine and makes it the one the game finds.</summary>
    public static AdService Install(GameRuntime rt)
    {
        var s = new AdService(rt);
        rt.Services.Set(s);
        rt.AddSystem(s);
        return s;
    }

    public static AdService? Current => GameRuntime.CurrentOrNull?.Services.Get<AdService>();
    internal static AdService Require() => Current ?? throw new InvalidOperationException("the advert service is not installed");

    public AdServiceSettings Settings { get; } = new();
    public ConsentInformation Consent { get; }
    /// <summary>The frequency cap over full-screen adverts.</summary>
    public AdPlacementPolicy Policy { get; }
    public IAdSurface? Surface { get; set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Events already arrive on the game thread; kept so callers can ask for it as they would of any service.</summary>
    public bool RaiseAdEventsOnMainThread { get; set; }
    public FullScreenAd? Showing { get; private set; }
    public bool IsShowingFullScreen => Showing != null;
    public ConsentForm? ShowingConsent { get; internal set; }
    public IReadOnlyList<BannerView> Banners => banners;
    public int LoadsStarted { get; private set; }

    /// <summary>The house adverts, in rotation order: trailers of the game's modes and trucks.</summary>
    public List<HouseCreative> Creatives { get; } = new()
    {
        new("derby", "DERBY", "Ram them. Wreck them. Be the last truck running."),
        new("bulge", "GIANT", "Hit the launcher and smash through everything."),
        new("drift", "DRIFT", "Twenty courses. One handbrake. Slide it in."),
        new("free", "SECRET", "Chase the checkpoints and fly through the fire rings."),
        new("garage", "THE GARAGE", "Thirteen monster trucks waiting to be unlocked."),
    };

    /// <summary>Starts the service; the completion arrives a moment later on the game thread.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        if (IsInitialized) { After(0f, () => onComplete(Status())); return; }
        initStarted = true;
        After(Settings.InitSeconds, () =>
        {
            IsInitialized = true;
            onComplete(Status());
        });
    }

    public bool InitializationStarted => initStarted;

    private static InitializationStatus Status() =>
        new(true, new Dictionary<string, string> { ["HouseAdapter"] = "ready" });

    /// <summary>Runs an action after real seconds on the game thread.</summary>
    internal void After(float seconds, Action run) => timers.Add((rt.Timing.UnscaledTimeD + seconds, ++timerSeq, run));

    internal void BeginLoad(AdFormat format, string adUnitId, AdRequest request, Action<HouseCreative?, ResponseInfo?, AdError?> done)
    {
        LoadsStarted++;
        var refusal = Policy.Refusal(format, request.Placement);
        if (refusal != null)
        {
            // Held back by the placement policy: answered at once, as an empty inventory would be.
            After(0f, () => done(null, null, new AdError(AdError.NoFill, "No fill: " + refusal + ".")));
            return;
        }
        After(Settings.FetchSeconds, () =>
        {
            if (string.IsNullOrWhiteSpace(adUnitId)) { done(null, null, new AdError(AdError.InvalidRequest, "Invalid request: the ad unit id is empty.")); return; }
            if (!rt.Device.Online) { done(null, null, new AdError(AdError.NetworkError, "Network error: no connection.")); return; }
            if (!Settings.Fill || Creatives.Count == 0) { done(null, null, new AdError(AdError.NoFill, "No fill: no advert is available.")); return; }
            var creative = Creatives[creativeIndex++ % Creatives.Count];
            done(creative, new ResponseInfo("house-" + (++responseSerial), AdapterOf(format)), null);
        });
    }

    /// <summary>The adapter name a paid event reports for each format.</summary>
    public static string AdapterOf(AdFormat format) => format switch
    {
        AdFormat.Banner => "Crushpit.HouseAds.BannerAdapter",
        AdFormat.MediumRectangle => "Crushpit.HouseAds.MediumRectangleAdapter",
        AdFormat.AppOpen => "Crushpit.HouseAds.AppOpenAdapter",
        _ => "Crushpit.HouseAds.VideoAdapter",
    };

    /// <summary>What an impression of each format earns, in micro-units of US dollars.</summary>
    public AdValue ValueOf(AdFormat format) => new(format switch
    {
        AdFormat.Banner => 800,
        AdFormat.MediumRectangle => 2500,
        AdFormat.Interstitial => 15000,
        AdFormat.Rewarded => 30000,
        AdFormat.RewardedInterstitial => 25000,
        _ => 10000,
    }, "USD", AdPrecision.Estimated);

    internal void Present(FullScreenAd ad)
    {
        Showing = ad;
        Policy.CountShown(ad.Format, ad.Placement);
        Surface?.FullScreenOpened(ad);
    }

    internal void Dismiss(FullScreenAd ad)
    {
        if (Showing != ad) return;
        Showing = null;
        Surface?.FullScreenClosed(ad);
    }

    internal void BannerChanged(BannerView view)
    {
        if (!view.IsDestroyed && !banners.Contains(view)) banners.Add(view);
        Surface?.BannerChanged(view);
    }

    internal void Forget(BannerView view) => banners.Remove(view);

    public void EarlyFrame()
    {
        Showing?.Tick(rt.Timing.UnscaledDeltaTime);
        if (timers.Count == 0) return;
        double now = rt.Timing.UnscaledTimeD;
        for (int i = 0; i < timers.Count; i++)
            if (timers[i].Due <= now + 1e-9) dueNow.Add(timers[i]);
        if (dueNow.Count == 0) return;
        // Compacted by hand: a lambda over 'now' would allocate every frame a timer waits.
        int kept = 0;
        for (int i = 0; i < timers.Count; i++)
            if (timers[i].Due > now + 1e-9) timers[kept++] = timers[i];
        timers.RemoveRange(kept, timers.Count - kept);
        dueNow.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
        for (int i = 0; i < dueNow.Count; i++)
        {
            try { dueNow[i].Run(); }
            catch (Exception e) { Log.Error($"advert service callback failed: {e}"); }
        }
        dueNow.Clear();
    }
}

/*
 * Takes one advert from load through showing, countdown and close; the four sealed kinds differ in
 * format, in whether they carry a reward callback and, for app-open adverts, in an orientation. A
 * static Load asks the service for a creative and hands the caller either an advert or an error.
 * Show runs ShowCore, which checks the state, marks the advert as used and presents it. The
 * countdown moves only through Tick, and Close or Destroy ends the showing. WasShown is never
 * reset, so each further showing needs a new load.
 */
namespace Crushpit.Kits.Ads;

/// <summary>
/// A loaded full-screen house advert. Shown once; it runs for the service's show time and is closed by the
/// player (an interstitial only after its countdown, a rewarded one at any time, paying only at the end).
/// </summary>
public abstract class FullScreenAd
{
    /// <summary>
    /// Set by ShowCore and dropped by Close and Destroy, so nothing can be paid once the advert has
    /// left the screen.
    /// </summary>
    private Action<Reward>? onReward;

    internal FullScreenAd(AdService service, AdFormat format, string adUnitId, HouseCreative creative, ResponseInfo info)
    {
        Service = service; Format = format; AdUnitId = adUnitId; Creative = creative; Info = info;
    }

    internal AdService Service { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; }
    public HouseCreative Creative { get; }
    private ResponseInfo Info { get; }
    /// <summary>Where it was asked for (the placement policy counts app-open adverts per day).</summary>
    public AdPlacement Placement { get; private set; }

    public bool IsDestroyed { get; private set; }
    public bool IsShowing { get; private set; }
    public bool WasShown { get; private set; }
    /// <summary>Real seconds the advert has been on screen.</summary>
    public float Elapsed { get; internal set; }
    /// <summary>How long it runs, fixed when it is shown.</summary>
    public float Duration { get; private set; }
    public bool RewardEarned { get; private set; }
    public bool IsRewarded => Format is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
    public float Remaining => MathF.Max(0f, Duration - Elapsed);
    /// <summary>
    /// Also true before the advert is shown, when both values are 0, which is why CanClose tests
    /// IsShowing too. With a Duration of 5, an Elapsed of 4.9 gives false and 5.1 gives true.
    /// </summary>
    public bool Finished => Elapsed >= Duration;
    /// <summary>Rewarded adverts can be closed early (paying nothing); the others once their countdown ends.</summary>
    public bool CanClose => IsShowing && (IsRewarded || Finished);

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action<AdValue>? OnAdPaid;

    public ResponseInfo GetResponseInfo() => Info;

    /// <summary>
    /// The answer holds only for the moment, as another advert may open before Show, so ShowCore
    /// asks again. It does not cover replays, which ShowCore refuses separately.
    /// </summary>
    public bool CanShowAd() => !IsDestroyed && !WasShown && !Service.IsShowingFullScreen;

    protected void ShowCore(Action<Reward>? reward)
    {
        // Refused before any state changes, so the advert stays unused and can still be shown
        // after the replay.
        if (GameRuntime.CurrentOrNull?.Playback == true)
        {
            OnAdFullScreenContentFailed?.Invoke(new AdError(AdError.NotReady, "No adverts while a replay plays."));
            return;
        }
        if (!CanShowAd())
        {
            var why = IsDestroyed ? "The advert was destroyed." : WasShown ? "The advert has already been shown." : "Another advert is on screen.";
            OnAdFullScreenContentFailed?.Invoke(new AdError(WasShown ? AdError.AlreadyShown : AdError.NotReady, why));
            return;
        }
        onReward = reward;
        // The state is complete before Present and the events run, so a handler that calls Show
        // again is refused and one that reads Remaining sees the full time.
        WasShown = true;
        IsShowing = true;
        Elapsed = 0f;
        Duration = Service.Settings.ShowSeconds;
        Service.Present(this);
        OnAdFullScreenContentOpened?.Invoke();
        // Impression and value are reported at opening, so closing a rewarded advert early does
        // not take them back.
        OnAdImpressionRecorded?.Invoke();
        OnAdPaid?.Invoke(Service.ValueOf(Format));
    }

    /// <summary>Advances the countdown; a rewarded advert pays the moment it has run to the end.</summary>
    internal void Tick(float dt)
    {
        if (!IsShowing) return;
        Elapsed += dt;
        // RewardEarned is set before the callback runs, so later ticks of an advert left open past
        // its end do not pay again. With Settings.Pay off the advert still finishes and can be
        // closed, but pays nothing.
        if (IsRewarded && !RewardEarned && Finished && Service.Settings.Pay)
        {
            RewardEarned = true;
            onReward?.Invoke(new Reward("coins", 1));
        }
    }

    /// <summary>The player closes the advert. False while it cannot be closed yet.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        // Cleared before the service and the handlers are called, so a nested Close returns false
        // and a nested Destroy does not report a second closing.
        IsShowing = false;
        onReward = null;
        Service.Dismiss(this);
        OnAdFullScreenContentClosed?.Invoke();
        return true;
    }

    /// <summary>The player presses the advert's call to action; house adverts open nothing outside the game.</summary>
    public void Click()
    {
        if (IsShowing) OnAdClicked?.Invoke();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // Takes the advert off screen even when CanClose is false; an interstitial can be ended
        // mid-countdown this way.
        if (IsShowing) { IsShowing = false; onReward = null; Service.Dismiss(this); OnAdFullScreenContentClosed?.Invoke(); }
    }

    /// <summary>
    /// The concrete type supplies make because its constructor is private and this base class
    /// cannot call it.
    /// </summary>
    internal static void Load<T>(AdService service, AdFormat format, string adUnitId, AdRequest request, Action<T?, AdError?> callback,
        Func<HouseCreative, ResponseInfo, T> make) where T : FullScreenAd
    {
        service.BeginLoad(format, adUnitId, request, (creative, info, error) =>
        {
            if (error != null) callback(null, error);
            else
            {
                var ad = make(creative!, info!);
                // Set before the callback, so a caller that shows the advert straight away already
                // has the right placement on it.
                ad.Placement = request.Placement;
                callback(ad, null);
            }
        });
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    private InterstitialAd(AdService s, string id, HouseCreative c, ResponseInfo i) : base(s, AdFormat.Interstitial, id, c, i) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> callback) =>
        Load(AdService.Require(), AdFormat.Interstitial, adUnitId, request, callback, (c, i) => new InterstitialAd(AdService.Require(), adUnitId, c, i));

    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    private RewardedAd(AdService s, string id, HouseCreative c, ResponseInfo i) : base(s, AdFormat.Rewarded, id, c, i) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> callback) =>
        Load(AdService.Require(), AdFormat.Rewarded, adUnitId, request, callback, (c, i) => new RewardedAd(AdService.Require(), adUnitId, c, i));

    public void Show(Action<Reward> userEarnedReward) => ShowCore(userEarnedReward);
}

/// <summary>
/// Follows the same closing and paying rules as RewardedAd, since IsRewarded covers both formats.
/// </summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(AdService s, string id, HouseCreative c, ResponseInfo i) : base(s, AdFormat.RewardedInterstitial, id, c, i) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> callback) =>
        Load(AdService.Require(), AdFormat.RewardedInterstitial, adUnitId, request, callback, (c, i) => new RewardedInterstitialAd(AdService.Require(), adUnitId, c, i));

    public void Show(Action<Reward> userEarnedReward) => ShowCore(userEarnedReward);
}

public sealed class AppOpenAd : FullScreenAd
{
    private AppOpenAd(AdService s, string id, HouseCreative c, ResponseInfo i, ScreenOrientation o) : base(s, AdFormat.AppOpen, id, c, i) { Orientation = o; }

    /// <summary>
    /// Comes from the caller of Load; it is not passed to BeginLoad, and ShowCore does not read it.
    /// </summary>
    public ScreenOrientation Orientation { get; }

    public static void Load(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> callback) =>
        Load(AdService.Require(), AdFormat.AppOpen, adUnitId, request, callback, (c, i) => new AppOpenAd(AdService.Require(), adUnitId, c, i, orientation));

    public void Show() => ShowCore(null);
}

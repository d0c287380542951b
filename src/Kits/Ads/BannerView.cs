/*
 * Keeps one banner's load, visibility and lifetime, and raises its events. LoadAd asks the service
 * for a creative, and the answer arrives later from the service's timers, so handlers attached
 * just after the call still hear it. Visibility changes go through SetVisible, which tells the
 * service and through it the surface. Destroy is final: later loads, shows and hides do nothing.
 */
namespace Crushpit.Kits.Ads;

/// <summary>A banner drawn as an overlay at its screen position; shown as soon as it has loaded.</summary>
public sealed class BannerView
{
    private readonly AdService service;
    private ResponseInfo? info;
    private int loadSerial;
    private bool hiddenByCaller;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        service = AdService.Require();
        AdUnitId = adUnitId; Size = size; Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible { get; private set; }
    public bool IsDestroyed { get; private set; }
    public HouseCreative? Creative { get; private set; }
    /// <summary>
    /// Decided by height alone: 300x250 counts, while 320x50 and the 90-high adaptive size do not.
    /// </summary>
    public bool IsMediumRectangle => Size.Height >= 250;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdValue>? OnAdPaid;

    public ResponseInfo? GetResponseInfo() => info;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        int serial = ++loadSerial;
        var format = IsMediumRectangle ? AdFormat.MediumRectangle : AdFormat.Banner;
        service.BeginLoad(format, AdUnitId, request, (creative, responseInfo, error) =>
        {
            // Only the newest load may answer: after two quick calls the first holds serial 1
            // while loadSerial is 2, so its result is dropped.
            if (IsDestroyed || serial != loadSerial) return;
            // A failed reload returns before the fields change, so an earlier creative stays
            // loaded and visible.
            if (error != null) { OnBannerAdLoadFailed?.Invoke(error); return; }
            Creative = creative; info = responseInfo; IsLoaded = true;
            OnBannerAdLoaded?.Invoke();
            // A loaded banner appears at once and counts an impression, unless it was hidden while it loaded.
            if (hiddenByCaller) return;
            SetVisible(true);
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(service.ValueOf(format));
        });
    }

    public void Show()
    {
        if (IsDestroyed || GameRuntime.CurrentOrNull?.Playback == true) return;
        hiddenByCaller = false;
        if (IsLoaded) SetVisible(true);
    }

    public void Hide()
    {
        if (IsDestroyed) return;
        // Remembered even before loading finishes, so the pending answer does not bring the banner
        // up.
        hiddenByCaller = true;
        SetVisible(false);
    }

    /// <summary>The player presses the banner. A house advert's landing is the game itself, so it opens and closes at once.</summary>
    public void Click()
    {
        if (!IsVisible) return;
        OnAdClicked?.Invoke();
        OnAdFullScreenContentOpened?.Invoke();
        OnAdFullScreenContentClosed?.Invoke();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        // Hidden before being forgotten, because BannerChanged adds a live view back to the
        // service's list.
        SetVisible(false);
        IsDestroyed = true;
        service.Forget(this);
    }

    private void SetVisible(bool visible)
    {
        // Repeated calls stop here, so the surface hears only real changes.
        if (IsVisible == visible) return;
        IsVisible = visible;
        service.BannerChanged(this);
    }
}

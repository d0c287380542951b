namespace Crushpit.Kits.Ads;

/// <summary>The advert formats the service serves.</summary>
public enum AdFormat { Banner, MediumRectangle, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

/// <summary>Where a banner view sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Screen orientation an app-open advert is laid out for.</summary>
public enum ScreenOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>How exact a paid value is.</summary>
public enum AdPrecision { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

/// <summary>Foreground or background, as the app-state notice reports it.</summary>
public enum AppState { Foreground, Background }

/// <summary>A banner size in canvas units; full width follows the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public const int FullWidth = -1;
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The anchored adaptive size for the current (landscape) orientation.</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) =>
        new(width, width == FullWidth || width > 728 ? 90 : 50);
}

/// <summary>A load or show failure.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int InternalError = 0, InvalidRequest = 1, NetworkError = 2, NoFill = 3, AlreadyShown = 4, NotReady = 5;
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>What a paid event reports.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdPrecision Precision);

/// <summary>Which network adapter served an advert.</summary>
public sealed record ResponseInfo(string ResponseId, string MediationAdapterClassName)
{
    public string GetMediationAdapterClassName() => MediationAdapterClassName;
    public string GetResponseId() => ResponseId;
}

/// <summary>What a rewarded advert pays.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>An advert request; keywords travel with it.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
    /// <summary>Where the advert would show; the placement policy reads it.</summary>
    public AdPlacement Placement { get; set; } = AdPlacement.Break;
    public AdRequest AddKeyword(string keyword) { if (!string.IsNullOrWhiteSpace(keyword)) Keywords.Add(keyword); return this; }
}

/// <summary>The answer of initialisation.</summary>
public sealed record InitializationStatus(bool Ready, IReadOnlyDictionary<string, string> Adapters);

/// <summary>One of the house adverts the service rotates through; the content layer draws it by id.</summary>
public sealed record HouseCreative(string Id, string Title, string Tagline);

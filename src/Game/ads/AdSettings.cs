using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Game.Ads;

/// <summary>One ad unit id per format.</summary>
public sealed class AdUnitIds
{
    public string AppOpen { get; set; } = "";
    public string Banner { get; set; } = "";
    public string MediumRectangle { get; set; } = "";
    public string Interstitial { get; set; } = "";
    public string Rewarded { get; set; } = "";
    public string RewardedInterstitial { get; set; } = "";
}

/// <summary>Consent request settings for test devices.</summary>
public sealed class ConsentTestSettings
{
    public bool TagForUnderAgeOfConsent { get; set; }
    /// <summary>"Disabled", "EEA" or "NotEEA".</summary>
    public string DebugGeography { get; set; } = "Disabled";
    /// <summary>Two hashed test-device ids: one of 32 hexadecimal digits, one of 40.</summary>
    public List<string> TestDeviceHashedIds { get; set; } = new() { "5d41402abc4b2a76b9719d911017c592", "aaf4c61ddcc5e8a2dabede0f3b482cd9aea9434d" };
}

/// <summary>The "ads" section of the settings file: unit ids, the request keyword and consent test settings.</summary>
public sealed class AdSettings
{
    public const string SectionName = "ads";

    public AdUnitIds Live { get; set; } = new()
    {
        AppOpen = "crushpit-house/app-open",
        Banner = "crushpit-house/banner",
        MediumRectangle = "crushpit-house/medium-rectangle",
        Interstitial = "crushpit-house/interstitial",
        Rewarded = "crushpit-house/rewarded",
        RewardedInterstitial = "crushpit-house/rewarded-interstitial",
    };

    /// <summary>The service's sample ids; the banner and the medium rectangle share one.</summary>
    public AdUnitIds Test { get; set; } = new()
    {
        AppOpen = "crushpit-sample/app-open",
        Banner = "crushpit-sample/banner",
        MediumRectangle = "crushpit-sample/banner",
        Interstitial = "crushpit-sample/interstitial",
        Rewarded = "crushpit-sample/rewarded",
        RewardedInterstitial = "crushpit-sample/rewarded-interstitial",
    };

    public bool UseTestAds { get; set; }
    public bool ShowBanner { get; set; } = true;
    public string Keyword { get; set; } = "monster truck demolition game";
    public ConsentTestSettings Consent { get; set; } = new();
    /// <summary>The frequency cap over full-screen adverts (see docs/adverts.md).</summary>
    public AdPlacementSettings Policy { get; set; } = new();

    /// <summary>The running game's advert settings, from the settings file or the defaults.</summary>
    public static AdSettings Current
    {
        get
        {
            var s = GameSettings.Current.Section<AdSettings>(SectionName);
            s.Live ??= new AdUnitIds();
            s.Test ??= new AdUnitIds();
            s.Consent ??= new ConsentTestSettings();
            s.Policy ??= new AdPlacementSettings();
            s.Keyword ??= "";
            return s;
        }
    }
}

using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;

namespace Crushpit.Game.Modes;

/// <summary>
/// The advert and analytics calls the mode screens make, in one place so every screen goes through the facade
/// the same way. With no ad controller running every advert request does nothing.
/// </summary>
public static class AdCalls
{
    /// <summary>True while an ad controller is registered.</summary>
    public static bool ControllerPresent => EngineObject.IsAlive(AdsController.Instance);

    public static void ShowInterstitial() => HelperAdsScript.ShowInterstitial();
    public static void ShowInterstitial(Kits.Ads.AdPlacement placement) => HelperAdsScript.ShowInterstitial(placement);
    public static void ShowMediumBanner() => HelperAdsScript.ShowMediumBanner();
    public static void HideMediumBanner() => HelperAdsScript.HideMediumBanner();

    /// <summary>Asks for a rewarded interstitial; false when there is no controller to ask.</summary>
    public static bool ShowRewardedInterstitial(string rewardType)
    {
        if (!ControllerPresent) return false;
        HelperAdsScript.ShowRewardedInterstitial(rewardType);
        return true;
    }

    /// <summary>Asks for a rewarded video; false when there is no controller to ask.</summary>
    public static bool ShowRewardedVideo(string rewardType)
    {
        if (!ControllerPresent) return false;
        HelperAdsScript.ShowRewardedVideo(rewardType);
        return true;
    }

    /// <summary>The scene's analytics emitter, when there is one.</summary>
    public static AnalyticsListener? Analytics => EngineObject.IsAlive(AnalyticsListener.Instance) ? AnalyticsListener.Instance : null;
}

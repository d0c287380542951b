namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// The advert requests the derby screens make, in one place so every screen goes through the facade the same way.
/// With no ad controller running every request does nothing and reports that no advert could be shown.
/// </summary>
public static class AdCalls
{
    /// <summary>True while an ad controller is registered.</summary>
    public static bool ControllerPresent => false;

    /// <summary>True when a rewarded advert can be shown now (a controller, a connection and an advert to show).</summary>
    public static bool RewardedReady => false;

    public static void ShowInterstitial() { }
    public static void ShowMediumBanner() { }
    public static void HideMediumBanner() { }

    /// <summary>Asks for a rewarded interstitial; false when none could be asked for.</summary>
    public static bool ShowRewardedInterstitial(string rewardType) => false;

    /// <summary>Asks for a rewarded video; false when none could be asked for.</summary>
    public static bool ShowRewardedVideo(string rewardType) => false;
}

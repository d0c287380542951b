namespace Crushpit.Game.Ads;

/// <summary>
/// The facade every screen asks for adverts through, and the place a paid rewarded video becomes its effect.
/// Without a registered controller every call does nothing.
/// </summary>
public static class HelperAdsScript
{
    /// <summary>A rewarded request ended without paying (no connection, no fill, time-out); the reward type is passed.</summary>
    public static event Action<string>? RewardNotPaid
    {
        add => Listeners.NotPaid += value;
        remove => Listeners.NotPaid -= value;
    }

    internal static void RaiseRewardNotPaid(string rewardType) => Listeners.NotPaid?.Invoke(rewardType);

    private static RewardListeners Listeners => GameRuntime.Current.Services.GetOrAdd(static () => new RewardListeners());

    /// <summary>Who hears of unpaid rewards in this run.</summary>
    private sealed class RewardListeners
    {
        public Action<string>? NotPaid;
    }

    /// <summary>The presence test the derby controller makes: a live ad controller is registered.</summary>
    public static bool HasController => Controller != null;

    private static AdsController? Controller => EngineObject.IsAlive(AdsController.Instance) ? AdsController.Instance : null;

    public static void ShowInterstitial() => Controller?.ShowInterstitialAd();
    /// <summary>An interstitial at a placement the policy knows (a pause gets none by default).</summary>
    public static void ShowInterstitial(Kits.Ads.AdPlacement placement) => Controller?.ShowInterstitialAd(placement);
    public static void ShowRewardedVideo(string reward) => Controller?.ShowRewardedAd(reward);
    public static void ShowRewardedInterstitial(string reward) => Controller?.ShowRewardedInterstitialAd(reward);
    public static void ShowBanner() => Controller?.ShwoBannerAd();
    public static void ShowMediumBanner() => Controller?.ShowMediumRectangleAd();
    public static void HideBanner() => Controller?.HideBannerAd();
    public static void HideMediumBanner() => Controller?.HideMediumRectangleAd();

    public static void RemoveAdvertisements()
    {
        var c = Controller;
        if (c == null) return;
        c.HideBannerAd();
        c.HideMediumRectangleAd();
    }

    /// <summary>Shows the advert consent form again (the settings panel's privacy button).</summary>
    public static void ShowPrivacyOptions() => Controller?.ShowPrivacyOptions();

    /// <summary>
    /// The screen operation that pays each rewarded-video type: the menu's and the cutscenes' own, then the ones
    /// the modes' HUDs pay (from the mode rows).
    /// </summary>
    public static string? RouteOf(string rewardType) => rewardType switch
    {
        RewardTypes.Rwrd100 => RewardRoutes.MainMenuCoins100,
        RewardTypes.MyLevelUnlock => RewardRoutes.MainMenuLevelUnlock,
        RewardTypes.GiantMode => RewardRoutes.MainMenuGiantMode,
        RewardTypes.DriftMode => RewardRoutes.MainMenuDriftMode,
        RewardTypes.SecretMode => RewardRoutes.MainMenuSecretMode,
        RewardTypes.ChallengeMode => RewardRoutes.MainMenuChallengeMode,
        RewardTypes.Skip => RewardRoutes.CutsceneSkip,
        _ => Modes.GameModes.Table.RouteOf(rewardType),
    };

    /// <summary>Pays a rewarded video; a type outside the table, or one whose screen is not running, pays nothing.</summary>
    public static void giveReward(string rewardType)
    {
        var route = RouteOf(rewardType ?? "");
        if (route == null) { Log.Warn($"reward type '{rewardType}' is not one the game pays"); return; }
        RewardRoutes.Invoke(route);
    }

    /// <summary>True when a main menu is running (its level-unlock route is registered).</summary>
    public static bool MainMenuRegistered => RewardRoutes.IsLive(RewardRoutes.MainMenuLevelUnlock);
}

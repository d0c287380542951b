/*
 * Checks that a reward type earned by watching a video pays the one route mapped to it, and that
 * nothing is paid when the type is unknown or the screen that would pay is missing. Each test
 * first builds an AdsWorld, which waits for the ads controller and answers the consent question.
 * Requests go in through ShowRewardedAd or HelperAdsScript, pass through RewardRoutes, and end in
 * a callback that a live owner registered. Other tests cover the single ShowRewardedAd instance
 * and an upgrade button that follows advert availability.
 */
using Crushpit.Game.Ads;
using Crushpit.Game.Modes.Derby;

namespace Crushpit.Game.Tests.Ads;

public class RewardDispatchTests
{
    [Theory]
    [InlineData(RewardTypes.Rwrd100, RewardRoutes.MainMenuCoins100)]
    [InlineData(RewardTypes.MyLevelUnlock, RewardRoutes.MainMenuLevelUnlock)]
    [InlineData(RewardTypes.Rwrd2x, DerbyRoutes.Coins200)]
    [InlineData(RewardTypes.BulghRwrd2x, RewardRoutes.BulghCoins200)]
    [InlineData(RewardTypes.Rwrd4x, RewardRoutes.BulghCoins400)]
    [InlineData(RewardTypes.MoreTime, RewardRoutes.FreeModeRestart)]
    [InlineData(RewardTypes.GiantMode, RewardRoutes.MainMenuGiantMode)]
    [InlineData(RewardTypes.DriftMode, RewardRoutes.MainMenuDriftMode)]
    [InlineData(RewardTypes.SecretMode, RewardRoutes.MainMenuSecretMode)]
    [InlineData(RewardTypes.ChallengeMode, RewardRoutes.MainMenuChallengeMode)]
    [InlineData(RewardTypes.Skip, RewardRoutes.CutsceneSkip)]
    public void EachVideoRewardReachesItsScreenThroughTheButton(string type, string route)
    {
        using var w = new AdsWorld();
        // With every route in AllRoutes registered, a wrong mapping shows up as another name in
        // Paid and not just as an empty list.
        w.Screen.RegisterAll();
        var button = new SceneObject("VideoButton").AddComponent<ShowRewardedAd>();
        button.ShowAd(type);
        // Finished is enough for the reward to be paid; the close button is not clicked.
        w.Until(() => w.Service.Showing is { Finished: true });
        w.E.Step();
        Assert.Equal(new[] { route }, w.Screen.Paid);
        Assert.Equal(type, w.C.rewardType);

        // The scene-bound dispatcher pays by the same table.
        w.Screen.Paid.Clear();
        // Takes no type: the one remembered from ShowAd above decides the route.
        button.GiveUserReWard();
        Assert.Equal(new[] { route }, w.Screen.Paid);
    }

    [Theory]
    [InlineData("rwrd100")]            // case matters
    [InlineData(RewardTypes.UnlockCar)] // an interstitial type on a video button
    [InlineData("")]
    public void UnknownTypeOnAButtonShowsNoAdvert(string type)
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        new SceneObject("VideoButton").AddComponent<ShowRewardedAd>().ShowAd(type);
        Assert.False(w.OverlayOn);
        // Goes past the button, so the dispatch itself has to turn the type down as well.
        HelperAdsScript.giveReward(type);
        Assert.Empty(w.Screen.Paid);
    }

    [Fact]
    public void LevelUnlockNeedsARunningMenu()
    {
        using var w = new AdsWorld(bare: true);
        // Leaving out this one route stands for a menu that is not running, so the advert is
        // refused before it starts loading.
        w.Screen.RegisterAll(RewardRoutes.MainMenuLevelUnlock);
        var button = new SceneObject("VideoButton").AddComponent<ShowRewardedAd>();
        button.ShowAd(RewardTypes.MyLevelUnlock);
        Assert.False(w.OverlayOn);
        button.GiveUserReWard();
        Assert.Empty(w.Screen.Paid);
    }

    [Fact]
    public void ARewardWhoseScreenHasGoneIsNotPaid()
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd2x);
        w.Until(() => w.Service.Showing != null);
        // Destroyed only once the advert is showing, so the route was still live when the video
        // was requested.
        EngineObject.Destroy(w.Screen.SceneObject);   // the derby scene went away
        w.Until(() => w.Service.Showing!.Finished);
        w.E.Step();
        Assert.Empty(w.Screen.Paid);
        Assert.False(RewardRoutes.IsLive(DerbyRoutes.Coins200));
    }

    [Fact]
    public void SecondRewardButtonBehaviourRemovesItself()
    {
        using var w = new AdsWorld(bare: true);
        var first = new SceneObject("A").AddComponent<ShowRewardedAd>();
        var second = new SceneObject("B").AddComponent<ShowRewardedAd>();
        w.E.Step();
        Assert.Same(first, ShowRewardedAd.instance);
        Assert.False(EngineObject.IsAlive(second));
    }

    /// <summary>
    /// Changes counts calls and not transitions, so a repeated Lock on a locked button would show
    /// too.
    /// </summary>
    private sealed class UpgradeButton : Behaviour, IVideoUpgradeButton
    {
        public bool canUpgradeByVideo { get; set; } = true;
        public bool IsLocked { get; set; }
        public int Changes;
        public void Lock() { IsLocked = true; Changes++; }
        public void Unlock() { IsLocked = false; Changes++; }
    }

    [Fact]
    public void UpgradeButtonFollowsAvailabilityOnlyWhenAVideoCanPayForIt()
    {
        using var w = new AdsWorld();
        var o = new SceneObject("Upgrade");
        // Kept inactive while it is put together, so that the first check, which runs on
        // activation, sees both components and isAvailable set to false.
        o.SetActive(false);
        var b = o.AddComponent<UpgradeButton>();
        var r = o.AddComponent<RewardedUpgradeAdsButton>();
        r.isAvailable = false;
        o.SetActive(true);
        Assert.True(b.IsLocked);   // the first check runs at once
        r.isAvailable = true;
        // Still locked after 0.4 s and unlocked after 0.6 s, so availability is checked at
        // intervals and not in every frame.
        w.Seconds(0.4f);
        Assert.True(b.IsLocked);
        w.Seconds(0.2f);
        Assert.False(b.IsLocked);
        b.canUpgradeByVideo = false;
        r.isAvailable = false;
        // Long enough for another check, yet the button stays as it is because a video can no
        // longer pay for it.
        w.Seconds(1.2f);
        Assert.False(b.IsLocked);
        // One lock and one unlock: checks that find nothing new make no call.
        Assert.Equal(2, b.Changes);
    }

    [Fact]
    public void ALiveScreenKeepsItsRouteUntilItGoes()
    {
        using var w = new AdsWorld();
        var paid = new List<string>();
        // Serves here only as a behaviour that can own a route.
        var first = new SceneObject("Menu").AddComponent<ShowRewardedAd>();
        var second = new SceneObject("Menu2").AddComponent<Screen>();
        RewardRoutes.Register(first, (RewardRoutes.MainMenuCoins100, () => paid.Add("first")));
        // Register answers false and leaves the first callback in place while its owner lives.
        // After the owner is destroyed below, the same call succeeds.
        Assert.False(RewardRoutes.Register(RewardRoutes.MainMenuCoins100, second, () => paid.Add("second")));
        HelperAdsScript.giveReward(RewardTypes.Rwrd100);
        EngineObject.Destroy(first.SceneObject);
        w.E.Step();
        Assert.True(RewardRoutes.Register(RewardRoutes.MainMenuCoins100, second, () => paid.Add("second")));
        HelperAdsScript.giveReward(RewardTypes.Rwrd100);
        Assert.Equal(new[] { "first", "second" }, paid);
    }
}

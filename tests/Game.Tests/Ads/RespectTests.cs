using Crushpit.Game.Ads;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Game.Tests.Ads;

/// <summary>Adverts that keep out of the player's way: the clock held while one loads, the medium rectangle gone with its screen, a reward that says why it was not paid, links that say when they cannot open.</summary>
public class RespectTests
{
    [Fact]
    public void WhileAnAdvertLoadsTheGameStaysStillWhateverWritesTheTimeScale()
    {
        using var w = new AdsWorld();
        w.C.ShowInterstitialAd();
        // The briefing's start button sets play going in the same frame the overlay went up.
        Time.TimeScale = 1f;
        w.E.Step();
        Assert.True(w.OverlayOn);
        Assert.Equal(0f, Time.TimeScale);
        float gameTime = w.E.Runtime.Timing.Time;
        w.Until(() => w.Service.Showing != null);
        Assert.Equal(gameTime, w.E.Runtime.Timing.Time);
        w.Until(() => w.Service.Showing!.CanClose);
        Assert.True(w.E.Click("AdOverlayView.CloseAd"));
        w.E.Step();
        // What the game asked for is given back once the advert goes.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TheMediumRectangleGoesWithItsPanelItsCloseButtonAndAnyNewScene()
    {
        using var w = new AdsWorld();
        var canvas = new SceneObject("PanelCanvas");
        canvas.Add(new Canvas());
        var panel = new SceneObject("Dialog", canvas.Transform);
        panel.Add(UiRect.Stretch());
        panel.Add(new ModalPanel());
        w.E.Step();
        HelperAdsScript.ShowMediumBanner();
        w.Until(() => w.C.mediumBannerView is { IsVisible: true });
        Assert.True(w.View.MediumRectangle!.ActiveInHierarchy);
        panel.SetActive(false);
        w.E.Step();
        Assert.False(w.C.mediumBannerView!.IsVisible);

        // Shown with no panel: its own close button, or the next scene, takes it away.
        HelperAdsScript.ShowMediumBanner();
        w.E.Step();
        Assert.True(w.C.mediumBannerView!.IsVisible);
        Assert.True(w.E.Click("AdOverlayView.CloseMediumRectangle"));
        Assert.False(w.C.mediumBannerView.IsVisible);
        HelperAdsScript.ShowMediumBanner();
        w.E.Step();
        Assert.True(w.C.mediumBannerView.IsVisible);
        w.E.Runtime.Scenes.LoadNow("Bare");
        w.E.Step();
        Assert.False(w.C.mediumBannerView.IsVisible);
        Assert.False(w.View.MediumRectangle.ActiveInHierarchy);
    }

    [Fact]
    public void ARewardedVideoClosedEarlySaysWhyAndLetsItsScreenGoOn()
    {
        using var w = new AdsWorld();
        w.Screen.RegisterAll();
        var unpaid = new List<string>();
        HelperAdsScript.RewardNotPaid += unpaid.Add;
        try
        {
            w.C.ShowRewardedAd(RewardTypes.Rwrd100);
            w.Until(() => w.Service.Showing != null);
            w.Seconds(1f);
            Assert.True(w.E.Click("AdOverlayView.CloseAd"));
            w.E.Step();
            Assert.Equal(AdsController.TextWatchToTheEnd, Notices.Current.Last);
            Assert.True(w.View.NoticePanel!.ActiveInHierarchy);
            Assert.Equal(new[] { RewardTypes.Rwrd100 }, unpaid);
            Assert.Empty(w.Screen.Paid);
            w.Seconds(5f);
            Assert.False(w.View.NoticePanel.ActiveInHierarchy);
        }
        finally { HelperAdsScript.RewardNotPaid -= unpaid.Add; }
    }

    [Theory]
    [InlineData("https://crushpit.example.org/privacy", true, null)]
    [InlineData("https://crushpit.example.org/privacy", false, "Copy this address: https://crushpit.example.org/privacy")]
    [InlineData("javascript:alert(1)", true, "is not a web address")]
    public void ALinkThatCannotOpenSaysSoWithItsAddress(string url, bool browser, string? says)
    {
        using var e = new TestEngine();
        e.Platform.CanOpenLinks = browser;
        bool opened = Links.Open(url, "privacy policy");
        Assert.Equal(says == null, opened);
        if (says == null) Assert.Equal(new[] { url }, e.Platform.OpenedUrls);
        else Assert.Contains(says, Notices.Current.Last);
    }
}

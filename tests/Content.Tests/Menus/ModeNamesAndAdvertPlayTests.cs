using Crushpit.Game.Ads;
using Crushpit.Game.Menus;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests.Menus;

/// <summary>One name per mode, as the menu calls them, on the mode cards, the quick cards, the lock covers and the adverts; an advert's PLAY opens what it shows.</summary>
public class ModeNamesAndAdvertPlayTests
{
    private static readonly string[] MenuNames = { "DERBY", "GIANT", "SECRET", "CHALLENGE", "DRIFT" };
    private static readonly string[] OtherNames = { "BULGE", "CRASH COURSE", "OPEN WORLD", "MISSIONS", "FREE ROAM", "FREE MODE" };

    private static string TextAt(MenuWorld w, string path) => w.E.Find(path)!.GetComponent<Text>()!.Value;

    [Fact]
    public void EveryModeShowsTheMenuNameEvenUnderItsLock()
    {
        using var w = new MenuWorld();
        for (int mode = 0; mode < 5; mode++)
        {
            Assert.Equal(MenuNames[mode], TextAt(w, $"Canvas/ModeSelection/Mode{mode}/Face/Label"));
            if (mode > 0) Assert.Equal(MenuNames[mode], TextAt(w, $"Canvas/ModeSelection/Lock{mode}/Name"));
        }
        Assert.Equal("SECRET", TextAt(w, "Canvas/Home/OpenWorld/Title"));
        Assert.Equal("SECRET", TextAt(w, "Canvas/Home/OpenWorldLock/Title"));
        Assert.Equal("CHALLENGE", TextAt(w, "Canvas/Home/Missions/Title"));
        Assert.Equal("CHALLENGE", TextAt(w, "Canvas/Home/MissionsLock/Title"));
        foreach (var c in AdService.Current!.Creatives.Where(c => c.Id != "garage"))
        {
            Assert.Contains(c.Title, MenuNames);
            Assert.DoesNotContain(OtherNames, n => c.Title.Contains(n, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TheBannersPlayOpensTheAdvertisedModeAndIsNotOfferedWhereItCannot()
    {
        using var w = new MenuWorld(ads: true);
        var view = w.E.Runtime.FindObjectOfType<AdOverlayView>(true)!;
        w.Until(() => view.TopBanner!.ActiveInHierarchy);
        Assert.True(view.BannerPlay!.ActiveInHierarchy);
        Assert.Equal("DERBY", view.TopBannerTitle!.Value);
        Assert.True(w.Click("AdOverlayView.ClickBanner"));
        Assert.True(w.Panel(Derby_MainMenu.DerbyLevels));
        Assert.False(w.Panel(Derby_MainMenu.Home));

        // In a level nothing can open a mode, so the button is not there to promise it.
        w.E.Runtime.Scenes.LoadNow(Crushpit.Game.Shell.SceneFlow.Derby);
        w.E.Step(2);
        Assert.True(view.TopBanner!.ActiveInHierarchy);
        Assert.False(view.BannerPlay.ActiveInHierarchy);
    }
}

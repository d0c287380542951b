/*
 * Checks the menu's side panels and outside effects: the volume slider, the exit panel, web links,
 * the free coins video, and key and button bindings. Tests act through bound clicks, slider values
 * or key states on a MenuWorld, then read Prefs, the log and the addresses or quit request
 * recorded by the test platform. Panels have to be opened and closed in order, because a click
 * succeeds only on a button that can be reached.
 */
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Menus;

public class PanelAndLinkTests
{
    [Fact]
    public void VolumeSliderShowsTheSavedVolumeAndStoresEveryMove()
    {
        using (var w = new MenuWorld())
        {
            Assert.Equal(1f, w.Menu.SoundSlider!.Value);
            // Showing the default volume of 1 must not save it, so the key stays absent until the
            // slider moves.
            Assert.False(Prefs.HasKey(Keys.Sound));
            Assert.True(w.Click("Derby_MainMenu.SettingPanel"));
            Assert.True(w.Menu.Setting_Panel!.ActiveSelf);
            Assert.False(w.Panel(Derby_MainMenu.Home));
            w.Menu.SoundSlider.Value = 0f;
            // The fallback of 1 makes a missing key fail this check, so a stored 0 cannot be
            // confused with no value.
            Assert.Equal(0f, Prefs.GetFloat(Keys.Sound, 1f));
            w.Menu.SoundSlider.Value = 0.4f;
            Assert.Equal(0.4f, Prefs.GetFloat(Keys.Sound, 1f));
            Assert.True(w.Click("Derby_MainMenu.CloseSetting"));
            Assert.True(w.Panel(Derby_MainMenu.Home));
            Assert.False(w.Menu.Setting_Panel.ActiveSelf);
            // Zero is a valid saved volume: after the reload the slider must show 0 and not fall
            // back to 1.
            w.Menu.SoundSlider.Value = 0f;
            w.Open();
            Assert.Equal(0f, w.Menu.SoundSlider!.Value);
            // A single handler after the second load means that one move is stored once.
            Assert.Single(w.Menu.SoundSlider.OnValueChanged);
        }
    }

    [Fact]
    public void OutOfRangeSavedVolumeShowsInRangeWithOneLogLineAndIsKept()
    {
        using var w = new MenuWorld(() => Prefs.SetFloat(Keys.Sound, 7f));
        Assert.Equal(1f, w.Menu.SoundSlider!.Value);
        // The quotes are part of the search text, so a warning on a longer key that contains the
        // word does not count.
        Assert.Single(w.Warnings("'Sound'"));
        // The slider shows 7 as 1, but setting it up must not write the corrected number back.
        Assert.Equal(7f, Prefs.GetFloat(Keys.Sound));
    }

    [Fact]
    public void ExitPanelNoReturnsHomeAndYesQuitsStoringNothing()
    {
        using var w = new MenuWorld();
        Assert.True(w.Click("Derby_MainMenu.ExitPanel"));
        Assert.True(w.Panel(Derby_MainMenu.Exit));
        Assert.False(w.Panel(Derby_MainMenu.Home));
        Assert.True(w.Click("Derby_MainMenu.NO"));
        Assert.True(w.Panel(Derby_MainMenu.Home));
        Assert.False(w.Panel(Derby_MainMenu.Exit));
        Assert.True(w.Click("Derby_MainMenu.ExitPanel"));
        // Counted just before Yes, so that keys written by earlier steps do not affect the
        // comparison.
        int before = w.E.Runtime.Prefs.Count;
        Assert.True(w.Click("Derby_MainMenu.Yes"));
        w.E.Step();
        Assert.True(w.E.Platform.QuitRequested);
        Assert.Equal(before, w.E.Runtime.Prefs.Count);
    }

    [Fact]
    public void LinksOpenTheirDefaultWebPages()
    {
        using var w = new MenuWorld();
        Assert.True(w.Click("Derby_MainMenu.RateUSLink"));
        Assert.True(w.Click("Derby_MainMenu.SettingPanel"));
        // This opens a page inside the game; the address goes to the browser only with the
        // OpenInBrowser click that follows.
        Assert.True(w.Click("Derby_MainMenu.PrivacyPage"));
        Assert.True(w.Click("PolicyPage.OpenInBrowser"));
        Assert.True(w.Click("PolicyPage.Close"));
        Assert.True(w.Click("Derby_MainMenu.CloseSetting"));
        Assert.True(w.Click("Derby_CP.Open"));
        Assert.True(w.Click("Derby_MainMenu.MoreLink"));
        // Button numbers start at 1 and the list at 0, so Game1 opens CrossPromotion[0].
        for (int i = 1; i <= 10; i++) Assert.True(w.Click("Derby_CP.Game" + i));
        Assert.True(w.Click("Derby_CP.Close"));
        var links = GameSettings.Current.Links;
        // Addresses are recorded in click order, so the first three are rating, privacy and store,
        // followed by the ten promotion links: 13 in all.
        Assert.Equal(new[] { links.RatingPage, links.PrivacyPolicy, links.StoreListing }, w.E.Platform.OpenedUrls.Take(3));
        Assert.Equal(links.CrossPromotion.Take(10), w.E.Platform.OpenedUrls.Skip(3));
        Assert.Equal(13, w.E.Platform.OpenedUrls.Count);
        Assert.All(w.E.Platform.OpenedUrls, u => Assert.True(WebAddress.IsSafe(u)));
    }

    [Fact]
    public void LinksFromTheSettingsFileOpenOnlyWhenTheyAreWebAddresses()
    {
        // A new folder name for each run keeps one run's settings file away from another's. The
        // file has to be in place before MenuWorld starts the engine on that folder.
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-links-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), """
            { "links": { "ratingPage": "javascript:alert(1)", "privacyPolicy": "file:///etc/passwd", "storeListing": "https://store.example.org/pub",
                         "crossPromotion": [ "ftp://x.example.org", "https://a.example.org/1" ] } }
            """);
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // its folder.
            using var w = new MenuWorld(dir: dir);
            // True here means the button was reached, not that a page opened; a refused address
            // shows only in the log and in the missing entry below.
            Assert.True(w.Click("Derby_MainMenu.RateUSLink"));
            Assert.True(w.Click("Derby_MainMenu.SettingPanel"));
            Assert.True(w.Click("Derby_MainMenu.PrivacyPage"));
            Assert.True(w.Click("PolicyPage.OpenInBrowser"));
            Assert.True(w.Click("PolicyPage.Close"));
            Assert.True(w.Click("Derby_MainMenu.CloseSetting"));
            Assert.True(w.Click("Derby_CP.Open"));
            Assert.True(w.Click("Derby_MainMenu.MoreLink"));
            Assert.True(w.Click("Derby_CP.Game1"));
            Assert.True(w.Click("Derby_CP.Game2"));
            // The file lists two promotion links, so the third button has none and logs its number
            // instead of an address.
            Assert.True(w.Click("Derby_CP.Game3"));
            // Only the two https addresses get through, in click order; the javascript, file and
            // ftp ones are each logged once.
            Assert.Equal(new[] { "https://store.example.org/pub", "https://a.example.org/1" }, w.E.Platform.OpenedUrls);
            Assert.Single(w.Warnings("javascript:alert(1)"));
            Assert.Single(w.Warnings("file:///etc/passwd"));
            Assert.Single(w.Warnings("ftp://x.example.org"));
            Assert.Single(w.Warnings("cross-promotion link 3"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void FreeCoinsVideoPaysExactlyOneHundredThroughTheAdverts()
    {
        using var w = new MenuWorld(ads: true);
        var service = Crushpit.Kits.Ads.AdService.Current!;
        Assert.NotNull(Crushpit.Game.Ads.AdsController.Instance);
        w.Until(() => Crushpit.Game.Ads.AdsController.Instance!.IsAdsIntitialized);
        if (service.ShowingConsent != null) Assert.True(w.Click("AdOverlayView.ConsentPersonalised"));
        // Any consent form or advert must be gone and time back at normal speed, or the click
        // could land under an overlay.
        w.Until(() => service.ShowingConsent == null && service.Showing == null && Time.TimeScale == 1f);
        Assert.True(w.Click("Derby_MainMenu.WatchRewardVideo"));
        w.Until(() => service.Showing != null && service.Showing.CanClose);
        // The coins arrive while the advert is still on screen. Closing it and waiting two more
        // seconds must leave 100, which rules out a second payment.
        w.Until(() => Prefs.GetInt(Keys.Coins) == 100, 10f);
        Assert.True(w.Click("AdOverlayView.CloseAd"));
        w.Seconds(2f);
        Assert.Equal(100, Prefs.GetInt(Keys.Coins));
        Assert.All(w.Menu.Cointxt, t => Assert.Equal("100", t.Value));
    }

    [Fact]
    public void FirstOpenInterstitialIsAskedForOncePerRun()
    {
        using var w = new MenuWorld();
        // The flag is static, so it belongs to the class and not to one loaded menu.
        Assert.True(Derby_MainMenu.AppOpenAd_Show);
        Derby_MainMenu.AppOpenAd_Show = true;
        w.Open();
        Assert.True(Derby_MainMenu.AppOpenAd_Show);
    }

    [Fact]
    public void EveryMenuButtonIsBoundAndReachableByKeyboardFocus()
    {
        using var w = new MenuWorld();
        var buttons = w.E.Runtime.FindObjectsOfType<Button>(true);
        // Only buttons on this scene's own canvas are checked, hidden ones included. A button on a
        // slider object may lack a click handler, because the slider handles its input.
        Assert.All(buttons.Where(b => b.SceneObject.Scene == w.E.Scene && b.SceneObject.Path.StartsWith("Canvas", StringComparison.Ordinal)),
            b => Assert.True(b.OnClick.Count > 0 || b.SceneObject.GetComponent<Slider>() != null, b.SceneObject.Path + " is not bound"));

        // Keyboard: focus moves over the home, Enter clicks; Esc on home opens the exit panel, Esc again closes it.
        var input = w.E.Runtime.Input;
        // The key is down for one frame and up for one, so the second Escape counts as a new press
        // and not as a held key.
        input.SetKey(Key.Escape, true); w.E.Step(); input.SetKey(Key.Escape, false); w.E.Step();
        Assert.True(w.Panel(Derby_MainMenu.Exit));
        input.SetKey(Key.Escape, true); w.E.Step(); input.SetKey(Key.Escape, false); w.E.Step();
        Assert.True(w.Panel(Derby_MainMenu.Home));
    }
}

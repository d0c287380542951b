/*
 * Tests the garage and the second truck screen by clicking through the real menu. MenuWorld
 * supplies the running menu, its Garage and Characters screens and the clicks; results are read
 * from the screens and from Prefs, where each list keeps ownership under its own key plus the
 * truck's index. A test usually stores coins and unlocks, opens the garage for a mode, selects a
 * truck, then buys it, earns it or plays. Video rewards are triggered through RewardRoutes, so no
 * advert is played.
 */
using Crushpit.Game.Ads;
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Menus;

public class GarageTests
{
    /// <summary>
    /// Opening the garage in one mode grants truck 0 in all three lists, not just in the one on
    /// show. Moving on to truck 1 must swap Play for the price, Buy and the video offer together.
    /// </summary>
    [Fact]
    public void FreshGarageOwnsTruckZeroOfEveryListAndOffersBuyForTheRest()
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        var g = w.Garage;
        Assert.Equal(1, Prefs.GetInt("DerbyPlayer0"));
        Assert.Equal(1, Prefs.GetInt("BulgePlayer0"));
        Assert.Equal(1, Prefs.GetInt("DriftPlayer0"));
        Assert.Equal(13, g.Cars.Count);
        Assert.True(g.PlayButton!.ActiveSelf);
        Assert.False(g.BuyButton!.ActiveSelf);
        Assert.True(g.Cars[0].PlayerObject!.ActiveSelf);
        Assert.Equal(g.Cars[0].Name, g.TruckName!.Value);

        Assert.True(w.Click("Vehicle_Selection.Next"));
        Assert.Equal(1, g.current);
        Assert.True(g.BuyButton.ActiveSelf);
        Assert.True(g.BuyPriceBar!.ActiveSelf);
        Assert.True(g.AutoBuyPanel!.ActiveSelf);
        Assert.False(g.PlayButton.ActiveSelf || g.PlayButton2!.ActiveSelf);
        Assert.False(g.Cars[0].PlayerObject!.ActiveSelf);
        Assert.True(g.Cars[1].PlayerObject!.ActiveSelf);
        // Stats run from 0 to 100 and bars from 0 to 1, so a speed of 80 would fill 0.8 of its
        // bar.
        Assert.Equal(g.Cars[1].Speed / 100f, g.Speed_Bar!.FillAmount, 4);
        Assert.Equal(g.Cars[1].Torque / 100f, g.Torque_Bar!.FillAmount, 4);
        Assert.Equal(g.Cars[1].CoinsPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            g.BuyPriceBar.Transform.GetChild(0).SceneObject.GetComponentInChildren<Text>()!.Value);
        // Truck buttons carry their lock mark as child 1.
        Assert.True(g.DerbyCarBtns[1].Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(g.DerbyCarBtns[0].Transform.GetChild(1).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A row outside the visible window is inactive, and Click answers false for it. The step after
    /// each scroll lets the list update its rows before the next click.
    /// </summary>
    [Fact]
    public void RowsScrolledOutOfTheListAreNotClickableUntilScrolledIn()
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        var rows = w.Garage.DerbyCarBtns;
        Assert.True(rows[0].ActiveSelf);
        Assert.False(rows[12].ActiveSelf);
        Assert.False(w.Click("Vehicle_Selection.SelectCar", 12));
        for (int i = 0; i < 5; i++) { Assert.True(w.Click("ScrollMove.Scroll_Down")); w.E.Step(); }
        Assert.True(rows[12].ActiveSelf);
        Assert.False(rows[0].ActiveSelf);
        Assert.True(w.Click("Vehicle_Selection.SelectCar", 12));
        Assert.Equal(12, w.Garage.current);
    }

    /// <summary>
    /// With 13 trucks, Previous from 0 lands on 12, and Next from 12 returns to 0.
    /// </summary>
    [Fact]
    public void BrowsingWrapsAtBothEnds()
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        Assert.True(w.Click("Vehicle_Selection.Previous"));
        Assert.Equal(12, w.Garage.current);
        Assert.True(w.Click("Vehicle_Selection.Next"));
        Assert.Equal(0, w.Garage.current);
        // The first owned truck shown offers Play, every later one the second Play button.
        Assert.True(w.Garage.PlayButton2!.ActiveSelf);
        Assert.False(w.Garage.PlayButton!.ActiveSelf);
    }

    /// <summary>
    /// extra is what the player holds above the price. A balance equal to the price is refused and
    /// kept whole; one coin more buys the truck and leaves price + 1 - price = 1. The balance is
    /// set after the garage opens, so Buy has to read the current value.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void BuyingNeedsABalanceStrictlyAboveThePrice(int extra, bool bought)
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        var g = w.Garage;
        int price = g.Cars[3].CoinsPrice;
        Prefs.SetInt(Keys.Coins, price + extra);
        Assert.True(w.Click("Vehicle_Selection.SelectCar", 3));
        Assert.True(w.Click("Vehicle_Selection.Buy"));
        Assert.Equal(bought, Keys.Owns(Keys.DerbyPlayer, 3));
        Assert.Equal(bought ? 1 : price, Prefs.GetInt(Keys.Coins));
        Assert.Equal(!bought, g.Cars[3].Locked);
        Assert.Equal(!bought, g.message!.ActiveSelf);
        if (bought)
        {
            Assert.True(g.PlayButton2!.ActiveSelf || g.PlayButton!.ActiveSelf);
            Assert.False(g.AutoBuyPanel!.ActiveSelf);
            Assert.Null(g.countdown);
            Assert.False(g.DerbyCarBtns[3].Transform.GetChild(1).SceneObject.ActiveSelf);
            // Every coin label follows the balance.
            Assert.All(w.Menu.Cointxt, t => Assert.Equal("1", t.Value));
        }
        else
        {
            // The refusal message stays for 2 s: still there at 1.9 s, gone at 2.1 s.
            w.Seconds(1.9f);
            Assert.True(g.message!.ActiveSelf);
            w.Seconds(0.2f);
            Assert.False(g.message.ActiveSelf);
        }
    }

    /// <summary>
    /// Index 2 exists in both lists, so the save key has to tell them apart: buying it in Bulge
    /// writes BulgePlayer2 and leaves the Derby truck locked. Opening the menu again shows that the
    /// lock state is rebuilt from Prefs.
    /// </summary>
    [Fact]
    public void TrucksBoughtInBulgeAreBulgeOwnershipAndSurviveANewVisit()
    {
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.UnlockGiantMode, 2); Prefs.SetInt(Keys.Coins, 100000); });
        w.OpenGarage(mode: 1);
        Assert.Equal(6, w.Garage.Cars.Count);
        Assert.True(w.Click("Vehicle_Selection.SelectCar", 2));
        Assert.True(w.Click("Vehicle_Selection.Buy"));
        Assert.Equal(1, Prefs.GetInt("BulgePlayer2"));
        Assert.False(Prefs.HasKey("DerbyPlayer2"));

        w.Open();
        w.OpenGarage(mode: 1);
        Assert.False(w.Garage.Cars[2].Locked);
        Assert.True(w.Garage.DerbyCars[2].Locked);
    }

    [Fact]
    public void OfferCountsDownInRealTimeThenAsksForTheVideo()
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        var g = w.Garage;
        Time.TimeScale = 0f; // real time: it runs while the game is frozen too
        Assert.True(w.Click("Vehicle_Selection.Next"));
        float shown = w.E.Runtime.Timing.UnscaledTime;
        var seen = new List<string>();
        // Steps until the offer closes itself, with a limit in case it does not. A label is noted
        // only when it changes, so the list holds the order of the numbers; six of them, 5 down to
        // 0, at one second each give the 6 s checked at the end.
        for (int i = 0; i < 6 * 60 + 2 && g.AutoBuyPanel!.ActiveSelf; i++)
        {
            var v = g.AdTimeCounter!.Value;
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
            w.E.Step(1, MenuWorld.Dt);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "0" }, seen);
        Assert.False(g.AutoBuyPanel!.ActiveSelf);
        Assert.InRange(w.E.Runtime.Timing.UnscaledTime - shown, 5.99f, 6.05f);
    }

    [Fact]
    public void TruncatedWaitCountsFromTheWholeSecondsAndBuyingStopsTheCountdown()
    {
        using var w = new MenuWorld(() => Prefs.SetInt(Keys.Coins, 100000));
        // The wait is set before the garage opens. The fraction is cut off, not rounded, so 2.9
        // starts at 2. The 5 s that follow the purchase outlast the whole countdown, so a label
        // still at 2 proves that it stopped.
        w.Garage.AdWaitTime = 2.9f;
        w.OpenGarage();
        var g = w.Garage;
        Assert.True(w.Click("Vehicle_Selection.Next"));
        Assert.Equal("2", g.AdTimeCounter!.Value);
        Assert.True(w.Click("Vehicle_Selection.Buy"));
        w.Seconds(5f);
        Assert.Equal("2", g.AdTimeCounter.Value);
        Assert.False(g.AutoBuyPanel!.ActiveSelf);
    }

    [Fact]
    public void PaidUnlockVideoOwnsTheTruckShown()
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        Assert.True(w.Click("Vehicle_Selection.SelectCar", 5));
        // Runs the reward a finished video would give. It names no truck, so it must unlock the
        // one on show, and with no coins involved. The close route invoked at the end must still
        // be answered although the offer has gone.
        Assert.True(RewardRoutes.Invoke(RewardRoutes.GarageUnlockCar));
        Assert.Equal(1, Prefs.GetInt("DerbyPlayer5"));
        Assert.False(w.Garage.Cars[5].Locked);
        Assert.False(w.Garage.AutoBuyPanel!.ActiveSelf);
        Assert.False(w.Garage.BuyButton!.ActiveSelf);
        Assert.True(RewardRoutes.Invoke(RewardRoutes.GarageCloseAutoBuy));
    }

    /// <summary>
    /// SelectedDerby receives the truck in each of these modes, while SelectedVehicle is written
    /// for modes 1 and 4 and stays 0 for Derby. The modes are unlocked and truck 4 is owned in all
    /// three lists beforehand, so Play is on offer whichever list is opened.
    /// </summary>
    [Theory]
    [InlineData(0, SceneFlow.Derby, false)]
    [InlineData(1, SceneFlow.Bulgh, true)]
    [InlineData(4, SceneFlow.FreeMode, true)]
    public void PlayStoresTheTruckAndOpensTheModesSceneThroughTheBar(int mode, string scene, bool storesVehicle)
    {
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.UnlockGiantMode, 2); Prefs.SetInt(Keys.IsDriftUnlocked, 1); Prefs.SetInt("DerbyPlayer4", 1); Prefs.SetInt("BulgePlayer4", 1); Prefs.SetInt("DriftPlayer4", 1); });
        w.OpenGarage(mode);
        Assert.Equal(0, Prefs.GetInt(Keys.SelectedDerby));
        Assert.True(w.Click("Vehicle_Selection.SelectCar", 4));
        Assert.True(w.Click("Vehicle_Selection.ButtonNexLevel"));
        Assert.Equal(4, Prefs.GetInt(Keys.SelectedDerby));
        Assert.Equal(storesVehicle ? 4 : 0, Prefs.GetInt(Keys.SelectedVehicle));
        Assert.True(w.Panel(Derby_MainMenu.ModeLoading));
        w.Until(() => w.E.Scene.Name == scene, 4f);
        Assert.Equal(mode, Prefs.GetInt(Keys.SelectMode));
    }

    [Fact]
    public void UnknownSavedModeShowsTheDerbyTrucksWithOneLogLineAndPlayOpensNothing()
    {
        using var w = new MenuWorld();
        w.OpenGarage();
        w.Menu.GaragetoMain();
        Prefs.SetInt(Keys.SelectMode, 9);
        var fresh = new MenuWorld(() => Prefs.SetInt(Keys.SelectMode, 9));
        try
        {
            // The panels are switched by hand because OpenGarage takes a mode, and choosing one
            // would replace the saved 9 under test.
            fresh.Menu.MainMenuEnabling[Derby_MainMenu.Home].SetActive(false);
            fresh.Menu.MainMenuEnabling[Derby_MainMenu.Garage].SetActive(true);
            fresh.E.Step();
            Assert.Same(fresh.Garage.DerbyCars, fresh.Garage.Cars);
            Assert.Single(fresh.Warnings("'selectmode' = 9"));
            Assert.True(fresh.Click("Vehicle_Selection.ButtonNexLevel"));
            // As long as the loading bar is given in the test above, so a scene that was going to
            // open would have done so.
            fresh.Seconds(4f);
            Assert.Equal(SceneFlow.MainMenu, fresh.E.Scene.Name);
            Assert.Equal(9, Prefs.GetInt(Keys.SelectMode));
        }
        finally { fresh.Dispose(); }
    }

    /// <summary>
    /// This screen ignores the chosen mode: entered from the Bulge garage it still lists the 13
    /// Derby trucks, so a purchase and a video unlock must both be saved under Derby keys. The
    /// one-second waits let each panel change finish before panels and cameras are checked.
    /// </summary>
    [Fact]
    public void SecondSelectionScreenBuysTheDerbyTrucksItShowsInAnyMode()
    {
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.UnlockGiantMode, 2); Prefs.SetInt(Keys.Coins, 100000); });
        w.OpenGarage(mode: 1);
        Assert.True(w.Click("Derby_MainMenu.CharacterSelection"));
        w.Seconds(1f);
        Assert.True(w.Panel(Derby_MainMenu.Characters));
        Assert.False(w.Panel(Derby_MainMenu.Garage));
        Assert.True(w.Menu.Camera[0].ActiveSelf);
        Assert.False(w.Menu.Camera[1].ActiveSelf);
        var c = w.Characters;
        Assert.Equal(13, c.Cars.Count);
        Assert.True(w.Click("PlayerSelection.SelectCar", 3));
        Assert.True(w.Click("PlayerSelection.Buy"));
        Assert.Equal(1, Prefs.GetInt("DerbyPlayer3"));
        Assert.False(Prefs.HasKey("BulgePlayer3"));
        Assert.True(w.Click("PlayerSelection.SelectCar", 4));
        Assert.True(RewardRoutes.Invoke(RewardRoutes.CharacterUnlock));
        Assert.Equal(1, Prefs.GetInt("DerbyPlayer4"));

        Assert.True(w.Click("Derby_MainMenu.BackfromCharacterss"));
        w.Seconds(1f);
        Assert.True(w.Panel(Derby_MainMenu.Garage));
        Assert.False(w.Panel(Derby_MainMenu.Characters));
        Assert.True(w.Menu.Camera[1].ActiveSelf);
        Assert.All(w.Menu.Players, p => Assert.False(p.ActiveSelf));
    }
}

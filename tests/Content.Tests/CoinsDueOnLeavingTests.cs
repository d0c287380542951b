/*
 * Checks that going home early loses no hit coins, in derby (mode 0) and mission (mode 3). The
 * mode picks the scene and two delegates, one for the coin burst and one for the home button, so
 * both HUDs run through the same steps with adverts unfilled.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests;

/// <summary>Hit coins are paid half a second after their burst; leaving the screen inside that wait still pays them.</summary>
public class CoinsDueOnLeavingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void CoinsStillDueArePaidWhenThePlayerGoesHome(int mode)
    {
        using var e = new TestEngine(seed: 3, registerGameScenes: true);
        Prefs.SetInt(Keys.SelectMode, mode);
        Prefs.SetString(ConsentInformation.ChoiceKey, ConsentInformation.NonPersonalised);
        AdService.Current!.Settings.Fill = false;
        e.Runtime.Scenes.LoadNow(mode == 0 ? SceneFlow.Derby : SceneFlow.Mission);
        e.Step(5);
        int coins = Prefs.GetInt(Keys.Coins);
        Action pay = mode == 0 ? () => UIManager_Derby.Insta!.EnableCoinParticles(5) : () => UIManager_MissionDerby.Insta!.EnableCoinParticles(5);
        Action home = mode == 0 ? () => UIManager_Derby.Insta!.HomeButton() : () => UIManager_MissionDerby.Insta!.HomeButton();
        pay();
        e.Step(10);
        Assert.Equal(coins, Prefs.GetInt(Keys.Coins)); // the visible delay stays
        pay();
        home();
        e.Step(3);
        Assert.Equal(SceneFlow.MainMenu, e.Scene.Name);
        // Both bursts of 5 are still due: the first is 10 steps old, about 0.17 s, and the second
        // is new, so leaving must pay 10.
        Assert.Equal(coins + 10, Prefs.GetInt(Keys.Coins));
    }
}

using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;

namespace Crushpit.Content.Tests.Derby;

/// <summary>From the main menu into derby level 1, won by the autopilot, back with the coins and level 2 open.</summary>
public class DerbyFlowTests
{
    /// <summary>Clicks as soon as the button is there (panels slide in).</summary>
    private static void Press(TestEngine e, string bound, object? arg = null) =>
        Assert.True(e.StepUntil(() => e.Click(bound, arg), 600), $"no button bound to {bound}; showing: " +
            string.Join(", ", e.Runtime.Ui.VisibleButtons.SelectMany(b => b.OnClick).Select(b => b.Bound)));

    [Fact]
    public void MenuToDerbyLevelOneToTheRewardWithTheAutopilot()
    {
        using var e = new TestEngine(seed: 2, registerGameScenes: true);
        Prefs.SetString(Keys.GameStarter, "true");
        Prefs.SetString(ConsentInformation.ChoiceKey, ConsentInformation.NonPersonalised);
        AdService.Current!.Settings.Fill = false; // no adverts: every advert step goes straight on
        e.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);
        e.Step(30);
        int coins = Prefs.GetInt(Keys.Coins);
        // The first start greets with the daily reward; the player closes it.
        if (e.Click("Derby_MainMenu.DailyRwdBackMain")) e.Step(10);

        Press(e, "Derby_MainMenu.Play");
        Press(e, "Derby_MainMenu.ModeSelection", 0);
        Press(e, "Derby_MainMenu.LevelSelection", 0);
        Press(e, "Vehicle_Selection.ButtonNexLevel");
        Assert.True(e.StepUntil(() => e.Scene.Name == SceneFlow.Derby, 60 * 20), "the loading bar never opened the derby");
        Assert.Equal(0, Prefs.GetInt(Keys.SelectedLevelDerby));

        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;
        var c = DerbyTruckController.insta!;
        var hud = UIManager_Derby.Insta!;
        Assert.True(e.StepUntil(() => c.VictoryStarted || hud.FailPanel!.ActiveInHierarchy, 60 * 60 * 8));
        Assert.True(c.VictoryStarted, "the autopilot lost level 1");
        Assert.True(e.StepUntil(() => hud.CompletePanel!.ActiveInHierarchy, 60 * 90));
        e.Step(60);
        Assert.InRange(Prefs.GetInt(Keys.Coins) - coins, 200, 400 + 200); // 100 + 100..300, plus hit coins
        Assert.Equal(2, Prefs.GetInt(Keys.UnlockedLevelsDerby));

        Assert.True(e.Click("UIManager_Derby.HomeButton"));
        Assert.True(e.StepUntil(() => e.Scene.Name == SceneFlow.MainMenu, 600));
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));
    }
}

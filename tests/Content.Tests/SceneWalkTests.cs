using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests;

/// <summary>Every scene of the build list opens headless and plays a second without a warning or an error.</summary>
public class SceneWalkTests
{
    public static TheoryData<int> BuildList()
    {
        using var e = new TestEngine(registerGameScenes: true);
        var data = new TheoryData<int>();
        for (int i = 0; i < e.Runtime.Scenes.SceneCountInBuildSettings; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildList))]
    public void SceneBuildsAndRunsASecondCleanly(int buildIndex)
    {
        using var e = new TestEngine(registerGameScenes: true);
        // A returning player: the privacy note is answered, so the start scene goes its usual way.
        Prefs.SetString(Keys.GameStarter, "true");
        Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.Personalised);
        var name = e.Runtime.Scenes.NameOf(buildIndex)!;
        e.Runtime.Scenes.LoadNow(name);
        e.Step(60);
        List<string> problems;
        lock (e.LogLines) problems = e.LogLines.Where(l => l.StartsWith("[warn]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, $"scene {buildIndex} '{name}' logged:\n" + string.Join("\n", problems));
    }

    // Every level's pause panel leads to the controls and options pages.
    [Theory]
    [MemberData(nameof(BuildList))]
    public void APausePanelOpensTheControlsPage(int buildIndex)
    {
        using var e = new TestEngine(registerGameScenes: true);
        Prefs.SetString(Keys.GameStarter, "true");
        e.Runtime.Scenes.LoadNow(e.Runtime.Scenes.NameOf(buildIndex)!);
        e.Step(2);
        if (e.Find("//PausePanel") is not { } pause) return;
        var gear = pause.Find("Panel")?.Find("Controls")?.GetComponent<Button>();
        Assert.NotNull(gear);
        Assert.Contains(gear.OnClick, b => b.Operation == nameof(ControlsScreen.Open));
        Assert.NotNull(e.Find("//ControlsPanel"));
        Assert.NotNull(e.Find("//OptionsPanel"));
    }
}

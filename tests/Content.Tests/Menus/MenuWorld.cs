using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Menus;

/// <summary>
/// The main menu scene in a headless engine. Adverts are off (the device is below the advert memory floor) unless
/// asked for, so panel timings are not held up by advert overlays; paid rewards are given through their routes.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public TestEngine E { get; }

    /// <param name="seed">writes saved values before the menu opens</param>
    /// <param name="visited">the menu has been opened before, so it starts on the home panel</param>
    public MenuWorld(Action? seed = null, bool visited = true, bool ads = false, string? dir = null)
    {
        E = new TestEngine(dir, registerGameScenes: true);
        if (!ads) E.Runtime.Device.MemoryMB = 512;
        if (visited)
        {
            Prefs.SetInt(Keys.First, 1);
            // A returning player has answered the advert-privacy form, so it does not cover the menu.
            Prefs.SetString(Crushpit.Kits.Ads.ConsentInformation.ChoiceKey, Crushpit.Kits.Ads.ConsentInformation.Personalised);
        }
        seed?.Invoke();
        Open();
    }

    /// <summary>Loads the menu scene again, as a new visit in the same run.</summary>
    public void Open()
    {
        E.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);
        E.Step();
    }

    public Derby_MainMenu Menu => Derby_MainMenu.instaMain!;
    public Vehicle_Selection Garage => E.Runtime.FindObjectOfType<Vehicle_Selection>(true)!;
    public PlayerSelection Characters => E.Runtime.FindObjectOfType<PlayerSelection>(true)!;
    public Mydailyreward Daily => E.Runtime.FindObjectOfType<Mydailyreward>(true)!;
    public WallClock Clock => E.Runtime.Clock;
    public bool Panel(int i) => Menu.MainMenuEnabling[i].ActiveInHierarchy;

    public bool Click(string bound, object? arg = null) => E.Click(bound, arg);

    public void Seconds(float s) => E.Step((int)MathF.Round(s / Dt), Dt);

    public void Until(Func<bool> condition, float maxSeconds = 30f) =>
        Assert.True(E.StepUntil(condition, (int)(maxSeconds / Dt), Dt), "condition not reached in time");

    public List<string> Warnings(string containing)
    {
        lock (E.LogLines) return E.LogLines.Where(l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains(containing, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Home → Play → (3 s) → mode selection → mode.</summary>
    public void ChooseMode(int mode)
    {
        Assert.True(Click("Derby_MainMenu.Play"));
        Until(() => Panel(Derby_MainMenu.Modes));
        Assert.True(Click("Derby_MainMenu.ModeSelection", mode));
    }

    /// <summary>Chooses a Derby level and opens the garage.</summary>
    public void OpenGarage(int mode = 0, int level = 0)
    {
        ChooseMode(mode);
        string op = mode switch { 0 => "LevelSelection", 1 => "LevelSelectionBulgh", _ => "LevelSelectionDrift" };
        Assert.True(Click("Derby_MainMenu." + op, level));
        E.Step();
        Assert.True(Panel(Derby_MainMenu.Garage));
    }

    public void Dispose() => E.Dispose();
}

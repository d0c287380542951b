using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// The crash course's own purse and course locks: "Currency" is the cash a course pays into (spent on upgrades),
/// "UnlockedLevel" + n marks a course scene as open. Every change of cash is announced with its amount.
/// </summary>
public static class C_API
{
    /// <summary>Raised with the change of cash (+ paid, − spent).</summary>
    public static event Action<int>? OnPlayerCoinsChanged
    {
        add => Listeners.Changed += value;
        remove => Listeners.Changed -= value;
    }

    // Listeners belong to the run, like the screens that subscribe.
    private static CashListeners Listeners => GameRuntime.Current.Services.GetOrAdd(static () => new CashListeners());

    private sealed class CashListeners
    {
        public Action<int>? Changed;
    }

    public static int GetCurrency() => Prefs.GetInt(Keys.Currency);

    public static void AddCurrency(int add)
    {
        Prefs.SetInt(Keys.Currency, GetCurrency() + add);
        Listeners.Changed?.Invoke(add);
    }

    public static void ConsumeCurrency(int consume)
    {
        Prefs.SetInt(Keys.Currency, GetCurrency() - consume);
        Listeners.Changed?.Invoke(-consume);
    }

    private static int SceneCount => GameRuntime.Current.Scenes.SceneCountInBuildSettings;

    public static bool CheckLevel(int sceneIndex) => Prefs.GetInt(Key(sceneIndex)) == 1;

    /// <summary>Marks a course scene open; an index past the build list writes nothing.</summary>
    public static void UnlockLevel(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= SceneCount) return;
        Prefs.SetInt(Key(sceneIndex), 1);
    }

    /// <summary>Opens a course scene by build position; an index past the build list does nothing.</summary>
    public static void NextLevel(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= SceneCount) return;
        Prefs.SetInt(Keys.SelectedScene, sceneIndex);
        SceneFlow.Load(sceneIndex);
    }

    private static string Key(int n) => Keys.UnlockedLevel + n.ToString(CultureInfo.InvariantCulture);
}

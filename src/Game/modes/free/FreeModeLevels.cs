using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Free;

/// <summary>The Free and Drift level numbers of the free-mode scene: reading, labels, advancing and unlocking.</summary>
public static class FreeModeLevels
{
    /// <summary>Free-mode levels, as the Free mode's row gives them.</summary>
    public static int FreeCount => GameModes.Find(ModeIds.Free)?.Levels.Count ?? 10;
    /// <summary>Drift courses: child i of the drift course group is the course of drift index i (both pages share them).</summary>
    public const int DriftCourses = 10;
    /// <summary>Coins a won drift level pays.</summary>
    public const int DriftReward = 100;

    /// <summary>The saved Free level 0..9; a value outside (10 after the last level) reads as 0 with one warning.</summary>
    public static int Free() => SavedLevel.ReadChecked(Keys.SelectedLevelFreeMode, FreeCount, "free-mode level");

    /// <summary>The saved drift index 0..9, checked before it picks a course.</summary>
    public static int DriftIndex() => SavedLevel.ReadChecked(Keys.SelectedLevelDrift, DriftCourses, "drift level");

    /// <summary>
    /// The drift level label for a saved index and page: index + 1 on page 0, index + 11 on page 1; any other page
    /// value leaves the label as it is (null).
    /// </summary>
    public static int? DriftLabel(int index, int page) => page switch { 0 => index + 1, 1 => index + 11, _ => null };

    /// <summary>The drift level the player sees, 1 to 20.</summary>
    public static int DriftPlayerLevel(int index, int page) => index + 1 + 10 * page;

    /// <summary>
    /// The drift level after (index, page): the next index below 9, or index 0 with the page flipped at the end
    /// of a page (0 and 1 swap; any other page value stays). One read, one decision, so 8 goes to 9.
    /// </summary>
    public static (int Index, int Page) NextDrift(int index, int page)
    {
        if (index < 9) return (index + 1, page);
        int flipped = page == 0 ? 1 : page == 1 ? 0 : page;
        return (0, flipped);
    }

    /// <summary>Stores the next drift level.</summary>
    public static void AdvanceDrift()
    {
        var (i, p) = NextDrift(Prefs.GetInt(Keys.SelectedLevelDrift), Prefs.GetInt(Keys.IsNextLevels));
        Prefs.SetInt(Keys.SelectedLevelDrift, i);
        Prefs.SetInt(Keys.IsNextLevels, p);
    }

    /// <summary>The drift level after the one won opens, as far as the level panel's buttons go; a replay opens nothing new. True when it counted.</summary>
    public static bool UnlockDrift()
    {
        var levels = GameModes.Find(ModeIds.Drift)?.Levels;
        return levels != null && levels.RaiseUnlock(levels.ButtonOf(Prefs.GetInt(Keys.SelectedLevelDrift), levels.OnSecondPage));
    }

    /// <summary>A won Free level opens the next one when it was the highest open.</summary>
    public static bool UnlockFree(int level)
    {
        int unlocked = Prefs.GetInt(Keys.UnlockedLevelsFreeMode);
        if (level != unlocked) return false;
        Prefs.SetInt(Keys.UnlockedLevelsFreeMode, unlocked + 1);
        return true;
    }
}

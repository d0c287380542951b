using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>The derby's saved level and truck numbers, checked before anything indexes with them.</summary>
public static class DerbyLevel
{
    /// <summary>Number of derby levels the arena holds.</summary>
    public const int Count = 10;

    private static Scene? warnedIn;

    /// <summary>The saved level 0..9; a value outside reads as 0 with one warning per scene.</summary>
    public static int Read() => ReadChecked(Keys.SelectedLevelDerby, Count, "derby level");

    /// <summary>The saved truck number checked against the scene's truck list.</summary>
    public static int ReadTruck(int trucks) => ReadChecked(Keys.SelectedDerby, Math.Max(1, trucks), "derby truck");

    /// <summary>Reads a saved index without touching the stored value; the first bad read in a scene logs one line.</summary>
    public static int ReadChecked(string key, int count, string what)
    {
        int v = Prefs.GetInt(key);
        if (v >= 0 && v < count) return v;
        var scene = GameRuntime.Current.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, warnedIn) || lastKey != key)
        {
            warnedIn = scene;
            lastKey = key;
            Log.Warn($"saved {what} '{key}' = {v} is outside 0..{count - 1}; using 0");
        }
        return 0;
    }

    private static string? lastKey;
}

namespace Crushpit.Game.Modes;

/// <summary>Saved level and truck numbers, checked before anything indexes with them.</summary>
public static class SavedLevel
{
    /// <summary>Reads a saved index without touching the stored value; the first bad read in a scene logs one line.</summary>
    public static int ReadChecked(string key, int count, string what)
    {
        int v = Prefs.GetInt(key);
        if (v >= 0 && v < count) return v;
        var rt = GameRuntime.Current;
        var warned = rt.Services.GetOrAdd(static () => new Warned());
        var scene = rt.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, warned.Scene) || warned.Key != key)
        {
            warned.Scene = scene;
            warned.Key = key;
            Log.Warn($"saved {what} '{key}' = {v} is outside 0..{count - 1}; using 0");
        }
        return 0;
    }

    /// <summary>The last bad read warned about, so a scene's readers log it once.</summary>
    private sealed class Warned
    {
        public Scene? Scene;
        public string? Key;
    }
}

namespace Crushpit.Game.Shell;

/// <summary>The game's scene names and every scene change, as operations the screens call.</summary>
public static class SceneFlow
{
    public const string MainMenu = "Main_Menu";
    public const string Derby = "GamePlay_Derby";
    public const string Bulgh = "GamePlay_Bulgh";
    public const string FreeMode = "GamePlay_FreeMode";
    public const string Mission = "GamePlay_Mission";
    /// <summary>The separate Mission button loads the mission scene under this name.</summary>
    public const string MissionShort = "GamePlay_";
    public const string StartScene = "Start";

    /// <summary>A single-scene load that replaces the current one at the end of the frame.</summary>
    public static void Load(string name) => GameRuntime.Current.Scenes.LoadScene(name);
    public static void Load(int buildIndex) => GameRuntime.Current.Scenes.LoadScene(buildIndex);

    public static LoadOperation LoadAsync(string name) => GameRuntime.Current.Scenes.LoadSceneAsync(name);
    public static LoadOperation LoadAsync(int buildIndex) => GameRuntime.Current.Scenes.LoadSceneAsync(buildIndex);

    /// <summary>Restart: the current scene again, asynchronously, by its build position.</summary>
    public static LoadOperation Restart() => LoadAsync(GameRuntime.Current.Scenes.ActiveScene.BuildIndex);

    public static void Home() => Load(MainMenu);

    /// <summary>The garage's back and forward moves: one build position before or after the current scene.</summary>
    public static void Previous() => Load(GameRuntime.Current.Scenes.ActiveScene.BuildIndex - 1);
    public static void Next() => Load(GameRuntime.Current.Scenes.ActiveScene.BuildIndex + 1);

    public static void Quit() => GameRuntime.Current.Platform.Quit();

    public static int ActiveBuildIndex => GameRuntime.Current.Scenes.ActiveScene.BuildIndex;
    public static string ActiveName => GameRuntime.Current.Scenes.ActiveScene.Name;
}

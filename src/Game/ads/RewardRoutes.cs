namespace Crushpit.Game.Ads;

/// <summary>
/// Where paid rewards land. The screens that pay them (menu, HUDs, garage, cutscenes) register their operations
/// here while they run, keyed "Class.Operation"; a route counts only while its owner is alive, so a screen from
/// an unloaded scene can never be paid. Registering also marks the screen as present (the facade's
/// "main menu registered" test and the controller's level-screen and garage tests read <see cref="IsLive"/>).
/// The routes of each mode's own screens are listed in its mode row.
/// </summary>
public static class RewardRoutes
{
    public const string MainMenuCoins100 = "Derby_MainMenu.Coins100";
    public const string MainMenuLevelUnlock = "Derby_MainMenu.watch_video_to_unlock";
    public const string MainMenuGiantMode = "Derby_MainMenu.UnlockGaintMode";
    public const string MainMenuDriftMode = "Derby_MainMenu.UnlockDriftMode";
    public const string MainMenuSecretMode = "Derby_MainMenu.UnlockSecretMode";
    public const string MainMenuChallengeMode = "Derby_MainMenu.UnlockChallenegeMode";
    public const string BulghCoins200 = "UIManager_Bulgh.Coins200";
    public const string BulghCoins400 = "UIManager_Bulgh.Coins400";
    public const string FreeModeRestart = "UIManager_FreeMode.RestartButton";
    public const string CutsceneSkip = "CutScenehandler.SkipScene";
    public const string GarageUnlockCar = "Vehicle_Selection.UnlockCar";
    public const string GarageCloseAutoBuy = "Vehicle_Selection.CloseAutoBuy";
    public const string CharacterUnlock = "PlayerSelection.UnlockCharacter";

    // The routes of this run: screens of another engine never see them.
    private static Dictionary<string, (Behaviour Owner, Action Effect)> routes =>
        GameRuntime.Current.Services.GetOrAdd(static () => new Routes()).Table;

    private sealed class Routes
    {
        public readonly Dictionary<string, (Behaviour Owner, Action Effect)> Table = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Registers the operation behind a route. As with the screens' own registration, a live holder keeps it:
    /// a newcomer only takes a route whose holder has gone (its scene was unloaded) or is itself.
    /// </summary>
    public static bool Register(string route, Behaviour owner, Action effect)
    {
        if (routes.TryGetValue(route, out var r) && r.Owner != owner && IsLive(route)) return false;
        routes[route] = (owner, effect);
        return true;
    }

    /// <summary>Registers several routes of one screen.</summary>
    public static void Register(Behaviour owner, params (string Route, Action Effect)[] screenRoutes)
    {
        foreach (var (route, effect) in screenRoutes) Register(route, owner, effect);
    }

    /// <summary>Removes a route if this owner holds it (call from OnDestroy if the screen wants to be tidy).</summary>
    public static void Unregister(string route, Behaviour owner)
    {
        if (routes.TryGetValue(route, out var r) && r.Owner == owner) routes.Remove(route);
    }

    public static bool IsLive(string route)
    {
        if (!routes.TryGetValue(route, out var r)) return false;
        if (EngineObject.IsAlive(r.Owner) && EngineObject.IsAlive(r.Owner.SceneObject)) return true;
        routes.Remove(route);   // let an unloaded screen go
        return false;
    }

    /// <summary>Runs the route's operation; false (and one log line) when no live screen holds it.</summary>
    public static bool Invoke(string route)
    {
        if (!IsLive(route))
        {
            Log.Warn($"reward route {route} has no running screen; nothing paid");
            return false;
        }
        routes[route].Effect();
        return true;
    }
}

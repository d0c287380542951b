using Crushpit.Game.Modes;

namespace Crushpit.Game.Combat;

/// <summary>
/// The running mode as the combat code sees it: the saved mode's row, the HUD on the object tagged "controls"
/// and the level controller its scene registered. Combat code reaches a mode only through these contracts.
/// </summary>
public static class RunningMode
{
    public static int Current => GameModes.SavedId;

    /// <summary>The saved mode's row, or null for a stored number no mode has.</summary>
    public static ModeDef? Def => GameModes.Saved;

    /// <summary>The running HUD's contract <typeparamref name="T"/>, on <paramref name="controls"/> or the object tagged "controls".</summary>
    public static T? Hud<T>(SceneObject? controls = null) where T : class
    {
        controls ??= GameRuntime.Current.FindWithTag(CombatTags.Controls);
        if (controls == null) return null;
        var hud = controls.GetComponent<T>();
        return hud is Component c && !EngineObject.IsAlive(c) ? null : hud;
    }

    /// <summary>The running level controller's contract <typeparamref name="T"/>, while its scene runs.</summary>
    public static T? Controller<T>() where T : class
    {
        var session = GameRuntime.Current.Services.Get<LevelSession>();
        var c = session?.Controller;
        if (c == null || !EngineObject.IsAlive(c)) return null;
        return c as T;
    }

    /// <summary>A level controller registers itself as the running level's when its scene starts.</summary>
    public static void RegisterController(Behaviour controller) =>
        GameRuntime.Current.Services.GetOrAdd(static () => new LevelSession()).Controller = controller;

    public static void UnregisterController(Behaviour controller)
    {
        var session = GameRuntime.CurrentOrNull?.Services.Get<LevelSession>();
        if (session != null && session.Controller == controller) session.Controller = null;
    }

    /// <summary>True once the running level is won: nothing can fail it after that.</summary>
    public static bool LevelWon => Controller<ILevelOutcome>()?.LevelWon == true;

    /// <summary>Pays hit coins through the HUD on <paramref name="controls"/>; a mode that takes no hit coins pays nothing.</summary>
    public static void PayCoins(SceneObject? controls, int count) => PayCoins(controls, count, Current);

    /// <summary>As <see cref="PayCoins(SceneObject?, int)"/> for a caller that already knows the running mode.</summary>
    public static void PayCoins(SceneObject? controls, int count, int mode)
    {
        if (count <= 0 || GameModes.Find(mode)?.Coins.Hits != true) return;
        var hud = controls == null ? null : Hud<ICoinHud>(controls);
        if (hud != null) { hud.EnableCoinParticles(count); return; }
        Log.Warn($"no coin HUD on the '{CombatTags.Controls}' object; {count} coins not paid");
    }

    /// <summary>Coins for a clean pass through a fire ring.</summary>
    public static int FireRingCoins(int mode) => GameModes.Find(mode)?.Coins.FireRing ?? 0;

    /// <summary>The level controller of the running scene.</summary>
    private sealed class LevelSession
    {
        public Behaviour? Controller;
    }
}

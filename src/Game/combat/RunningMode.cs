using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Combat;

/// <summary>The saved game mode and where the running mode's HUD takes coins.</summary>
public static class RunningMode
{
    public const int Derby = 0, Bulge = 1, Free = 2, Mission = 3, Drift = 4;

    public static int Current => Prefs.GetInt(Keys.SelectMode, 0);

    /// <summary>Pays hit coins through the HUD on <paramref name="controls"/>; Bulge and Drift pay nothing here.</summary>
    public static void PayCoins(SceneObject? controls, int count) => PayCoins(controls, count, Current);

    /// <summary>As <see cref="PayCoins(SceneObject?, int)"/> for a caller that already knows the running mode.</summary>
    public static void PayCoins(SceneObject? controls, int count, int mode)
    {
        if (count <= 0 || mode != Derby && mode != Free && mode != Mission) return;
        var hud = controls == null ? null : controls.GetComponent<ICoinHud>();
        if (hud != null) { hud.EnableCoinParticles(count); return; }
        var derby = mode == Derby ? DerbyHud(controls) : null;
        if (derby != null) { derby.EnableCoinParticles(count); return; }
        Log.Warn($"no coin HUD on the '{CombatTags.Controls}' object; {count} coins not paid");
    }

    /// <summary>The Derby HUD: the one on the "controls" object, else the registered one.</summary>
    public static UIManager_Derby? DerbyHud(SceneObject? controls)
    {
        var hud = controls == null ? null : controls.GetComponent<UIManager_Derby>();
        if (hud != null) return hud;
        return EngineObject.IsAlive(UIManager_Derby.Insta) ? UIManager_Derby.Insta : null;
    }

    /// <summary>Coins for a clean pass through a fire ring.</summary>
    public static int FireRingCoins(int mode) => mode switch { Derby => 5, Free => 50, Mission => 50, _ => 0 };
}

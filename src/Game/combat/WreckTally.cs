using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Combat;

/// <summary>Counts a wreck into the running mode and runs the last-kill test after the wreck is laid down.</summary>
public static class WreckTally
{
    /// <summary>What the count found, kept until the wreck's effects are made.</summary>
    public readonly record struct Tally(int Mode, bool Counted, bool Won = false, IWreckCounter? Counter = null);

    public static Tally Count(EnemyHealthBase enemy)
    {
        int mode = RunningMode.Current;
        if (mode == ModeIds.Mission)
        {
            var hud = GameRuntime.Current.FindObjectOfType<IMissionHud>();
            if (hud == null) { Log.Warn($"wreck of '{enemy.Name}' not counted: no mission HUD"); return new Tally(mode, false); }
            // A wreck the HUD did not count (no derby mission open, or one already won) plays no kill show.
            int before = hud.opponent;
            hud.UpdateEnemyCount();
            return new Tally(mode, hud.opponent > before);
        }
        // The level controller keeps the one counter and says which wreck wins, once per level.
        var counter = RunningMode.Controller<IWreckCounter>();
        if (counter == null) return new Tally(mode, false);
        return new Tally(mode, true, counter.CountWreck(), counter);
    }

    public static void LastKillTest(Tally tally)
    {
        if (!tally.Counted) return;
        if (tally.Counter != null)
        {
            if (!tally.Won || tally.Counter is Component c && !EngineObject.IsAlive(c)) return;
            KillCamOn(tally.Counter.PlayerTruck);
            tally.Counter.WinByLastWreck();
            return;
        }
        var hud = GameRuntime.Current.FindObjectOfType<IMissionHud>();
        var controller = GameRuntime.Current.FindObjectOfType<IMissionController>();
        if (hud == null || hud.opponent < hud.Total_opponent) return;
        KillCamOn(controller?.PlayerVehicle);
        controller?.LastSuccess();
    }

    /// <summary>Plays the last-kill show on a player truck's contact hub.</summary>
    public static void KillCamOn(SceneObject? truck)
    {
        var hub = truck == null ? null : truck.GetComponent<CarDetector>() ?? truck.GetComponentInChildren<CarDetector>(true);
        hub?.AnimateCamLastKill();
    }

    /// <summary>An entry of a per-level list read with a saved index; out of range warns and gives null.</summary>
    public static int? LevelEntry(IReadOnlyList<int>? list, string key)
    {
        int level = Prefs.GetInt(key, 0);
        if (list != null && level >= 0 && level < list.Count) return list[level];
        Log.Warn($"saved level {level} under '{key}' has no wreck total; the last-kill test is skipped");
        return null;
    }
}

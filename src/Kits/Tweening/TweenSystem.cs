/*
 * Holds the tweens in play and moves them on once per LateFrame, by scaled or real delta time as
 * each one asks. Tweens.Make hands new tweens to Add; LateFrame calls Step on each, drops those
 * gone inactive, then lets in those that arrived meanwhile. Kill only clears IsActive, so a
 * tween's callbacks may stop or start others during the pass.
 */
using Crushpit.Engine;
namespace Crushpit.Kits.Tweening;

/// <summary>Steps the running tweens once a frame, after late update. Installed on the engine the first time a tween starts.</summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly List<Tween> running = new();
    private readonly List<Tween> adding = new();
    private bool stepping;

    /// <summary>The running engine's tween system, added to it on first use.</summary>
    public static TweenSystem Current
    {
        get
        {
            var rt = GameRuntime.Current;
            return rt.Services.GetOrAdd(rt, static r =>
            {
                var s = new TweenSystem();
                r.AddSystem(s);
                return s;
            });
        }
    }

    /// <summary>
    /// Killed tweens still count until a pass removes them.
    /// </summary>
    public int Count => running.Count + adding.Count;

    /// <summary>
    /// Put straight into running, a tween started by a callback would be reached by the same loop
    /// and charged this frame's delta.
    /// </summary>
    internal void Add(Tween t) { if (stepping) adding.Add(t); else running.Add(t); }

    public void LateFrame()
    {
        if (running.Count == 0 && adding.Count == 0) return;
        var time = GameRuntime.Current.Timing;
        float scaled = time.DeltaTime, real = time.UnscaledDeltaTime;
        stepping = true;
        bool anyDone = false;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            bool alive;
            // A throwing callback ends only its own tween; the rest still step this frame.
            try { alive = t.Step(t.IgnoreTimeScale ? real : scaled); }
            catch (Exception e) { Log.Error($"tween {t.Id} failed: {e}"); t.IsActive = false; alive = false; }
            anyDone |= !alive;
        }
        stepping = false;
        // A tween killed after its turn may stay listed until the next pass, when its Step returns
        // false.
        if (anyDone) running.RemoveAll(static t => !t.IsActive);
        if (adding.Count > 0) { running.AddRange(adding); adding.Clear(); }
    }

    internal int Kill(object? target, string? id)
    {
        int n = Kill(running, target, id) + Kill(adding, target, id);
        return n;
    }

    /// <summary>
    /// A null target or id matches anything; when both are given, both must match.
    /// </summary>
    private static int Kill(List<Tween> list, object? target, string? id)
    {
        int n = 0;
        foreach (var t in list)
        {
            if (!t.IsActive) continue;
            if (target != null && !ReferenceEquals(t.target, target)) continue;
            if (id != null && t.Id != id) continue;
            t.IsActive = false;
            n++;
        }
        return n;
    }

    internal bool Any(object? target, string? id)
    {
        foreach (var t in running) if (Matches(t, target, id)) return true;
        foreach (var t in adding) if (Matches(t, target, id)) return true;
        return false;
    }

    private static bool Matches(Tween t, object? target, string? id) =>
        t.IsActive && (target == null || ReferenceEquals(t.target, target)) && (id == null || t.Id == id);
}

/*
 * Runs timed routines written as iterators. Start advances a sequence to its first wait at once
 * and keeps it only if it has not finished; each Step then tests the kept sequences and advances
 * those whose wait is over. Advance copies the yielded wait into the Sequence's fields, which
 * Ready reads on later frames. Finished is the shared end mark, set by Stop or Advance, and Step
 * drops what carries it.
 */
namespace Crushpit.Engine;

/// <summary>A running timed sequence: a C# iterator stepped by the engine once its wait is over.</summary>
public sealed class Sequence
{
    internal readonly IEnumerator<Yield> routine;
    internal Yield.Kind waitKind;
    /// <summary>
    /// On the scaled or unscaled clock, as waitKind says; 0 for kinds that wait on no clock.
    /// </summary>
    internal double resumeAt;
    internal long yieldFrame;
    internal Func<bool>? condition;
    internal Sequence? inner;

    internal Sequence(Behaviour owner, IEnumerator<Yield> routine) { Owner = owner; this.routine = routine; }

    public Behaviour Owner { get; }
    public bool Finished { get; internal set; }

    internal void Stop() => Finished = true;
}

/// <summary>Steps every running sequence once per frame, after the frame callbacks.</summary>
internal sealed class SequenceRunner
{
    private readonly GameRuntime rt;
    private readonly List<Sequence> active = new();
    private readonly List<Sequence> added = new();
    private bool stepping;

    public SequenceRunner(GameRuntime rt) { this.rt = rt; }

    public int Count => active.Count + added.Count;

    public void Start(Sequence s)
    {
        if (!Advance(s)) return;
        // Sequences started from inside a running one wait in added and join active after the
        // loop.
        if (stepping) added.Add(s); else active.Add(s);
    }

    /// <summary>Moves the iterator to its next wait; false when it has finished.</summary>
    private bool Advance(Sequence s)
    {
        bool more;
        try { more = s.routine.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"sequence of {s.Owner.GetType().Name} on '{s.Owner.Name}' failed: {e}");
            // A throwing routine ends alone; the others still step.
            more = false;
        }
        if (!more || s.Finished)
        {
            // Only a routine that ends by itself notifies its owner; after Stop, Finished is
            // already set.
            if (!s.Finished) { s.Finished = true; s.Owner.SequenceFinished(s); }
            return false;
        }
        var y = s.routine.Current;
        s.waitKind = y.Type;
        s.yieldFrame = rt.Timing.FrameCount;
        s.condition = y.Condition;
        s.inner = y.Inner;
        // An absolute deadline: Seconds(0.5) yielded at time 12 resumes in the first Step at 12.5
        // or later.
        s.resumeAt = y.Type switch
        {
            Yield.Kind.Seconds => rt.Timing.TimeD + y.Duration,
            Yield.Kind.Realtime => rt.Timing.UnscaledTimeD + y.Duration,
            _ => 0,
        };
        return true;
    }

    private static bool Ready(Sequence s, long frame, double time, double unscaled)
    {
        // At least one frame passes per wait, so even Seconds(0) yielded in frame 10 resumes in
        // frame 11 at the earliest.
        if (s.yieldFrame >= frame) return false;
        return s.waitKind switch
        {
            Yield.Kind.NextFrame => true,
            Yield.Kind.Seconds => time >= s.resumeAt,
            Yield.Kind.Realtime => unscaled >= s.resumeAt,
            Yield.Kind.Until => s.condition!(),
            Yield.Kind.Sequence => s.inner!.Finished,
            _ => true,
        };
    }

    public void Step()
    {
        stepping = true;
        int n = active.Count;
        var t = rt.Timing;
        long frame = t.FrameCount;
        double time = t.TimeD, unscaled = t.UnscaledTimeD;
        bool anyFinished = false;
        for (int i = 0; i < n; i++)
        {
            var s = active[i];
            if (!s.Finished && Ready(s, frame, time, unscaled)) Advance(s);
            anyFinished |= s.Finished;
        }
        stepping = false;
        // Removal waits until the loop is over, so indices stay valid.
        if (anyFinished) active.RemoveAll(static s => s.Finished);
        if (added.Count > 0)
        {
            active.AddRange(added);
            added.Clear();
        }
    }

    public void Clear() { active.Clear(); added.Clear(); }
}

namespace Crushpit.Engine;

/// <summary>Delayed calls on scaled time: an operation runs once (or repeatedly) after a number of seconds.</summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Behaviour? Owner;
        public Action? Action;
        /// <summary>For a delayed destroy: the object, so the entry needs no closure.</summary>
        public EngineObject? Doomed;
        public string Name = "";
        public double Due;
        public float Repeat;
        public long CreatedFrame;
        public bool Cancelled;
    }

    private readonly GameRuntime rt;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> adding = new();
    // Finished entries are reused, so a hit's delayed calls allocate no bookkeeping.
    private readonly Stack<Entry> free = new();
    private bool stepping;

    internal DelayedCalls(GameRuntime rt) { this.rt = rt; }

    public int Count => entries.Count + adding.Count;

    internal void Add(Behaviour? owner, Action action, float seconds, string name, float repeat = 0f) =>
        Schedule(owner, action, null, seconds, name, repeat);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of scaled time, owned by no behaviour.</summary>
    public void After(float seconds, Action action, string name) => Add(null, action, seconds, name);

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="seconds"/> of scaled time.</summary>
    internal void AddDestroy(EngineObject obj, float seconds) => Schedule(null, null, obj, seconds, "Destroy", 0f);

    private void Schedule(Behaviour? owner, Action? action, EngineObject? doomed, float seconds, string name, float repeat)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Owner = owner; e.Action = action; e.Doomed = doomed; e.Name = name; e.Due = rt.Timing.TimeD + Math.Max(0f, seconds);
        e.Repeat = repeat; e.CreatedFrame = rt.Timing.FrameCount; e.Cancelled = false;
        if (stepping) adding.Add(e); else entries.Add(e);
    }

    internal void Cancel(Behaviour owner, string name)
    {
        foreach (var e in entries) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
        foreach (var e in adding) if (e.Owner == owner && e.Name == name) e.Cancelled = true;
    }

    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in entries) if (e.Owner == owner) e.Cancelled = true;
        foreach (var e in adding) if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in entries) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        foreach (var e in adding) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Step()
    {
        if (entries.Count == 0 && adding.Count == 0) return;
        stepping = true;
        double now = rt.Timing.TimeD;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.CreatedFrame >= rt.Timing.FrameCount || now < e.Due) continue;
            if (e.Owner != null && !IsAlive(e.Owner)) { e.Cancelled = true; continue; }
            if (e.Repeat > 0f) e.Due += e.Repeat; else e.Cancelled = true;
            try { if (e.Doomed != null) EngineObject.Destroy(e.Doomed); else e.Action!(); }
            catch (Exception ex) { Log.Error($"delayed call {e.Name} failed: {ex}"); }
        }
        stepping = false;
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled) { entries[kept++] = e; continue; }
            e.Owner = null; e.Action = null; e.Doomed = null; e.Name = "";
            free.Push(e);
        }
        entries.RemoveRange(kept, entries.Count - kept);
        if (adding.Count > 0) { entries.AddRange(adding); adding.Clear(); }
    }

    private static bool IsAlive(Behaviour b) => EngineObject.IsAlive(b);

    internal void Clear() { entries.Clear(); adding.Clear(); }
}

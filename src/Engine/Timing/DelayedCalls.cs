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
        /// <summary>The given name, or null for a behaviour's call, named by its method when asked.</summary>
        public string? Name;
        public double Due;
        public float Repeat;
        public long CreatedFrame;
        public bool Cancelled;
    }

    /// <summary>Entries made with the runtime: about as many calls as a busy fight has waiting at once.</summary>
    private const int Ready = 128;

    private readonly GameRuntime rt;
    private readonly List<Entry> entries = new(Ready);
    private readonly List<Entry> adding = new(Ready);
    // Finished entries are reused, so a hit's delayed calls allocate no bookkeeping; the first ones are made up front,
    // or a fight's first wrecks and stuns would make them.
    private readonly Stack<Entry> free = new(Ready);
    private bool stepping;

    internal DelayedCalls(GameRuntime rt)
    {
        this.rt = rt;
        for (int i = 0; i < Ready; i++) free.Push(new Entry());
    }

    public int Count => entries.Count + adding.Count;

    internal void Add(Behaviour? owner, Action action, float seconds, string name, float repeat = 0f) =>
        Schedule(owner, action, null, seconds, name, repeat);

    /// <summary>
    /// A behaviour's call, cancelled and looked for by its method's name. The name is read only when asked: reading a
    /// delegate's method the first time makes garbage, and a hit's stun or a coin payment schedules one mid-fight.
    /// </summary>
    internal void Add(Behaviour owner, Action action, float seconds, float repeat = 0f) =>
        Schedule(owner, action, null, seconds, null, repeat);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of scaled time, owned by no behaviour.</summary>
    public void After(float seconds, Action action, string name) => Add(null, action, seconds, name);

    /// <summary>Destroys <paramref name="obj"/> after <paramref name="seconds"/> of scaled time.</summary>
    internal void AddDestroy(EngineObject obj, float seconds) => Schedule(null, null, obj, seconds, "Destroy", 0f);

    private void Schedule(Behaviour? owner, Action? action, EngineObject? doomed, float seconds, string? name, float repeat)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Owner = owner; e.Action = action; e.Doomed = doomed; e.Name = name; e.Due = rt.Timing.TimeD + Math.Max(0f, seconds);
        e.Repeat = repeat; e.CreatedFrame = rt.Timing.FrameCount; e.Cancelled = false;
        if (stepping) adding.Add(e); else entries.Add(e);
    }

    internal void Cancel(Behaviour owner, Action method)
    {
        string? name = null;
        foreach (var e in entries) if (e.Owner == owner && Calls(e, method, ref name)) e.Cancelled = true;
        foreach (var e in adding) if (e.Owner == owner && Calls(e, method, ref name)) e.Cancelled = true;
    }

    /// <summary>True when the entry calls a method of the same name (the same delegate is told without reading names).</summary>
    private static bool Calls(Entry e, Action method, ref string? name)
    {
        if (e.Action == null) return false;
        if (e.Action == method) return true;
        name ??= method.Method.Name;
        return NameOf(e) == name;
    }

    private static string NameOf(Entry e) => e.Name ?? e.Action?.Method.Name ?? "";

    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in entries) if (e.Owner == owner) e.Cancelled = true;
        foreach (var e in adding) if (e.Owner == owner) e.Cancelled = true;
    }

    internal bool IsPending(Behaviour owner, Action method)
    {
        string? name = null;
        foreach (var e in entries) if (!e.Cancelled && e.Owner == owner && Calls(e, method, ref name)) return true;
        foreach (var e in adding) if (!e.Cancelled && e.Owner == owner && Calls(e, method, ref name)) return true;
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
            catch (Exception ex) { Log.Error($"delayed call {NameOf(e)} failed: {ex}"); }
        }
        stepping = false;
        int kept = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Cancelled) { entries[kept++] = e; continue; }
            e.Owner = null; e.Action = null; e.Doomed = null; e.Name = null;
            free.Push(e);
        }
        entries.RemoveRange(kept, entries.Count - kept);
        if (adding.Count > 0) { entries.AddRange(adding); adding.Clear(); }
    }

    private static bool IsAlive(Behaviour b) => EngineObject.IsAlive(b);

    internal void Clear() { entries.Clear(); adding.Clear(); }
}

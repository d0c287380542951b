using System.Reflection;

namespace Crushpit.Engine;

/// <summary>
/// Base of every game class. The engine calls these moments, in this order:
/// <list type="bullet">
/// <item><c>Awake</c> once, when the component exists on an object that is active in the hierarchy
/// (at once when added to an active object, else when the object is first activated);</item>
/// <item><c>OnEnable</c> each time it becomes enabled and active; <c>OnDisable</c> each time it stops being so
/// (its timed sequences stop then);</item>
/// <item><c>Start</c> once, before its first physics step or frame;</item>
/// <item>per frame, for each physics step that fits the scaled time: every <c>FixedUpdate</c>, then the physics
/// world's step, then the trigger and collision callbacks of that step; then <c>Update</c>; then timed sequences
/// and delayed calls; then <c>LateUpdate</c>;</item>
/// <item><c>OnDestroy</c> at the end of the frame in which it (or its object) was destroyed, after <c>OnDisable</c>.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    internal bool awoken;
    internal bool running;
    internal bool started;
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly List<Sequence> sequences = new(0);
    internal readonly MomentFlags moments;

    protected Behaviour() { moments = MomentFlags.For(GetType()); }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed || !awoken || !sceneObject.ActiveInHierarchy) return;
            if (value) BeginRunning(); else EndRunning();
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => running;

    protected GameRuntime Runtime => GameRuntime.Current;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallStart() { started = true; Start(); }

    internal override void HierarchyActivationChanged(bool active)
    {
        if (destroyed) return;
        if (active)
        {
            if (!awoken) { awoken = true; Awake(); if (destroyed || destroyQueued && !sceneObject.ActiveInHierarchy) return; }
            if (enabled && !running && sceneObject.ActiveInHierarchy) BeginRunning();
        }
        else if (running) EndRunning();
    }

    private void BeginRunning()
    {
        running = true;
        var rt = GameRuntime.Current;
        rt.Register(this);
        OnEnable();
        if (!started && running) rt.QueueStart(this);
    }

    private void EndRunning()
    {
        running = false;
        GameRuntime.Current.Unregister(this);
        StopAllSequences();
        OnDisable();
    }

    internal override void Teardown(bool wasActive)
    {
        if (running) EndRunning();
        GameRuntime.Current.Delayed.CancelAll(this);
        destroyed = true;
        if (awoken) OnDestroy();
    }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this behaviour; it runs to its first wait at once.</summary>
    public Sequence StartSequence(IEnumerator<Yield> routine)
    {
        var s = new Sequence(this, routine);
        if (destroyed || !Enabled || !sceneObject.ActiveInHierarchy)
        {
            Log.Warn($"{GetType().Name} on '{Name}' started a sequence while inactive; it will not run.");
            s.Finished = true;
            return s;
        }
        sequences.Add(s);
        GameRuntime.Current.Sequences.Start(s);
        return s;
    }

    public void StopSequence(Sequence? s)
    {
        if (s == null || s.Owner != this) return;
        s.Stop();
        sequences.Remove(s);
    }

    public void StopAllSequences()
    {
        for (int i = 0; i < sequences.Count; i++) sequences[i].Stop();
        sequences.Clear();
    }

    internal void SequenceFinished(Sequence s) => sequences.Remove(s);

    // ---- delayed calls (scaled time) ----

    public void Invoke(Action method, float seconds) => GameRuntime.Current.Delayed.Add(this, method, seconds);
    public void InvokeRepeating(Action method, float delay, float rate) => GameRuntime.Current.Delayed.Add(this, method, delay, rate);
    /// <summary>Cancels this behaviour's pending calls of a method of that name.</summary>
    public void CancelInvoke(Action method) => GameRuntime.Current.Delayed.Cancel(this, method);
    public void CancelInvoke() => GameRuntime.Current.Delayed.CancelAll(this);
    public bool IsInvoking(Action method) => GameRuntime.Current.Delayed.IsPending(this, method);
}

/// <summary>Which moments a behaviour type overrides, found once per type so the engine calls only those.</summary>
internal sealed class MomentFlags
{
    private static readonly Dictionary<Type, MomentFlags> cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    public static MomentFlags For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            f = new MomentFlags
            {
                Update = Overrides(t, "Update"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                LateUpdate = Overrides(t, "LateUpdate"),
            };
            cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

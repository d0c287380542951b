using System.Numerics;

namespace Crushpit.Engine;

/// <summary>Anything the frame loop drives besides behaviours: physics, tweens, UI events.</summary>
public interface IFrameSystem
{
    /// <summary>After every behaviour's FixedUpdate: step the simulation and report contacts.</summary>
    void FixedStep(float dt) { }
    /// <summary>Before the frame's behaviours run (after input has been read).</summary>
    void EarlyFrame() { }
    /// <summary>After LateUpdate (tweens, cameras that follow).</summary>
    void LateFrame() { }
    /// <summary>The active scene is about to be replaced.</summary>
    void SceneUnloading() { }
}

/// <summary>Options a host chooses when it creates the engine.</summary>
public sealed record RuntimeOptions
{
    public required string DataDirectory { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Wall clock; null means a manual clock starting at a fixed date, as tests want.</summary>
    public Func<DateTime>? SystemClock { get; init; }
    public DateTime ManualClockStart { get; init; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);
    public IPlatform? Platform { get; init; }
    public Action<string>? LogSink { get; init; }
    /// <summary>The game's version as the player sees it (menu corner, saved runs).</summary>
    public string BuildVersion { get; init; } = "dev";
    /// <summary>The host made the data folder for this run (null: the engine finds out itself).</summary>
    public bool? DataDirectoryIsNew { get; init; }
    /// <summary>Files the host keeps in the data folder for this run only (its lock), removed with the folder on a declined first start.</summary>
    public IReadOnlyList<string> HostFiles { get; init; } = Array.Empty<string>();
}

/// <summary>
/// The headless engine: scenes, the frame loop, time, sequences, the preference store, input and device state.
/// One runs per thread (the game has one; tests run several side by side); <see cref="Current"/> is what the
/// game code's static helpers read, and every piece of state that lives as long as a run hangs off it.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    [ThreadStatic] private static GameRuntime? current;
    public static GameRuntime Current => current ?? throw new InvalidOperationException("no engine is running");
    public static GameRuntime? CurrentOrNull => current;

    private readonly BehaviourList updates = new(), fixedUpdates = new(), lateUpdates = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<IFrameSystem> systems = new();
    private static readonly Action<Behaviour, int> reslotUpdate = static (b, i) => b.updateSlot = i;
    private static readonly Action<Behaviour, int> reslotFixed = static (b, i) => b.fixedSlot = i;
    private static readonly Action<Behaviour, int> reslotLate = static (b, i) => b.lateSlot = i;

    public GameRuntime(RuntimeOptions options)
    {
        current?.Dispose();
        current = this;
        Options = options;
        DataDirectoryIsNew = options.DataDirectoryIsNew ?? !Directory.Exists(options.DataDirectory);
        Directory.CreateDirectory(options.DataDirectory);
        PrefsFileIsNew = !File.Exists(Path.Combine(options.DataDirectory, "prefs.db"));
        Log.Sink = options.LogSink;
        Timing = new TimeState();
        Clock = options.SystemClock != null ? new WallClock(options.SystemClock) : new WallClock(options.ManualClockStart);
        Random = new Rng(options.Seed);
        Platform = options.Platform ?? new HeadlessPlatform();
        Sequences = new SequenceRunner(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        Input = new InputState();
        Device = new DeviceProfile();
        Prefs = new PrefStore(Path.Combine(options.DataDirectory, "prefs.db"), Clock);
        Ui = new UiEventSystem(this);
        systems.Add(Ui);
        Replays = new Replays(this);
    }

    public RuntimeOptions Options { get; }
    public string DataDirectory => Options.DataDirectory;
    /// <summary>The data folder did not exist before this run made it.</summary>
    public bool DataDirectoryIsNew { get; }
    /// <summary>The preference file did not exist before this run opened it.</summary>
    public bool PrefsFileIsNew { get; }
    private readonly List<string> removeOnExit = new();

    /// <summary>
    /// Removes a file of the data folder once the engine has closed its files (the preference store among them);
    /// the folder goes too when this run made it and nothing else is left in it.
    /// </summary>
    public void RemoveOnExit(string path) { if (!removeOnExit.Contains(path)) removeOnExit.Add(path); }
    public TimeState Timing { get; }
    public WallClock Clock { get; }
    public Rng Random { get; }
    public IPlatform Platform { get; set; }
    internal SequenceRunner Sequences { get; }
    public DelayedCalls Delayed { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public DeviceProfile Device { get; }
    public PrefStore Prefs { get; }
    public UiEventSystem Ui { get; }
    /// <summary>Records the runs of the scenes the game names and plays them back.</summary>
    public Replays Replays { get; }
    /// <summary>A replay is driving the game: no adverts, payments or unlocks, and saved values stay in memory.</summary>
    public bool Playback { get; internal set; }
    /// <summary>Shared services by type (ad service, analytics sink) that kits install and the game reads.</summary>
    public ServiceRegistry Services { get; } = new();
    /// <summary>Automation commands added by kits and systems; see <see cref="ExtraCommands"/>.</summary>
    public ExtraCommands Commands { get; } = new();
    public int ActiveSequenceCount => Sequences.Count;
    public int BehaviourUpdateCount => updates.Count;

    public void AddSystem(IFrameSystem system) { if (!systems.Contains(system)) systems.Add(system); }
    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    internal void Register(Behaviour b)
    {
        if (b.moments.Update) b.updateSlot = updates.Add(b);
        if (b.moments.FixedUpdate) b.fixedSlot = fixedUpdates.Add(b);
        if (b.moments.LateUpdate) b.lateSlot = lateUpdates.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b.updateSlot >= 0) { updates.RemoveAt(b.updateSlot); b.updateSlot = -1; }
        if (b.fixedSlot >= 0) { fixedUpdates.RemoveAt(b.fixedSlot); b.fixedSlot = -1; }
        if (b.lateSlot >= 0) { lateUpdates.RemoveAt(b.lateSlot); b.lateSlot = -1; }
    }

    internal void QueueStart(Behaviour b) => pendingStarts.Add(b);
    internal void QueueDestroy(EngineObject o) => destroyQueue.Add(o);

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Frame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        if (Replays.HasQueued) Replays.StartQueued();
        // While a replay plays, the host's frames are spent on recorded ones.
        if (Replays.Player is { Stepping: false } player) { player.Advance(unscaledDelta); return; }
        Replays.BeforeFrame(unscaledDelta);
        var t = Timing;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.UnscaledTimeD += unscaledDelta;
        t.frameDelta = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.TimeD += t.frameDelta;
        Clock.FrameElapsed(unscaledDelta);
        Input.BeginFrame();

        RunStarts();
        for (int i = 0; i < systems.Count; i++) systems[i].EarlyFrame();

        // Physics steps from the scaled-time accumulator; none at time scale 0.
        t.accumulator += t.frameDelta;
        int steps = 0;
        float fdt = t.FixedDeltaTime;
        while (t.accumulator >= fdt - 1e-7 && fdt > 0f && steps < 8)
        {
            t.accumulator -= fdt;
            t.FixedTimeD += fdt;
            t.InFixedStep = true;
            Dispatch(fixedUpdates, 1);
            for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(fdt);
            t.InFixedStep = false;
            steps++;
            RunStarts();
        }
        if (steps == 8) t.accumulator = 0;
        t.FixedStepsThisFrame = steps;

        RunStarts();
        Dispatch(updates, 0);

        Sequences.Step();
        Delayed.Step();

        Dispatch(lateUpdates, 2);
        for (int i = 0; i < systems.Count; i++) systems[i].LateFrame();

        FlushDestroys();
        updates.Compact(reslotUpdate);
        fixedUpdates.Compact(reslotFixed);
        lateUpdates.Compact(reslotLate);
        Scenes.EndOfFrame();
    }

    /// <summary>Calls one moment on every registered behaviour. A fault is logged with its owner and the rest still run.</summary>
    private static void Dispatch(BehaviourList list, int moment)
    {
        int n = list.Count;
        var items = list.Items;
        int i = 0;
        while (i < n)
        {
            try
            {
                switch (moment)
                {
                    case 0: for (; i < n; i++) items[i]?.CallUpdate(); break;
                    case 1: for (; i < n; i++) items[i]?.CallFixedUpdate(); break;
                    default: for (; i < n; i++) items[i]?.CallLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                var b = items[i];
                Log.Error($"{b?.GetType().Name} on '{b?.SceneObject?.Name}' failed: {e}");
                i++;
            }
        }
    }

    private void RunStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                if (b.started || !b.running || b.destroyed) continue;
                try { b.CallStart(); }
                catch (Exception e) { Log.Error($"{b.GetType().Name}.Start on '{b.SceneObject?.Name}' failed: {e}"); }
            }
            startBatch.Clear();
        }
    }

    /// <summary>Destroys what was queued this frame (objects destroyed during OnDestroy are handled too).</summary>
    public void FlushDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            try { o.DestroyNow(); }
            catch (Exception e) { Log.Error($"destroying {o} failed: {e}"); }
        }
        destroyQueue.Clear();
    }

    internal void ClearSceneState()
    {
        for (int i = 0; i < systems.Count; i++) systems[i].SceneUnloading();
        FlushDestroys();
        Prefs.Checkpoint();
    }

    // ---- finds ----

    public SceneObject? Find(string path) => Scenes.ActiveScene.Find(path) ?? Scenes.Persistent.Find(path);

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? hit = null;
        Walk(o => { if (hit == null && o.Tag == tag && o.ActiveInHierarchy) hit = o; });
        return hit;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Walk(o => { if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o); });
        return list;
    }

    /// <summary>Adds every active object tagged <paramref name="tag"/> to <paramref name="results"/>, with no garbage, for searches made during play.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        tagQuery = tag;
        tagResults = results;
        tagVisitor ??= o => { if (o.Tag == tagQuery && o.ActiveInHierarchy) tagResults!.Add(o); };
        Walk(tagVisitor);
        tagResults = null;
    }

    // Tagged objects by tag, in the order they were tagged: searches made during play read these instead of walking the scene.
    private readonly Dictionary<string, List<SceneObject>> tagged = new();

    internal void TagAs(SceneObject o, string tag)
    {
        if (tag == "Untagged") return;
        if (!tagged.TryGetValue(tag, out var list)) tagged[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void Untag(SceneObject o, string tag)
    {
        if (tag != "Untagged" && tagged.TryGetValue(tag, out var list)) list.Remove(o);
    }

    /// <summary>
    /// Adds every active object tagged <paramref name="tag"/> in the running scenes to <paramref name="results"/>, in
    /// the order they were tagged, without walking the scene: for searches repeated during play.
    /// </summary>
    public void FindTagged(string tag, List<SceneObject> results)
    {
        if (tag == "Untagged") { FindAllWithTag(tag, results); return; }
        if (!tagged.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.destroyed && o.ActiveInHierarchy && (o.scene == Scenes.ActiveScene || o.scene == Scenes.Persistent)) results.Add(o);
        }
    }

    private string? tagQuery;
    private List<SceneObject>? tagResults;
    private Action<SceneObject>? tagVisitor;

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        T? hit = null;
        Walk(o =>
        {
            if (hit != null || (!includeInactive && !o.ActiveInHierarchy)) return;
            var c = o.GetComponent<T>();
            if (c != null && (includeInactive || c is not Behaviour b || b.Enabled)) hit = c;
        });
        return hit;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Walk(o => { if (includeInactive || o.ActiveInHierarchy) o.GetComponents(list); });
        return list;
    }

    public void Walk(Action<SceneObject> visitor)
    {
        Scenes.ActiveScene.Visit(visitor);
        Scenes.Persistent.Visit(visitor);
    }

    public void Dispose()
    {
        if (current != this) return;
        // A run still going when the game closes is kept too.
        Replays.Close();
        foreach (var root in Scenes.ActiveScene.Roots.ToArray()) root.DestroyNow();
        foreach (var root in Scenes.Persistent.Roots.ToArray()) root.DestroyNow();
        Prefs.Dispose();
        current = null;
        if (removeOnExit.Count == 0) return;
        foreach (var path in removeOnExit)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"could not remove {path}: {e.Message}"); }
        }
        try
        {
            if (DataDirectoryIsNew && Directory.Exists(DataDirectory) && !Directory.EnumerateFileSystemEntries(DataDirectory).Any()) Directory.Delete(DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"could not remove {DataDirectory}: {e.Message}"); }
    }
}

/// <summary>
/// Services and run-long state shared across scenes, found by type: one per type, each in its own slot, so a
/// lookup is an array read (behaviours look services up every physics step).
/// </summary>
public sealed class ServiceRegistry
{
    private static int slotCount;

    /// <summary>The slot of one service type, numbered once per process.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotCount) - 1;
    }

    private object?[] slots = new object?[32];

    public void Set<T>(T service) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        slots[i] = service;
    }

    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>The service of that type, made with <paramref name="make"/> and kept the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var s = Get<T>();
        if (s != null) return s;
        s = make();
        Set(s);
        return s;
    }

    /// <summary>As <see cref="GetOrAdd{T}(Func{T})"/>, with an argument for the maker so it needs no closure.</summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> make) where T : class
    {
        var s = Get<T>();
        if (s != null) return s;
        s = make(arg);
        Set(s);
        return s;
    }
}

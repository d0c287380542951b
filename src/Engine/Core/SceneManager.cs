namespace Crushpit.Engine;

/// <summary>Knows the scenes by name and build position and loads them, replacing the current one at the end of a frame.</summary>
public sealed class SceneManager
{
    private readonly GameRuntime rt;
    private readonly List<SceneEntry> buildList = new();
    private readonly Dictionary<string, SceneEntry> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneEntry> extra = new(StringComparer.Ordinal);
    private SceneEntry? pending;
    private LoadOperation? pendingAsync;

    internal SceneManager(GameRuntime rt)
    {
        this.rt = rt;
        Persistent = new Scene("Persistent", -1);
        ActiveScene = new Scene("Empty", -1);
    }

    private sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);

    /// <summary>The scene that new objects go into and that finds search first.</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects that survive scene loads live here.</summary>
    public Scene Persistent { get; }
    public int SceneCountInBuildSettings => buildList.Count;
    public bool QuitRequested { get; private set; }
    public bool IsLoading => pendingAsync != null && !pendingAsync.IsDone;
    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>The active scene is about to be torn down (its objects still stand).</summary>
    public event Action<Scene>? SceneLeaving;
    /// <summary>A new scene is about to be built: the old one is gone, nothing of the new one exists yet.</summary>
    public event Action<Scene>? SceneBuilding;

    /// <summary>Adds a scene to the build list at the next build position.</summary>
    public void Register(string name, Action<Scene> build)
    {
        var e = new SceneEntry(name, buildList.Count, build);
        buildList.Add(e);
        byName[name] = e;
    }

    /// <summary>A second name for a scene already in the build list.</summary>
    public void Alias(string alias, string name) => byName[alias] = byName[name];

    /// <summary>A scene outside the build list (test grounds), loadable by name only.</summary>
    public void RegisterExtra(string name, Action<Scene> build) => extra[name] = new SceneEntry(name, -1, build);

    public bool Exists(string name) => byName.ContainsKey(name) || extra.ContainsKey(name);

    public string? NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < buildList.Count ? buildList[buildIndex].Name : null;

    /// <summary>Loads a scene by name at the end of this frame, replacing the current one.</summary>
    public void LoadScene(string name)
    {
        var e = Lookup(name);
        if (e == null) { Log.Error($"scene '{name}' is not in the build list"); return; }
        pending = e;
    }

    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count) { Log.Error($"no scene at build position {buildIndex}"); return; }
        pending = buildList[buildIndex];
    }

    /// <summary>Starts an asynchronous load; the scene replaces the current one a frame later and the operation reports progress.</summary>
    public LoadOperation LoadSceneAsync(string name)
    {
        var e = Lookup(name);
        var op = new LoadOperation();
        if (e == null) { Log.Error($"scene '{name}' is not in the build list"); op.Fail(); return op; }
        return StartAsync(e, op);
    }

    public LoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new LoadOperation();
        if (buildIndex < 0 || buildIndex >= buildList.Count) { Log.Error($"no scene at build position {buildIndex}"); op.Fail(); return op; }
        return StartAsync(buildList[buildIndex], op);
    }

    private LoadOperation StartAsync(SceneEntry e, LoadOperation op)
    {
        op.target = e.Name;
        op.startFrame = rt.Timing.FrameCount;
        pendingAsync = op;
        asyncEntry = e;
        return op;
    }

    private SceneEntry? asyncEntry;

    /// <summary>Reloads the active scene by its build position.</summary>
    public void ReloadActive()
    {
        var e = Lookup(ActiveScene.Name);
        if (e != null) pending = e;
    }

    public void Quit() => QuitRequested = true;

    private SceneEntry? Lookup(string name) =>
        byName.TryGetValue(name, out var e) ? e : extra.TryGetValue(name, out e) ? e : null;

    internal void MarkPersistent(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.scene == Persistent) return;
        root.scene?.RemoveRoot(root);
        SetSceneRecursive(root, Persistent);
        Persistent.AddRoot(root);
    }

    private static void SetSceneRecursive(SceneObject o, Scene s)
    {
        o.scene = s;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, s);
    }

    /// <summary>Runs at the end of a frame: performs a requested load.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync != null && !pendingAsync.IsDone)
        {
            // Progress moves a frame after the request; the switch happens the frame after that.
            long waited = rt.Timing.FrameCount - pendingAsync.startFrame;
            if (waited >= 1) pendingAsync.Progress = 0.9f;
            if (waited >= 2 && pendingAsync.AllowSceneActivation) pending = asyncEntry;
        }
        if (pending == null) return;
        var e = pending;
        pending = null;
        Switch(e);
        if (pendingAsync != null && asyncEntry == e) { pendingAsync.Complete(); pendingAsync = null; asyncEntry = null; }
    }

    /// <summary>Builds a scene now (tests and start-up use this directly).</summary>
    public Scene LoadNow(string name)
    {
        var e = Lookup(name) ?? throw new ArgumentException($"scene '{name}' is not registered");
        Switch(e);
        return ActiveScene;
    }

    private void Switch(SceneEntry e)
    {
        var old = ActiveScene;
        SceneLeaving?.Invoke(old);
        foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        rt.ClearSceneState();
        var scene = new Scene(e.Name, e.BuildIndex);
        ActiveScene = scene;
        SceneBuilding?.Invoke(scene);
        e.Build(scene);
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>An asynchronous scene load: progress, done, and whether the switch may happen.</summary>
public sealed class LoadOperation
{
    internal string target = "";
    internal long startFrame;
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public bool Failed { get; private set; }
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<LoadOperation>? Completed;

    internal void Complete() { Progress = 1f; IsDone = true; Completed?.Invoke(this); }
    internal void Fail() { Failed = true; IsDone = true; }
}

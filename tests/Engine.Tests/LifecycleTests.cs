/*
 * Checks the engine's object model: the order in which a Behaviour's moments run, fixed steps
 * against frames, lookups, prefab copies and scene loads. Recorder writes down each moment as it
 * is called, so the tests compare whole call lists. Some effects come at once, such as Awake on
 * AddComponent, while others wait for Step, such as Start, Destroy and LoadScene. The asserts
 * placed before and after a Step pin down which is which.
 */
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void MomentsRunInOrderThroughOneLife()
    {
        using var e = new TestEngine();
        var r = new SceneObject("a").AddComponent<Recorder>();
        // No step has run yet: Awake and OnEnable come from within AddComponent, while Start waits
        // for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);

        // A frame of 0.02 s holds exactly one fixed step, which runs before Update.
        e.Step(1, 0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);

        r.Calls.Clear();
        // Destroy only marks the object. It lives through one more full frame, and OnDisable and
        // OnDestroy follow LateUpdate.
        EngineObject.Destroy(r.SceneObject);
        Assert.True(EngineObject.IsAlive(r.SceneObject));
        e.Step(1, 0.02f);
        Assert.False(EngineObject.IsAlive(r.SceneObject));
        Assert.Equal(new[] { "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Calls);
    }

    [Fact]
    public void BehaviourOnInactiveObjectWakesOnFirstActivation()
    {
        using var e = new TestEngine();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        e.Step(3);
        Assert.Empty(r.Calls);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        e.Step();
        // Start comes once, in the first frame after waking, however often the object was switched
        // before it. FixedUpdate is left out because a frame of a sixtieth of a second may or may
        // not complete a 0.02 s step.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void NoPhysicsStepAtTimeScaleZeroAndAccumulatorCarriesRemainder()
    {
        using var e = new TestEngine();
        var r = new SceneObject("a").AddComponent<Recorder>();
        Time.TimeScale = 0f;
        e.Step(10);
        Assert.DoesNotContain("FixedUpdate", r.Calls);
        Assert.Equal(10, r.Calls.Count(c => c == "Update"));

        Time.TimeScale = 1f;
        r.Calls.Clear();
        // Without the carried remainder each 0.03 s frame would hold one step and the count would
        // be 3.
        e.Step(3, 0.03f); // 0.09 s of scaled time holds four 0.02 s steps
        Assert.Equal(4, r.Calls.Count(c => c == "FixedUpdate"));
    }

    [Fact]
    public void FindByPathTagAndTypeIncludesInactiveWherePathsAreUsed()
    {
        using var e = new TestEngine();
        var root = new SceneObject("Canvas");
        var panel = new SceneObject("Panel", root.Transform);
        var deep = new SceneObject("Coins", panel.Transform) { Tag = "Player" };
        panel.SetActive(false);

        // A path from the root and a "//" search by name both reach an object whose parent is
        // inactive.
        Assert.Same(deep, e.Find("Canvas/Panel/Coins"));
        Assert.Same(deep, e.Find("//Coins"));
        Assert.Null(e.Find("Canvas/Missing"));
        Assert.Null(e.Runtime.FindWithTag("Player")); // inactive objects are not found by tag
        panel.SetActive(true);
        Assert.Same(deep, e.Runtime.FindWithTag("Player"));
        Assert.Equal("Canvas/Panel/Coins", deep.Path);
    }

    /// <summary>
    /// Holds one reference to an object and one to a component, the two kinds a prefab copy has to
    /// redirect.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public Holder? Self;
    }

    [Fact]
    public void PrefabCopyRemapsInnerReferencesAndKeepsOuterOnes()
    {
        using var e = new TestEngine();
        var outside = new SceneObject("outside");
        var template = new SceneObject("truck");
        var wheel = new SceneObject("wheel", template.Transform);
        var h = template.AddComponent<Holder>();
        h.Target = wheel;
        h.Self = h;
        var other = wheel.AddComponent<Holder>();
        other.Target = outside;

        var copy = Prefab.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(template, copy);
        // References into the copied tree point at the copy's own parts, for objects and
        // components alike, while one to an object outside the tree is kept as it was.
        Assert.Same(copy.Find("wheel"), ch.Target);
        Assert.Same(ch, ch.Self);
        Assert.Same(outside, copy.Find("wheel")!.GetComponent<Holder>()!.Target);
    }

    [Fact]
    public void ObjectsMarkedPersistentSurviveSceneLoads()
    {
        using var e = new TestEngine();
        // The scene's builder makes one object, and finding "fresh" later shows that it ran.
        e.Runtime.Scenes.Register("Other", s => new SceneObject("fresh"));
        var keep = new SceneObject("keep");
        keep.DontDestroyOnLoad();
        var gone = new SceneObject("gone");
        e.Runtime.Scenes.LoadScene("Other");
        Assert.True(EngineObject.IsAlive(gone)); // loads happen at the end of the frame
        e.Step();
        Assert.False(EngineObject.IsAlive(gone));
        Assert.True(EngineObject.IsAlive(keep));
        Assert.NotNull(e.Find("fresh"));
        Assert.Same(keep, e.Find("keep"));
    }
}

/*
 * A node of the scene tree that owns its components and a Transform holding the parent and child
 * links. Whether it is effectively on is worked out from its own flag and those of its ancestors,
 * and SetActive and AttachComponent tell components when that matters. Only nodes without a parent
 * are entered in their scene's root list. Switching, attaching and removing components move a
 * process-wide version number that caches compare. DestroyNow takes a subtree down from the
 * leaves, then unlinks the node.
 */
namespace Crushpit.Engine;

/// <summary>A named object in a scene: tag, activation, hierarchy, transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Kept in attachment order, which decides the component a lookup finds first and lets Prefab
    /// match a copy to its source by index.
    /// </summary>
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    /// <summary>
    /// Null when the object was made without a parent while no runtime was current.
    /// </summary>
    internal Scene? scene;

    /// <summary>
    /// One counter serves every engine and thread, hence the atomic access. It wraps on overflow,
    /// so compare for a difference, not for greater or less.
    /// </summary>
    private static int hierarchyVersion;
    /// <summary>Moves on whenever any object is switched on or off, re-parented, reordered or gains or loses a component; caches of the tree compare it.</summary>
    internal static int HierarchyVersion => Volatile.Read(ref hierarchyVersion);
    internal static void HierarchyChanged() => Interlocked.Increment(ref hierarchyVersion);

    public string Name { get; set; }
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            var rt = GameRuntime.CurrentOrNull;
            // The old tag must be withdrawn while it is still known, before the field takes the
            // new one. Without a current runtime only the field changes.
            rt?.Untag(this, tag);
            tag = value;
            rt?.TagAs(this, value);
        }
    }
    /// <summary>
    /// The initial value bypasses the setter, so TagAs is first called when the tag is changed to
    /// something else.
    /// </summary>
    private string tag = "Untagged";
    /// <summary>Physics layer (0 to 31), used by ray casts and collision filtering.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            // The simulation keeps each collider's layer on its shapes.
            for (int i = 0; i < components.Count; i++) if (components[i] is Collider c) c.LayerChanged();
        }
    }
    private int layer;
    public Transform Transform { get; }
    public Scene? Scene => scene;
    public IReadOnlyList<Component> Components => components;

    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent != null)
        {
            Transform.SetParentRaw(parent);
            scene = parent.SceneObject.scene;
        }
        else
        {
            // With no current runtime the object belongs to no scene and is listed nowhere.
            scene = GameRuntime.CurrentOrNull?.Scenes.ActiveScene;
            scene?.AddRoot(this);
        }
    }

    /// <summary>Makes an object in the given scene (tests and builders use this).</summary>
    public static SceneObject Create(string name, Scene scene, Transform? parent = null)
    {
        var o = new SceneObject(name, parent, scene);
        return o;
    }

    /// <summary>
    /// Uses the given scene instead of the active one and does not look at the parent's, so callers
    /// that pass a parent should pass that parent's scene too.
    /// </summary>
    private SceneObject(string name, Transform? parent, Scene scene)
    {
        Name = name;
        Transform = new Transform(this);
        this.scene = scene;
        if (parent != null) Transform.SetParentRaw(parent);
        else scene.AddRoot(this);
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to make this false, even when ActiveSelf is true.
            if (destroyed || !activeSelf) return false;
            var p = Transform.Parent;
            return p == null || p.SceneObject.ActiveInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        // The effective state is taken before and after the flag changes. Under an inactive parent
        // both are false, so components hear nothing until that parent is switched on.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        HierarchyChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActivation(nowActive);
    }

    /// <summary>Tells this object's components and its self-active children that the hierarchy turned on or off.</summary>
    internal void PropagateActivation(bool nowActive)
    {
        // Copy count first: handlers may add components or children.
        for (int i = 0; i < components.Count; i++)
        {
            // The count is read again on each pass, so a component that a handler appends is
            // visited in this same loop.
            if (components[i] is Behaviour b) b.HierarchyActivationChanged(nowActive);
            else components[i].HierarchyActivationChanged(nowActive);
        }
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            // A child that is itself switched off stays off whatever its parent does, so its whole
            // subtree is skipped.
            if (child.activeSelf) child.PropagateActivation(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type must derive from Component and have a public parameterless constructor;
        // otherwise this line throws.
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a ready-made component; builders use this to set fields before it wakes.</summary>
    public T Add<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component c)
    {
        // Owner and list entry come first so that Attached and the activation handlers can already
        // reach the object and its other components. On an inactive object only Attached runs, and
        // activation waits until the hierarchy is switched on; Prefab depends on this.
        c.sceneObject = this;
        components.Add(c);
        HierarchyChanged();
        c.Attached();
        if (ActiveInHierarchy) c.HierarchyActivationChanged(true);
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        HierarchyChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        // Matches subclasses and interfaces as well, and passes over components marked destroyed
        // that are still in the list.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Appends without clearing, which CollectInChildren relies on to gather a whole tree; a
        // caller reusing a list must empty it first.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // The recursion repeats this test for each child, so an inactive branch is skipped whole
        // while its siblings are still searched.
        if (!includeInactive && !ActiveInHierarchy) return null;
        // The object's own component wins over its descendants', and a child's whole subtree is
        // searched before the next sibling.
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(list);
        var kids = Transform.ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object, climbs to the root and ignores whether objects are
        // active.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this root object when another scene is loaded.</summary>
    public void DontDestroyOnLoad() => GameRuntime.Current.Scenes.MarkPersistent(this);

    /// <summary>Finds a descendant by a '/'-separated relative path of names.</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>The full path from the root, names separated by '/'.</summary>
    public string Path
    {
        get
        {
            var p = Transform.Parent;
            return p == null ? Name : p.SceneObject.Path + "/" + Name;
        }
    }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // Taken before teardown because a destroyed object reports itself inactive; Teardown needs
        // to know whether the component was live.
        bool wasActive = ActiveInHierarchy;
        // Children first so their OnDestroy can still see the parent.
        var kids = Transform.ChildList;
        // Goes backwards because each child detaches itself as it is destroyed, which would shift
        // the indexes of a forward loop.
        for (int i = kids.Count - 1; i >= 0; i--) kids[i].SceneObject.DestroyNow();
        for (int i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c.destroyed) continue;
            c.Teardown(wasActive);
        }
        // Set only after the components are torn down, so their handlers can still see the object
        // as active and query it.
        destroyed = true;
        GameRuntime.CurrentOrNull?.Untag(this, tag);
        Transform.DetachRaw();
        // For a child this does nothing, since it is not in the root list. Callers that destroy
        // several roots must loop over a copy of that list, as it shrinks here.
        scene?.RemoveRoot(this);
    }

    public override string ToString() => Name;
}

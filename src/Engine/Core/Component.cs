namespace Crushpit.Engine;

/// <summary>Something attached to a scene object: data for the renderer, physics or UI, or a behaviour.</summary>
public abstract class Component : EngineObject
{
    internal SceneObject sceneObject = null!;

    public SceneObject SceneObject => sceneObject;
    public Transform Transform => sceneObject.Transform;
    public string Name => sceneObject.Name;
    public string Tag => sceneObject.Tag;
    public bool CompareTag(string tag) => sceneObject.Tag == tag;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>Called once right after the component is attached.</summary>
    internal virtual void Attached() { }

    /// <summary>Called when the owning object becomes active or inactive in the hierarchy.</summary>
    internal virtual void HierarchyActivationChanged(bool active)
    {
        if (active) OnActivated(); else OnDeactivated();
    }

    internal virtual void Teardown(bool wasActive)
    {
        if (wasActive) OnDeactivated();
        destroyed = true;
        OnTeardown();
    }

    /// <summary>For data components: the object became active in the hierarchy (or the component was added to an active one).</summary>
    protected virtual void OnActivated() { }

    /// <summary>For data components: the object became inactive, or the component is being destroyed.</summary>
    protected virtual void OnDeactivated() { }

    /// <summary>For data components (physics, audio) to release what they hold when destroyed.</summary>
    protected virtual void OnTeardown() { }

    internal override void DestroyNow()
    {
        if (destroyed) return;
        Teardown(sceneObject.ActiveInHierarchy);
        sceneObject.RemoveComponent(this);
    }

    /// <summary>Called on a copy made by <see cref="Prefab.Instantiate"/>, after field references are remapped.</summary>
    protected internal virtual void OnCloned() { }
}

namespace Crushpit.Game.Combat;

/// <summary>
/// Wrecks copied from their templates while a level starts, so a kill in the middle of a fight places a ready copy
/// instead of cloning the template then. The copies wait, never woken, under a hidden shelf of the running scene; a
/// scene load takes the shelf and its copies with it, and the next level prepares its own. A template with no copy
/// ready (a mode that prepared none) is cloned at the kill as before. One pool per runtime.
/// </summary>
public sealed class WreckPool
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> ready = new(ReferenceEqualityComparer.Instance);
    private SceneObject? shelf;

    public static WreckPool Of(GameRuntime rt) => rt.Services.GetOrAdd(static () => new WreckPool());

    /// <summary>Copies waiting for <paramref name="template"/>.</summary>
    public int Ready(SceneObject template)
    {
        Forget();
        return ready.TryGetValue(template, out var s) ? s.Count : 0;
    }

    /// <summary>Makes sure <paramref name="copies"/> copies of <paramref name="template"/> wait on the shelf.</summary>
    public void Prepare(SceneObject template, int copies = 1)
    {
        Forget();
        if (!EngineObject.IsAlive(template)) return;
        if (shelf == null)
        {
            shelf = new SceneObject("WreckShelf");
            shelf.SetActive(false);
        }
        if (!ready.TryGetValue(template, out var stack)) { stack = new Stack<SceneObject>(); ready[template] = stack; }
        while (stack.Count < copies) stack.Push(Prefab.Instantiate(template, Vector3.Zero, Quaternion.Identity, shelf.Transform));
    }

    /// <summary>A wreck of <paramref name="template"/> at the pose, awake in the scene: a prepared copy, else a new clone.</summary>
    public SceneObject Place(SceneObject template, Vector3 position, Quaternion rotation)
    {
        Forget();
        if (ready.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var copy = stack.Pop();
                if (!EngineObject.IsAlive(copy)) continue;
                // The shelf sits at the origin, so the local pose is the world pose; leaving it wakes the copy there.
                copy.Transform.SetPositionAndRotation(position, rotation);
                copy.Transform.SetParent(null, keepWorld: true);
                return copy;
            }
        }
        return Prefab.Instantiate(template, position, rotation);
    }

    /// <summary>Drops what went with the last scene.</summary>
    private void Forget()
    {
        if (shelf == null || EngineObject.IsAlive(shelf)) return;
        shelf = null;
        ready.Clear();
    }
}

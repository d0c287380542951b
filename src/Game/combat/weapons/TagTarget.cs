namespace Crushpit.Game.Combat;

/// <summary>
/// Keeps the first slot of a target list on the active object with a tag (the player's truck, which a level picks
/// late and may swap): looked for again at most twice a second while the slot is empty or switched off.
/// </summary>
public struct TagTarget
{
    private float nextLook;

    public void Refresh(GameRuntime rt, string? tag, List<SceneObject?> targets, List<SceneObject> scratch)
    {
        if (string.IsNullOrEmpty(tag)) return;
        if (targets.Count == 0) targets.Add(null);
        var t = targets[0];
        if (t != null && EngineObject.IsAlive(t) && t.ActiveInHierarchy) return;
        float now = rt.Timing.Time;
        if (now < nextLook) return;
        nextLook = now + 0.5f;
        scratch.Clear();
        // The runtime's tag index, not a walk over the whole scene: shooters keep looking while the player is away.
        rt.FindTagged(tag, scratch);
        targets[0] = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
    }
}

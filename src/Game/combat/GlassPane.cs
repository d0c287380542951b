using Crushpit.Kits.Fracture;

namespace Crushpit.Game.Combat;

/// <summary>A glass pane: shatters into fragments when a truck drives through it.</summary>
public sealed class GlassPane : Behaviour
{
    public FractureBurstPoint? Exploder;
    private bool broken;

    protected override void OnTriggerEnter(Collider other)
    {
        if (broken || Exploder == null) return;
        var root = other.Transform.Root.SceneObject;
        if (!root.CompareTag("Player") && !root.CompareTag("Enemy")) return;
        broken = true;
        Exploder.Transform.Position = FractureBurstPoint.Centroid(SceneObject);
        Exploder.Burst(SceneObject);
    }
}

/// <summary>
/// On a burnt wreck: its charred hulk stays in the bowl after the smoking wreck is cleared away,
/// so the arena fills with scrap as the level goes on.
/// </summary>
public sealed class LeaveRemains : Behaviour
{
    protected override void Start()
    {
        var remains = SceneObject.Find("Remains");
        if (remains != null) remains.Transform.SetParent(null, keepWorld: true);
    }
}

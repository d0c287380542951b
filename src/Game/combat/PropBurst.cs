using Crushpit.Kits.Fracture;

namespace Crushpit.Game.Combat;

/// <summary>The burst a truck gives a prop it drives into: the burst point moves to the prop and bursts around it.</summary>
public static class PropBurst
{
    public static void Burst(FractureBurstPoint? exploder, SceneObject prop)
    {
        if (!prop.ActiveInHierarchy) return;
        if (exploder == null) { Log.Warn($"no burst point in the scene; '{prop.Name}' does not burst"); return; }
        exploder.Transform.Position = FractureBurstPoint.Centroid(prop);
        exploder.BurstSelf = false;
        exploder.Force = 5f;
        exploder.TargetFragments = 30;
        exploder.Radius = 1f;
        exploder.BurstWithinRadius();
    }
}

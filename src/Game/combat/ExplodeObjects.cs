using Crushpit.Kits.Fracture;

namespace Crushpit.Game.Combat;

/// <summary>Bursts the "Exploder" props its object drives into, without the player's rewards.</summary>
public sealed class ExplodeObjects : Behaviour
{
    public FractureBurstPoint? Exploder;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.CompareTag(CombatTags.Exploder)) PropBurst.Burst(Exploder, other);
    }
}

/// <summary>Bursts its own object as the scene starts, when that object is an "Exploder" prop.</summary>
public sealed class TestExplode : Behaviour
{
    public FractureBurstPoint? Exploder;

    protected override void Start()
    {
        if (!CompareTag(CombatTags.Exploder) || Exploder == null) return;
        Exploder.Transform.Position = FractureBurstPoint.Centroid(SceneObject);
        Exploder.BurstSelf = false;
        Exploder.Force = 10f;
        Exploder.UseForceVector = true;
        Exploder.TargetFragments = 30;
        Exploder.Radius = 1f;
        Exploder.BurstWithinRadius();
    }
}

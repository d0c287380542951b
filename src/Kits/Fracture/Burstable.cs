using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>Marks an object that a burst point may break; optional per-object settings.</summary>
public sealed class Burstable : Behaviour
{
    /// <summary>Fragments for this object; 0 takes the burst point's target.</summary>
    public int TargetFragments;
}

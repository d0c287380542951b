using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Fracture;

/// <summary>
/// The scene's burst point: it carries the fracture options and bursts every burstable object within
/// <see cref="Radius"/> of its position into pooled fragments pushed away from it.
/// An object is burstable when it carries a <see cref="Burstable"/> or wears <see cref="BurstableTag"/>.
/// </summary>
public sealed partial class FractureBurstPoint : Behaviour
{
    /// <summary>Also burst the object this point sits on.</summary>
    public bool BurstSelf;
    /// <summary>Speed in metres per second given to fragments, away from the burst point.</summary>
    public float Force = 5f;
    /// <summary>Push along <see cref="ForceVector"/> instead of away from the point.</summary>
    public bool UseForceVector;
    public Vector3 ForceVector = Vector3.UnitY;
    public int TargetFragments = 30;
    public float Radius = 1f;
    /// <summary>Objects with this tag burst too; empty means only <see cref="Burstable"/> carriers.</summary>
    public string BurstableTag = "Exploder";
    /// <summary>Seconds a fragment lies before it starts to fade, and how long the fade takes.</summary>
    public float FragmentLife = 3f;
    public float FadeSeconds = 1.5f;
    /// <summary>Fragments kept alive at once across all bursts; the oldest recycle first.</summary>
    public int PoolSize = 240;
    /// <summary>Fragments made when the scene starts, so the first burst does not build them mid-play.</summary>
    public int Prewarm;

    /// <summary>Physics layer of fragments: they hit the world but not each other, so a burst stays cheap.</summary>
    public const int FragmentLayer = 9;

    /// <summary>The first burst point of the running scene.</summary>
    public static FractureBurstPoint? FindInScene() => GameRuntime.Current.FindObjectOfType<FractureBurstPoint>();
}

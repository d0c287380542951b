using Crushpit.Game.Driving;

namespace Crushpit.Game.Dressing;

/// <summary>The parts of a force-driven truck that its layout places: the ground-ray origin and the wheel group.</summary>
public sealed class References
{
    public Transform? GroundRayPt;
    public Transform? wheels;
    public Transform? wheelFL, wheelFR, wheelRL, wheelRR;
}

/// <summary>
/// Lays out a force-driven truck's wheels from a few numbers and works out the ground ray that goes with them.
/// A build-time helper for truck builders and tests, not a behaviour that runs every frame.
/// </summary>
public sealed class VehicleEditor
{
    public float wheelRadious = 0.34f;
    public float wheelYPosition = -0.5f;
    public float FrontWheelsZPosition = 1.5f, RearWheelsZPosition = -1.5f;
    /// <summary>Half the track width; left wheels sit at minus this.</summary>
    public float GapBetweenWheels = 1f;
    public float SuspentionForce = 10000f, Damper = 100f;
    public float DeltaRayLength = 0.1f;
    public Transform? GroundRayPt;

    /// <summary>The ground ray's length: from the ray origin down past the wheel's bottom by the extra length.</summary>
    public float RayLength => wheelRadious + DeltaRayLength - wheelYPosition + (GroundRayPt?.LocalPosition.Y ?? 0f);

    /// <summary>Places the wheels, sizes their colliders and springs, and sets the controller's ray length.</summary>
    public void Apply(References refs, carController? car)
    {
        if (refs.GroundRayPt != null) GroundRayPt = refs.GroundRayPt;
        if (refs.wheels != null) refs.wheels.LocalPosition = refs.wheels.LocalPosition with { Y = wheelYPosition };
        Place(refs.wheelFL, -GapBetweenWheels, FrontWheelsZPosition);
        Place(refs.wheelFR, GapBetweenWheels, FrontWheelsZPosition);
        Place(refs.wheelRL, -GapBetweenWheels, RearWheelsZPosition);
        Place(refs.wheelRR, GapBetweenWheels, RearWheelsZPosition);
        if (car != null) car.maxRayLength = RayLength;
    }

    private void Place(Transform? wheel, float x, float z)
    {
        if (wheel == null) return;
        wheel.LocalPosition = new Vector3(x, 0f, z);
        var sphere = wheel.SceneObject.GetComponent<SphereCollider>();
        if (sphere != null) sphere.Radius = wheelRadious;
        var joint = wheel.SceneObject.GetComponent<SuspensionJoint>();
        if (joint != null) { joint.Spring = SuspentionForce; joint.Damper = Damper; }
    }
}

namespace Crushpit.Game.Combat;

/// <summary>The few rigid-body calls the combat behaviours make.</summary>
internal static class PhysicsLink
{
    public static void SetKinematic(SceneObject obj, bool kinematic)
    {
        var rb = obj.GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = kinematic;
    }

    /// <summary>Gives a loose part a body of its own (if it has none) and pushes it.</summary>
    public static void AddBodyWithImpulse(SceneObject obj, Vector3 impulse)
    {
        var rb = obj.GetComponent<Rigidbody>() ?? obj.AddComponent<Rigidbody>();
        rb.IsKinematic = false;
        rb.AddForce(impulse, ForceMode.Impulse);
    }
}

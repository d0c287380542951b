namespace Crushpit.Game.Combat;

/// <summary>The few rigid-body calls the combat behaviours make.</summary>
internal static class PhysicsLink
{
    public static void SetKinematic(SceneObject obj, bool kinematic) { }

    public static void AddBodyWithImpulse(SceneObject obj, Vector3 impulse) { }
}

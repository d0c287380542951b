namespace Crushpit.Game.Modes.Derby;

/// <summary>What the derby asks of the vehicle kit: the follow camera, the speed read-out, path followers, wheel spinners.</summary>
internal static class VehicleLink
{
    /// <summary>Points the vehicle kit's follow camera (on <paramref name="carCamera"/>) at the truck.</summary>
    public static void AimFollowCamera(SceneObject? carCamera, SceneObject truck) { }

    /// <summary>Shows the parent of the truck's speed text.</summary>
    public static void ShowSpeedReadout(SceneObject truck) { }

    /// <summary>The truck was moved to its start point: its body takes the new pose at rest.</summary>
    public static void Placed(SceneObject truck) { }

    public static void SetPathFollower(SceneObject? o, bool on) { }

    /// <summary>Stops every wheel-spinner behaviour on the object and its children.</summary>
    public static void StopWheelSpinners(SceneObject? o) { }
}

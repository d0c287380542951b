using Crushpit.Game.Combat;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes;

/// <summary>What a level controller asks of the vehicle kit and the trucks: the follow camera, the speed read-out, path followers, wheel spinners.</summary>
internal static class ModeRig
{
    /// <summary>Points the vehicle kit's follow camera (on <paramref name="carCamera"/>) at the truck.</summary>
    public static void AimFollowCamera(SceneObject? carCamera, SceneObject truck)
    {
        var follow = carCamera?.GetComponent<FollowCamera>() ?? carCamera?.GetComponentInChildren<FollowCamera>(true);
        if (follow == null) { Log.Warn("no follow camera to aim at the player's truck"); return; }
        follow.SetTarget(truck);
    }

    /// <summary>Shows the parent of the truck's speed text (its contact hub's <c>SpeedTxt</c>).</summary>
    public static void ShowSpeedReadout(SceneObject truck)
    {
        var hub = truck.GetComponent<CarDetector>() ?? truck.GetComponentInChildren<CarDetector>(true);
        var parent = hub?.SpeedTxt?.SceneObject.Transform.Parent;
        parent?.SceneObject.SetActive(true);
    }

    /// <summary>The truck was moved to its start point: its body takes the new pose at rest.</summary>
    public static void Placed(SceneObject truck)
    {
        var car = truck.GetComponent<VehicleController>();
        if (car != null && IsAlive(car.Body)) car.PlaceAt(truck.Transform.Position, truck.Transform.Rotation);
    }

    /// <summary>Switches the path follower (the AI driver on its waypoint list) of a victory actor.</summary>
    public static void SetPathFollower(SceneObject? o, bool on)
    {
        var ai = o?.GetComponent<VehicleAI>() ?? o?.GetComponentInChildren<VehicleAI>(true);
        if (ai != null) ai.Enabled = on;
    }

    private static bool IsAlive(EngineObject? x) => EngineObject.IsAlive(x);

    [ThreadStatic] private static List<Behaviour>? scratchOf;
    private static List<Behaviour> scratch => scratchOf ??= new();

    /// <summary>Stops every wheel-spinner behaviour on the object and its children.</summary>
    public static void StopWheelSpinners(SceneObject? o)
    {
        if (o == null) return;
        scratch.Clear();
        o.CollectInChildren(scratch, includeInactive: true);
        // Matched by name: the spinner belongs to the wheel visuals, which the derby does not otherwise depend on.
        foreach (var b in scratch) if (b.GetType().Name == "Derby_RotateTyre") b.Enabled = false;
        scratch.Clear();
    }
}

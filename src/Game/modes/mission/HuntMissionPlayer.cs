/*
 * Re-reads the controller's truck every frame and points the VehicleAI found in Awake at it, so a
 * replaced truck is picked up without any notification.
 */
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Mission;

/// <summary>An enemy's AI driver hunts the mission's player truck.</summary>
public sealed class HuntMissionPlayer : Behaviour
{
    private VehicleAI? ai;

    protected override void Awake() => ai = GetComponent<VehicleAI>();

    protected override void Update()
    {
        if (ai == null) return;
        var c = MissionDerbyController.insta;
        var player = c != null && IsAlive(c) ? c.PlayerVehicle : null;
        // A destroyed or inactive truck gives null, which clears the AI's target until the truck
        // is shown again.
        var want = player != null && IsAlive(player) && player.ActiveInHierarchy ? player.Transform : null;
        if (ai.Target != want) ai.Target = want;
    }
}

using Crushpit.Content.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Free;

/// <summary>
/// The Free-mode autopilot: with --autopilot (or the "autopilot" command) the truck's AI driver laps the
/// checkpoint arches, so a run plays to its clock's end unattended.
/// </summary>
public sealed class FreeAutopilot : Behaviour
{
    private VehicleAI? ai;
    private PlayerVehicleInput? input;

    protected override void Awake()
    {
        ai = GetComponent<VehicleAI>();
        input = GetComponent<PlayerVehicleInput>();
    }

    protected override void Update()
    {
        bool on = Autopilot.On;
        if (input != null && input.Enabled == on) input.Enabled = !on;
        if (ai == null) return;
        if (!on) { if (ai.Enabled) ai.Enabled = false; return; }
        if (ai.Waypoints.Count == 0)
        {
            var chain = UIManager_FreeMode.Insta?.Checkpoints;
            if (chain == null) return;
            // The arches stand in driving order; the AI laps them whether they are shown or not.
            foreach (var c in chain.CheckpointsList) ai.Waypoints.Add(c.Transform);
            ai.Mode = AIMode.Waypoints;
            ai.Loop = true;
            ai.CruiseSpeed = 55f;
            ai.WaypointRadius = 5f;
        }
        if (!ai.Enabled) ai.Enabled = true;
    }
}

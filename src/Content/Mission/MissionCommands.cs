using System.Text.Json;
using Crushpit.Game.Modes.Mission;

namespace Crushpit.Content.Mission;

/// <summary>
/// The automation "missionpilot" command: {"cmd":"missionpilot","mission":"Mission9","next":false,"accept":true}
/// picks the mission the autopilot plays ("" plays them in turn), whether it presses next on the complete panel and
/// whether it accepts the offer (or waits at it).
/// </summary>
public static class MissionCommands
{
    public static void Register(GameRuntime rt) => rt.Commands.Add("missionpilot", req => Handle(rt, req));

    private static IReadOnlyDictionary<string, object?> Handle(GameRuntime rt, JsonElement req)
    {
        var plan = MissionPlan.Of(rt);
        if (req.ValueKind == JsonValueKind.Object && req.TryGetProperty("mission", out var m))
        {
            var tag = m.ValueKind == JsonValueKind.String ? m.GetString() ?? "" : throw new CommandError("\"mission\" must be a zone tag");
            if (tag.Length > 0 && Missions.ForZone(tag) == MissionKind.None) throw new CommandError($"no mission zone '{tag}'");
            plan.Want = tag;
        }
        if (req.ValueKind == JsonValueKind.Object && req.TryGetProperty("next", out var n))
        {
            if (n.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CommandError("\"next\" must be true or false");
            plan.PressNext = n.GetBoolean();
        }
        if (req.ValueKind == JsonValueKind.Object && req.TryGetProperty("accept", out var a))
        {
            if (a.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CommandError("\"accept\" must be true or false");
            plan.PressAccept = a.GetBoolean();
        }
        return new Dictionary<string, object?> { ["mission"] = plan.Next.ToString(), ["next"] = plan.PressNext, ["accept"] = plan.PressAccept, ["won"] = plan.Won };
    }
}

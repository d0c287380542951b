using System.Text.Json;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Derby;

/// <summary>
/// The automation "autopilot" command: {"cmd":"autopilot","on":true} lets the player's truck drive itself
/// (and press the briefing's start and close adverts); without "on" it only reports. Answers the flag and the
/// running derby level's wreck count.
/// </summary>
public static class DerbyCommands
{
    public static void Register(GameRuntime rt) => rt.Commands.Add("autopilot", req => Handle(rt, req));

    public static IReadOnlyDictionary<string, object?> Handle(GameRuntime rt, JsonElement req)
    {
        var flags = rt.Services.GetOrAdd(static () => new GameFlags());
        if (req.ValueKind == JsonValueKind.Object && req.TryGetProperty("on", out var on))
        {
            if (on.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CommandError("\"on\" must be true or false");
            flags.Autopilot = on.GetBoolean();
            rt.Replays.RecordCall("autopilot", flags.Autopilot ? "1" : "0");
        }
        var c = DerbyTruckController.insta;
        bool live = c != null && EngineObject.IsAlive(c);
        return new Dictionary<string, object?>
        {
            ["autopilot"] = flags.Autopilot,
            ["wrecked"] = live ? c!.count : null,
            ["victory"] = live ? c!.VictoryStarted : null,
        };
    }
}

namespace Crushpit.Content;

/// <summary>Engine-wide pieces the game installs once per run (services, systems), before the first scene.</summary>
public static class ContentHooks
{
    public static void Install(GameRuntime rt, bool autopilot)
    {
        var flags = new GameFlags { Autopilot = autopilot };
        rt.Services.Set(flags);
        rt.Commands.Add("autopilot", req => GameFlags.AutopilotCommand(flags, req));
        Ads.AdsContent.Install(rt);
    }
}

/// <summary>Switches chosen on the command line that scenes read.</summary>
public sealed class GameFlags
{
    public bool Autopilot { get; set; }

    /// <summary>The automation "autopilot" command: optional <c>on</c> switches it; answers the state.</summary>
    public static IReadOnlyDictionary<string, object?> AutopilotCommand(GameFlags flags, System.Text.Json.JsonElement req)
    {
        Kits.CommandFields.Only(req, "autopilot", "on");
        if (req.ValueKind == System.Text.Json.JsonValueKind.Object && req.TryGetProperty("on", out var on))
        {
            if (on.ValueKind != System.Text.Json.JsonValueKind.True && on.ValueKind != System.Text.Json.JsonValueKind.False)
                throw new CommandError($"autopilot: 'on' must be true or false, got {on.GetRawText()}");
            flags.Autopilot = on.GetBoolean();
        }
        return new Dictionary<string, object?> { ["autopilot"] = flags.Autopilot };
    }
}

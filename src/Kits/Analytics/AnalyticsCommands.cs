/*
 * Turns the service's in-memory events into plain dictionaries for the command's reply, after
 * checking the request's fields.
 */
using System.Text.Json;

namespace Crushpit.Kits.Analytics;

/// <summary>The automation "analytics" command: the events sent so far, in order; "clear" empties the list after answering.</summary>
public static class AnalyticsCommands
{
    public static void Register(GameRuntime rt, AnalyticsService service) => rt.Commands.Add("analytics", req => Handle(service, req));

    public static IReadOnlyDictionary<string, object?> Handle(AnalyticsService service, JsonElement req)
    {
        CommandFields.Only(req, "analytics", "clear");
        bool clear = false;
        if (req.TryGetProperty("clear", out var c))
        {
            // A missing field means false, but a present one must be a JSON boolean; null, 0 or
            // "true" as text is refused.
            if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CommandError("analytics: 'clear' must be true or false");
            clear = c.GetBoolean();
        }
        var list = new List<Dictionary<string, object?>>();
        foreach (var e in service.Events)
        {
            var ps = new Dictionary<string, object?>();
            // If an event repeats a parameter name, the last value wins here.
            foreach (var p in e.Parameters) ps[p.Name] = p.Value;
            list.Add(new Dictionary<string, object?>
            {
                ["name"] = e.Name,
                ["time"] = e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture),
                ["params"] = ps,
            });
        }
        // The reply is already built from copies, so clearing leaves it whole; the log file is not
        // touched.
        if (clear) service.ClearEvents();
        return new Dictionary<string, object?> { ["events"] = list };
    }
}

/*
 * Answers the "ads" command by changing the advert service and the device's online flag, then
 * reporting the resulting state. Register binds the runtime and service into the handler; Handle
 * validates a request's fields, applies those present and returns what Describe reads back. A
 * field left out keeps its setting, so a request that sets nothing is a plain read.
 */
using System.Text.Json;

namespace Crushpit.Kits.Ads;

/// <summary>The automation "ads" command: reads and sets the advert service's settings.</summary>
public static class AdCommands
{
    public static void Register(GameRuntime rt, AdService service) => rt.Commands.Add("ads", req => Handle(rt, service, req));

    public static IReadOnlyDictionary<string, object?> Handle(GameRuntime rt, AdService service, JsonElement req)
    {
        CommandFields.Only(req, "ads", "fill", "online", "showSeconds", "fetchSeconds", "pay");
        var s = service.Settings;
        // Check every field first, so a bad one changes nothing.
        bool? fill = Bool(req, "fill"), online = Bool(req, "online"), pay = Bool(req, "pay");
        float? show = Seconds(req, "showSeconds"), fetch = Seconds(req, "fetchSeconds");
        if (fill.HasValue) s.Fill = fill.Value;
        if (online.HasValue) rt.Device.Online = online.Value;
        if (pay.HasValue) s.Pay = pay.Value;
        if (show.HasValue) s.ShowSeconds = show.Value;
        // A load fixes its due time when it begins, so a new fetch time reaches only later loads.
        // Fill and online are read when the load answers, so they also affect loads already
        // waiting.
        if (fetch.HasValue) s.FetchSeconds = fetch.Value;
        return Describe(rt, service);
    }

    public static Dictionary<string, object?> Describe(GameRuntime rt, AdService service)
    {
        var s = service.Settings;
        var showing = service.Showing;
        return new Dictionary<string, object?>
        {
            ["fill"] = s.Fill,
            ["online"] = rt.Device.Online,
            ["showSeconds"] = s.ShowSeconds,
            ["fetchSeconds"] = s.FetchSeconds,
            ["pay"] = s.Pay,
            ["initialized"] = service.IsInitialized,
            ["consent"] = service.Consent.ConsentStatus.ToString(),
            ["consentFormShowing"] = service.ShowingConsent != null,
            ["showing"] = showing?.Format.ToString(),
            ["remaining"] = showing?.Remaining,
            ["policyRefusal"] = service.Policy.LastRefusal,
            ["banners"] = service.Banners.Where(b => b.IsVisible).Select(b => b.IsMediumRectangle ? "MediumRectangle" : "Banner").ToList(),
        };
    }

    /// <summary>
    /// Null means the field is absent; a field present as JSON null is rejected.
    /// </summary>
    private static bool? Bool(JsonElement req, string name)
    {
        if (!req.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new CommandError($"ads: '{name}' must be true or false"),
        };
    }

    private static float? Seconds(JsonElement req, string name)
    {
        if (!req.TryGetProperty(name, out var v)) return null;
        // The kind test comes first because TryGetDouble throws on anything but a number. A
        // literal such as 1e999 can parse to infinity, which the finite test rejects.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0 || d > 3600)
            throw new CommandError($"ads: '{name}' must be a number of seconds from 0 to 3600");
        return (float)d;
    }
}

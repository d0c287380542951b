using System.Text.Json;

namespace Crushpit.Kits;

/// <summary>Refuses fields an automation command does not take, as the built-in commands do.</summary>
public static class CommandFields
{
    public static void Only(JsonElement req, string cmd, params string[] fields)
    {
        if (req.ValueKind != JsonValueKind.Object) return;
        foreach (var p in req.EnumerateObject())
        {
            if (p.Name == "cmd" || Array.IndexOf(fields, p.Name) >= 0) continue;
            throw new CommandError(fields.Length == 0
                ? $"{cmd}: unknown field '{p.Name}' ({cmd} takes no fields)"
                : $"{cmd}: unknown field '{p.Name}' (fields: {string.Join(", ", fields)})");
        }
    }
}

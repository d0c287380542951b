using System.Text.Json;

namespace Crushpit.Engine;

/// <summary>
/// Automation commands that kits and game systems add (adverts, analytics, the event log). The automation
/// host answers its own commands first, then looks here; a handler gets the whole request line and returns the
/// answer's fields. A handler reports bad input by throwing <see cref="CommandError"/>; its message is answered
/// as the error.
/// </summary>
public sealed class ExtraCommands
{
    private readonly Dictionary<string, Func<JsonElement, IReadOnlyDictionary<string, object?>>> handlers = new(StringComparer.Ordinal);

    public void Add(string command, Func<JsonElement, IReadOnlyDictionary<string, object?>> handler) => handlers[command] = handler;

    public bool TryGet(string command, out Func<JsonElement, IReadOnlyDictionary<string, object?>> handler) =>
        handlers.TryGetValue(command, out handler!);

    public IEnumerable<string> Names => handlers.Keys;
}

/// <summary>Bad input to an automation command; the message is answered to the caller.</summary>
public sealed class CommandError(string message) : Exception(message);

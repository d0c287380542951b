using System.Globalization;

namespace Crushpit.Game.Menus;

/// <summary>
/// The stored date-time text of the reward timers: "MM/dd/yyyy HH:mm:ss", always in the invariant culture so a
/// save written under one locale reads back under any other.
/// </summary>
public static class DateTimeText
{
    public const string Format = "MM/dd/yyyy HH:mm:ss";

    public static string Write(DateTime t) => t.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, out DateTime t) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);

    /// <summary>The game clock's current local date-time.</summary>
    public static DateTime Now => GameRuntime.Current.Clock.Now;

    /// <summary>Reads a stored moment; an unreadable text logs one line and gives null (callers treat it as "ready").</summary>
    public static DateTime? ReadKey(string key, string what)
    {
        var text = Prefs.GetString(key);
        if (TryRead(text, out var t)) return t;
        Log.Warn($"stored {what} '{key}' = \"{text}\" is not a date-time of the form {Format}; treating it as ready");
        return null;
    }
}

using System.Diagnostics;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// Says on stderr how far into the process each step of the start is, when the start bench asks for it
/// (<see cref="Variable"/>): the bench reads these lines from the game it launched.
/// </summary>
public static class StartClock
{
    public const string Variable = "CRUSHPIT_NOTE_START";
    public const string Prefix = "crushpit start: ";
    private static readonly bool on = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Note(string step)
    {
        if (!on) return;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // The invariant culture, so the bench reads the figure back whatever the player's locale.
        Console.Error.WriteLine(Prefix + ms.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " " + step);
    }
}

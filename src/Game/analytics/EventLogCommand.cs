namespace Crushpit.Game.Analytics;

/// <summary>The automation "eventlog" command: the lines of the event log file.</summary>
public static class EventLogCommand
{
    public static void Register(GameRuntime rt) =>
        rt.Commands.Add("eventlog", req =>
        {
            Kits.CommandFields.Only(req, "eventlog");
            return new Dictionary<string, object?> { ["lines"] = Logger.ReadLines() };
        });
}

namespace Crushpit.Game.Shell;

/// <summary>Switches chosen on the command line that scenes read.</summary>
public sealed class GameFlags
{
    public bool Autopilot { get; set; }

    /// <summary>Whether the running game's trucks drive themselves (the --autopilot flag or the automation command).</summary>
    public static bool AutopilotOn => GameRuntime.CurrentOrNull?.Services.Get<GameFlags>()?.Autopilot == true;
}

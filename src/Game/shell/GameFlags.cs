namespace Crushpit.Game.Shell;

/// <summary>Switches chosen on the command line that scenes read.</summary>
public sealed class GameFlags
{
    public bool Autopilot { get; set; }
}

using Crushpit.Engine;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// When the window loses focus a running level pauses itself, through its own pause button, exactly as if the
/// player had pressed it. Nothing happens when the game is already stopped (time scale 0) or shows no pause button.
/// </summary>
public static class FocusPause
{
    /// <summary>The pause operation every mode's HUD binds to its pause button.</summary>
    public const string PauseOperation = Crushpit.Game.Shell.LevelPause.PauseOperation;

    /// <returns>true when a pause button was pressed</returns>
    public static bool PauseRunningLevel(GameRuntime rt) => Crushpit.Game.Shell.LevelPause.PauseRunningLevel(rt);
}

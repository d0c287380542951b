using Crushpit.Engine;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// When the window loses focus a running level pauses itself, through its own pause button, exactly as if the
/// player had pressed it. Nothing happens when the game is already stopped (time scale 0) or shows no pause button.
/// </summary>
public static class FocusPause
{
    /// <summary>The pause operation every mode's HUD binds to its pause button.</summary>
    public const string PauseOperation = "PausePannels";

    /// <returns>true when a pause button was pressed</returns>
    public static bool PauseRunningLevel(GameRuntime rt)
    {
        if (rt.Timing.TimeScale <= 0f) return false;
        var buttons = rt.Ui.VisibleButtons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.Interactable || !b.SceneObject.ActiveInHierarchy) continue;
            for (int k = 0; k < b.OnClick.Count; k++)
                if (b.OnClick[k].Operation == PauseOperation) return b.Click();
        }
        return false;
    }
}

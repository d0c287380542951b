namespace Crushpit.Game.Shell;

/// <summary>
/// A gamepad that goes away mid-level pauses the level through its own pause button and says so until the player
/// answers from a controller or the keyboard. A pad that comes back needs nothing: the devices pick it up.
/// </summary>
public sealed class ControllerWatch : IFrameSystem
{
    public const string Message = "Controller disconnected — press any button on a controller or Esc";

    private readonly GameRuntime rt;
    private bool wasConnected;

    private ControllerWatch(GameRuntime rt) { this.rt = rt; wasConnected = rt.Input.GamepadConnected; }

    /// <summary>The message is up, waiting for a button.</summary>
    public bool Waiting { get; private set; }

    public static ControllerWatch Install(GameRuntime rt)
    {
        var w = rt.GetSystem<ControllerWatch>();
        if (w == null) { w = new ControllerWatch(rt); rt.AddSystem(w); }
        return w;
    }

    public void EarlyFrame()
    {
        var input = rt.Input;
        bool connected = input.GamepadConnected;
        if (wasConnected && !connected)
        {
            Log.Info("gamepad disconnected");
            if (LevelPause.PauseRunningLevel(rt)) { Waiting = true; Notices.Show(Message, float.PositiveInfinity); }
        }
        else if (!wasConnected && connected) Log.Info("gamepad connected");
        wasConnected = connected;
        if (Waiting && (input.GetKeyDown(Key.Escape) || AnyPadButtonDown(input))) Dismiss();
    }

    public void SceneUnloading() { if (Waiting) Dismiss(); }

    /// <summary>The frame the message was last answered: that press does nothing else.</summary>
    public long AnsweredFrame { get; private set; } = -1;

    private void Dismiss()
    {
        Waiting = false;
        AnsweredFrame = rt.Timing.FrameCount;
        Log.Info("controller message answered");
        Notices.Hide(Message);
    }

    private static bool AnyPadButtonDown(InputState input)
    {
        for (int i = 0; i < (int)PadButton.Count; i++) if (input.GetPadDown((PadButton)i)) return true;
        return false;
    }
}

/// <summary>Pauses a running level exactly as if the player had pressed its pause button.</summary>
public static class LevelPause
{
    /// <summary>The pause operation every mode's HUD binds to its pause button.</summary>
    public const string PauseOperation = "PausePannels";

    /// <summary>
    /// The player's pause key or button went down this frame, and no cancel button took the same press (Esc that
    /// closed the pause panel must not open it again).
    /// </summary>
    public static bool PausePressed(GameRuntime rt)
    {
        long frame = rt.Timing.FrameCount;
        if (rt.Ui.CancelFrame == frame || rt.GetSystem<ControllerWatch>() is { } w && (w.Waiting || w.AnsweredFrame == frame)) return false;
        return Crushpit.Kits.Vehicle.DriveBindings.Of(rt).Pressed(rt.Input, Crushpit.Kits.Vehicle.DriveAction.Pause);
    }

    /// <summary>
    /// The pause key resumes from this pause panel only while nothing (the controls page, an advert) stands over it.
    /// </summary>
    public static bool PanelOnTop(GameRuntime rt, SceneObject? panel) =>
        panel != null && panel.ActiveInHierarchy && rt.Ui.TopModal?.SceneObject == panel;

    /// <returns>
    /// true when a pause button was pressed; nothing happens when time is stopped, no pause button shows, or a panel
    /// (a briefing, an offer) owns the screen.
    /// </returns>
    public static bool PauseRunningLevel(GameRuntime rt)
    {
        if (rt.Timing.TimeScale <= 0f || rt.Ui.TopModal != null) return false;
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

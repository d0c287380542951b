/*
 * Runs the truck's drift steering lessons and its parking cut. Trigger volumes start both:
 * TutorialStep records what the player must do in the isRight, isLeft, isBrake, checkRight and
 * checkLeft flags, and DriftTutorialFrame, called from Update in Drift mode, acts on them by
 * writing the global time scale. Park sets Parked, which ends the hold-to-run rule, then starts a
 * timed sequence that swaps the truck for a parked copy.
 */
using Crushpit.Game.Modes;

namespace Crushpit.Game.Combat;

public sealed partial class CarDetector
{
    private IDriftTutorialHud? tutorialHud;

    /// <summary>
    /// The cached HUD is reused only while its component is alive; otherwise it is looked up again
    /// on Controller. The result can be null, which the callers tolerate.
    /// </summary>
    private IDriftTutorialHud? TutorialHud =>
        tutorialHud is Component c && IsAlive(c) ? tutorialHud : tutorialHud = Controller == null ? null : Controller.GetComponent<IDriftTutorialHud>();

    /// <summary>
    /// A volume without TriggerData does nothing. One volume teaches one action: right is tested
    /// before left, and left before brake.
    /// </summary>
    private void TutorialStep(Collider volume)
    {
        var data = volume.SceneObject.GetComponent<TriggerData>();
        if (data == null) return;
        var hud = TutorialHud;
        if (data.PauseGame)
        {
            // The step fires once.
            volume.Enabled = false;
            Time.TimeScale = 0f;
            ShowInstruction(hud, true);
            // The instruction text is expected on the box's first child; if it is missing, the
            // game still pauses but the wording is not updated.
            var text = hud?.InstructionBox is { } box && box.Transform.ChildCount > 0
                ? box.Transform.GetChild(0).SceneObject.GetComponent<Text>() : null;
            if (text != null) text.Value = data.instructionText;
        }
        if (data.rightTurn)
        {
            // isRight waits for the first press and is then cleared, while checkRight stays set
            // and keeps freezing the game whenever the side is released, until a left step clears
            // it.
            isRight = true; checkRight = true; checkLeft = false;
            SetSteerButton(hud, right: true, interactable: true);
            if (hud?.RightButton != null) hud.SetSteerHint(hud.RightButton, true);
            SetSteerButton(hud, right: false, interactable: false);
        }
        else if (data.leftTurn)
        {
            isLeft = true; checkLeft = true; checkRight = false;
            SetSteerButton(hud, right: false, interactable: true);
            if (hud?.LeftButton != null) hud.SetSteerHint(hud.LeftButton, true);
            SetSteerButton(hud, right: true, interactable: false);
        }
        else if (data.brakePress) isBrake = true;
    }

    /// <summary>
    /// Release from a freeze is detected by polling here, so this must keep running while the time
    /// scale is 0.
    /// </summary>
    private void DriftTutorialFrame()
    {
        var hud = TutorialHud;
        var input = Runtime.Input;
        // On a desktop the prompted side counts as held from the keys, the stick or the pad as well as the button.
        bool rightHeld = Pressed(hud?.RightButton) || SteerHeld(input, right: true);
        bool leftHeld = Pressed(hud?.LeftButton) || SteerHeld(input, right: false);
        if (isRight && rightHeld)
        {
            isRight = false;
            Time.TimeScale = 1f;
            ShowInstruction(hud, false);
            if (hud?.RightButton != null) hud.SetSteerHint(hud.RightButton, false);
        }
        if (isLeft && leftHeld)
        {
            isLeft = false;
            Time.TimeScale = 1f;
            ShowInstruction(hud, false);
            if (hud?.LeftButton != null) hud.SetSteerHint(hud.LeftButton, false);
        }
        // Reapplied each frame while the flag is set, before the panel and parking exits below, so
        // neither of them lets the brake go.
        if (isBrake)
        {
            Vehicle.SetHandbrake(1f);
            Vehicle.SetSteering(0f);
        }
        // Leaving here keeps HoldForButton from writing the time scale behind an open panel. The
        // pause case writes 0 again because a press handled above may just have set it to 1.
        if (hud != null && (hud.FailPanelShowing || hud.PausePanelShowing))
        {
            if (hud.PausePanelShowing) Time.TimeScale = 0f;
            ShowInstruction(hud, false);
            return;
        }
        // Once parked, letting go of the steering must no longer stop time, or the parking cut
        // would play over a frozen game.
        if (Parked) return;
        if (checkRight) HoldForButton(hud, hud?.RightButton, rightHeld);
        if (checkLeft) HoldForButton(hud, hud?.LeftButton, leftHeld);
    }

    /// <summary>The game stands still until the prompted button is held, and runs while it is.</summary>
    private static void HoldForButton(IDriftTutorialHud? hud, SceneObject? button, bool held)
    {
        // Written every frame, so it overrides slow motion too: a running TimeScaleRamp quits when
        // it finds a value it did not write.
        Time.TimeScale = held ? 1f : 0f;
        if (hud != null && button != null) hud.SetSteerHint(button, !held);
        ShowInstruction(hud, !held);
    }

    /// <summary>Stick travel that counts as holding a steering side.</summary>
    public const float StickHold = 0.5f;

    /// <summary>The steering keys (D or →, A or ← unless rebound), or the left stick pushed that way: the inputs that steer the truck.</summary>
    public static bool SteerHeld(InputState input, bool right)
    {
        float x = input.GetAxis(PadAxis.LeftX);
        var keys = Crushpit.Kits.Vehicle.DriveBindings.Current;
        // The threshold is inclusive: stick travel of 0.5 counts as right and -0.5 as left, while
        // 0.4 counts as neither.
        return right
            ? keys.Held(input, Crushpit.Kits.Vehicle.DriveAction.SteerRight) || x >= StickHold
            : keys.Held(input, Crushpit.Kits.Vehicle.DriveAction.SteerLeft) || x <= -StickHold;
    }

    /// <summary>
    /// A missing object or one without a Button counts as not pressed.
    /// </summary>
    private static bool Pressed(SceneObject? button) => button != null && button.GetComponent<Button>() is { IsPressed: true };

    private static void ShowInstruction(IDriftTutorialHud? hud, bool show) => hud?.InstructionBox?.SetActive(show);

    private static void SetSteerButton(IDriftTutorialHud? hud, bool right, bool interactable)
    {
        var obj = right ? hud?.RightButton : hud?.LeftButton;
        var button = obj?.GetComponent<Button>();
        if (button != null) button.Interactable = interactable;
    }

    private void Park(SceneObject spot)
    {
        // Set even when the spot has no EndCutSceneController; the sequence then still runs, but
        // the swap does nothing.
        Parked = true;
        EndScene = spot.GetComponent<EndCutSceneController>();
        EndScene?.endCutscene?.SetActive(true);
        StartSequence(ParkingWait());
    }

    private IEnumerator<Yield> ParkingWait()
    {
        yield return Yield.Seconds(0.5f);
        // Darken over 1 s, swap the parked copy in at black, clear over the next 1 s.
        var fader = ScreenFader.Instance;
        // The swap is passed as a callback for the dark midpoint of the 2 s fade, so the change of
        // cars is hidden.
        if (IsAlive(fader)) fader!.FadeInOut(2f, 0f, SwapToParkedCar, null);
        else
        {
            // Without a fader the same 1 s is waited, so the swap still comes about 1.5 s after
            // parking.
            yield return Yield.Seconds(1f);
            SwapToParkedCar();
        }
    }

    private void SwapToParkedCar()
    {
        var scene = EndScene;
        if (scene == null) return;
        if (scene.duplicateCar != null && scene.carParkPosition != null)
        {
            // The copy is posed before it is switched on, so it first appears in the parking
            // place. Without a copy or a position this is skipped and the cars are still toggled.
            scene.duplicateCar.Transform.Position = scene.carParkPosition.Transform.Position;
            scene.duplicateCar.Transform.Rotation = scene.carParkPosition.Transform.Rotation;
        }
        scene.originalCar?.SetActive(false);
        scene.duplicateCar?.SetActive(true);
    }
}

/*
 * Checks the steering lesson of Drift mode, where driving into a volume freezes the game until the
 * prompted control is held. Setup gives a running scene with the truck 60 m away; a test then adds
 * steps, runs a frame, moves the truck in and feeds keys or stick values. The hub reads the input
 * each frame and switches Time.TimeScale, the instruction box and the button hints to match. The
 * tests read those back, along with the hub's flags for the active direction.
 */
using Crushpit.Game.Combat;
using static Crushpit.Game.Tests.Combat.CombatRig;

namespace Crushpit.Game.Tests.Combat;

public class DriftTutorialTests
{
    /// <summary>
    /// A lesson step is a tagged volume with its TriggerData beside it; the data says which control
    /// to ask for.
    /// </summary>
    private static SceneObject Step(Vector3 at, TriggerData data)
    {
        var v = Volume(CombatTags.SwitchControl, at);
        v.Add(data);
        return v;
    }

    /// <summary>
    /// The engine is handed back undisposed, so the caller has to take it into a using, as the
    /// tests do.
    /// </summary>
    private static (TestEngine E, FakeHud Hud, CarDetector Hub, Rigidbody Body) Setup()
    {
        var e = new TestEngine();
        Mode(ModeIds.Drift);
        var hud = Hud();
        var (hub, _, rb) = Truck(new Vector3(0, 0, 60));
        e.Step(2, Dt);
        return (e, hud, hub, rb);
    }

    private static Button ButtonOf(SceneObject o) => o.GetComponent<Button>()!;

    [Fact]
    public void ARightStepFreezesTheGameUntilTheRightButtonIsHeld()
    {
        var (e, hud, hub, rb) = Setup();
        using var _ = e;
        var volume = Step(Vector3.Zero, new TriggerData { PauseGame = true, rightTurn = true, instructionText = "Hold RIGHT to turn" });
        e.Step(1, Dt);
        Put(rb, Vector3.Zero);
        e.Step(1, Dt);

        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hub.isRight && hub.checkRight && !hub.checkLeft);
        Assert.True(hud.Box!.ActiveSelf);
        Assert.Equal("Hold RIGHT to turn", hud.Box.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value);
        Assert.True(ButtonOf(hud.Right!).Interactable);
        // The other button is locked, so the player cannot answer the prompt with the wrong turn.
        Assert.False(ButtonOf(hud.Left!).Interactable);
        Assert.Contains(("right", true), hud.Hints);
        Assert.False(volume.GetComponent<BoxCollider>()!.Enabled); // the step fires once

        // Frozen frames stay frozen while nothing is held.
        e.Step(20, Dt);
        Assert.Equal(0f, Time.TimeScale);

        // On the desktop the keys that steer right count as the button held: D releases the prompt and runs the game.
        e.Runtime.Input.SetKey(Key.D, true);
        e.Step(1, Dt);
        // The flag for the open prompt clears while the key is down, and letting go freezes the
        // game again, so the lesson asks for a steady hold and not a tap.
        Assert.False(hub.isRight);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hud.Box.ActiveSelf);
        e.Runtime.Input.SetKey(Key.D, false);
        e.Step(1, Dt);
        Assert.Equal(0f, Time.TimeScale);

        // So does the left stick pushed right past half way; the wrong way or a nudge does not.
        foreach (var (x, runs) in new[] { (0.8f, true), (0.3f, false), (-0.9f, false) })
        {
            e.Runtime.Input.SetAxis(PadAxis.LeftX, x);
            e.Step(1, Dt);
            Assert.Equal(runs ? 1f : 0f, Time.TimeScale);
        }
        e.Runtime.Input.SetAxis(PadAxis.LeftX, 0f);

        // Holding the button (its hold key stands in for the finger) runs the game; letting go freezes it again.
        e.Runtime.Input.SetKey(Key.Right, true);
        e.Step(1, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(hud.Box.ActiveSelf);
        Assert.Equal(("right", false), hud.Hints[^1]);
        e.Runtime.Input.SetKey(Key.Right, false);
        e.Step(1, Dt);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(hud.Box.ActiveSelf);
    }

    [Fact]
    public void ALeftStepTakesOverFromTheRightAndTheBrakeStepHoldsTheHandbrake()
    {
        var (e, hud, hub, rb) = Setup();
        using var _ = e;
        var vehicle = hub.GetComponent<FakeVehicle>()!;
        // PauseGame is left unset in these steps, yet the game still freezes on entry.
        Step(Vector3.Zero, new TriggerData { rightTurn = true });
        Step(new Vector3(20, 0, 0), new TriggerData { leftTurn = true });
        Step(new Vector3(40, 0, 0), new TriggerData { brakePress = true });
        e.Step(1, Dt);
        Put(rb, Vector3.Zero); e.Step(1, Dt);
        Assert.Equal(0f, Time.TimeScale);
        // Holding the prompted button keeps the truck going to the next step.
        e.Runtime.Input.SetKey(Key.Right, true);
        e.Step(2, Dt);
        // Right is kept down through the move, since letting go before the left step takes over
        // would freeze the game on the way.
        Put(rb, new Vector3(20, 0, 0)); e.Step(2, Dt);
        e.Runtime.Input.SetKey(Key.Right, false);
        Assert.True(hub.checkLeft && !hub.checkRight);
        Assert.True(ButtonOf(hud.Left!).Interactable);
        Assert.False(ButtonOf(hud.Right!).Interactable);

        e.Runtime.Input.SetKey(Key.A, true);
        e.Step(1, Dt);
        Assert.False(hub.isLeft);
        e.Runtime.Input.SetKey(Key.A, false);

        Put(rb, new Vector3(40, 0, 0)); e.Step(1, Dt);
        // In the brake step the left control stands for the handbrake: time runs, but the
        // handbrake is at 1, steering stays at 0 and the truck does not move from x = 40.
        e.Runtime.Input.SetKey(Key.Left, true);
        e.Step(4, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new Vector3(40, 0, 0), rb.Transform.Position);
        Assert.True(hub.isBrake);
        Assert.Equal(1f, vehicle.Handbrake);
        Assert.Equal(0f, vehicle.Steering);
    }

    [Fact]
    public void PauseAndFailPanelsHideThePromptAndParkingStopsTheChecks()
    {
        var (e, hud, hub, rb) = Setup();
        using var _ = e;
        Step(Vector3.Zero, new TriggerData { PauseGame = true, rightTurn = true, instructionText = "Right" });
        e.Step(1, Dt);
        Put(rb, Vector3.Zero);
        e.Step(1, Dt);
        Assert.True(hud.Box!.ActiveSelf);

        // An open pause panel outranks the held key: time stays at 0 and the box is hidden. Once
        // it closes, the key that is still down runs the game without a new press.
        hud.Pause!.SetActive(true);
        e.Runtime.Input.SetKey(Key.Right, true);
        e.Step(1, Dt);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(hud.Box.ActiveSelf);
        hud.Pause.SetActive(false);
        e.Step(1, Dt);
        Assert.Equal(1f, Time.TimeScale);

        hub.Parked = true;
        // Releasing the key would normally freeze the game, so time staying at 1 for three frames
        // shows that the checks have stopped for a parked truck.
        e.Runtime.Input.SetKey(Key.Right, false);
        hud.Box.SetActive(true);
        e.Step(3, Dt);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(hud.Box.ActiveSelf); // left as it was
    }
}

using Crushpit.Game.Modes.Derby;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// The crash course played by itself (--autopilot, or the automation's autopilot), through the player's own keys:
/// W held down the run-up, a tap of Shift for the nitro, A and D to hold the lane the course's plan names, then at
/// the finish a tap of Space on the dial and COLLECT. A failed run is left on its fail panel.
/// </summary>
public sealed class BulgeAutopilot : Behaviour
{
    /// <summary>Per course: (z up to which, x to hold), in order; past the last entry the centre line.</summary>
    public List<List<Vector2>> Plans = new();
    public Button? CollectButton;
    /// <summary>Seconds into the run the nitro is tapped.</summary>
    public float NitroAt = 2.5f;

    private bool w, a, d, shift, space;
    private float runTime, finishedTime;

    private static C_GameManager? M => IsAlive(C_GameManager.instance) ? C_GameManager.instance : null;

    protected override void OnDisable() => ReleaseAll();

    protected override void Update()
    {
        var m = M;
        if (!Autopilot.On || m == null || m.playerVehicle == null) { ReleaseAll(); return; }
        if (m.Finished) { AtFinish(m); return; }
        if (!m.gameStarted) return;
        var car = m.playerVehicle;
        runTime += Time.DeltaTime;
        Press(ref w, Key.W, !car.Launched);
        Press(ref shift, Key.LeftShift, runTime >= NitroAt && runTime < NitroAt + 0.2f);
        if (car.Launched) { Press(ref a, Key.A, false); Press(ref d, Key.D, false); return; }

        // Steer for a heading that closes on the lane, a few degrees either way before turning back.
        var at = car.Transform.Position;
        float lane = LaneAt(m.selectedScene, at.Z) + (m.spawnPoint?.Position.X ?? 0f);
        var fwd = car.Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * MathX.Rad2Deg;
        float wanted = Math.Clamp((lane - at.X) * 5f, -25f, 25f);
        Press(ref d, Key.D, heading < wanted - 3f);
        Press(ref a, Key.A, heading > wanted + 3f);
    }

    private float LaneAt(int course, float z)
    {
        if (course < 0 || course >= Plans.Count) return 0f;
        var plan = Plans[course];
        for (int i = 0; i < plan.Count; i++) if (z < plan[i].X) return plan[i].Y;
        return 0f;
    }

    private void AtFinish(C_GameManager m)
    {
        Press(ref w, Key.W, false);
        Press(ref a, Key.A, false);
        Press(ref d, Key.D, false);
        Press(ref shift, Key.LeftShift, false);
        if (!m.gameCompleted) return;
        finishedTime += Time.UnscaledDeltaTime;
        // A second to watch the dial swing, a tap, a second to read the multiplier, then COLLECT.
        Press(ref space, Key.Space, !m.Multiplied && finishedTime > 1f);
        if (m.Multiplied && finishedTime > 2.5f && CollectButton != null && CollectButton.SceneObject.ActiveInHierarchy && CollectButton.Interactable)
            CollectButton.Click();
    }

    private void Press(ref bool held, Key key, bool down)
    {
        if (held == down) return;
        held = down;
        // Driving keys follow the player's bindings; the dial's Space is not one of them.
        Runtime.Input.SetKey(key == Key.Space ? key : Crushpit.Kits.Vehicle.DriveBindings.Current.Bound(key), down);
    }

    private void ReleaseAll()
    {
        Press(ref w, Key.W, false);
        Press(ref a, Key.A, false);
        Press(ref d, Key.D, false);
        Press(ref shift, Key.LeftShift, false);
        Press(ref space, Key.Space, false);
    }
}

using Crushpit.Game.Modes.Derby;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// The crash course played by itself (--autopilot, or the automation's autopilot), through the player's own keys:
/// W held down the run-up, a tap of Shift for the nitro, A and D to hold the lane the course's plan names, then at
/// the finish a tap of Space on the dial and COLLECT. A failed run is left on its fail panel. Like a player who has
/// watched the moving hazards (bars, poles, stones, traffic) go round once, it knows their rhythm: it lifts off the
/// throttle whenever driving on would meet one in its lane, and drives on once the way will be clear.
/// </summary>
public sealed class BulgeAutopilot : Behaviour
{
    /// <summary>Per course: (z up to which, x to hold), in order; past the last entry the centre line.</summary>
    public List<List<Vector2>> Plans = new();
    public Button? CollectButton;
    /// <summary>Seconds into the run the nitro is tapped.</summary>
    public float NitroAt = 2.5f;

    /// <summary>Where the launch ramp starts: the last stretch before it is driven straight on the lane, dodging nothing.</summary>
    public float LaunchZ = 150f;
    /// <summary>Metres before the ramp that are driven straight.</summary>
    public float StraightRun = 22f;
    /// <summary>Half the truck's width plus a margin, in metres.</summary>
    public float Clearance = 2.2f;
    /// <summary>How far ahead moving hazards are watched, in metres.</summary>
    public float LookAhead = 70f;
    /// <summary>The pull the forecast counts on when it drives on, in m/s².</summary>
    public float Pull = 3.5f;

    private bool w, s, a, d, shift, space;
    private float runTime, finishedTime;
    private readonly List<HazardBody> hazards = new(16);
    private bool hazardsFound;

    /// <summary>The throttle is lifted for a hazard ahead.</summary>
    public bool Waiting { get; private set; }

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
        if (!hazardsFound) FindHazards();
        var at = car.Transform.Position;
        float centre = m.spawnPoint?.Position.X ?? 0f;
        float lane = LaneAt(m.selectedScene, at.Z) + centre;
        // A lane a moving hazard will cross is swapped for the nearest one it leaves clear; none clear, it waits.
        Waiting = false;
        bool lineUp = at.Z > LaunchZ - StraightRun;
        if (!car.Launched && Blocked(car, lane) && !lineUp)
        {
            Waiting = true;
            float best = float.MaxValue;
            for (int i = 0; i < Dodges.Length; i++)
            {
                float x = centre + Dodges[i];
                if (MathF.Abs(x - at.X) < best && !Blocked(car, x)) { best = MathF.Abs(x - at.X); lane = x; Waiting = false; }
            }
        }
        Press(ref w, Key.W, !car.Launched && !Waiting);
        // Brakes while it waits, and lets go short of a standstill so the brake never turns into reverse.
        Press(ref s, Key.S, Waiting && (car.rigid?.Velocity.Z ?? 0f) > 0.3f);
        Press(ref shift, Key.LeftShift, runTime >= NitroAt && runTime < NitroAt + 0.2f);
        if (car.Launched) { Press(ref s, Key.S, false); Press(ref a, Key.A, false); Press(ref d, Key.D, false); return; }

        // Steer for a heading that closes on the lane, a few degrees either way before turning back.
        var fwd = car.Transform.Forward;
        // Where the heading is going a quarter second from now, so the turn is let go before it overshoots.
        float heading = (MathF.Atan2(fwd.X, fwd.Z) + (car.rigid?.AngularVelocity.Y ?? 0f) * 0.25f) * MathX.Rad2Deg;
        // Lined up for the ramp the truck flies the way it points: small corrections only, a tighter band.
        float wanted = lineUp ? Math.Clamp((lane - at.X) * 2f, -3f, 3f) : Math.Clamp((lane - at.X) * 5f, -25f, 25f);
        float band = lineUp ? 1f : 3f;
        Press(ref d, Key.D, heading < wanted - band);
        Press(ref a, Key.A, heading > wanted + band);
    }

    /// <summary>Lanes to dodge into, across the road from its centre line.</summary>
    private static readonly float[] Dodges = { 0f, -3f, 3f, -6f, 6f };

    private void FindHazards()
    {
        hazardsFound = true;
        hazards.Clear();
        foreach (var h in Runtime.FindObjectsOfType<HazardBody>()) if (h.SceneObject.ActiveInHierarchy) hazards.Add(h);
    }

    /// <summary>Driving on from here, a moving hazard would stand across the truck's path when it gets there.</summary>
    private bool Blocked(C_CarController car, float x)
    {
        var at = car.Transform.Position;
        float v = (car.rigid?.Velocity.Z ?? 0f);
        for (int i = 0; i < hazards.Count; i++)
        {
            var h = hazards[i];
            if (!IsAlive(h)) continue;
            float dz = h.Transform.Position.Z - at.Z;
            if (dz < -2f || dz > LookAhead) continue;
            // Time to reach it with the throttle down: d = v t + a t² / 2.
            float reach = MathF.Max(0f, dz);
            float eta = (-MathF.Max(v, 0f) + MathF.Sqrt(MathF.Max(v, 0f) * MathF.Max(v, 0f) + 2f * Pull * reach)) / Pull;
            for (float t = MathF.Max(0f, eta - 0.3f); t <= eta + 0.3f; t += 0.05f)
                if (HazardForecast.Crosses(h, t, MathX.Lerp(at.X, x, MathX.Clamp01(t / 1.2f)), Clearance, at.Z + reach - 1.5f, at.Z + reach + 1.5f)) return true;
        }
        return false;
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
        Press(ref s, Key.S, false);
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
        Press(ref s, Key.S, false);
        Press(ref a, Key.A, false);
        Press(ref d, Key.D, false);
        Press(ref shift, Key.LeftShift, false);
        Press(ref space, Key.Space, false);
    }
}

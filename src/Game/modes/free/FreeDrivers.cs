using Crushpit.Game.Combat;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Free;

/// <summary>
/// The Free-mode autopilot: with --autopilot (or the "autopilot" command) the truck's AI driver laps the
/// checkpoint arches, so a run plays to its clock's end unattended.
/// </summary>
public sealed class FreeAutopilot : Behaviour
{
    private VehicleAI? ai;
    private PlayerVehicleInput? input;

    protected override void Awake()
    {
        ai = GetComponent<VehicleAI>();
        input = GetComponent<PlayerVehicleInput>();
    }

    protected override void Update()
    {
        bool on = GameFlags.AutopilotOn;
        if (input != null && input.Enabled == on) input.Enabled = !on;
        if (ai == null) return;
        if (!on) { if (ai.Enabled) ai.Enabled = false; return; }
        if (ai.Waypoints.Count == 0)
        {
            var chain = UIManager_FreeMode.Insta?.Checkpoints;
            if (chain == null) return;
            // The arches stand in driving order; the AI laps them whether they are shown or not.
            foreach (var c in chain.CheckpointsList) ai.Waypoints.Add(c.Transform);
            ai.Mode = AIMode.Waypoints;
            ai.Loop = true;
            ai.CruiseSpeed = 55f;
            ai.WaypointRadius = 5f;
        }
        if (!ai.Enabled) ai.Enabled = true;
    }
}

/// <summary>A drift course's line, for the drift autopilot: points every metre, their headings and the turn each is in.</summary>
public sealed class DriftCourse : Behaviour
{
    public List<Vector3> Points = new();
    public List<Vector3> Headings = new();
    /// <summary>Per point: -1 on the run-up, the turn's index, or the number of turns in the bay.</summary>
    public List<int> Turn = new();
    /// <summary>Per turn: it goes right.</summary>
    public List<bool> TurnRight = new();

    /// <summary>The floor direction 90° clockwise from a heading seen from above.</summary>
    public static Vector3 RightOf(Vector3 heading) => new(heading.Z, 0, -heading.X);
}

/// <summary>
/// The drift autopilot: a scripted player that presses the keys a player would (W, D or →, A or ←) on the drift
/// car. Before the first gate it steers at the line; from a turn's gate on it holds the prompted side, as the
/// tutorial asks, and holds the line with the throttle alone: lifting tightens the arc, throttle widens it.
/// It reads a prompt for a moment before it presses, as a player does.
/// </summary>
public sealed class DriftPilot : Behaviour
{
    /// <summary>Seconds of real time a prompt is read before the prompted key goes down.</summary>
    public float ReadPrompt = 0.6f;

    private CarDetector? hub;
    private VehicleController? car;
    private DriftCourse? course;
    private int near;
    private float reading;
    private bool w, d, a, s;

    protected override void Awake()
    {
        hub = GetComponent<CarDetector>();
        car = GetComponent<VehicleController>();
    }

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        if (!GameFlags.AutopilotOn || hub == null || car == null) { if (w || d || a || s) Release(); return; }
        if (hub.Parked) { Release(); return; }
        if (course == null || !IsAlive(course) || !course.SceneObject.ActiveInHierarchy) { course = FindCourse(); near = 0; }
        if (course == null || course.Points.Count == 0) return;

        var here = Transform.Position;
        near = Nearest(course, here, near);
        int side = hub.checkRight || hub.isRight ? 1 : hub.checkLeft || hub.isLeft ? -1 : 0;
        var hud = RunningMode.Hud<IDriftTutorialHud>();
        bool prompt = Time.TimeScale == 0f && hud?.InstructionBox is { ActiveInHierarchy: true };
        if (prompt && reading < ReadPrompt && !(side > 0 ? d : side < 0 && a))
        {
            // Reading the prompt: the game stands still meanwhile.
            reading += Time.UnscaledDeltaTime;
            return;
        }
        if (!prompt) reading = 0f;

        float kmh = car.Speed;
        if (side == 0)
        {
            // Run-up: aim a few metres down the line and come to the first gate at turning speed.
            var target = course.Points[Math.Min(near + 8, course.Points.Count - 1)];
            var to = target - here;
            float cross = Vector3.Dot(DriftCourse.RightOf(Transform.Forward), new Vector3(to.X, 0, to.Z));
            // Straight into the gate, hands off the steering, to take the prompt as it comes.
            int ahead = FirstTurnAhead(course, near);
            Press(ref d, Key.D, cross > 0.6f && ahead > 6);
            Press(ref a, Key.A, cross < -0.6f && ahead > 6);
            bool nearGate = ahead < 30;
            Press(ref w, Key.W, kmh < (nearGate ? TurnSpeed - 2f : 60f));
            Press(ref s, Key.S, nearGate && kmh > TurnSpeed + 3f);
            return;
        }
        Press(ref d, Key.D, side > 0);
        Press(ref a, Key.A, side < 0);
        if (hub.isBrake)
        {
            // The last gate pulled the handbrake: let the slide carry the truck into the bay.
            Press(ref w, Key.W, false);
            Press(ref s, Key.S, false);
            return;
        }
        // How far outside the turn's circle the truck runs, and how fast it is drifting out: too wide, lift (or
        // brake when well out); too tight, throttle widens the arc.
        var p = course.Points[near];
        var centre = p + DriftCourse.RightOf(course.Headings[near]) * (side * Radius);
        var fromCentre = new Vector3(here.X - centre.X, 0, here.Z - centre.Z);
        float dist = fromCentre.Length();
        float outward = dist - Radius;
        var v = car.Body.Velocity;
        float drifting = dist > 0.01f ? (v.X * fromCentre.X + v.Z * fromCentre.Z) / dist : 0f;
        float u = outward + Anticipation * drifting;
        // Coming up to the next gate the truck slows, so its nose swings round to the new lock in little room.
        bool swing = TurnEndAhead(course, near) < SwingRoom;
        float cap = swing ? SwingSpeed : TurnSpeed + 4f;
        Press(ref w, Key.W, kmh < 20f && !swing || u < 0f && kmh < cap);
        Press(ref s, Key.S, u > 1.5f && kmh > 26f || swing && kmh > SwingSpeed + 2f);
    }

    /// <summary>Radius of the courses' turns, the line the cones mark.</summary>
    public float Radius = 10f;

    /// <summary>Kit speed (km/h) a full-lock turn is carved at.</summary>
    public const float TurnSpeed = 34f;

    /// <summary>Seconds ahead the drift outwards is looked at: how far out the truck will be shortly.</summary>
    public const float Anticipation = 0.6f;

    /// <summary>Metres before a gate where the truck slows for the swing to the other lock, and the speed it slows to.</summary>
    public const float SwingRoom = 6f, SwingSpeed = 28f;

    /// <summary>Metres of line from point <paramref name="from"/> to the end of the turn it is in.</summary>
    private static int TurnEndAhead(DriftCourse c, int from)
    {
        int t = c.Turn[from];
        for (int i = from; i < c.Turn.Count; i++) if (c.Turn[i] != t) return i - from;
        return int.MaxValue;
    }

    /// <summary>Metres of line from point <paramref name="from"/> to the first turn's start.</summary>
    private static int FirstTurnAhead(DriftCourse c, int from)
    {
        for (int i = from; i < c.Turn.Count; i++) if (c.Turn[i] >= 0) return i - from;
        return int.MaxValue;
    }

    private DriftCourse? FindCourse()
    {
        var all = Runtime.FindObjectsOfType<DriftCourse>();
        for (int i = 0; i < all.Count; i++) if (all[i].SceneObject.ActiveInHierarchy) return all[i];
        return null;
    }

    /// <summary>The nearest line point, looked for a little behind and well ahead of the last one.</summary>
    private static int Nearest(DriftCourse c, Vector3 here, int from)
    {
        int best = from;
        float bestD = float.MaxValue;
        int lo = Math.Max(0, from - 5), hi = Math.Min(c.Points.Count - 1, from + 40);
        for (int i = lo; i <= hi; i++)
        {
            var q = c.Points[i];
            float dd = (q.X - here.X) * (q.X - here.X) + (q.Z - here.Z) * (q.Z - here.Z);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    private void Press(ref bool held, Key key, bool down)
    {
        if (held == down) return;
        held = down;
        // The keys the player's bindings give these jobs.
        Runtime.Input.SetKey(Crushpit.Kits.Vehicle.DriveBindings.Current.Bound(key), down);
    }

    private void Release()
    {
        Press(ref w, Key.W, false);
        Press(ref d, Key.D, false);
        Press(ref a, Key.A, false);
        Press(ref s, Key.S, false);
    }
}

/// <summary>A truck that leaves the floor (over the boundary, through a seam) is put back where it started.</summary>
public sealed class KeepOnTheFloor : Behaviour
{
    public const float FallenBelow = -8f;
    /// <summary>Half the side of the square floor.</summary>
    public float Half = 150f;
    private VehicleController? car;
    private Vector3 home;
    private Quaternion homeRot;

    protected override void Awake() => car = GetComponent<VehicleController>();

    protected override void OnEnable()
    {
        home = Transform.Position;
        homeRot = Transform.Rotation;
    }

    protected override void FixedUpdate()
    {
        if (car == null) return;
        var at = Transform.Position;
        if (at.Y >= FallenBelow && MathF.Abs(at.X) < Half + 6f && MathF.Abs(at.Z) < Half + 6f) return;
        Log.Info($"'{SceneObject.Name}' left the arena; put back at its start");
        car.PlaceAt(home + new Vector3(0, 0.6f, 0), homeRot);
    }
}

/// <summary>Keeps the follow camera on the truck of the running mode once the run has put it down.</summary>
public sealed class FollowRunningTruck : Behaviour
{
    public SceneObject? Drift;
    /// <summary>Where the camera waits under the Drift briefing: over the course's start.</summary>
    public SceneObject? DriftView;
    private FollowCamera? follow;

    protected override void Awake()
    {
        follow = GetComponent<FollowCamera>();
        if (DriftView != null && RunningMode.Current == ModeIds.Drift)
            Transform.SetPositionAndRotation(DriftView.Transform.Position, DriftView.Transform.Rotation);
    }

    protected override void LateUpdate()
    {
        if (follow == null) return;
        SceneObject? target = null;
        if (Drift != null && Drift.ActiveInHierarchy) target = Drift;
        else if (FreeModeTruckController.insta is { } c && IsAlive(c) && c.PlayerVehicle is { } v && v.ActiveInHierarchy) target = v;
        if (target == null || follow.Target == target.Transform) return;
        follow.SetTarget(target);
        follow.Snap();
    }
}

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
    private bool w, d, a;

    protected override void Awake()
    {
        hub = GetComponent<CarDetector>();
        car = GetComponent<VehicleController>();
    }

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        if (!GameFlags.AutopilotOn || hub == null || car == null) { if (w || d || a) Release(); return; }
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

        if (side == 0)
        {
            // Run-up: aim a few metres down the line.
            var target = course.Points[Math.Min(near + 8, course.Points.Count - 1)];
            var to = target - here;
            float cross = Vector3.Dot(DriftCourse.RightOf(Transform.Forward), new Vector3(to.X, 0, to.Z));
            Press(ref d, Key.D, cross > 0.6f);
            Press(ref a, Key.A, cross < -0.6f);
            Press(ref w, Key.W, true);
            return;
        }
        Press(ref d, Key.D, side > 0);
        Press(ref a, Key.A, side < 0);
        // Across the line: positive is to its right. Outside the turn the arc is too wide: lift.
        var p = course.Points[near];
        float across = Vector3.Dot(here - p, DriftCourse.RightOf(course.Headings[near]));
        float outward = side > 0 ? -across : across;
        float kmh = car.Speed;
        Press(ref w, Key.W, kmh < 18f || outward < 0.4f);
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
        Runtime.Input.SetKey(key, down);
    }

    private void Release()
    {
        Press(ref w, Key.W, false);
        Press(ref d, Key.D, false);
        Press(ref a, Key.A, false);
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
    private FollowCamera? follow;

    protected override void Awake() => follow = GetComponent<FollowCamera>();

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

using Crushpit.Game.Combat;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Mission;

/// <summary>What the mission autopilot plays next; lives for the run so it carries over the hub's reloads.</summary>
public sealed class MissionPlan
{
    /// <summary>Zone tag of the mission to play; empty plays the four in turn.</summary>
    public string Want { get; set; } = "";
    /// <summary>Press the complete panel's next button by itself (off when a test reads the panel first).</summary>
    public bool PressNext { get; set; } = true;
    /// <summary>Accept the offer when the zone opens it (off stops the truck at the offer).</summary>
    public bool PressAccept { get; set; } = true;
    /// <summary>Missions the autopilot has seen completed in this run.</summary>
    public int Won { get; set; }

    public MissionKind Next => Want.Length > 0 ? Missions.ForZone(Want) : Missions.All[Won % Missions.All.Length].Kind;

    public static MissionPlan Of(GameRuntime rt) => rt.Services.GetOrAdd(static () => new MissionPlan());
}

/// <summary>
/// A scripted player for the hub: with the autopilot on it drives to the planned mission's zone, accepts the
/// offer, then plays the mission with the truck's own AI driver (hunting enemies, picking up the nearest coin) or,
/// in the race, along the checkpoints as waypoints; on the complete panel it presses next.
/// </summary>
public sealed class MissionAutopilot : Behaviour
{
    private VehicleAI? ai;
    private PlayerVehicleInput? input;
    private float lookAgain, sinceDamage, skipFor;
    private EnemyHealthBase? chased, skipped;
    private float chasedHealth;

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
        var hud = UIManager_MissionDerby.Insta;
        if (hud == null || !IsAlive(hud)) return;
        var plan = MissionPlan.Of(Runtime);
        if (hud.Running == MissionKind.Racing && hud.CountsFor(MissionKind.Racing)) { Race(); return; }
        if (!ai.Enabled) ai.Enabled = true;
        ai.Mode = AIMode.Chase;
        PressButtons(hud, plan);
        if (hud.AnyOfferShown) { ai.Target = null; return; }
        float dt = Time.DeltaTime;
        lookAgain -= dt;
        skipFor -= dt;
        if (skipFor <= 0f) skipped = null;
        switch (hud.Running)
        {
            case MissionKind.None: ai.Target = ZoneOf(hud, plan.Next); break;
            case MissionKind.Derby9:
            case MissionKind.Derby10: HuntEnemies(hud, dt); break;
            case MissionKind.CoinCollect: ai.Target = NearestCoin(); break;
            case MissionKind.Racing: ai.Target = null; break;
        }
    }

    /// <summary>Race pace on the route (km/h), a little above the quickest rival's.</summary>
    public const float RaceSpeed = 70f;

    private bool racing;

    // The race is driven as a waypoint list: the checkpoints in order, then over the line.
    private void Race()
    {
        var route = Route();
        if (route == null || ai == null) return;
        if (!racing)
        {
            racing = true;
            var line = ai.Waypoints;
            line.Clear();
            // The route's arrows mark the racing line more finely than its checkpoints: every arrow of the lap, then
            // the last lap up to the line.
            var arrows = route.SceneObject.Transform.Find("RouteArrows");
            int perLap = arrows == null ? 0 : arrows.ChildCount - 1;
            var finish = route.SceneObject.Transform.Find("Finish");
            if (perLap > 0 && finish != null)
            {
                for (int i = 0; i < perLap; i++) line.Add(arrows!.GetChild(i));
                for (int i = 0; i < perLap; i++)
                {
                    var a = arrows!.GetChild(i);
                    // Stop at the first arrow already past the line (just ahead of it in the finish's direction).
                    var off = a.Position - finish.Position;
                    if (i > 0 && Vector3.Dot(off, finish.Forward) > 0f && off.LengthSquared() < 400f) break;
                    line.Add(a);
                }
            }
            else for (int i = 0; i < route.Checkpoints.Count; i++) line.Add(route.Checkpoints[i].Transform);
            if (finish != null)
            {
                line.Add(finish);
                var past = new SceneObject("PastTheLine", finish);
                past.Transform.LocalPosition = new Vector3(0, 0, 10f);
                line.Add(past.Transform);
            }
            ai.Loop = false;
            ai.CruiseSpeed = RaceSpeed;
            ai.WaypointRadius = 7f;
        }
        ai.Mode = AIMode.Waypoints;
        ai.Target = null;
        if (!ai.Enabled) ai.Enabled = true;
    }

    private void PressButtons(UIManager_MissionDerby hud, MissionPlan plan)
    {
        if (hud.AnyOfferShown)
        {
            int want = Missions.Index(plan.Next);
            bool mine = UIManager_MissionDerby.IsShown(hud.OfferPanel(plan.Next));
            if (!mine) hud.DeclineOffer();
            else if (plan.PressAccept && want < hud.OfferAccept.Count) hud.OfferAccept[want].Click();
            return;
        }
    }

    private static Transform? ZoneOf(UIManager_MissionDerby hud, MissionKind kind)
    {
        var zones = hud.MissionDiff_Checks;
        if (zones == null || !zones.ActiveInHierarchy) return null;
        return zones.Transform.Find(Missions.Of(kind).ZoneTag);
    }

    private void HuntEnemies(UIManager_MissionDerby hud, float dt)
    {
        // A target that cannot be reached (wedged against the wall, up the mound) is left alone for a while.
        if (chased != null && IsAlive(chased))
        {
            if (chased.health < chasedHealth) { chasedHealth = chased.health; sinceDamage = 0f; }
            else if ((sinceDamage += dt) > AutopilotTuning.GiveUpAfter) { skipped = chased; skipFor = 8f; chased = null; lookAgain = 0f; }
        }
        var target = ai!.Target;
        if (lookAgain > 0f && target != null && IsAlive(target.SceneObject) && target.SceneObject.ActiveInHierarchy) return;
        lookAgain = 0.5f;
        var next = NearestEnemy(hud);
        ai.Target = next;
        var h = next?.SceneObject.GetComponent<EnemyHealthBase>();
        if (h != chased) { chased = h; chasedHealth = h?.health ?? 0f; sinceDamage = 0f; }
    }

    private Transform? NearestEnemy(UIManager_MissionDerby hud)
    {
        var c = MissionDerbyController.insta;
        int g = Missions.Of(hud.Running).Group;
        if (c == null || g >= c.Derby_Levels.Count || c.Derby_Levels[g]?.Find("Enemies") is not { } group) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        var here = Transform.Position;
        var kids = group.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!IsAlive(o) || !o.ActiveInHierarchy) continue;
            var h = o.GetComponent<EnemyHealthBase>();
            if (h == null || h.IsDead || h == skipped && best != null) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, here);
            if (d < bestD) { bestD = d; best = o.Transform; }
        }
        return best;
    }

    private Transform? NearestCoin()
    {
        var c = MissionDerbyController.insta;
        int g = Missions.Of(MissionKind.CoinCollect).Group;
        if (c == null || g >= c.Derby_Levels.Count || c.Derby_Levels[g]?.Find("Coins") is not { } coins) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        var here = Transform.Position;
        var kids = coins.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!IsAlive(o) || !o.ActiveSelf) continue;
            float d = Vector3.DistanceSquared(o.Transform.Position, here);
            if (d < bestD) { bestD = d; best = o.Transform; }
        }
        return best;
    }

    private static RaceRoute? Route()
    {
        var c = MissionDerbyController.insta;
        int g = Missions.Of(MissionKind.Racing).Group;
        return c != null && g < c.Derby_Levels.Count ? c.Derby_Levels[g]?.GetComponent<RaceRoute>() : null;
    }
}

/// <summary>
/// The scripted player's hand on the complete panel: the truck is put away under it, so this scene object counts
/// the win and presses next for it.
/// </summary>
public sealed class MissionAutopilotNext : Behaviour
{
    private float onPanel;
    private bool counted;

    protected override void Update()
    {
        if (!GameFlags.AutopilotOn) return;
        var hud = UIManager_MissionDerby.Insta;
        if (hud == null || !IsAlive(hud) || !UIManager_MissionDerby.IsShown(hud.CompletePanel)) return;
        var plan = MissionPlan.Of(Runtime);
        if (!counted) { counted = true; plan.Won++; }
        onPanel += Time.UnscaledDeltaTime;
        // Long enough to read the panel in a recording.
        if (plan.PressNext && onPanel > 3f) hud.CompleteFocus?.Click();
    }
}

using Crushpit.Game.Ads;
using Crushpit.Game.Combat;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// Answers the combat code's vehicle questions (speed, handbrake, steering, the AI switch) from the vehicle kit's
/// controller and AI driver on the same truck.
/// </summary>
public sealed class TruckLink : Behaviour, IVehicleControls
{
    private VehicleController? car;
    private VehicleAI? ai;

    private VehicleController? Car => car ??= GetComponent<VehicleController>();
    private VehicleAI? Ai => ai ??= GetComponent<VehicleAI>();

    /// <summary>The kit reports km/h; the combat code reads metres per second.</summary>
    public float Speed => (Car?.Speed ?? 0f) / 3.6f;
    public void SetHandbrake(float value) { if (Car != null) Car.Handbrake = value; }
    public void SetSteering(float value) { if (Car != null) Car.Steer = value; }

    public bool AiDriverEnabled
    {
        get => Ai?.Enabled ?? false;
        set { if (Ai != null) Ai.Enabled = value; }
    }
}

/// <summary>An enemy's AI driver hunts the player's truck of the running level, whichever one the garage chose.</summary>
public sealed class HuntPlayer : Behaviour
{
    private VehicleAI? ai;

    protected override void Awake() => ai = GetComponent<VehicleAI>();

    protected override void Update()
    {
        if (ai == null) return;
        var c = DerbyTruckController.insta;
        var player = c != null && IsAlive(c) ? c.PlayerVehicle : null;
        var want = player != null && IsAlive(player) && player.ActiveInHierarchy ? player.Transform : null;
        if (ai.Target != want) ai.Target = want;
    }
}

/// <summary>Keeps the follow camera on the derby's player truck once the level has placed it.</summary>
public sealed class FollowPlayerTruck : Behaviour
{
    private FollowCamera? follow;

    protected override void Awake() => follow = GetComponent<FollowCamera>();

    protected override void LateUpdate()
    {
        if (follow == null) return;
        var c = DerbyTruckController.insta;
        var player = c != null && IsAlive(c) ? c.PlayerVehicle : null;
        if (player == null || !IsAlive(player) || follow.Target == player.Transform) return;
        follow.SetTarget(player);
        follow.Snap();
    }
}

/// <summary>
/// The autopilot: the truck's own AI driver hunts the nearest live enemy, so a level plays to its end unattended.
/// Switched on by the --autopilot flag or the "autopilot" automation command.
/// </summary>
public sealed class Autopilot : Behaviour
{
    private VehicleAI? ai;
    private PlayerVehicleInput? input;
    private VehicleController? car;
    private float lookAgain, sinceDamage;
    private EnemyHealthBase? chased, skipped;
    private float chasedHealth, skipFor;

    /// <summary>Metres nearer a turret counts than a truck at the same distance.</summary>
    public const float TurretPull = 25f;

    /// <summary>Seconds without landing a hit before the autopilot gives up on a target for a while.</summary>
    public const float GiveUpAfter = AutopilotTuning.GiveUpAfter;

    /// <summary>Whether trucks that start now drive themselves.</summary>
    public static bool On => GameFlags.AutopilotOn;

    protected override void Awake()
    {
        ai = GetComponent<VehicleAI>();
        input = GetComponent<PlayerVehicleInput>();
    }

    protected override void Update()
    {
        bool on = On;
        if (input != null && input.Enabled == on) input.Enabled = !on;
        if (ai == null) return;
        if (!on) { if (ai.Enabled) ai.Enabled = false; return; }
        if (!ai.Enabled) ai.Enabled = true;
        // Held against a wall or in scrap for a while: press R, as a player would.
        car ??= GetComponent<VehicleController>();
        if (car != null && car.CanRecover) car.TryRecover();
        float dt = Time.DeltaTime;
        lookAgain -= dt;
        skipFor -= dt;
        if (skipFor <= 0f) skipped = null;
        // A target that cannot be reached (wedged behind the mound, up a ramp) is left alone for a while.
        if (chased != null && IsAlive(chased))
        {
            if (chased.health < chasedHealth) { chasedHealth = chased.health; sinceDamage = 0f; }
            else if ((sinceDamage += dt) > GiveUpAfter) { skipped = chased; skipFor = 8f; chased = null; lookAgain = 0f; }
        }
        if (lookAgain > 0f && ai.Target != null && IsAlive(ai.Target.SceneObject) && ai.Target.SceneObject.ActiveInHierarchy) return;
        lookAgain = 0.5f;
        var next = Nearest();
        ai.Target = next;
        // A turret is rammed straight on (it cannot dodge or turn its base); trucks are fought.
        ai.Tactics = next != null && next.SceneObject.GetComponent<ShooterHealth>() != null ? AITactics.Ram : AITactics.Fight;
        var h = next?.SceneObject.GetComponent<EnemyHealthBase>();
        if (h != chased) { chased = h; chasedHealth = h?.health ?? 0f; sinceDamage = 0f; }
    }

    // Walks the running level's enemies and the boss lists directly, so the search allocates nothing.
    private Transform? Nearest()
    {
        var c = DerbyTruckController.insta;
        if (c == null || !IsAlive(c)) return null;
        Transform? best = null;
        float bestD = float.MaxValue;
        var here = Transform.Position;
        int level = c.Level;
        if (level >= 0 && level < c.Derby_Levels.Count && c.Derby_Levels[level]?.Find("Enemies") is { } group)
        {
            var kids = group.Transform.Children;
            for (int i = 0; i < kids.Count; i++) Consider(kids[i].SceneObject, here, ref best, ref bestD);
        }
        // The level's turrets: a gun that keeps shelling the truck is worth knocking out when it is near.
        if (level >= 0 && level < c.Derby_Levels.Count && c.Derby_Levels[level] is { } levelGroup)
        {
            var parts = levelGroup.Transform.Children;
            for (int i = 0; i < parts.Count; i++)
            {
                var o = parts[i].SceneObject;
                if (!o.ActiveInHierarchy || o.GetComponent<ShooterHealth>() is not { } gun || gun.health <= 0f) continue;
                float d = Vector3.Distance(o.Transform.Position, here) - TurretPull;
                if (d < bestD) { bestD = d; best = o.Transform; }
            }
        }
        for (int i = 0; i < c.bossEnemies.Count; i++) Consider(c.bossEnemies[i], here, ref best, ref bestD);
        for (int i = 0; i < c.Boss_Enemy_NoFire.Count; i++) Consider(c.Boss_Enemy_NoFire[i], here, ref best, ref bestD);
        return best;
    }

    // Like a player who finishes what he starts: the nearest truck counts, but a hurt one, a stunned one (its
    // driver shaken by the last hit) and the one already chased count as nearer.
    private void Consider(SceneObject? o, Vector3 here, ref Transform? best, ref float bestD)
    {
        if (o == null || !IsAlive(o) || !o.ActiveInHierarchy) return;
        var h = o.GetComponent<EnemyHealthBase>();
        if (h == null || h.IsDead) return;
        if (h == skipped && best != null) return;
        float d = Vector3.Distance(o.Transform.Position, here) + h.health * 0.35f;
        if (o.GetComponent<VehicleAI>() is { Enabled: false }) d -= 20f;
        if (h == chased) d -= 20f;
        if (d < bestD) { bestD = d; best = o.Transform; }
    }
}

/// <summary>
/// With the autopilot on nobody is there to press buttons: this presses the briefing's start once it shows,
/// and closes each advert as soon as it may be closed.
/// </summary>
public sealed class AutopilotStarter : Behaviour
{
    public Button? StartButton;
    private bool pressed;
    private AdOverlayView? adView;

    protected override void Start() => adView = Runtime.FindObjectOfType<AdOverlayView>(includeInactive: true);

    protected override void Update()
    {
        if (!Autopilot.On) return;
        var close = adView?.CloseButton;
        if (close != null && IsAlive(close) && close.SceneObject.ActiveInHierarchy) close.Click();
        if (pressed || StartButton == null || !StartButton.SceneObject.ActiveInHierarchy) return;
        pressed = StartButton.Click();
    }
}

/// <summary>
/// A truck knocked out of the bowl (through a seam, over a wall) falls for ever or roams where nothing can reach
/// it, and the level can then never be won: below <see cref="FallenBelow"/>, or outside the oval wall anywhere but
/// the gate's tunnel, it is put back on the floor at the enemies' return point.
/// </summary>
public sealed class KeepInBowl : Behaviour
{
    public const float FallenBelow = -8f;
    /// <summary>Half length (x) and half width (z) of the oval inside the bowl's wall, in metres, from the arena (unset: no wall).</summary>
    public float HalfLength, HalfWidth;
    private VehicleController? car;

    protected override void Awake() => car = GetComponent<VehicleController>();

    protected override void FixedUpdate()
    {
        if (car == null) return;
        var at = Transform.Position;
        if (at.Y >= FallenBelow && !OutsideTheWall(at, HalfLength, HalfWidth)) return;
        var spot = RunningMode.Controller<IEnemyReturnPoint>()?.EnemyReturnPoint;
        var point = spot != null && IsAlive(spot) ? spot.Transform : null;
        var pos = point?.Position ?? Vector3.Zero;
        var rot = point?.Rotation ?? Quaternion.Identity;
        Log.Info($"'{SceneObject.Name}' fell out of the bowl; put back at the return point");
        car.PlaceAt(pos + new Vector3(0, 0.6f, 0), rot);
    }

    /// <summary>Past the oval wall by a couple of metres, and not in the tunnel behind the gate where the bosses wait.</summary>
    public static bool OutsideTheWall(Vector3 p, float halfLength, float halfWidth)
    {
        if (halfLength <= 0f || halfWidth <= 0f) return false;
        if (p.Z > halfWidth - 2f && MathF.Abs(p.X) < 8f) return false;
        float ex = p.X / (halfLength + 2.5f), ez = p.Z / (halfWidth + 2.5f);
        return ex * ex + ez * ez > 1f;
    }
}

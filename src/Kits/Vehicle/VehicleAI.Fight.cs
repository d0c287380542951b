namespace Crushpit.Kits.Vehicle;

/// <summary>
/// The fighting driver: it goes for the target's sides and tail, not its nose. In front of the target it swings
/// wide round to a flank; from a side or behind it strikes, with nitro when it is lined up. A target charging
/// at it gets dodged; after landing a blow it backs off, regroups at a distance and comes again. Waiting for an
/// opening has a limit (<see cref="Patience"/>), so a fighter never circles for ever.
/// </summary>
public sealed partial class VehicleAI
{
    private enum FightPhase { Hunt, BackOff, Regroup, Dodge, Prowl }

    private FightPhase phase = FightPhase.Prowl;
    private float phaseFor, flankFor, nitroFor, nitroWait, side = 1f;
    private bool struck;

    /// <summary>Straight at the target (<see cref="AITactics.Ram"/>), or the fighter's openings and retreats.</summary>
    public AITactics Tactics { get; set; } = AITactics.Ram;
    /// <summary>
    /// A boss of its level: the meanest driver in the arena. Nothing in the driver reads it; the weapons a boss
    /// carries look for it.
    /// </summary>
    public bool IsBoss { get; set; }
    /// <summary>Seconds a fighter waits for a side or tail before it strikes at whatever it faces.</summary>
    public float Patience { get; set; } = 5f;
    /// <summary>Metres to the side of the target a fighter swings out to when it is in front of the target's nose.</summary>
    public float FlankOffset { get; set; } = 11f;
    /// <summary>How willing a fighter is to get out of a charging target's way (0 never dodges, 1 always).</summary>
    public float Dodging { get; set; } = 1f;
    /// <summary>Extra push in m/s² while the nitro burns; 0 means the truck has none.</summary>
    public float NitroAcceleration { get; set; }
    /// <summary>Top speed the nitro adds, in km/h.</summary>
    public float NitroSpeed { get; set; } = 25f;
    public float NitroSeconds { get; set; } = 1.6f;
    /// <summary>Seconds between two burns.</summary>
    public float NitroCooldown { get; set; } = 7f;
    /// <summary>Shown while the nitro burns (flames, optional).</summary>
    public SceneObject? NitroEffect { get; set; }
    public bool Boosting => nitroFor > 0f;
    /// <summary>Whether a landed blow sends this fighter back out to regroup.</summary>
    public bool BackOffAfterHit { get; set; } = true;
    /// <summary>Seconds it reverses after a blow, and how far from the target it regroups before it comes again.</summary>
    public float BackOffSeconds { get; set; } = 0.9f;
    public float RegroupDistance { get; set; } = 20f;
    /// <summary>Fighters on the same target that may press in at once (0: no limit); the others prowl round it.</summary>
    public int MaxAttackers { get; set; }
    /// <summary>Metres from the target a prowling fighter circles at.</summary>
    public float ProwlRadius { get; set; } = 24f;
    /// <summary>Where the fight stands, for benches and tests: "hunt", "back off", "regroup", "dodge" or "prowl".</summary>
    public string FightState => phase switch { FightPhase.BackOff => "back off", FightPhase.Regroup => "regroup", FightPhase.Dodge => "dodge", FightPhase.Prowl => "prowl", _ => "hunt" };
    /// <summary>Hunting its target (not prowling, backing off or regrouping): it holds one of the target's attack slots.</summary>
    public bool Pressing => Tactics == AITactics.Fight && (phase == FightPhase.Hunt || phase == FightPhase.Dodge);
    /// <summary>Hunting or waiting for a turn (not backing off or regrouping).</summary>
    internal bool WantsSlot => Tactics == AITactics.Fight && phase != FightPhase.BackOff && phase != FightPhase.Regroup;

    private float normalTopSpeed = -1f;
    private INitro? tank;
    private bool tankLooked;

    /// <summary>The truck's own nitro tank, when it has one.</summary>
    private INitro? Tank
    {
        get
        {
            if (!tankLooked) { tankLooked = true; tank = GetComponent<INitro>(); }
            return tank;
        }
    }

    protected override void OnEnable()
    {
        if (Tactics == AITactics.Fight) FightRoster.Of(Runtime).Join(this);
    }

    protected override void OnDestroy() => FightRoster.Of(Runtime).Leave(this);

    private void ResetFight()
    {
        phase = FightPhase.Prowl;
        phaseFor = flankFor = 0f;
        struck = false;
        EndNitro();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Target != null && collision.Rigidbody is { } body && body.Transform == Target) struck = true;
    }

    private void Fight(float dt)
    {
        var t = Transform;
        var target = Target!;
        var tp = target.Position;
        var me = t.Position;
        var rel = me - tp; rel.Y = 0f;
        float dist = MathF.Max(0.01f, rel.Length());
        var away = rel / dist; // from the target toward this truck
        var tf = Flat(target.Forward);
        var tr = new Vector3(tf.Z, 0f, -tf.X);
        var tv = TargetBody(target.SceneObject)?.Velocity ?? Vector3.Zero;
        float facesMe = Vector3.Dot(tf, away);                // 1: its nose points at this truck
        float chargesMe = Vector3.Dot(new Vector3(tv.X, 0, tv.Z), away); // m/s toward this truck
        float speed = car.Speed;
        phaseFor -= dt;
        nitroWait -= dt;
        if (nitroFor > 0f && (nitroFor -= dt) <= 0f) EndNitro();

        // A blow landed (or taken nose to nose): get out, then come again from another side.
        if (struck)
        {
            struck = false;
            if (phase == FightPhase.Hunt && BackOffAfterHit)
            {
                phase = FightPhase.BackOff;
                phaseFor = BackOffSeconds;
                side = Vector3.Dot(rel, tr) >= 0f ? -1f : 1f;
                EndNitro();
            }
        }
        // Dodge a charge: the target is coming nose first, fast, and close.
        if (phase == FightPhase.Hunt && Dodging > 0f && chargesMe > 7f && facesMe > 0.85f && dist < 24f && dist > 5f
            && Runtime.Random.Value < Dodging * dt * 6f)
        {
            phase = FightPhase.Dodge;
            phaseFor = 1.1f;
            side = Vector3.Dot(Flat(t.Forward), tr) >= 0f ? 1f : -1f;
        }

        // Take a turn: hunt only while an attack slot on the target is free, else prowl round at a distance.
        if (phase == FightPhase.Hunt || phase == FightPhase.Prowl)
        {
            bool may = FightRoster.Of(Runtime).MayAttack(this, MaxAttackers);
            if (phase == FightPhase.Prowl && may) { phase = FightPhase.Hunt; flankFor = 0f; }
            else if (phase == FightPhase.Hunt && !may && dist > 10f) phase = FightPhase.Prowl;
        }

        switch (phase)
        {
            case FightPhase.Prowl:
                {
                    // Circle the target at the prowl radius, a quarter turn ahead of where this truck stands.
                    var around = new Vector3(-away.Z, 0f, away.X) * side;
                    var goal = tp + Vector3.Normalize(away + around * 0.8f) * ProwlRadius;
                    Drive(goal, 0.6f * Aggression, dt);
                    return;
                }
            case FightPhase.BackOff:
                {
                    // Reverse straight out, wheel turned so the nose swings away from the target.
                    var local = t.InverseTransformDirection(tp - me);
                    car.Throttle = 0f; car.Brake = 1f; car.Handbrake = 0f;
                    car.Steer = local.X >= 0f ? 1f : -1f;
                    if (phaseFor <= 0f || speed < -18f) { phase = FightPhase.Regroup; phaseFor = 4f; }
                    return;
                }
            case FightPhase.Regroup:
                {
                    // Out to a point beside and away from the target, then hunt again.
                    var goal = tp + away * (RegroupDistance + 2f) + tr * side * 8f;
                    Drive(goal, 0.85f * Aggression, dt);
                    if (phaseFor <= 0f || dist > RegroupDistance) { phase = FightPhase.Prowl; flankFor = 0f; }
                    return;
                }
            case FightPhase.Dodge:
                {
                    // Square off the charge's line: full throttle toward the near side of it.
                    var goal = me + tr * side * 14f + Flat(t.Forward) * 6f;
                    Drive(goal, 1f, dt);
                    if (phaseFor <= 0f) { phase = FightPhase.Prowl; flankFor = 0f; }
                    return;
                }
        }

        // Hunting. In front of the target's nose (and not yet out of patience): swing round to a flank.
        bool inFront = facesMe > 0.55f && dist > 6.5f;
        if (inFront && flankFor < Patience)
        {
            flankFor += dt;
            if (flankFor < dt * 1.5f) side = Vector3.Dot(rel, tr) >= 0f ? 1f : -1f;
            var goal = tp + tr * side * FlankOffset - tf * 3f + tv * 0.5f;
            Drive(goal, Aggression, dt);
            return;
        }
        if (!inFront) flankFor = MathF.Max(0f, flankFor - dt * 2f);
        // Strike: at the side or tail, leading a moving target.
        float eta = MathF.Min(1.2f, dist / MathF.Max(8f, MathF.Abs(speed) / 3.6f));
        var strike = tp + tv * eta * 0.7f;
        float angle = Drive(strike, Aggression, dt);
        bool linedUp = MathF.Abs(angle) < 9f && dist > 9f && dist < 32f && facesMe < 0.4f && speed > 15f;
        if (linedUp && nitroWait <= 0f)
        {
            var tank = Tank;
            if (tank != null) { if (tank.TryBoost()) nitroWait = NitroCooldown; }
            else if (NitroAcceleration > 0f && nitroFor <= 0f) StartNitro();
        }
        if (nitroFor > 0f)
        {
            car.Body.AddForce(Flat(t.Forward) * NitroAcceleration, ForceMode.Acceleration);
            car.Throttle = 1f;
        }
    }

    /// <summary>Steers toward <paramref name="goal"/> with the feelers' help and the given throttle; returns the angle to it.</summary>
    private float Drive(Vector3 goal, float throttle, float dt)
    {
        float angle = AngleTo(goal, out _);
        float steer = Math.Clamp(angle / 28f, -1f, 1f);
        float speed = car.Speed;
        if (BackingOut(dt)) return angle;
        Avoid(ref steer, speed);
        bool sharp = MathF.Abs(angle) > 70f;
        if (sharp && speed > 35f) throttle = MathF.Min(throttle, 0.25f);
        car.Handbrake = sharp && speed > 30f && MathF.Abs(angle) < 140f ? 1f : 0f;
        car.Throttle = throttle;
        car.Brake = 0f;
        car.Steer = steer;
        bool pushing = throttle > 0.4f && MathF.Abs(speed) < 3f;
        stuckFor = pushing ? stuckFor + dt : 0f;
        if (stuckFor > 1.5f)
        {
            stuckFor = 0f;
            reverseFor = 1.4f;
            reverseSteer = steer >= 0f ? -1f : 1f;
        }
        return angle;
    }

    private void StartNitro()
    {
        nitroFor = NitroSeconds;
        nitroWait = NitroCooldown;
        if (normalTopSpeed < 0f) normalTopSpeed = car.TopSpeed;
        car.TopSpeed = normalTopSpeed + NitroSpeed;
        NitroEffect?.SetActive(true);
    }

    private void EndNitro()
    {
        nitroFor = 0f;
        if (normalTopSpeed >= 0f && car != null) car.TopSpeed = normalTopSpeed;
        normalTopSpeed = -1f;
        if (NitroEffect != null && NitroEffect.ActiveSelf) NitroEffect.SetActive(false);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-4f ? v / l : Vector3.UnitZ;
    }
}

/// <summary>A nitro a driver can fire (a truck's own tank); the AI driver uses it instead of its built-in push.</summary>
public interface INitro
{
    /// <summary>Starts a boost if the tank allows one now; true when it did.</summary>
    bool TryBoost();
    bool IsBoosting { get; }
}

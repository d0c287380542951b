using Crushpit.Kits.Weapons;

namespace Crushpit.Game.Combat;

/// <summary>
/// Points a carrier's launchers at up to six targets: every frame a target is within range, a shot is asked for
/// one second later, so a target that stays near is fired at as fast as the launcher allows and one that just
/// left still gets the shots already on their way.
/// </summary>
public sealed class WeaponController11 : Behaviour
{
    /// <summary>The launchers; each carries a <see cref="Launcher"/>.</summary>
    public List<SceneObject?> WeaponLists = new();
    public int CurrentWeapon;
    /// <summary>The first six are watched; missing, destroyed and inactive ones are passed over.</summary>
    public List<SceneObject?> target = new();
    /// <summary>Metres; a target exactly this far away is out of range.</summary>
    public float range = 50f;
    /// <summary>Seconds from a target being in range to the shot asked for.</summary>
    public float ShotDelay = 1f;
    public const int Watched = 6;
    /// <summary>When set, the first target is kept on the active object with this tag.</summary>
    public string? TargetTag;

    private TagTarget tagged;
    private readonly List<SceneObject> scratch = new();

    private SceneObject? lastInRange;

    // Due times of the asked-for shots, oldest first; sized for six targets at a high frame rate.
    private readonly Queue<double> due = new(1024);

    /// <summary>Shots asked of the launchers so far (fired or refused by their own pace).</summary>
    public int Requests { get; private set; }

    protected override void Update()
    {
        tagged.Refresh(Runtime, TargetTag, target, scratch);
        double now = Runtime.Timing.TimeD;
        var pos = Transform.Position;
        int n = Math.Min(Watched, target.Count);
        for (int i = 0; i < n; i++)
        {
            var t = target[i];
            if (t == null || !IsAlive(t) || !t.ActiveInHierarchy) continue;
            if (Vector3.Distance(t.Transform.Position, pos) >= range) continue;
            due.Enqueue(now + ShotDelay);
            lastInRange = t;
        }
        // A small allowance so a frame that lands a hair short of the second is not a frame late.
        while (due.Count > 0 && due.Peek() <= now + 1e-6) { due.Dequeue(); Weapon(); }
    }

    protected override void OnDisable() => due.Clear();

    /// <summary>The delayed shot: fires the current launcher when it is a valid, set entry.</summary>
    public void Weapon()
    {
        if (CurrentWeapon < 0 || CurrentWeapon >= WeaponLists.Count) return;
        var w = WeaponLists[CurrentWeapon];
        if (w == null || !IsAlive(w)) return;
        var launcher = w.GetComponent<Launcher>();
        if (launcher == null) return;
        // A launcher with nothing to aim at takes the target that called for the shot.
        if ((launcher.Target == null || !IsAlive(launcher.Target) || !launcher.Target.ActiveInHierarchy) && lastInRange != null && IsAlive(lastInRange))
            launcher.Target = lastInRange;
        Requests++;
        launcher.FireOnce();
    }

    public void LaunchWeapon() => Weapon();

    public void LaunchWeapon(int index)
    {
        CurrentWeapon = index;
        Weapon();
    }

    /// <summary>The launcher that fires now, if any (the HUD's lock-on cue reads it).</summary>
    public Launcher? CurrentLauncher =>
        CurrentWeapon >= 0 && CurrentWeapon < WeaponLists.Count && WeaponLists[CurrentWeapon] is { } w && IsAlive(w) ? w.GetComponent<Launcher>() : null;
}

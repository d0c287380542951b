using Crushpit.Kits.Weapons;

namespace Crushpit.Game.Combat;

/// <summary>
/// Warns the player that a homing launcher is locking on: the cue shows while any watched launcher builds a lock on
/// a target tagged "Player", its bar fills with the strongest lock, and it blinks faster as the shot nears.
/// </summary>
public sealed class LockOnCue : Behaviour
{
    public List<Launcher> Launchers = new();
    /// <summary>The cue's panel, shown while a lock builds.</summary>
    public SceneObject? Panel;
    public Image? Bar;
    public Text? Caption;

    /// <summary>The strongest lock on the player now, 0 to 1.</summary>
    public float Strongest { get; private set; }

    protected override void Update()
    {
        float best = 0f;
        for (int i = 0; i < Launchers.Count; i++)
        {
            var l = Launchers[i];
            if (l == null || !IsAlive(l) || !l.SceneObject.ActiveInHierarchy) continue;
            var t = l.Target;
            if (t == null || !IsAlive(t) || !t.CompareTag(CombatTags.Player)) continue;
            if (l.LockProgress > best) best = l.LockProgress;
        }
        Strongest = best;
        bool show = best > 0f;
        if (Panel != null && Panel.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        if (Bar != null) Bar.FillAmount = best;
        if (Caption != null)
        {
            // Blinks two to eight times a second as the lock completes.
            float rate = 2f + 6f * best;
            var c = Caption.Color;
            // Reduced flashing holds it lit: the filling bar still says how near the shot is.
            bool lit = Shell.PlayerSettings.Current.CalmFlashes || (Runtime.Timing.UnscaledTime * rate % 1f) < 0.6f;
            Caption.Color = c with { A = lit ? 1f : 0.35f };
        }
    }
}

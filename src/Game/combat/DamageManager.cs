namespace Crushpit.Game.Combat;

/// <summary>The scene's hit-sound bank, which also keeps a hit-point counter that projectiles lower.</summary>
public abstract class DamageManagerBase : Behaviour, Crushpit.Kits.Weapons.IProjectileDamageable
{
    public List<AudioClip> HitSound = new();
    public int HP = 100;

    /// <summary>Hit sounds a fight has playing at once, about: their sources are made while the level loads.</summary>
    public const int ReadyVoices = 8;

    protected override void Awake()
    {
        if (HitSound.Count > 0) OneShotAudio.Prepare(ReadyVoices, HitSound);
    }

    protected override void OnEnable()
    {
        if (CompareTag(CombatTags.Player)) HP = 2000;
        else if (CompareTag(CombatTags.Enemy)) HP = 100;
    }

    public void ApplyDamage(int damage)
    {
        if (HP < 0) return;
        var clip = OneShotAudio.Pick(HitSound);
        if (clip != null) OneShotAudio.PlayAt(clip, Transform.Position);
        HP -= damage;
    }

    /// <summary>Opens the success panel of this bank's mode at once.</summary>
    public abstract void Success();

    /// <summary>Opens the success panel after a short beat.</summary>
    public void Chalgya() => StartSequence(SuccessLater());

    private IEnumerator<Yield> SuccessLater()
    {
        yield return Yield.Seconds(0.1f);
        yield return Yield.Seconds(1f);
        Success();
    }
}

/// <summary>
/// The Derby scenes' bank; the first one of a scene is the registered one. Later ones stay on their objects (banks
/// sit on trucks, which a projectile's damage reaches) instead of removing them.
/// </summary>
public sealed class DamageManager_Derby : DamageManagerBase
{
    public static DamageManager_Derby? insta_Derby { get => RunStatic<DamageManager_Derby>.Value; set => RunStatic<DamageManager_Derby>.Value = value; }

    protected override void Start()
    {
        if (IsAlive(insta_Derby) && insta_Derby != this) return;
        insta_Derby = this;
    }

    public override void Success()
    {
        var hud = RunningMode.Hud<ISuccessHud>();
        if (hud == null) { Log.Warn("no HUD with a success panel on the 'controls' object"); return; }
        hud.SuccessPannel();
    }
}

/// <summary>The Mission scenes' bank; the last one started is the one used.</summary>
public sealed class DamageManager_MM : DamageManagerBase
{
    public static DamageManager_MM? insta_MM { get => RunStatic<DamageManager_MM>.Value; set => RunStatic<DamageManager_MM>.Value = value; }

    protected override void Start() => insta_MM = this;

    public override void Success()
    {
        var hud = Runtime.FindObjectOfType<ISuccessHud>();
        if (hud == null) { Log.Warn("no mission HUD for the success panel"); return; }
        hud.SuccessPannel();
    }
}

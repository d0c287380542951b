namespace Crushpit.Game.Ads;

/// <summary>An animator that can hold a named state at one frame (the button pulse).</summary>
public interface IStateAnimator
{
    void Play(int stateHash, int layer, float normalizedTime);
    float Speed { get; set; }
}

/// <summary>Sets a rewarded-video button to the first frame of its pulse while it is shown.</summary>
public sealed class RewardedAdsButton : Behaviour
{
    public float checkDelay = 0.5f;
    public Button? button;
    public IStateAnimator? animator;
    public bool isAvailable;
    public readonly int pulseHash = StateHash("Pulse");

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        animator ??= GetComponent<IStateAnimator>();
    }

    protected override void OnEnable()
    {
        if (animator != null)
        {
            animator.Play(pulseHash, 0, 0f);
            animator.Speed = 0f;
        }
        StartSequence(CheckLoop());
    }

    // Nothing changes per check today; the loop keeps the button's rhythm for the pulse.
    private IEnumerator<Yield> CheckLoop()
    {
        while (true) yield return Yield.Seconds(checkDelay);
    }

    /// <summary>A stable hash of an animation state name (FNV-1a), the same in every run.</summary>
    public static int StateHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }
}

/// <summary>An upgrade button of the crash course that a video can pay for.</summary>
public interface IVideoUpgradeButton
{
    bool canUpgradeByVideo { get; }
    bool IsLocked { get; }
    void Lock();
    void Unlock();
}

/// <summary>Locks or unlocks an upgrade button that can be bought with a video, checked every <see cref="checkDelay"/>.</summary>
public sealed class RewardedUpgradeAdsButton : Behaviour
{
    public float checkDelay = 0.5f;
    public IVideoUpgradeButton? button;
    public bool isAvailable;

    protected override void Awake() => button ??= GetComponent<IVideoUpgradeButton>();

    protected override void OnEnable() => StartSequence(CheckLoop());

    private IEnumerator<Yield> CheckLoop()
    {
        while (true)
        {
            var b = button;
            if (b != null && b.canUpgradeByVideo)
            {
                if (isAvailable) { if (b.IsLocked) b.Unlock(); }
                else if (!b.IsLocked) b.Lock();
            }
            yield return Yield.Seconds(checkDelay);
        }
    }
}

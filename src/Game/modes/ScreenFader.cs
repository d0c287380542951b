using Crushpit.Kits.Tweening;

namespace Crushpit.Game.Modes;

/// <summary>
/// Darkens the whole screen to black and clears it again on real time, optionally running an action at black.
/// The first fader made is kept across scene loads and registered in <see cref="Instance"/>.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    /// <summary>The registered fader.</summary>
    public static ScreenFader? Instance { get => RunStatic<ScreenFader>.Value; set => RunStatic<ScreenFader>.Value = value; }

    /// <summary>The full-screen image on this object; its alpha is the darkness (0 clear, 1 black).</summary>
    public Image? _image;

    private const string TweenId = "ScreenFader";
    private bool imageOn = true;
    private float heldAlpha;

    protected override void Awake()
    {
        if (!IsAlive(Instance))
        {
            Instance = this;
            (Transform.Parent?.SceneObject ?? SceneObject).DontDestroyOnLoad();
        }
        _image = GetComponent<Image>();
        if (_image != null && _image.Alpha <= 0f) SetImageEnabled(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>True while the image is shown (it then also blocks clicks).</summary>
    public bool ImageEnabled => imageOn;

    /// <summary>One fade of the image's alpha from <paramref name="from"/> to <paramref name="to"/> over real seconds.</summary>
    public Tween? DoFade(float from, float to, float duration, Action? onEnd, bool disableFaderOnEnd)
    {
        if (_image == null) { Log.Warn("screen fader has no image"); onEnd?.Invoke(); return null; }
        Tweens.Kill(_image, TweenId);
        SetImageEnabled(true);
        _image.Alpha = from;
        return Tweens.Alpha(_image, to, duration).SetEase(Ease.Linear).SetIgnoreTimeScale().SetId(TweenId).OnComplete(() =>
        {
            if (disableFaderOnEnd) SetImageEnabled(false);
            onEnd?.Invoke();
        });
    }

    /// <summary>Clear to black.</summary>
    public Tween? FadeIn(float duration, Action? onEnd, bool disableFaderOnEnd) => DoFade(0f, 1f, duration, onEnd, disableFaderOnEnd);

    /// <summary>Black to clear.</summary>
    public Tween? FadeOut(float duration, Action? onEnd, bool disableFaderOnEnd) => DoFade(1f, 0f, duration, onEnd, disableFaderOnEnd);

    /// <summary>Darkens over half the duration, waits <paramref name="inBwDelay"/>, runs the action at black, clears over the other half.</summary>
    public Sequence FadeInOut(float duration, float inBwDelay, Action? inBwAction, Action? onEnd) =>
        StartSequence(FadeInOutRoutine(duration, inBwDelay, inBwAction, onEnd));

    private IEnumerator<Yield> FadeInOutRoutine(float duration, float inBwDelay, Action? inBwAction, Action? onEnd)
    {
        float half = duration * 0.5f;
        FadeIn(half, () => SetImageEnabled(true), true);
        yield return Yield.Seconds(half + inBwDelay);
        inBwAction?.Invoke();
        FadeOut(half, onEnd, true);
    }

    // The image has no switch of its own: a disabled fader draws nothing and lets clicks through.
    private void SetImageEnabled(bool on)
    {
        if (_image == null || imageOn == on) return;
        imageOn = on;
        _image.RaycastTarget = on;
        if (on) _image.Alpha = heldAlpha;
        else { heldAlpha = _image.Alpha; _image.Alpha = 0f; }
    }
}

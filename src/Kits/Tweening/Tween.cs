using Crushpit.Engine;
namespace Crushpit.Kits.Tweening;

/// <summary>Shapes of a tween's progress.</summary>
public enum Ease : byte { Linear, InQuad, OutQuad, InOutQuad, OutBack, InOutSine }

/// <summary>How a looping tween starts its next lap.</summary>
public enum LoopType : byte { Restart, Yoyo }

/// <summary>
/// One running tween: a value driven from its start to its end over a duration, on scaled or real time.
/// Made by <see cref="Tweens"/>; the setters return the tween so calls chain.
/// </summary>
public sealed class Tween
{
    internal Action<float>? apply;
    internal Action? begin;
    internal Action? complete;
    internal object? target;
    internal EngineObject? owner;
    internal float elapsed;
    internal float delay;
    internal int lapsDone;
    internal bool started;

    public string? Id { get; private set; }
    public object? Target => target;
    public float Duration { get; internal set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Laps to play; -1 repeats until killed.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    /// <summary>True when it runs on real time, so a paused game does not stop it.</summary>
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetId(string? id) { Id = id; return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0f, seconds); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    /// <summary>Runs once when the last lap ends (not when the tween is killed).</summary>
    public Tween OnComplete(Action? action) { complete = action; return this; }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>Moves the tween on by dt seconds; false once it has ended.</summary>
    internal bool Step(float dt)
    {
        if (!IsActive) return false;
        if (owner != null && !EngineObject.IsAlive(owner)) { IsActive = false; return false; }
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return true;
            dt = -delay;
            delay = 0f;
        }
        if (!started) { started = true; begin?.Invoke(); }
        elapsed += dt;
        float d = Duration;
        while (true)
        {
            if (d <= 0f || elapsed < d)
            {
                float u = d <= 0f ? 1f : elapsed / d;
                apply?.Invoke(Shape(LoopType == LoopType.Yoyo && (lapsDone & 1) == 1 ? 1f - u : u));
                if (d > 0f) return true;
            }
            lapsDone++;
            if (Loops > 0 && lapsDone >= Loops)
            {
                apply?.Invoke(Shape(LoopType == LoopType.Yoyo && (lapsDone & 1) == 0 ? 0f : 1f));
                IsActive = false;
                IsComplete = true;
                complete?.Invoke();
                return false;
            }
            if (d <= 0f) return true;
            elapsed -= d;
        }
    }

    private float Shape(float u)
    {
        switch (Ease)
        {
            case Ease.Linear: return u;
            case Ease.InQuad: return u * u;
            case Ease.OutQuad: return u * (2f - u);
            case Ease.InOutQuad: return u < 0.5f ? 2f * u * u : -1f + (4f - 2f * u) * u;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * u) - 1f) / 2f;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float v = u - 1f;
                return 1f + c3 * v * v * v + c1 * v * v;
            default: return u;
        }
    }
}

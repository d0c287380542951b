using System.Numerics;

namespace Crushpit.Engine;

/// <summary>What a transform curve drives.</summary>
public enum TransformChannel : byte { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>How a clip behaves past its end.</summary>
public enum ClipWrap : byte { Once, Loop, PingPong }

/// <summary>One key of a vector curve.</summary>
public readonly record struct VectorKey(float Time, Vector3 Value);

/// <summary>One key of a float curve (UI alpha).</summary>
public readonly record struct FloatKey(float Time, float Value);

/// <summary>One key of an activation curve: from <see cref="Time"/> on, the object's active flag is <see cref="Active"/>.</summary>
public readonly record struct ActiveKey(float Time, bool Active);

/// <summary>
/// Base of a clip's curves. <see cref="Path"/> names the animated object relative to the animator's object,
/// '/'-separated; empty means the animator's own object.
/// </summary>
public abstract class AnimationCurveBase
{
    public string Path { get; init; } = "";
}

/// <summary>Keys on a transform channel; values between keys are linear, or smoothed in and out when <see cref="Smooth"/>.</summary>
public sealed class TransformCurve : AnimationCurveBase
{
    public TransformChannel Channel { get; init; }
    public VectorKey[] Keys { get; init; } = Array.Empty<VectorKey>();
    public bool Smooth { get; init; }

    public Vector3 Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return default;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
                if (Smooth) u = u * u * (3f - 2f * u);
                return Vector3.Lerp(k[i - 1].Value, k[i].Value, u);
            }
        }
        return k[^1].Value;
    }
}

/// <summary>Keys on the alpha of an <see cref="Image"/> or <see cref="Text"/> on the animated object.</summary>
public sealed class AlphaCurve : AnimationCurveBase
{
    public FloatKey[] Keys { get; init; } = Array.Empty<FloatKey>();

    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0f ? 1f : (t - k[i - 1].Time) / span;
                return k[i - 1].Value + (k[i].Value - k[i - 1].Value) * u;
            }
        }
        return k[^1].Value;
    }
}

/// <summary>Step keys on an object's active flag.</summary>
public sealed class ActiveCurve : AnimationCurveBase
{
    public ActiveKey[] Keys { get; init; } = Array.Empty<ActiveKey>();

    /// <summary>The flag at time t, or null before the first key (the object is left as it is).</summary>
    public bool? Evaluate(float t)
    {
        bool? v = null;
        var k = Keys;
        for (int i = 0; i < k.Length && k[i].Time <= t; i++) v = k[i].Active;
        return v;
    }
}

/// <summary>An operation a clip calls when its time passes <see cref="Time"/> (once per pass through the clip).</summary>
public sealed record AnimationEvent(float Time, Action Action);

/// <summary>A keyframed clip: curves on transforms, activation and UI alpha, plus timed events.</summary>
public sealed class AnimationClip
{
    public string Name { get; init; } = "Clip";
    /// <summary>Length in seconds; 0 takes the last key's time.</summary>
    public float Length { get; init; }
    public ClipWrap Wrap { get; init; } = ClipWrap.Once;
    public List<AnimationCurveBase> Curves { get; init; } = new();
    public List<AnimationEvent> Events { get; init; } = new();

    /// <summary>The clip's length: the set one, else the time of its last key.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float d = 0f;
            foreach (var c in Curves)
            {
                switch (c)
                {
                    case TransformCurve tc when tc.Keys.Length > 0: d = MathF.Max(d, tc.Keys[^1].Time); break;
                    case AlphaCurve ac when ac.Keys.Length > 0: d = MathF.Max(d, ac.Keys[^1].Time); break;
                    case ActiveCurve act when act.Keys.Length > 0: d = MathF.Max(d, act.Keys[^1].Time); break;
                }
            }
            foreach (var e in Events) d = MathF.Max(d, e.Time);
            return d;
        }
    }

    /// <summary>Maps time since the state began to time inside the clip, by its wrap mode.</summary>
    public float LocalTime(float t)
    {
        float d = Duration;
        if (d <= 0f) return 0f;
        switch (Wrap)
        {
            case ClipWrap.Loop: return t % d;
            case ClipWrap.PingPong:
                float p = t % (2f * d);
                return p <= d ? p : 2f * d - p;
            default: return MathF.Min(t, d);
        }
    }

    // ---- builders, so scenes read as data ----

    public AnimationClip Move(string path, params VectorKey[] keys) { Curves.Add(new TransformCurve { Path = path, Channel = TransformChannel.LocalPosition, Keys = keys }); return this; }
    public AnimationClip Turn(string path, params VectorKey[] keys) { Curves.Add(new TransformCurve { Path = path, Channel = TransformChannel.LocalEulerAngles, Keys = keys }); return this; }
    public AnimationClip Scale(string path, params VectorKey[] keys) { Curves.Add(new TransformCurve { Path = path, Channel = TransformChannel.LocalScale, Keys = keys }); return this; }
    public AnimationClip Fade(string path, params FloatKey[] keys) { Curves.Add(new AlphaCurve { Path = path, Keys = keys }); return this; }
    public AnimationClip Activate(string path, params ActiveKey[] keys) { Curves.Add(new ActiveCurve { Path = path, Keys = keys }); return this; }
    public AnimationClip At(float time, Action action) { Events.Add(new AnimationEvent(time, action)); return this; }
}

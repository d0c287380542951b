using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Kits.Tweening;

/// <summary>
/// Starts tweens on engine objects and stops them by id or target. Tweens step after the frame's late update,
/// on scaled time unless they ignore the time scale; a tween whose object is destroyed ends quietly.
/// </summary>
public static class Tweens
{
    /// <summary>Fades an image's alpha to <paramref name="to"/>.</summary>
    public static Tween Alpha(Image image, float to, float duration)
    {
        float from = 0f;
        var t = Make(image, image, duration);
        t.begin = () => from = image.Alpha;
        t.apply = u => image.Alpha = from + (to - from) * u;
        return t;
    }

    /// <summary>Fades a text's alpha to <paramref name="to"/>.</summary>
    public static Tween Alpha(Text text, float to, float duration)
    {
        float from = 0f;
        var t = Make(text, text, duration);
        t.begin = () => from = text.Alpha;
        t.apply = u => text.Alpha = from + (to - from) * u;
        return t;
    }

    /// <summary>Moves a transform to a position (local to its parent, or in the world).</summary>
    public static Tween Move(Transform tr, Vector3 to, float duration, bool local = true)
    {
        Vector3 from = default;
        var t = Make(tr, tr.SceneObject, duration);
        t.begin = () => from = local ? tr.LocalPosition : tr.Position;
        t.apply = u => { var p = Vector3.Lerp(from, to, u); if (local) tr.LocalPosition = p; else tr.Position = p; };
        return t;
    }

    /// <summary>Turns a transform's local rotation to the given Euler angles (degrees), the short way.</summary>
    public static Tween Rotate(Transform tr, Vector3 toEuler, float duration)
    {
        Quaternion from = default, goal = MathX.FromEuler(toEuler);
        var t = Make(tr, tr.SceneObject, duration);
        t.begin = () => from = tr.LocalRotation;
        t.apply = u => tr.LocalRotation = Quaternion.Slerp(from, goal, u);
        return t;
    }

    /// <summary>Turns a local rotation about one local axis by <paramref name="degrees"/> (swinging a dial's pointer, a door).</summary>
    public static Tween Swing(Transform tr, Vector3 axis, float degrees, float duration)
    {
        Quaternion from = default;
        var ax = Vector3.Normalize(axis);
        var t = Make(tr, tr.SceneObject, duration);
        t.begin = () => from = tr.LocalRotation;
        t.apply = u => tr.LocalRotation = from * Quaternion.CreateFromAxisAngle(ax, degrees * u * MathX.Deg2Rad);
        return t;
    }

    /// <summary>Scales a transform to a local scale.</summary>
    public static Tween Scale(Transform tr, Vector3 to, float duration)
    {
        Vector3 from = default;
        var t = Make(tr, tr.SceneObject, duration);
        t.begin = () => from = tr.LocalScale;
        t.apply = u => tr.LocalScale = Vector3.Lerp(from, to, u);
        return t;
    }

    /// <summary>Scales a transform uniformly.</summary>
    public static Tween Scale(Transform tr, float to, float duration) => Scale(tr, new Vector3(to), duration);

    /// <summary>Drives any float from one value to another; <paramref name="owner"/> ends it when destroyed.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, EngineObject? owner = null)
    {
        var t = Make(owner, owner, duration);
        t.apply = u => setter(from + (to - from) * u);
        return t;
    }

    /// <summary>Waits and then runs an action (a tween with nothing to drive).</summary>
    public static Tween Delay(float seconds, Action action, EngineObject? owner = null) =>
        Make(owner, owner, seconds).OnComplete(action).SetEase(Ease.Linear);

    /// <summary>Stops every tween with this id; their completion actions do not run. Returns how many.</summary>
    public static int Kill(string id) => TweenSystem.Current.Kill(null, id);

    /// <summary>Stops the tweens on a target (an image, text or transform), only those with <paramref name="id"/> when given.</summary>
    public static int Kill(object target, string? id = null) => TweenSystem.Current.Kill(target, id);

    public static bool IsTweening(string id) => TweenSystem.Current.Any(null, id);
    public static bool IsTweening(object target) => TweenSystem.Current.Any(target, null);

    private static Tween Make(object? target, EngineObject? owner, float duration)
    {
        var t = new Tween { target = target, owner = owner, Duration = MathF.Max(0f, duration) };
        TweenSystem.Current.Add(t);
        return t;
    }
}

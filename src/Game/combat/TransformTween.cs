/*
 * Runs up to three independent linear blends on one object: position, rotation and scale. Each
 * start method records the current local value, the goal and a zeroed clock, then raises its flag.
 * Update advances the flagged channels each frame and lowers a flag once its goal is written.
 * Starting a channel again replaces its blend from wherever the object stands.
 */
namespace Crushpit.Game.Combat;

/// <summary>
/// Eases an object's local position, rotation or uniform scale towards a goal over scaled time.
/// One per object; <see cref="Kill"/> stops whatever is running on it.
/// </summary>
public sealed class TransformTween : Behaviour
{
    private bool moving, turning, scaling;
    private Vector3 posFrom, posTo, scaleFrom, scaleTo;
    private Quaternion rotFrom, rotTo;
    private float posTime, posDuration, rotTime, rotDuration, scaleTime, scaleDuration;

    public bool IsRunning => moving || turning || scaling;

    /// <summary>The tween component of an object, added on first use.</summary>
    public static TransformTween On(SceneObject target) =>
        target.GetComponent<TransformTween>() ?? target.AddComponent<TransformTween>();

    public void MoveLocal(Vector3 to, float seconds)
    {
        posFrom = Transform.LocalPosition; posTo = to; posTime = 0f; posDuration = seconds; moving = true;
        // A zero or negative duration lands at once and lowers the flag, so Update never divides
        // by it.
        if (seconds <= 0f) { Transform.LocalPosition = to; moving = false; }
    }

    /// <summary>Turns the shortest way to <paramref name="eulerDegrees"/>.</summary>
    public void RotateLocal(Vector3 eulerDegrees, float seconds)
    {
        rotFrom = Transform.LocalRotation; rotTo = MathX.FromEuler(eulerDegrees); rotTime = 0f; rotDuration = seconds; turning = true;
        if (seconds <= 0f) { Transform.LocalRotation = rotTo; turning = false; }
    }

    public void ScaleTo(float uniform, float seconds)
    {
        scaleFrom = Transform.LocalScale; scaleTo = new Vector3(uniform); scaleTime = 0f; scaleDuration = seconds; scaling = true;
        if (seconds <= 0f) { Transform.LocalScale = scaleTo; scaling = false; }
    }

    /// <summary>
    /// Leaves the object at its current, possibly halfway, pose; nothing snaps to the goal.
    /// </summary>
    public void Kill() { moving = turning = scaling = false; }

    protected override void Update()
    {
        if (!IsRunning) return;
        float dt = Time.DeltaTime;
        if (moving)
        {
            posTime += dt;
            // Clamping makes the last step land exactly on the goal: with 0.5 s and 0.2 s frames,
            // t runs 0.4, 0.8, then 1.2 cut to 1, which ends the move.
            float t = MathX.Clamp01(posTime / posDuration);
            Transform.LocalPosition = Vector3.Lerp(posFrom, posTo, t);
            moving = t < 1f;
        }
        if (turning)
        {
            rotTime += dt;
            float t = MathX.Clamp01(rotTime / rotDuration);
            Transform.LocalRotation = Quaternion.Slerp(rotFrom, rotTo, t);
            turning = t < 1f;
        }
        if (scaling)
        {
            scaleTime += dt;
            float t = MathX.Clamp01(scaleTime / scaleDuration);
            Transform.LocalScale = Vector3.Lerp(scaleFrom, scaleTo, t);
            scaling = t < 1f;
        }
    }
}

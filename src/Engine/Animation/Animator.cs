namespace Crushpit.Engine;

/// <summary>Which clock an animator advances on.</summary>
public enum AnimatorUpdateMode : byte
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Scaled,
    /// <summary>Real time: runs under a paused game (panels, result screens).</summary>
    Unscaled,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children: keyframed transforms, activation and UI
/// alpha, with named states and triggers. Disabling the animator holds the pose where it is; enabling it goes on.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;
    private AnimatorState? state;
    private float stateTime;
    private bool statePending = true;
    private readonly List<string> triggers = new(4);
    private readonly Dictionary<AnimationClip, object?[]> bindings = new();
    private object?[] bound = Array.Empty<object?>();

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;
    /// <summary>Playback speed of the whole animator (0 freezes it on the current frame).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The controller; setting another one starts it from its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            triggers.Clear();
            state = null;
            statePending = true;
        }
    }

    /// <summary>Name of the state now playing, or null before the first frame.</summary>
    public string? CurrentState => state?.Name;
    /// <summary>Seconds the current state has played (before wrapping).</summary>
    public float StateTime => stateTime;
    /// <summary>How far through its clip the current state is; past 1 for loops that have wrapped.</summary>
    public float NormalizedTime => state?.Clip is { } c && c.Duration > 0f ? stateTime / c.Duration : 0f;
    public bool IsInState(string name) => state?.Name == name;

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { if (!triggers.Contains(name)) triggers.Add(name); }
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state and plays it from <paramref name="normalizedTime"/> of its clip, posing it at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var s = controller?.Find(stateName);
        if (s == null) { Log.Warn($"animator on '{Name}' has no state '{stateName}'"); return; }
        Enter(s, normalizedTime * (s.Clip?.Duration ?? 0f));
        // Events before the starting point are skipped, as a jump passes over them.
        Apply(stateTime, stateTime > 0f ? stateTime : -1f);
    }

    protected override void Update()
    {
        if (controller == null) return;
        if (statePending || state == null)
        {
            var d = controller.Default;
            if (d == null) return;
            Enter(d, 0f);
            Apply(0f, -1f);
        }
        if (TakeTrigger()) return;
        float dt = (UpdateMode == AnimatorUpdateMode.Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed * state!.Speed;
        if (dt <= 0f) return;
        float before = stateTime;
        stateTime += dt;
        var clip = state.Clip;
        Apply(stateTime, before);
        if (clip != null && clip.Wrap == ClipWrap.Once && stateTime >= clip.Duration && state.Next != null && IsActiveAndEnabled)
        {
            var next = controller.Find(state.Next);
            if (next != null) { Enter(next, 0f); Apply(0f, -1f); }
        }
    }

    private bool TakeTrigger()
    {
        if (triggers.Count == 0) return false;
        var ts = controller!.Transitions;
        for (int i = 0; i < ts.Count; i++)
        {
            var tr = ts[i];
            if (tr.From != null && tr.From != state!.Name) continue;
            int idx = triggers.IndexOf(tr.Trigger);
            if (idx < 0) continue;
            var to = controller.Find(tr.To);
            if (to == null) continue;
            triggers.RemoveAt(idx);
            Enter(to, 0f);
            Apply(0f, -1f);
            return true;
        }
        return false;
    }

    private void Enter(AnimatorState s, float time)
    {
        state = s;
        stateTime = time;
        statePending = false;
        bound = s.Clip == null ? Array.Empty<object?>() : Bind(s.Clip);
    }

    private object?[] Bind(AnimationClip clip)
    {
        if (bindings.TryGetValue(clip, out var b)) return b;
        b = new object?[clip.Curves.Count];
        for (int i = 0; i < b.Length; i++)
        {
            var c = clip.Curves[i];
            var obj = c.Path.Length == 0 ? SceneObject : SceneObject.Find(c.Path);
            if (obj == null) { Log.Warn($"animator on '{Name}': clip '{clip.Name}' animates missing '{c.Path}'"); continue; }
            b[i] = c switch
            {
                TransformCurve => obj.Transform,
                AlphaCurve => (object?)obj.GetComponent<Image>() ?? obj.GetComponent<Text>(),
                _ => obj,
            };
        }
        bindings[clip] = b;
        return b;
    }

    /// <summary>Poses the clip at time t and fires the events passed since <paramref name="before"/> (negative: none passed yet).</summary>
    private void Apply(float t, float before)
    {
        var clip = state?.Clip;
        if (clip == null) return;
        float local = clip.LocalTime(t);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = bound[i];
            if (target == null) continue;
            switch (curves[i])
            {
                case TransformCurve tc:
                    var tr = (Transform)target;
                    var v = tc.Evaluate(local);
                    if (tc.Channel == TransformChannel.LocalPosition) tr.LocalPosition = v;
                    else if (tc.Channel == TransformChannel.LocalEulerAngles) tr.LocalRotation = MathX.FromEuler(v);
                    else tr.LocalScale = v;
                    break;
                case AlphaCurve ac:
                    float a = ac.Evaluate(local);
                    if (target is Image img) img.Alpha = a; else if (target is Text txt) txt.Alpha = a;
                    break;
                case ActiveCurve act:
                    var on = act.Evaluate(local);
                    if (on.HasValue) ((SceneObject)target).SetActive(on.Value);
                    break;
            }
        }
        if (clip.Events.Count > 0) FireEvents(clip, before, t);
    }

    private void FireEvents(AnimationClip clip, float before, float now)
    {
        float d = clip.Duration;
        var evs = clip.Events;
        var owner = state;
        for (int i = 0; i < evs.Count; i++)
        {
            float et = evs[i].Time;
            bool hit;
            if (clip.Wrap == ClipWrap.Loop && d > 0f)
            {
                // Count passes of the event time in (before, now], over however many laps the frame covered.
                float b = before < 0f ? -1e-6f : before;
                hit = MathF.Floor((now - et) / d) > MathF.Floor((b - et) / d) || (before < 0f && et <= 0f);
            }
            else hit = (before < 0f ? et <= now : et > before && et <= now);
            if (!hit) continue;
            try { evs[i].Action(); }
            catch (Exception e) { Log.Error($"animation event of '{clip.Name}' on '{Name}' failed: {e}"); }
            if (state != owner) return; // the event moved the animator on
        }
    }
}

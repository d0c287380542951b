namespace Crushpit.Engine;

/// <summary>A named state of an animator controller: the clip it plays and where it goes when the clip ends.</summary>
public sealed class AnimatorState
{
    public required string Name { get; init; }
    public AnimationClip? Clip { get; init; }
    /// <summary>Playback speed multiplier of this state.</summary>
    public float Speed { get; init; } = 1f;
    /// <summary>The state entered when a clip that does not loop has played to its end; null stays on the last frame.</summary>
    public string? Next { get; init; }
}

/// <summary>A move to another state when a trigger is set; <see cref="From"/> null means from any state.</summary>
public sealed record AnimatorTransition(string? From, string Trigger, string To);

/// <summary>
/// The states and trigger transitions an <see cref="Animator"/> runs. Several animators may share one controller;
/// each keeps its own current state.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; init; } = "Controller";
    public List<AnimatorState> States { get; init; } = new();
    public List<AnimatorTransition> Transitions { get; init; } = new();
    /// <summary>The state entered when the animator starts or switches to this controller; null takes the first.</summary>
    public string? DefaultState { get; init; }

    public AnimatorState? Find(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return States[i];
        return null;
    }

    public AnimatorState? Default => DefaultState != null ? Find(DefaultState) : States.Count > 0 ? States[0] : null;

    /// <summary>A controller with one state that plays one clip.</summary>
    public static AnimatorController Single(AnimationClip clip) =>
        new() { Name = clip.Name, States = { new AnimatorState { Name = clip.Name, Clip = clip } } };

    public AnimatorController State(string name, AnimationClip? clip, string? next = null, float speed = 1f)
    {
        States.Add(new AnimatorState { Name = name, Clip = clip, Next = next, Speed = speed });
        return this;
    }

    public AnimatorController On(string trigger, string to, string? from = null)
    {
        Transitions.Add(new AnimatorTransition(from, trigger, to));
        return this;
    }
}

namespace Crushpit.Engine;

/// <summary>A sound by name. The desktop makes each named sound once at start-up (no audio files ship).</summary>
public sealed record AudioClip(string Name, float Length = 1f)
{
    public override string ToString() => Name;
}

/// <summary>Plays a clip: play, stop, loop, volume, pitch, one-shots, and 3D attenuation by distance to the listener.</summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, float Volume)> oneShots = new();

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool Mute { get; set; }
    /// <summary>0 = 2D (UI, music), 1 = fully 3D.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 3f;
    public float MaxDistance { get; set; } = 80f;
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped at every Play, so the mixer restarts the sound.</summary>
    public int PlayCount { get; private set; }
    public float PlayStartedAt { get; private set; }

    public void Play()
    {
        if (Clip == null) return;
        IsPlaying = true;
        PlayCount++;
        PlayStartedAt = GameRuntime.CurrentOrNull?.Timing.UnscaledTime ?? 0f;
    }

    public void Stop() => IsPlaying = false;
    public void Pause() => IsPlaying = false;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip != null) oneShots.Add((clip, volumeScale));
    }

    /// <summary>The mixer takes the queued one-shots each frame.</summary>
    public void DrainOneShots(List<(AudioClip Clip, float Volume)> into)
    {
        into.AddRange(oneShots);
        oneShots.Clear();
    }

    public int PendingOneShots => oneShots.Count;

    /// <summary>A non-looping clip counts as finished after its length in real time.</summary>
    public void Tick(float now)
    {
        if (IsPlaying && !Loop && Clip != null && now - PlayStartedAt >= Clip.Length / MathF.Max(0.05f, Pitch)) IsPlaying = false;
    }

    protected override void OnActivated() { if (PlayOnAwake && Clip != null && !IsPlaying) Play(); }
    protected override void OnDeactivated() => IsPlaying = false;
}

/// <summary>The ears of the scene (usually on the main camera).</summary>
public sealed class AudioListener : Component { }

using System.Numerics;

namespace Crushpit.Engine;

public enum ParticleKind { Fire, Smoke, Sparks, CoinBurst, Dust, Explosion, Confetti, NitroFlame, SpeedLines, Glass }

/// <summary>
/// A particle emitter as data: the desktop simulates and draws its particles; the game plays, stops and bursts it.
/// </summary>
public sealed class ParticleSystem : Component
{
    public ParticleKind Kind { get; set; } = ParticleKind.Smoke;
    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; } = 20f;
    public float Lifetime { get; set; } = 1.5f;
    public float Speed { get; set; } = 2f;
    public float Size { get; set; } = 0.5f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.Clear;
    public float Duration { get; set; } = 2f;
    public Vector3 Gravity { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped by <see cref="Emit"/>; the simulator emits the difference.</summary>
    public int BurstRequests { get; private set; }
    public int PendingBurst { get; set; }
    public float PlayStartedAt { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayStartedAt = GameRuntime.CurrentOrNull?.Timing.Time ?? 0f;
    }

    public void Stop() => IsPlaying = false;

    public void Emit(int count) { PendingBurst += count; BurstRequests++; }

    protected override void OnActivated() { if (PlayOnAwake) Play(); }
    protected override void OnDeactivated() => IsPlaying = false;
}

/// <summary>Leaves a fading ribbon behind a moving object (nitro, skid marks use their own store).</summary>
public sealed class TrailRenderer : Component
{
    public bool Emitting { get; set; } = true;
    public float Time { get; set; } = 0.6f;
    public float Width { get; set; } = 0.3f;
    public Color Color { get; set; } = Color.White;
}

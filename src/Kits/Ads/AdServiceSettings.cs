namespace Crushpit.Kits.Ads;

/// <summary>How the local advert service behaves; defaults give a normal player's experience.</summary>
public sealed class AdServiceSettings
{
    private float showSeconds = 5f, fetchSeconds = 0.6f, initSeconds = 0.25f;

    /// <summary>Adverts are available (a request is filled).</summary>
    public bool Fill { get; set; } = true;
    /// <summary>Rewarded adverts pay when they are watched to the end.</summary>
    public bool Pay { get; set; } = true;
    /// <summary>How long a shown full-screen advert runs before it can be closed or pays.</summary>
    public float ShowSeconds { get => showSeconds; set => showSeconds = Sane(value, showSeconds); }
    /// <summary>How long a load takes to answer (real time).</summary>
    public float FetchSeconds { get => fetchSeconds; set => fetchSeconds = Sane(value, fetchSeconds); }
    /// <summary>How long initialisation takes to report completion (real time).</summary>
    public float InitSeconds { get => initSeconds; set => initSeconds = Sane(value, initSeconds); }

    private static float Sane(float v, float old) => float.IsFinite(v) && v >= 0f ? MathF.Min(v, 3600f) : old;
}

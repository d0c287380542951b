using System.Numerics;

namespace Crushpit.Engine;

/// <summary>A sky as a scene wears it: the gradient, ambient light, fog and whether it is night. Applied to a scene's <see cref="RenderSettings"/>.</summary>
public sealed record SkyLook
{
    public string Name { get; init; } = "sky";
    public Color SkyTop { get; init; } = new(0.25f, 0.45f, 0.8f);
    public Color SkyHorizon { get; init; } = new(0.75f, 0.82f, 0.9f);
    public Color Ambient { get; init; } = new(0.35f, 0.37f, 0.42f);
    public bool Fog { get; init; }
    public Color FogColor { get; init; } = new(0.7f, 0.75f, 0.8f);
    public float FogStart { get; init; } = 80f;
    public float FogEnd { get; init; } = 400f;
    public bool Night { get; init; }

    /// <summary>The look a scene has now, to keep as one of its skies.</summary>
    public static SkyLook Of(RenderSettings r, string name) => new()
    {
        Name = name, SkyTop = r.SkyTop, SkyHorizon = r.SkyHorizon, Ambient = r.Ambient,
        Fog = r.Fog, FogColor = r.FogColor, FogStart = r.FogStart, FogEnd = r.FogEnd, Night = r.Night,
    };

    public void ApplyTo(RenderSettings r)
    {
        r.SkyTop = SkyTop; r.SkyHorizon = SkyHorizon; r.Ambient = Ambient;
        r.Fog = Fog; r.FogColor = FogColor; r.FogStart = FogStart; r.FogEnd = FogEnd; r.Night = Night;
    }
}

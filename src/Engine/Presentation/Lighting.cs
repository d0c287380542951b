using System.Numerics;

namespace Crushpit.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional (the sun, along the object's forward), point or spot.</summary>
public sealed class Light : Component
{
    public bool Enabled { get; set; } = true;
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 20f;
    public float SpotAngle { get; set; } = 45f;
    public bool Shadows { get; set; }
}

/// <summary>Scene-wide look: sky, ambient light and fog.</summary>
public sealed class RenderSettings
{
    public Color SkyTop { get; set; } = new(0.25f, 0.45f, 0.8f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.82f, 0.9f);
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.8f);
    public float FogStart { get; set; } = 80f;
    public float FogEnd { get; set; } = 400f;
    /// <summary>Night scenes draw stars and darker horizons.</summary>
    public bool Night { get; set; }
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    /// <summary>
    /// The 3D view is scenery behind menus (a slow turntable under a still camera): where every pixel is shaded on
    /// the CPU it may be drawn every other frame and shown from its texture in between, while the UI keeps the full rate.
    /// </summary>
    public bool Backdrop { get; set; }
}

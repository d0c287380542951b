using System.Numerics;

namespace Crushpit.Engine;

/// <summary>A view into the scene. Cameras draw by depth; a viewport smaller than the screen makes an overlay (mini-map).</summary>
public sealed class Camera : Component
{
    public bool Enabled { get; set; } = true;
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;
    public int Depth { get; set; }
    /// <summary>Normalised screen rectangle (0..1, y down).</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 40f;
    /// <summary>Clear to the sky (full views) or to a solid colour (overlays).</summary>
    public bool ClearToSky { get; set; } = true;
    public Color Background { get; set; } = new(0.08f, 0.09f, 0.12f);
    /// <summary>Layers this camera draws (bit mask); -1 draws everything.</summary>
    public int CullingMask { get; set; } = -1;
    /// <summary>Draw into a texture for a UI image instead of the screen.</summary>
    public bool RenderToTexture { get; set; }
    /// <summary>Extra offset the follow camera and impacts add for a short shake.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The main camera: the enabled one tagged "MainCamera", else the first enabled full-screen one.</summary>
    public static Camera? Main
    {
        get
        {
            var rt = GameRuntime.CurrentOrNull;
            if (rt == null) return null;
            var tagged = rt.FindWithTag("MainCamera")?.GetComponent<Camera>();
            if (tagged != null && tagged.Enabled) return tagged;
            foreach (var c in rt.FindObjectsOfType<Camera>())
                if (c.Enabled && !c.RenderToTexture && c.Viewport.Width >= 1f) return c;
            return tagged;
        }
    }
}

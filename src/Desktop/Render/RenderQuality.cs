using Crushpit.Engine;

namespace Crushpit.Desktop.Render;

/// <summary>
/// What each graphics quality level costs the renderer beyond the engine's own knobs (shadows, particles, view
/// distance): the share of the window the 3D view is drawn at before it is scaled up, and how often overlay cameras
/// that feed the HUD (the mini-map) are drawn again. A software rasteriser pays per pixel, so the low level draws
/// fewer of them; the UI is always drawn at the window's full size and stays sharp.
/// </summary>
public static class RenderQuality
{
    /// <summary>Internal render scale of the 3D view, multiplied with the adjuster's own render-scale step.</summary>
    public static float Scale(int level) => level switch { GraphicsQuality.Low => 0.6f, GraphicsQuality.Medium => 0.8f, _ => 1f };

    /// <summary>
    /// Whether the window is opened with 4× multisampling, which smooths the 3D view drawn straight into it at full
    /// scale. On a software rasteriser four samples a pixel cost about a third of the frame (the HUD, the composite
    /// and the resolve pay them too), so there the window is plain.
    /// </summary>
    public static bool Multisampled(bool softwareDriver) => !softwareDriver;

    /// <summary>Frames between redraws of a camera that feeds a HUD image.</summary>
    public static int OverlayInterval(int level) => level == GraphicsQuality.Low ? 2 : 1;
}

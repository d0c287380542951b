using System.Numerics;

namespace Crushpit.Desktop.Render;

/// <summary>
/// When a menu's 3D backdrop is drawn again: every other frame while the same camera holds the same pose, so a
/// software rasteriser shades it at half the frame rate under a full-rate UI; a camera cut, a moved camera or a new
/// target size draws at once.
/// </summary>
internal sealed class BackdropCadence
{
    private object? camera;
    private Vector3 eye, forward;
    private int width, height, frames;

    /// <summary>True when the last <see cref="ShowLast"/> saw a cut, a move, a resize or no picture: all of the view is new.</summary>
    public bool Changed { get; private set; }

    /// <summary>True when this frame may show the picture drawn last time instead of drawing it.</summary>
    public bool ShowLast(object? cam, Vector3 camEye, Vector3 camForward, int w, int h, bool haveLast)
    {
        bool same = haveLast && cam == camera && camEye == eye && camForward == forward && w == width && h == height;
        camera = cam; eye = camEye; forward = camForward; width = w; height = h;
        Changed = !same;
        if (!same) { frames = 0; return false; }
        return ++frames % 2 == 1;
    }
}

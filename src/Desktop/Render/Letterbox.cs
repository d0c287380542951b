/*
 * Maps points and rectangles between canvas and window through one scale and offset, which For
 * computes from the window size.
 */
using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Desktop.Render;

/// <summary>Where the 1920×1080 canvas sits in the window: scaled to fit, centred, with bars on the long side.</summary>
public readonly record struct Letterbox(float X, float Y, float Scale, int WindowWidth, int WindowHeight)
{
    public float Width => Canvas.ReferenceWidth * Scale;
    public float Height => Canvas.ReferenceHeight * Scale;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        float s = MathF.Min(windowWidth / Canvas.ReferenceWidth, windowHeight / Canvas.ReferenceHeight);
        // A zero-sized window would give scale 0, and ToCanvas divides by it.
        if (s <= 0) s = 1e-3f;
        float w = Canvas.ReferenceWidth * s, h = Canvas.ReferenceHeight * s;
        // A 1280×1024 window gives scale 0.667, a canvas 720 high and Y = 152; Floor keeps the
        // offsets on whole pixels.
        return new Letterbox(MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), s, windowWidth, windowHeight);
    }

    public Vector2 ToScreen(Vector2 canvas) => new(X + canvas.X * Scale, Y + canvas.Y * Scale);
    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - X) / Scale, (screen.Y - Y) / Scale);

    public Raylib_cs.Rectangle ToScreen(Rect r) => new(X + r.X * Scale, Y + r.Y * Scale, r.Width * Scale, r.Height * Scale);
}

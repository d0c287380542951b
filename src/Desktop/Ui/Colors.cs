/*
 * Converts float colours to raylib's byte colours, clamping each channel to 0..1 and rounding to
 * the nearest byte, so 0.5 becomes 128.
 */
using Crushpit.Engine;

namespace Crushpit.Desktop.Ui;

internal static class Colors
{
    public static Raylib_cs.Color ToRl(this Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    public static Raylib_cs.Color ToRl(this Color c, float alpha) => new(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    public static Raylib_cs.Color Rgba(float r, float g, float b, float a = 1f) => new(B(r), B(g), B(b), B(a));
    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/*
 * Generates RGBA pixel patterns in code and keeps them as GPU textures. Get looks a name up in
 * byName and, on a miss, runs Generate, then Upload, and caches the handle. Generate works out
 * each pixel from its coordinates, with Hash for speckle and Fbm, a sum of Noise octaves, for soft
 * variation, so a name gives the same pixels on each run. The constructor and Get upload through
 * raylib, so the window must be open first, and Dispose belongs before it closes.
 */
using Raylib_cs;

namespace Crushpit.Desktop.Render;

/// <summary>Procedural textures by name, generated and uploaded once on first use.</summary>
public sealed class Textures : IDisposable
{
    private const int Size = 256;
    /// <summary>
    /// Holds only what Get made. White and Dot live outside it, so Get("dot") builds a separate
    /// 256-pixel texture and Dispose unloads those two by themselves.
    /// </summary>
    private readonly Dictionary<string, Texture2D> byName = new();

    public Texture2D White { get; }
    /// <summary>A soft round dot for particles.</summary>
    public Texture2D Dot { get; }

    public Textures()
    {
        White = Upload(new byte[] { 255, 255, 255, 255 }, 1, 1, false);
        Dot = Upload(Generate("dot", 64), 64, 64, true);
    }

    public Texture2D Get(string name)
    {
        if (byName.TryGetValue(name, out var t)) return t;
        var pixels = Generate(name, Size);
        t = Upload(pixels, Size, Size, true);
        byName[name] = t;
        return t;
    }

    /// <summary>
    /// Uploads with the mipmaps made here rather than by the driver: a software driver compiles its mipmap pass on the
    /// first texture that asks for one, which cost a start some 70 ms; these textures are small.
    /// </summary>
    private static unsafe Texture2D Upload(byte[] rgba, int w, int h, bool mip)
    {
        Texture2D tex;
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (mip)
            {
                // A copy raylib owns, as its mipmap builder reallocates the pixels.
                var owned = Raylib.ImageCopy(img);
                Raylib.ImageMipmaps(&owned);
                tex = Raylib.LoadTextureFromImage(owned);
                Raylib.UnloadImage(owned);
            }
            else tex = Raylib.LoadTextureFromImage(img);
        }
        // Trilinear filtering blends neighbouring mip levels, so it is set only where levels were
        // built.
        if (mip) Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Scrambles a grid point and a seed into a repeatable value from 0 to 1, both ends included.
    /// Large coordinates overflow the products, and unchecked lets them wrap rather than throw.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Smooth tiling value noise.</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep weights have no slope at cell edges, so the grid does not show as creases.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // C#'s % keeps a negative sign, hence the second step: with period 8, -1 gives 7 and 8
        // gives 0.
        int Wrap(int v) => ((v % period) + period) % period;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>
    /// Adds four octaves with 8, 16, 32 and 64 cells across the image, each at half the weight of
    /// the one before. At x = size the coordinate equals the period, which wraps to cell 0, so
    /// opposite edges meet.
    /// </summary>
    private static float Fbm(int x, int y, int size, int seed)
    {
        float v = 0, amp = 0.5f;
        for (int o = 0; o < 4; o++)
        {
            int period = 8 << o;
            v += Noise(x * period / (float)size, y * period / (float)size, period, seed + o) * amp;
            amp *= 0.5f;
        }
        // The weights 0.5, 0.25, 0.125 and 0.0625 add up to 0.9375; dividing by that restores the
        // 0 to 1 range.
        return v / 0.9375f;
    }

    /// <summary>Greyscale-ish detail maps; the material colour tints them.</summary>
    public static byte[] Generate(string name, int n)
    {
        // The noise seed reads name[0], so name needs at least one character; checker and stripes
        // divide by n / 8, so they need n of 8 or more.
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r, g, b, a = 1f;
                float f = Fbm(x, y, n, name.Length * 31 + name[0]);
                switch (name)
                {
                    case "dot":
                        {
                            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                            float d = MathF.Sqrt(dx * dx + dy * dy);
                            // Squaring softens the edge: alpha is 0.25 halfway out and 0 from the
                            // rim into the corners.
                            r = g = b = 1f; a = MathF.Max(0, 1 - d); a *= a;
                            break;
                        }
                    case "checker":
                        {
                            bool on = ((x / (n / 8)) + (y / (n / 8))) % 2 == 0;
                            r = g = b = on ? 1f : 0.55f;
                            break;
                        }
                    case "asphalt":
                        // About 7% of pixels get the bright grit. The sum can reach 1.1, which B
                        // clamps.
                        r = g = b = 0.55f + 0.3f * f + 0.25f * (Hash(x, y, 7) > 0.93f ? 1 : 0);
                        break;
                    case "dirt":
                        r = 0.75f + 0.35f * f; g = 0.68f + 0.3f * f; b = 0.6f + 0.25f * f;
                        if (Hash(x, y, 3) > 0.97f) { r *= 0.7f; g *= 0.7f; b *= 0.7f; }
                        break;
                    case "grass":
                        r = 0.6f + 0.3f * f; g = 0.8f + 0.3f * Hash(x, y, 5) * 0.5f + 0.2f * f; b = 0.55f + 0.2f * f;
                        break;
                    case "metal":
                        {
                            // Eight rows share one hash while each column has its own, which gives
                            // vertical streaks 8 pixels long.
                            float brushed = Hash(x, y / 8, 11) * 0.15f;
                            r = g = b = 0.75f + 0.15f * f + brushed;
                            if (x % 64 < 2 || y % 64 < 2) { r *= 0.7f; g *= 0.7f; b *= 0.7f; }
                            break;
                        }
                    case "crowd":
                        {
                            int cx = x / 8, cy = y / 12;
                            float h = Hash(cx, cy, 13);
                            bool head = (y % 12) < 5 && (x % 8) > 1 && (x % 8) < 6;
                            r = head ? 0.9f : 0.3f + 0.7f * h; g = head ? 0.72f : 0.3f + 0.7f * Hash(cx, cy, 17); b = head ? 0.6f : 0.3f + 0.7f * Hash(cx, cy, 19);
                            break;
                        }
                    case "stripes":
                        {
                            bool on = ((x + y) / (n / 8)) % 2 == 0;
                            r = on ? 1f : 0.1f; g = on ? 0.85f : 0.1f; b = on ? 0.1f : 0.1f;
                            break;
                        }
                    case "wood":
                        {
                            // The sine repeats about every 25 pixels, and the noise shifts it by
                            // up to 40, so the grain wavers.
                            float ring = MathF.Sin((x + f * 40f) * 0.25f) * 0.5f + 0.5f;
                            r = 0.75f + 0.25f * ring; g = 0.55f + 0.2f * ring; b = 0.35f + 0.1f * ring;
                            break;
                        }
                    case "tyre":
                        {
                            // The XOR flips the 10-pixel bands in the left half, so the blocks of
                            // the two halves are staggered.
                            bool tread = ((y / 10) % 2 == 0) ^ (x < n / 2);
                            r = g = b = tread ? 0.35f : 0.2f;
                            break;
                        }
                    // An unknown name is no error: it gets pale noise from 0.8 to 1, cached by Get
                    // under that name.
                    default:
                        r = g = b = 0.8f + 0.2f * f;
                        break;
                }
                int i = (y * n + x) * 4;
                px[i] = B(r); px[i + 1] = B(g); px[i + 2] = B(b); px[i + 3] = B(a);
            }
        return px;
    }

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose()
    {
        foreach (var t in byName.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Dot);
    }
}

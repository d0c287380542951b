/*
 * Paints a word logo once into an off-screen render target, then only blits that texture, tinted,
 * wherever it is asked for. Build needs Raylib's window open and works back to front, so each
 * later layer covers part of the earlier ones: plate, stripes, then the lettering. It sets Ready
 * as its last step, and until then Draw does nothing.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Crushpit.Desktop.Ui;

/// <summary>The "CRUSHPIT" logo: drawn once into a texture from a big bold face, an outline, an extrusion and a hazard-striped plate.</summary>
public sealed class TitleArt : IDisposable
{
    public const int Width = 1600, Height = 440;
    private RenderTexture2D target;
    public bool Ready { get; private set; }
    public Texture2D Texture => target.Texture;

    public unsafe void Build(string? boldFontPath, Font fallback)
    {
        target = Raylib.LoadRenderTexture(Width, Height);
        if (target.Id == 0) return;
        Font font = fallback;
        bool own = false;
        if (boldFontPath != null)
        {
            // The loaded atlas holds just this word's letters, so a change to the word must be
            // made in the byte text below as well.
            var cps = "CRUSHPIT".Select(c => (int)c).Distinct().ToArray();
            var f = Raylib.LoadFontEx(boldFontPath, 200, cps, cps.Length);
            // Records that the font was loaded here, so the end of the method unloads it but
            // leaves the caller's fallback alone.
            if (f.Texture.Id != 0) { font = f; own = true; Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear); }
        }
        var text = Encoding.ASCII.GetBytes("CRUSHPIT\0");
        float size = 200f, spacing = 5f;
        Vector2 m;
        fixed (byte* p = text) m = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
        // Shrinks only, to leave 80 pixels each side: a measured width of 1800 gives 1440 / 1800 =
        // 0.8, so size 160 and spacing 4. The second measure is needed because the centring and
        // the highlight bands use the final size.
        float sx = MathF.Min(1f, (Width - 160) / m.X);
        size *= sx; spacing *= sx;
        fixed (byte* p = text) m = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing);
        var pos = new Vector2((Width - m.X) / 2f, (Height - m.Y) / 2f - 24f);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));

        // Steel plate, slanted like a ramp, with hazard stripes along its foot.
        float slant = 60f;
        var tl = new Vector2(80 + slant, 70); var tr = new Vector2(Width - 80, 70);
        var bl = new Vector2(80, Height - 60); var br = new Vector2(Width - 80 - slant, Height - 60);
        Quad(tl + new Vector2(0, 14), tr + new Vector2(0, 14), br + new Vector2(0, 14), bl + new Vector2(0, 14), new RColor(0, 0, 0, 110));
        Quad(tl, tr, br, bl, new RColor(30, 32, 40, 235));
        Quad(tl, tr, tr + new Vector2(-4, 10), tl + new Vector2(-4, 10), new RColor(120, 126, 140, 255));
        float stripeTop = Height - 112;
        // Shows rows 336 to 370 only, trimming the stripes, which run from 328 to 380 and past
        // both sides of the plate.
        Raylib.BeginScissorMode(110, (int)stripeTop + 8, Width - 280, (int)(Height - 70 - stripeTop - 8));
        for (float x = -200; x < Width + 200; x += 70)
        {
            var a = new Vector2(x, Height - 60); var b = new Vector2(x + 35, Height - 60);
            var c = new Vector2(x + 35 + 52, stripeTop); var d = new Vector2(x + 52, stripeTop);
            Quad(d, c, b, a, new RColor(255, 196, 24, 255));
        }
        Raylib.EndScissorMode();

        fixed (byte* p = text)
        {
            var s = (sbyte*)p;
            for (int i = 0; i < 24; i++)
            {
                float a = i * MathF.PI * 2f / 24f;
                Raylib.DrawTextEx(font, s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11f + new Vector2(0, 16), size, spacing, new RColor(8, 8, 12, 255));
            }
            // Deepest copy first, so nearer ones cover it; the red channel rises from 102 at k =
            // 16 to 144 at k = 2.
            for (int k = 16; k >= 2; k -= 2)
                Raylib.DrawTextEx(font, s, pos + new Vector2(0, k), size, spacing, new RColor(150 - k * 3, 40 - k, 10, 255));
            for (int i = 0; i < 16; i++)
            {
                float a = i * MathF.PI * 2f / 16f;
                Raylib.DrawTextEx(font, s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 5f, size, spacing, new RColor(20, 14, 10, 255));
            }
            Raylib.DrawTextEx(font, s, pos, size, spacing, new RColor(255, 120, 18, 255));
            // Upper half brighter: a two-tone face.
            Raylib.BeginScissorMode(0, 0, Width, (int)(pos.Y + m.Y * 0.47f));
            Raylib.DrawTextEx(font, s, pos, size, spacing, new RColor(255, 196, 40, 255));
            Raylib.EndScissorMode();
            // A pale glint across the two-tone seam: rows 0.44 to 0.49 of the text height, around
            // the edge at 0.47.
            Raylib.BeginScissorMode(0, (int)(pos.Y + m.Y * 0.44f), Width, (int)(m.Y * 0.05f));
            Raylib.DrawTextEx(font, s, pos, size, spacing, new RColor(255, 240, 180, 255));
            Raylib.EndScissorMode();
        }
        Raylib.EndTextureMode();
        // Only after EndTextureMode, which issues the queued glyph quads that still sample this
        // font's atlas.
        if (own) Raylib.UnloadFont(font);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Ready = true;
    }

    /// <summary>
    /// Corners must follow the outline in order, as the split runs along the a to c diagonal.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor col)
    {
        Icons.Tri(a, b, c, col);
        Icons.Tri(a, c, d, col);
    }

    public void Draw(Rectangle dest, RColor tint)
    {
        if (!Ready) return;
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height), dest, Vector2.Zero, 0f, tint);
    }

    public void Dispose() { if (target.Id != 0) Raylib.UnloadRenderTexture(target); }
}

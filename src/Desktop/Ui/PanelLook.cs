using System.Runtime.CompilerServices;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Image = Crushpit.Engine.Image;

namespace Crushpit.Desktop.Ui;

/// <summary>How a panel is put on screen this frame.</summary>
internal enum PanelShow
{
    /// <summary>Nothing of it is visible.</summary>
    Nothing,
    /// <summary>Its texture still holds what it looks like.</summary>
    Reuse,
    /// <summary>Its look moved: drawn into its texture again, then shown from it.</summary>
    Redraw,
    /// <summary>Drawn widget by widget into the window (it changes too often, or shows something live).</summary>
    Straight,
}

/// <summary>
/// The part of a panel's cache that needs no window: a walk over the panel that folds everything that changes its
/// look (what is shown, where and how big on screen, colours, fills, text revisions, button states) into one
/// signature with the screen bounds, and the choice made from it and the panel's recent history.
/// </summary>
internal sealed class PanelLook
{
    public ulong Signature;
    /// <summary>Whether the panel's texture holds its look as of <see cref="Signature"/>.</summary>
    public bool Valid;
    /// <summary>One bit per recent frame: set when the panel's look changed that frame.</summary>
    public uint Changes;
    public float X0, Y0, X1, Y1;

    /// <summary>
    /// Walks the panel at <paramref name="o"/> drawn at <paramref name="box"/> and says how to show it. Texts met on
    /// the way are marked used in <paramref name="texts"/> (so their cached lines stay while only the texture shows).
    /// </summary>
    /// <param name="blitsCost">
    /// true on a software rasteriser, where sampling and blending a panel's texture costs more than drawing its plates
    /// and a few labels again: only panels with long text (glyph quads by the hundred) or many widgets (a list of
    /// buttons, a card of stat bars: rounded plates by the dozen) are kept in textures there
    /// </param>
    public PanelShow Decide(SceneObject o, in Letterbox box, bool pointer, TextCache? texts, int frame, bool blitsCost = false)
    {
        ulong sig = 14695981039346656037UL;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool live = false;
        int plain = 0, rich = 0, chars = 0;
        Walk(o, box, pointer, texts, frame, ref sig, ref x0, ref y0, ref x1, ref y1, ref live, ref plain, ref rich, ref chars);
        // A change of look, apart from whether the texture holds it: a panel drawn straight for a while must still
        // count as settled once it stops changing, or it would stay straight for good.
        bool changed = sig != Signature || !seen;
        seen = true;
        Changes = (Changes << 1) | (changed ? 1u : 0u);
        Signature = sig;
        X0 = x0; Y0 = y0; X1 = x1; Y1 = y1;
        if (x1 <= x0 || y1 <= y0) { Valid = false; return live ? PanelShow.Straight : PanelShow.Nothing; }
        // A lone plate or gradient (a screen's dimmed backdrop): one quad drawn straight costs less than a textured
        // blit of the same pixels, which a software rasteriser samples and blends one by one.
        if ((rich == 0 && plain <= 1) || (blitsCost && chars < LongText && plain + rich < ManyWidgets)) { Valid = false; return PanelShow.Straight; }
        // Changing in three of the last four frames: drawing it twice (into the texture and out) would cost more.
        if (live || System.Numerics.BitOperations.PopCount(Changes & 0xF) >= 3) { Valid = false; return PanelShow.Straight; }
        if (!changed && Valid) return PanelShow.Reuse;
        // The caller draws it into the texture now (and says so if it cannot).
        Valid = true;
        return PanelShow.Redraw;
    }

    private bool seen;

    /// <summary>Characters of text from which a panel is kept in a texture even where blits cost (see Decide).</summary>
    public const int LongText = 160;

    /// <summary>Widgets (plates, labels, bars) from which a panel is kept in a texture even where blits cost.</summary>
    public const int ManyWidgets = 16;

    private static void Walk(SceneObject o, in Letterbox box, bool pointer, TextCache? texts, int frame, ref ulong h, ref float x0, ref float y0, ref float x1, ref float y1, ref bool live,
        ref int plain, ref int rich, ref int chars)
    {
        if (!o.ActiveSelf) return;
        h = Mix(h, (uint)RuntimeHelpers.GetHashCode(o));
        var comps = o.Components;
        UiRect? layout = null;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiRect r) { layout = r; break; }
        if (layout != null)
        {
            var rect = layout.WorldRect;
            var s = box.ToScreen(rect);
            h = Mix(h, s.X); h = Mix(h, s.Y); h = Mix(h, s.Width); h = Mix(h, s.Height);
            bool visual = false;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image img:
                        if (img.Color.A <= 0.003f) break;
                        visual = true;
                        if (img.CameraView != null) live = true;
                        if (img.Sprite is "box" or "gradient" or "rounded" && img.Texture == null && img.Fill != FillMethod.Radial) plain++; else rich++;
                        h = Mix(h, img.Color); h = Mix(h, img.Color2);
                        h = Mix(h, (uint)RuntimeHelpers.GetHashCode(img.Sprite)); h = Mix(h, (uint)(img.Texture == null ? 0 : RuntimeHelpers.GetHashCode(img.Texture)));
                        h = Mix(h, (uint)img.Fill | (img.FillFromEnd ? 16u : 0u)); h = Mix(h, img.FillAmount); h = Mix(h, img.CornerRadius);
                        break;
                    case Text t:
                        if (t.Color.A <= 0.003f || t.Length == 0) break;
                        visual = true;
                        rich++;
                        chars += t.Length;
                        texts?.Touch(t, frame);
                        h = Mix(h, (uint)RuntimeHelpers.GetHashCode(t)); h = Mix(h, (uint)t.Revision); h = Mix(h, t.Color); h = Mix(h, t.FontSize);
                        h = Mix(h, (uint)t.Align | (uint)t.VAlign << 4 | (t.Bold ? 256u : 0u) | (t.Wrap ? 512u : 0u) | (t.Shadow ? 1024u : 0u));
                        break;
                    case ScrollView sv:
                        // Its bar shows how far the content has scrolled.
                        h = Mix(h, sv.ContentOffset.Y); h = Mix(h, sv.ContentSize.Y);
                        break;
                    case Slider sl:
                        visual = true;
                        rich++;
                        h = Mix(h, sl.Normalized); h = Mix(h, sl.Interactable ? 1u : 0u); h = Mix(h, sl.TrackColor); h = Mix(h, sl.FillColor);
                        break;
                    case Button b:
                        h = Mix(h, (b.Interactable ? 1u : 0u) | (b.IsPressed ? 2u : 0u) | (b.IsHovered ? 4u : 0u) | (b.IsFocused ? 8u : 0u));
                        h = Mix(h, b.NormalTint); h = Mix(h, b.HoverTint); h = Mix(h, b.PressedTint); h = Mix(h, b.DisabledTint);
                        // The focus ring pulses with the clock.
                        if (b.IsFocused && b.Interactable && !pointer) live = true;
                        break;
                }
            }
            if (visual)
            {
                x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X + s.Width); y1 = MathF.Max(y1, s.Y + s.Height);
            }
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, box, pointer, texts, frame, ref h, ref x0, ref y0, ref x1, ref y1, ref live, ref plain, ref rich, ref chars);
        h = Mix(h, 0x9E3779B9u);
    }

    private static ulong Mix(ulong h, uint v) => (h ^ v) * 1099511628211UL;
    private static ulong Mix(ulong h, float v) => Mix(h, (uint)BitConverter.SingleToInt32Bits(v));
    private static ulong Mix(ulong h, Crushpit.Engine.Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);
}

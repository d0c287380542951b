using System.Numerics;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Raylib_cs;
using Color = Crushpit.Engine.Color;
using Image = Crushpit.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Crushpit.Desktop.Ui;

/// <summary>Draws the engine's widget trees over the 3D view, canvas by canvas, at the letterbox scale.</summary>
public sealed class UiRenderer : IDisposable
{
    private static readonly Color FocusColor = new(1f, 0.86f, 0.3f);
    private readonly Fonts fonts;
    private readonly TextCache texts;
    private readonly TitleArt title = new();
    private readonly Textures textures;
    private readonly Stack<Rectangle> clips = new();
    private Letterbox box;
    private GameRuntime rt = null!;
    private int frame;
    private Func<Camera, Texture2D?>? cameraViews;

    public UiRenderer(Fonts fonts, Textures textures, string? boldFontPath)
    {
        this.fonts = fonts;
        this.textures = textures;
        texts = new TextCache(fonts);
        panels = new PanelCache(texts);
        drawPanel = (o, at) => { origin = at; DrawObject(o); origin = Vector2.Zero; };
        title.Build(boldFontPath, fonts.Bold);
    }

    private readonly PanelCache panels;
    private readonly Action<SceneObject, Vector2> drawPanel;
    /// <summary>The window position of the texture a panel is being drawn into (clip rects are given relative to it).</summary>
    private Vector2 origin;
    private bool pointer;

    /// <summary>Panels kept in textures; off, every widget is drawn every frame.</summary>
    public bool CachePanels { get => panels.Enabled; set => panels.Enabled = value; }
    /// <summary>
    /// True on a software rasteriser: sampling and blending a panel's texture costs it more than drawing the panel's
    /// plates and labels again, so only panels with long text are kept in textures.
    /// </summary>
    public bool BlitsCost { get => panels.BlitsCost; set => panels.BlitsCost = value; }
    /// <summary>This frame's panels shown from their textures, drawn again into them, and drawn straight.</summary>
    public (int Reused, int Redrawn, int Straight) PanelCounts => (panels.Reused, panels.Redrawn, panels.Straight);

    /// <summary>How a camera's render target is found for images that show a camera view.</summary>
    public void SetCameraViews(Func<Camera, Texture2D?> lookup) => cameraViews = lookup;

    public int DrawnWidgets { get; private set; }

    /// <summary>
    /// Draws the panels whose look moved into their textures. Call before the frame's other drawing begins: a software
    /// rasteriser finishes and later reloads whatever target it is switched away from, so a panel drawn between the
    /// 3D view and the window's UI made it finish the view there. <see cref="Draw"/> then only shows them.
    /// </summary>
    public void Prepare(GameRuntime runtime, Letterbox letterbox)
    {
        rt = runtime;
        frame++;
        DrawnWidgets = 0;
        pointer = rt.Input.LastInputWasPointer;
        panels.BeginFrame();
        Shade = null; shadePanel = null; firstPanel = true;
        Walk(letterbox, preparing: true);
        prepared = true;
    }

    private bool prepared;
    /// <summary>Whether the walk that prepares the frame has yet to meet its first panel.</summary>
    private bool firstPanel;
    private SceneObject? shadePanel;

    /// <summary>
    /// This frame's shade over the whole 3D view, when the UI starts with one (known after <see cref="Prepare"/>);
    /// the caller may lay it on while it copies the view in, and then says so to <see cref="Draw"/>.
    /// </summary>
    public ViewShade? Shade { get; private set; }

    /// <param name="shadeLaid">true when the caller laid <see cref="Shade"/> over the view itself: the UI leaves it out</param>
    public void Draw(GameRuntime runtime, Letterbox letterbox, bool shadeLaid = false)
    {
        // A frame drawn again (a screenshot) or a caller that does not prepare: the panels are prepared here.
        if (!prepared || runtime != rt) { Prepare(runtime, letterbox); shadeLaid = false; }
        prepared = false;
        skipPanel = shadeLaid ? shadePanel : null;
        Walk(letterbox, preparing: false);
        skipPanel = null;
        panels.EndFrame();
        texts.Sweep(frame);
        panels.Sweep(frame);
    }

    private SceneObject? skipPanel;
    private Letterbox wholeBox;

    private void Walk(Letterbox whole, bool preparing)
    {
        wholeBox = whole;
        var canvases = rt.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.SceneObject.ActiveInHierarchy) continue;
            // A canvas that keeps to the safe area is drawn smaller below the banner strip.
            var a = rt.Ui.ToScreen(c, new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight));
            var canvasBox = a.Y == 0f ? whole : new Letterbox(whole.X + a.X * whole.Scale, whole.Y + a.Y * whole.Scale, whole.Scale * rt.Ui.SafeScale, whole.WindowWidth, whole.WindowHeight);
            box = this.canvasBox = canvasBox;
            DrawGroup(c.SceneObject, preparing);
        }
        box = whole;
    }

    /// <summary>Objects that draw nothing themselves only order their children; each panel below is drawn through the cache.</summary>
    private Letterbox canvasBox;

    private void DrawGroup(SceneObject o, bool preparing)
    {
        if (!o.ActiveSelf) return;
        // Each top box of a canvas is drawn at its own share of the player's UI scale (see UiRect.LayoutScale).
        if (o.GetComponent<UiRect>() is { IsLayoutTop: true } top)
        {
            float grow = top.LayoutScale;
            box = grow == 1f ? canvasBox : canvasBox with { Scale = canvasBox.Scale * grow };
        }
        if (PanelCache.IsPanel(o))
        {
            var shade = ViewShade.Of(o, box, wholeBox);
            if (preparing && firstPanel)
            {
                firstPanel = false;
                Shade = shade;
                if (shade != null) shadePanel = o;
            }
            // A shade over the whole view with content of its own (a modal's dimmed backdrop and its card) is drawn by
            // itself, its content panel by panel: kept as one, a changing card made a software rasteriser blit the
            // whole window.
            if (shade != null && o.Transform.Children.Count > 0)
            {
                if (!preparing && o != skipPanel) DrawShade(o);
                var content = o.Transform.Children;
                for (int i = 0; i < content.Count; i++) DrawGroup(content[i].SceneObject, preparing);
                return;
            }
            if (o == skipPanel) return;
            if (preparing) panels.Prepare(o, box, pointer, frame, drawPanel);
            else panels.Draw(o, box, pointer, frame, drawPanel);
            return;
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) DrawGroup(kids[i].SceneObject, preparing);
    }

    /// <summary>The plate of a view shade alone, straight into the window.</summary>
    private void DrawShade(SceneObject o)
    {
        panels.BeginStraight();
        var image = o.GetComponent<Image>()!;
        DrawImage(image, box.ToScreen(o.GetComponent<UiRect>()!.WorldRect), null);
    }

    private void DrawObject(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        UiRect? layout = null; Button? button = null; ScrollView? scroll = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect r: layout = r; break;
                case Button b: button = b; break;
                case ScrollView s: scroll = s; break;
            }
        }
        if (layout != null)
        {
            var rect = layout.WorldRect;
            var screen = box.ToScreen(rect);
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image img: DrawImage(img, screen, button); break;
                    case Text t: DrawText(t, rect, screen, button); break;
                    case Slider s: DrawSlider(s, screen); break;
                }
            }
            if (button != null && button.IsFocused && button.Interactable && !rt.Input.LastInputWasPointer) DrawFocus(screen);
            if (scroll != null) PushClip(screen);
        }
        var kids = o.Transform.Children;
        bool clipped = layout != null && scroll != null;
        for (int i = 0; i < kids.Count; i++)
        {
            var kid = kids[i].SceneObject;
            // A scrolled-away row costs its calls and the rasteriser's setup though the clip shows none of it.
            if (clipped && OutsideClip(kid)) continue;
            DrawObject(kid);
        }
        if (layout != null && scroll != null)
        {
            PopClip();
            DrawScrollBar(scroll, box.ToScreen(layout.WorldRect));
        }
    }

    /// <summary>A thin bar down the right edge of a view whose content runs past it: where the player is and that there is more.</summary>
    private void DrawScrollBar(ScrollView s, Rectangle r)
    {
        var max = s.MaxOffset;
        if (!s.Vertical || max.Y <= 1f || s.ContentSize.Y <= 0f) return;
        DrawnWidgets++;
        float w = MathF.Max(4f, 10f * box.Scale), x = r.X + r.Width - w;
        var track = new Rectangle(x, r.Y, w, r.Height);
        Raylib.DrawRectangleRounded(track, 1f, 8, Colors.Rgba(1, 1, 1, 0.10f));
        float shown = r.Height / (r.Height + max.Y * box.Scale);
        float h = MathF.Max(w * 3f, r.Height * shown);
        float y = r.Y + (r.Height - h) * Math.Clamp(s.ContentOffset.Y / max.Y, 0f, 1f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 1f, 8, FocusColor.ToRl(0.85f));
    }

    private Color Tint(Button? b)
    {
        if (b == null) return Color.White;
        if (!b.Interactable) return b.DisabledTint;
        if (b.IsPressed) return b.PressedTint;
        if (b.IsHovered || b.IsFocused) return b.HoverTint;
        return b.NormalTint;
    }

    /// <summary>A camera's picture cut to the ellipse of its rect, as a textured fan (render targets are stored upside down).</summary>
    private static void DrawRoundView(Texture2D view, Rectangle r, RColor col)
    {
        const int Segments = 48;
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        Rlgl.DisableBackfaceCulling();
        // The texture after Begin: starting a new kind of primitive resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(view.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(0.5f + 0.5f * MathF.Cos(a1), 0.5f - 0.5f * MathF.Sin(a1)); Rlgl.Vertex2f(c.X + MathF.Cos(a1) * r.Width / 2f, c.Y + MathF.Sin(a1) * r.Height / 2f);
            Rlgl.TexCoord2f(0.5f + 0.5f * MathF.Cos(a0), 0.5f - 0.5f * MathF.Sin(a0)); Rlgl.Vertex2f(c.X + MathF.Cos(a0) * r.Width / 2f, c.Y + MathF.Sin(a0) * r.Height / 2f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(Image img, Rectangle r, Button? button)
    {
        if (img.Color.A <= 0.003f || r.Width <= 0.5f || r.Height <= 0.5f) return;
        DrawnWidgets++;
        var c = img.Color * Tint(button);
        var col = c.ToRl();
        string sprite = img.Sprite;
        if (img.CameraView != null && cameraViews?.Invoke(img.CameraView) is Texture2D view)
        {
            if (sprite == "circle") DrawRoundView(view, r, col);
            else Raylib.DrawTexturePro(view, new Rectangle(0, 0, view.Width, -view.Height), r, Vector2.Zero, 0, col);
            return;
        }
        if (img.Fill == FillMethod.Radial)
        {
            DrawRadial(img, r, col, sprite);
            return;
        }
        r = Crop(img, r);
        if (r.Width <= 0.2f || r.Height <= 0.2f) return;
        if (img.Texture != null)
        {
            var tex = textures.Get(img.Texture);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, r.Width / box.Scale, r.Height / box.Scale), r, Vector2.Zero, 0, col);
            return;
        }
        if (sprite == "rounded" || sprite.Length == 0)
        {
            float radius = img.CornerRadius * box.Scale;
            if (button != null) DrawButtonFace(r, radius, c, button);
            else
            {
                Rounded(r, radius, col);
                // Large panels get a thin light rim so they read as plates over busy backgrounds.
                if (r.Width > 500 * box.Scale && r.Height > 260 * box.Scale && c.A > 0.85f)
                    Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 10, MathF.Max(1f, 2f * box.Scale), Colors.Rgba(1, 1, 1, 0.08f));
            }
        }
        else if (sprite == "box") Raylib.DrawRectangleRec(r, col);
        else if (sprite == "gradient") Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), col, (img.Color2 * Tint(button)).ToRl(c.A));
        else if (sprite == "circle")
        {
            var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (MathF.Abs(r.Width - r.Height) < 1f) Raylib.DrawCircleV(center, r.Width / 2, col);
            else Raylib.DrawEllipse((int)center.X, (int)center.Y, r.Width / 2, r.Height / 2, col);
        }
        else if (sprite == "ring")
        {
            float rad = MathF.Min(r.Width, r.Height) / 2;
            Raylib.DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), rad * 0.8f, rad, 0, 360, 48, col);
        }
        else if (sprite == "title")
        {
            // Keep the art's shape inside the box.
            float aspect = TitleArt.Width / (float)TitleArt.Height;
            float w = MathF.Min(r.Width, r.Height * aspect), h = w / aspect;
            title.Draw(new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h), col);
        }
        else if (sprite.StartsWith("icon:", StringComparison.Ordinal)) Icons.Draw(IconName(sprite), r, col);
        else Rounded(r, img.CornerRadius * box.Scale, col);
    }

    private readonly Dictionary<string, string> iconNames = new();
    private string IconName(string sprite)
    {
        if (!iconNames.TryGetValue(sprite, out var n)) iconNames[sprite] = n = sprite.Substring(5);
        return n;
    }

    /// <summary>A chunky game button: drop shadow, darker lip, face and a soft top highlight; pressing sinks the face.</summary>
    private void DrawButtonFace(Rectangle r, float radius, Color c, Button b)
    {
        float lip = MathF.Max(2f, 7f * box.Scale);
        bool down = b.IsPressed && b.Interactable;
        Rounded(new Rectangle(r.X, r.Y + lip * 0.9f, r.Width, r.Height), radius, Colors.Rgba(0, 0, 0, 0.35f * c.A));
        Rounded(r, radius, (c * 0.62f).ToRl());
        var face = down ? new Rectangle(r.X, r.Y + lip * 0.6f, r.Width, r.Height - lip * 0.6f) : new Rectangle(r.X, r.Y, r.Width, r.Height - lip);
        Rounded(face, radius, c.ToRl());
        var shine = new Rectangle(face.X + radius * 0.5f, face.Y + face.Height * 0.08f, face.Width - radius, face.Height * 0.34f);
        if (shine.Width > 0) Rounded(shine, radius * 0.7f, Colors.Rgba(1, 1, 1, 0.13f * c.A));
    }

    private void DrawFocus(Rectangle r)
    {
        float pulse = 0.65f + 0.35f * MathF.Sin(rt.Timing.UnscaledTime * 6f);
        float pad = 6f * box.Scale;
        var outer = new Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2, r.Height + pad * 2);
        float thick = MathF.Max(2f, 5f * box.Scale), edge = MathF.Max(1.5f, 3f * box.Scale);
        // A dark edge either side of the gold ring, so it reads on the orange title bands and gold buttons too.
        var under = new Rectangle(outer.X + edge, outer.Y + edge, outer.Width - edge * 2, outer.Height - edge * 2);
        Raylib.DrawRectangleRoundedLinesEx(under, Roundness(under, 26f * box.Scale), 10, thick + edge * 2, new Raylib_cs.Color(12, 14, 20, 235));
        Raylib.DrawRectangleRoundedLinesEx(outer, Roundness(outer, 26f * box.Scale), 10, thick, FocusColor.ToRl(pulse));
    }

    private static Rectangle Crop(Image img, Rectangle r)
    {
        float f = img.FillAmount;
        if (img.Fill == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return img.FillFromEnd ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
        }
        if (img.Fill == FillMethod.Vertical)
        {
            float h = r.Height * f;
            // Vertical bars grow up from the bottom unless told otherwise.
            return img.FillFromEnd ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
        }
        return r;
    }

    private void DrawRadial(Image img, Rectangle r, RColor col, string sprite)
    {
        float f = img.FillAmount;
        if (f <= 0f) return;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        float start = -90f, end = -90f + 360f * f;
        if (img.FillFromEnd) { start = -90f - 360f * f; end = -90f; }
        if (sprite == "ring") Raylib.DrawRing(center, rad * 0.8f, rad, start, end, 64, col);
        else Raylib.DrawCircleSector(center, rad, start, end, 64, col);
    }

    private void DrawText(Text t, Rect canvasRect, Rectangle r, Button? button)
    {
        if (t.Color.A <= 0.003f || t.Length == 0) return;
        DrawnWidgets++;
        var e = texts.Get(t, canvasRect.Width, frame);
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        float size = t.FontSize * e.Fit;
        float px = size * box.Scale;
        float lineH = size * 1.18f * box.Scale;
        float total = lineH * e.Lines.Count;
        float y = t.VAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2f,
        } + (lineH - px) / 2f;
        var c = t.Color;
        if (button != null && !button.Interactable) c = c * new Color(0.75f, 0.75f, 0.75f, 0.7f);
        var col = c.ToRl();
        var shadow = Colors.Rgba(0, 0, 0, 0.5f * c.A);
        float sh = MathF.Max(1f, 3f * box.Scale * size / 48f);
        for (int i = 0; i < e.Lines.Count; i++)
        {
            float w = e.Widths[i] * e.Fit * box.Scale;
            float x = t.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (t.Shadow) TextCache.Draw(font, e.Lines[i], pos + new Vector2(sh * 0.6f, sh), px, shadow);
            TextCache.Draw(font, e.Lines[i], pos, px, col);
            y += lineH;
        }
    }

    private void DrawSlider(Slider s, Rectangle r)
    {
        DrawnWidgets++;
        float h = MathF.Min(r.Height, MathF.Max(8f, r.Height * 0.36f));
        var track = new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
        var dim = s.Interactable ? 1f : 0.5f;
        Raylib.DrawRectangleRounded(track, 1f, 12, s.TrackColor.ToRl(dim));
        var fill = track with { Width = track.Width * s.Normalized };
        if (fill.Width > 1f) Raylib.DrawRectangleRounded(fill, 1f, 12, s.FillColor.ToRl(dim));
        var knob = new Vector2(track.X + track.Width * s.Normalized, track.Y + h / 2);
        float kr = MathF.Max(h * 0.95f, r.Height * 0.42f);
        Raylib.DrawCircleV(knob + new Vector2(0, kr * 0.12f), kr, Colors.Rgba(0, 0, 0, 0.35f));
        Raylib.DrawCircleV(knob, kr, Colors.Rgba(0.97f, 0.97f, 0.98f, dim));
        Raylib.DrawCircleV(knob, kr * 0.45f, s.FillColor.ToRl(dim));
    }

    /// <summary>
    /// Segments for a quarter circle of <paramref name="radius"/> pixels whose polygon keeps within half a pixel of the
    /// arc: a small corner drawn with ten makes a software rasteriser set up slivers that cover no pixel. At least
    /// four (below that raylib picks its own count) and at most the ten every corner had.
    /// </summary>
    private static int CornerSegments(float radius)
    {
        float step = 2f * MathF.Acos(1f - 0.5f / MathF.Max(radius, 1f));
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 4, 10);
    }

    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : MathF.Min(1f, 2f * radius / m);
    }

    private static void Rounded(Rectangle r, float radius, RColor c)
    {
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, c);
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), CornerSegments(MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2f)), c);
    }

    /// <summary>True when <paramref name="o"/> has a box of its own that lies wholly outside the current clip.</summary>
    private bool OutsideClip(SceneObject o)
    {
        if (clips.Count == 0 || o.GetComponent<UiRect>() is not { } layout) return false;
        var r = box.ToScreen(layout.WorldRect);
        if (r.Width <= 0f || r.Height <= 0f) return false;
        var c = clips.Peek();
        return r.X >= c.X + c.Width || r.X + r.Width <= c.X || r.Y >= c.Y + c.Height || r.Y + r.Height <= c.Y;
    }

    private void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
        {
            var p = clips.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Width, r.X + r.Width), y1 = MathF.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(r);
        Scissor(r);
    }

    private void PopClip()
    {
        clips.Pop();
        if (clips.Count == 0) Raylib.EndScissorMode();
        else
        {
            Scissor(clips.Peek());
        }
    }

    private void Scissor(Rectangle r) =>
        Raylib.BeginScissorMode((int)(r.X - origin.X), (int)(r.Y - origin.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    public void Dispose() { panels.Dispose(); title.Dispose(); }
}

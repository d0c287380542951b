using System.Numerics;
using System.Runtime.CompilerServices;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Crushpit.Engine.Image;

namespace Crushpit.Desktop.Ui;

/// <summary>
/// Keeps the picture of each UI panel in a texture and draws that texture while the panel stays as it was. A panel
/// is the first object on the way down from a canvas that draws something itself (a plate, a label, a button, a
/// list): it is cached with everything under it. Each frame a cheap walk over the panel folds everything that
/// changes its look (what is shown, where, colours, fills, text revisions, button states) into one signature; the
/// panel is drawn again only when the signature moves. A panel that changes nearly every frame (a speed read-out)
/// is drawn straight, and one that shows a camera's picture or a pulsing focus ring is always drawn straight.
/// </summary>
internal sealed class PanelCache : IDisposable
{
    /// <summary>Blend factors that leave premultiplied colour in a transparent target (GL enums).</summary>
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    /// <summary>Texture sizes go up in steps of this many pixels, so a panel that grows a little keeps its texture.</summary>
    private const int SizeStep = 64;
    /// <summary>Frames a panel's texture is kept after it was last shown.</summary>
    private const int KeepFrames = 180;

    private sealed class Entry
    {
        public ulong Signature;
        public bool Valid;
        public RenderTexture2D Target;
        public int X, Y, W, H;
        /// <summary>One bit per recent frame: set when the panel's look changed that frame.</summary>
        public uint Changes;
        public int LastFrame;
    }

    private readonly Dictionary<SceneObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> stale = new();
    private readonly TextCache texts;

    public PanelCache(TextCache texts) { this.texts = texts; }

    public bool Enabled { get; set; } = true;
    /// <summary>This frame: panels shown from their texture, panels drawn into their texture, panels drawn straight.</summary>
    public int Reused { get; private set; }
    public int Redrawn { get; private set; }
    public int Straight { get; private set; }

    public void BeginFrame() { Reused = Redrawn = Straight = 0; premultiplied = false; }

    /// <summary>
    /// Whether the blits of cached panels are in progress: consecutive ones share the premultiplied blend state, so
    /// changing it (which issues the batch so far) happens only where a straight panel or the frame's end follows.
    /// </summary>
    private bool premultiplied;

    private void Blending(bool on)
    {
        if (on == premultiplied) return;
        premultiplied = on;
        if (on) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else Raylib.EndBlendMode();
    }

    /// <summary>Back to ordinary blending once the UI is drawn.</summary>
    public void EndFrame() => Blending(false);

    /// <summary>Whether an object starts a panel: it draws something itself, clips what is under it, or is a button (its focus ring).</summary>
    public static bool IsPanel(SceneObject o)
    {
        var comps = o.Components;
        bool rect = false, draws = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect: rect = true; break;
                case Image or Text or Slider or ScrollView or Button: draws = true; break;
            }
        }
        return rect && draws;
    }

    /// <summary>
    /// Draws the panel at <paramref name="o"/>: from its texture when unchanged, else through <paramref name="draw"/>
    /// (into the texture, or straight when the panel cannot or should not be cached).
    /// </summary>
    public void Draw(SceneObject o, in Letterbox box, bool pointer, int frame, Action<SceneObject, Vector2> draw)
    {
        if (!Enabled) { Blending(false); Straight++; draw(o, Vector2.Zero); return; }
        if (!entries.TryGetValue(o, out var e)) { e = new Entry(); entries[o] = e; }
        e.LastFrame = frame;
        ulong sig = 14695981039346656037UL;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool live = false;
        Walk(o, box, pointer, frame, ref sig, ref x0, ref y0, ref x1, ref y1, ref live);
        bool changed = sig != e.Signature || !e.Valid;
        e.Changes = (e.Changes << 1) | (changed ? 1u : 0u);
        e.Signature = sig;
        // Changing in three of the last four frames: drawing it twice (into the texture and out) would cost more.
        if (live || System.Numerics.BitOperations.PopCount(e.Changes & 0xF) >= 3 || x1 <= x0 || y1 <= y0)
        {
            e.Valid = false;
            Blending(false);
            Straight++;
            draw(o, Vector2.Zero);
            return;
        }
        if (changed)
        {
            // Room round the widgets' rects for button lips (7 units), text shadows and glyphs that reach past their box.
            float margin = 2f + 10f * box.Scale;
            int ix0 = Math.Max(0, (int)MathF.Floor(x0 - margin)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - margin));
            int ix1 = Math.Min(box.WindowWidth, (int)MathF.Ceiling(x1 + margin)), iy1 = Math.Min(box.WindowHeight, (int)MathF.Ceiling(y1 + margin));
            if (ix1 <= ix0 || iy1 <= iy0) { e.Valid = false; return; }
            e.X = ix0; e.Y = iy0; e.W = ix1 - ix0; e.H = iy1 - iy0;
            int tw = (e.W + SizeStep - 1) / SizeStep * SizeStep, th = (e.H + SizeStep - 1) / SizeStep * SizeStep;
            Blending(false);
            if (e.Target.Id == 0 || e.Target.Texture.Width < e.W || e.Target.Texture.Height < e.H || e.Target.Texture.Width > tw * 2 || e.Target.Texture.Height > th * 2)
            {
                if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
                e.Target = Raylib.LoadRenderTexture(tw, th);
            }
            Raylib.BeginTextureMode(e.Target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            Rlgl.PushMatrix();
            Rlgl.Translatef(-e.X, -e.Y, 0);
            draw(o, new Vector2(e.X, e.Y));
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            e.Valid = true;
            Redrawn++;
        }
        else Reused++;
        int texH = e.Target.Texture.Height;
        Blending(true);
        // Render targets are stored upside down: the panel's rows are the bottom H rows, read from the top.
        Raylib.DrawTextureRec(e.Target.Texture, new Rectangle(0, texH - e.H, e.W, -e.H), new Vector2(e.X, e.Y), Color.White);
    }

    private void Walk(SceneObject o, in Letterbox box, bool pointer, int frame, ref ulong h, ref float x0, ref float y0, ref float x1, ref float y1, ref bool live)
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
                        h = Mix(h, img.Color); h = Mix(h, img.Color2);
                        h = Mix(h, (uint)RuntimeHelpers.GetHashCode(img.Sprite)); h = Mix(h, (uint)(img.Texture == null ? 0 : RuntimeHelpers.GetHashCode(img.Texture)));
                        h = Mix(h, (uint)img.Fill | (img.FillFromEnd ? 16u : 0u)); h = Mix(h, img.FillAmount); h = Mix(h, img.CornerRadius);
                        break;
                    case Text t:
                        if (t.Color.A <= 0.003f || t.Value.Length == 0) break;
                        visual = true;
                        texts.Touch(t, frame);
                        h = Mix(h, (uint)RuntimeHelpers.GetHashCode(t)); h = Mix(h, (uint)t.Revision); h = Mix(h, t.Color); h = Mix(h, t.FontSize);
                        h = Mix(h, (uint)t.Align | (uint)t.VAlign << 4 | (t.Bold ? 256u : 0u) | (t.Wrap ? 512u : 0u) | (t.Shadow ? 1024u : 0u));
                        break;
                    case ScrollView sv:
                        // Its bar shows how far the content has scrolled.
                        h = Mix(h, sv.ContentOffset.Y); h = Mix(h, sv.ContentSize.Y);
                        break;
                    case Slider sl:
                        visual = true;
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
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, box, pointer, frame, ref h, ref x0, ref y0, ref x1, ref y1, ref live);
        h = Mix(h, 0x9E3779B9u);
    }

    private static ulong Mix(ulong h, uint v) => (h ^ v) * 1099511628211UL;
    private static ulong Mix(ulong h, float v) => Mix(h, (uint)BitConverter.SingleToInt32Bits(v));
    private static ulong Mix(ulong h, Crushpit.Engine.Color c) => Mix(Mix(Mix(Mix(h, c.R), c.G), c.B), c.A);

    /// <summary>Frees the textures of panels not shown for a while (closed panels, left scenes).</summary>
    public void Sweep(int frame)
    {
        if (frame % 60 != 0) return;
        stale.Clear();
        foreach (var kv in entries) if (frame - kv.Value.LastFrame > KeepFrames) stale.Add(kv.Key);
        for (int i = 0; i < stale.Count; i++)
        {
            var e = entries[stale[i]];
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            entries.Remove(stale[i]);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
    }
}

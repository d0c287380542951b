using System.Numerics;
using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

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
        public readonly PanelLook Look = new();
        public RenderTexture2D Target;
        public int X, Y, W, H;
        public int LastFrame;
        /// <summary>What <see cref="Prepare"/> chose for the frame it last ran in.</summary>
        public PanelShow Show;
        public int PreparedFrame = -1;
    }

    private readonly Dictionary<SceneObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> stale = new();
    private readonly TextCache texts;

    public PanelCache(TextCache texts) { this.texts = texts; }

    public bool Enabled { get; set; } = true;
    /// <summary>Set on a software rasteriser: only panels with long text are kept in textures (see <see cref="PanelLook.Decide"/>).</summary>
    public bool BlitsCost { get; set; }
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

    /// <summary>Ordinary blending for a plate the caller draws straight, outside any panel; counted with the straight ones.</summary>
    public void BeginStraight()
    {
        Blending(false);
        Straight++;
    }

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
                case Crushpit.Engine.Image or Text or Slider or ScrollView or Button: draws = true; break;
            }
        }
        return rect && draws;
    }

    /// <summary>
    /// Decides how the panel at <paramref name="o"/> shows this frame and, where its look moved, draws it into its
    /// texture through <paramref name="draw"/>. Called before the window's own drawing begins: on a software
    /// rasteriser each switch of target mid-frame makes it finish and reload the whole window.
    /// </summary>
    public void Prepare(SceneObject o, in Letterbox box, bool pointer, int frame, Action<SceneObject, Vector2> draw)
    {
        if (!Enabled) return;
        if (!entries.TryGetValue(o, out var e)) { e = new Entry(); entries[o] = e; }
        e.LastFrame = frame;
        e.PreparedFrame = frame;
        e.Show = e.Look.Decide(o, box, pointer, texts, frame, BlitsCost);
        switch (e.Show)
        {
            case PanelShow.Straight: Straight++; return;
            case PanelShow.Nothing: return;
            case PanelShow.Reuse: Reused++; return;
        }
        // Room round the widgets' rects for button lips (7 units), text shadows and glyphs that reach past their box.
        var look = e.Look;
        float margin = 2f + 10f * box.Scale;
        int ix0 = Math.Max(0, (int)MathF.Floor(look.X0 - margin)), iy0 = Math.Max(0, (int)MathF.Floor(look.Y0 - margin));
        int ix1 = Math.Min(box.WindowWidth, (int)MathF.Ceiling(look.X1 + margin)), iy1 = Math.Min(box.WindowHeight, (int)MathF.Ceiling(look.Y1 + margin));
        if (ix1 <= ix0 || iy1 <= iy0) { look.Valid = false; e.Show = PanelShow.Nothing; return; }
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
        Redrawn++;
    }

    /// <summary>
    /// Puts the panel at <paramref name="o"/> in the window as <see cref="Prepare"/> chose this frame (a frame drawn
    /// again without one, as a screenshot does, prepares it here).
    /// </summary>
    public void Draw(SceneObject o, in Letterbox box, bool pointer, int frame, Action<SceneObject, Vector2> draw)
    {
        if (!Enabled) { Blending(false); Straight++; draw(o, Vector2.Zero); return; }
        if (!entries.TryGetValue(o, out var e) || e.PreparedFrame != frame)
        {
            Prepare(o, box, pointer, frame, draw);
            e = entries[o];
        }
        switch (e.Show)
        {
            case PanelShow.Nothing: return;
            case PanelShow.Straight:
                Blending(false);
                draw(o, Vector2.Zero);
                return;
        }
        int texH = e.Target.Texture.Height;
        Blending(true);
        // Render targets are stored upside down: the panel's rows are the bottom H rows, read from the top.
        Raylib.DrawTextureRec(e.Target.Texture, new Rectangle(0, texH - e.H, e.W, -e.H), new Vector2(e.X, e.Y), Color.White);
    }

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

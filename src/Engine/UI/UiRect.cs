using System.Numerics;

namespace Crushpit.Engine;

/// <summary>A rectangle in canvas units (1920×1080 reference, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Layout of a UI object: anchors as fractions of the parent rectangle (0,0 top-left) plus offsets in canvas
/// units. Equal anchors place a fixed-size box; different anchors stretch with the parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    public Vector2 OffsetMax { get; set; } = new(50, 50);

    /// <summary>
    /// A big panel whose contents flow with its edges (anchored rows, a scrolling list): where its designed size does
    /// not fit in its parent less <see cref="FitMargin"/> (the screen at a large UI scale), it is made that much
    /// smaller about its centre instead of the whole panel being held back from the scale.
    /// </summary>
    public bool ShrinksToFit { get; set; }

    /// <summary>
    /// A top box that keeps its designed size at any UI scale larger than 100 % (an advert banner or card, which must
    /// fill its strip or stay where it was placed); what grows is kept from going further under it.
    /// </summary>
    public bool KeepsSize { get; set; }
    public float FitMargin { get; set; } = 12f;

    /// <summary>A fixed-size box whose pivot sits at <paramref name="position"/> from the anchor point.</summary>
    public static UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var pv = pivot ?? new Vector2(0.5f, 0.5f);
        return new UiRect { AnchorMin = anchor, AnchorMax = anchor, OffsetMin = position - pv * size, OffsetMax = position + (Vector2.One - pv) * size };
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static UiRect Stretch(float inset = 0f) =>
        new() { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new(inset, inset), OffsetMax = new(-inset, -inset) };

    /// <summary>Moves the box without changing its size (tweens and scroll content use this).</summary>
    public Vector2 Position
    {
        get => (OffsetMin + OffsetMax) / 2f;
        set { var d = value - Position; OffsetMin += d; OffsetMax += d; }
    }

    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
        set { var c = Position; OffsetMin = c - value / 2f; OffsetMax = c + value / 2f; }
    }

    /// <summary>The rectangle in canvas units, resolved through every parent with a layout.</summary>
    public Rect WorldRect
    {
        get
        {
            var parent = Transform.Parent?.SceneObject.GetComponent<UiRect>();
            Rect p;
            if (parent != null) p = parent.WorldRect;
            else p = new Rect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
            // A top box's layout is as much smaller as it is drawn larger (see LayoutScale).
            if (IsLayoutTop)
            {
                float k = OwnLayoutScale();
                if (k != 1f) p = new Rect(p.X / k, p.Y / k, p.Width / k, p.Height / k);
            }
            var scroll = Transform.Parent?.SceneObject.GetComponent<ScrollView>();
            var min = new Vector2(p.X, p.Y) + AnchorMin * new Vector2(p.Width, p.Height) + OffsetMin;
            var max = new Vector2(p.X, p.Y) + AnchorMax * new Vector2(p.Width, p.Height) + OffsetMax;
            if (ShrinksToFit) (min, max) = UiScaleFit.Shrink(min, max, p, FitMargin);
            if (scroll != null) { min -= scroll.ContentOffset; max -= scroll.ContentOffset; }
            // Object scale shrinks or grows the box about its centre (button pop tweens).
            var s = Transform.LocalScale;
            if (s.X != 1f || s.Y != 1f)
            {
                var c = (min + max) / 2f; var h = (max - min) / 2f * new Vector2(s.X, s.Y);
                min = c - h; max = c + h;
            }
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>
    /// Where the box shows on the screen's 1920×1080 canvas: <see cref="CanvasRect"/>, brought below the banner
    /// strip when its canvas keeps to the safe area (the pointer and the renderer use this).
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var ui = GameRuntime.CurrentOrNull?.Ui;
            return ui == null ? CanvasRect : ui.ToScreen(UiEventSystem.CanvasOf(SceneObject), CanvasRect);
        }
    }

    /// <summary><see cref="WorldRect"/> in the canvas's 1920×1080 units: the layout grown by <see cref="LayoutScale"/>.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = WorldRect;
            float k = LayoutScale;
            return k == 1f ? r : new Rect(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>
    /// How much larger than designed this box is drawn: the player's UI scale, held back for each top box (the first box
    /// below a canvas that is not an empty full-size group: a HUD corner, a menu button, a panel with its backdrop) to
    /// the most it takes without leaving the screen or running into another top box, each growing about its anchor.
    /// Every box below a top shares its scale.
    /// </summary>
    public float LayoutScale
    {
        get
        {
            UiRect? top = null;
            var r = this;
            for (int depth = 0; depth < 64 && r != null; depth++)
            {
                if (r.IsLayoutTop) { top = r; break; }
                r = r.Transform.Parent?.SceneObject.GetComponent<UiRect>();
            }
            return top?.OwnLayoutScale() ?? 1f;
        }
    }

    private int shapeVersion = -1;
    private bool isTop, passThrough;
    private Canvas? canvas;

    /// <summary>Whether this box is a top box: below a canvas through empty full-size groups only, and not one of them.</summary>
    public bool IsLayoutTop { get { Classify(); return isTop; } }

    /// <summary>An empty full-size group straight below a canvas (or below another such group): it only holds top boxes.</summary>
    internal bool PassesThrough { get { Classify(); return passThrough; } }

    internal Canvas? TopCanvas { get { Classify(); return canvas; } }

    private void Classify()
    {
        int v = SceneObject.HierarchyVersion;
        if (v == shapeVersion) return;
        shapeVersion = v;
        var parentObj = Transform.Parent?.SceneObject;
        Canvas? c = parentObj?.GetComponent<Canvas>();
        bool belowCanvasOrGroup = c != null;
        if (!belowCanvasOrGroup && parentObj?.GetComponent<UiRect>() is { } up && up.PassesThrough) { belowCanvasOrGroup = true; c = up.TopCanvas; }
        canvas = c;
        bool empty = UiScaleFit.FillsParent(this) && !UiScaleFit.Draws(SceneObject) && SceneObject.GetComponent<Canvas>() == null;
        passThrough = belowCanvasOrGroup && empty;
        isTop = belowCanvasOrGroup && !empty;
    }

    internal float fitted = 1f;
    internal int fittedStamp = -1;

    private float OwnLayoutScale()
    {
        var ui = GameRuntime.CurrentOrNull?.Ui;
        float want = ui?.UiScale ?? 1f;
        if (want <= 1f) return want;
        var c = TopCanvas;
        if (c == null || ui == null || !c.FollowsUiScale || KeepsSize) return 1f;
        int stamp = UiScaleFit.Refit(c, want, ui);
        return fittedStamp == stamp ? fitted : 1f;
    }
}

/// <summary>The root of a UI tree, drawn over the 3D view on the 1920×1080 reference canvas.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    /// <summary>Higher orders draw on top and get pointer events first.</summary>
    public int SortOrder { get; set; }
    /// <summary>
    /// Keep to <see cref="UiEventSystem.SafeArea"/>: while the top banner shows, the whole canvas is drawn a little
    /// smaller below its strip (layouts stay as designed, nothing slips under the banner). Only the advert
    /// surface and full-screen covers that must hide everything opt out.
    /// </summary>
    public bool UsesSafeArea { get; set; } = true;
    /// <summary>
    /// Keys and pad move the focus only inside an open panel on this canvas (a play HUD: arrows steer the truck,
    /// so the pause button must not take the focus while driving). Menus leave it false.
    /// </summary>
    public bool FocusOnlyInPanels { get; set; }

    /// <summary>
    /// Grows with the player's UI scale (see <see cref="UiRect.LayoutScale"/>). The advert surface keeps its size: its
    /// banner must fill the strip the other canvases keep free, and its cards were placed clear of the game's panels.
    /// </summary>
    public bool FollowsUiScale { get; set; } = true;

    /// <summary>The UI scale fitted to this canvas's top boxes (see <see cref="UiRect.LayoutScale"/>).</summary>
    internal UiScaleFit.State? ScaleFit;

    protected override void OnActivated() => GameRuntime.Current.Ui.AddCanvas(this);
    protected override void OnDeactivated() => GameRuntime.CurrentOrNull?.Ui.RemoveCanvas(this);
}

/// <summary>
/// Fits the player's UI scale to each top box of a canvas: all start at the scale asked for, and any top box that
/// would leave the screen, or run into a box it was clear of at the designed size, steps down until none does.
/// Panels with a full-screen backdrop are checked against their own boxes only (they cover the screen on purpose).
/// Refitted when the scale or the tree changes, at most twice a second while the tree keeps changing.
/// </summary>
internal static class UiScaleFit
{
    private const float Step = 0.05f, Slack = 1f;
    private const float W = Canvas.ReferenceWidth, H = Canvas.ReferenceHeight;

    internal readonly struct Box(int top, Vector2 amin, Vector2 amax, Vector2 omin, Vector2 omax, float shrinkMargin = -1f)
    {
        public readonly int Top = top;
        /// <summary>In canvas units, grown by <paramref name="k"/> about its anchors (a box that shrinks to fit kept on the screen).</summary>
        public Rect At(float k)
        {
            var r = new Rect(amin.X * W + omin.X * k, amin.Y * H + omin.Y * k,
                (amax.X - amin.X) * W + (omax.X - omin.X) * k, (amax.Y - amin.Y) * H + (omax.Y - omin.Y) * k);
            if (shrinkMargin < 0f) return r;
            var (min, max) = Shrink(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), new Rect(0, 0, W, H), shrinkMargin * k);
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }

        public static Box Of(UiRect r, int top) =>
            new(top, r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax, r.ShrinksToFit ? r.FitMargin : -1f);
    }

    /// <summary>A box made no larger than <paramref name="parent"/> less <paramref name="margin"/> on each side, about its centre, and kept inside it.</summary>
    internal static (Vector2 Min, Vector2 Max) Shrink(Vector2 min, Vector2 max, Rect parent, float margin)
    {
        float w = MathF.Min(max.X - min.X, MathF.Max(0f, parent.Width - 2f * margin));
        float h = MathF.Min(max.Y - min.Y, MathF.Max(0f, parent.Height - 2f * margin));
        var c = (min + max) / 2f;
        c.X = Math.Clamp(c.X, parent.X + margin + w / 2f, MathF.Max(parent.X + margin + w / 2f, parent.XMax - margin - w / 2f));
        c.Y = Math.Clamp(c.Y, parent.Y + margin + h / 2f, MathF.Max(parent.Y + margin + h / 2f, parent.YMax - margin - h / 2f));
        var half = new Vector2(w, h) / 2f;
        return (c - half, c + half);
    }

    internal sealed class State
    {
        public readonly List<UiRect> Tops = new();
        public readonly List<bool> Backdrop = new();
        /// <summary>Each top's screen (the canvas's child it is under) and whether it shows now.</summary>
        public readonly List<SceneObject?> Screen = new();
        public readonly List<bool> Shown = new();
        public readonly List<float> K = new();
        /// <summary>A top box drawn inside another (a lock cover on its button, a label on its plate) keeps its scale: each points at its group's first.</summary>
        public readonly List<int> Link = new();
        public readonly List<Box> Boxes = new();
        public readonly List<Rect> Designed = new();
        /// <summary>Boxes of canvases that keep their size (the advert cards): what grows must stay clear of them too.</summary>
        public readonly List<Rect> Fixed = new();
        /// <summary>The layout last fitted (boxes, their tops, the advert cards) and the scales it came to.</summary>
        public ulong Signature;
        public readonly List<float> LastK = new();
        public float For = -1f;
        public int Version = -1;
        public long Frame = long.MinValue;
        public int Stamp;
    }

    public static bool FillsParent(UiRect r) =>
        r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One && MathF.Abs(r.OffsetMin.X) < 1f && MathF.Abs(r.OffsetMin.Y) < 1f
        && MathF.Abs(r.OffsetMax.X) < 1f && MathF.Abs(r.OffsetMax.Y) < 1f;

    public static bool Draws(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image or Text or Slider or ScrollView or Button) return true;
        return false;
    }

    /// <summary>Fits the canvas's top boxes if the scale or its tree changed; returns the stamp of the fit in force.</summary>
    public static int Refit(Canvas c, float want, UiEventSystem ui)
    {
        var st = c.ScaleFit ??= new State();
        int v = SceneObject.HierarchyVersion;
        long frame = GameRuntime.CurrentOrNull?.Timing.FrameCount ?? 0;
        bool scaleChanged = want != st.For;
        if (!scaleChanged && (v == st.Version || frame - st.Frame < 30)) return st.Stamp;
        st.For = want; st.Version = v; st.Frame = frame; st.Stamp++;
        Fit(c, want, st, ui);
        return st.Stamp;
    }

    private static void Fit(Canvas c, float want, State st, UiEventSystem ui)
    {
        st.Tops.Clear(); st.Backdrop.Clear(); st.Screen.Clear(); st.Shown.Clear(); st.K.Clear(); st.Boxes.Clear(); st.Designed.Clear(); st.Link.Clear(); st.Fixed.Clear();
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].SceneObject.ActiveInHierarchy) continue;
            if (canvases[i].FollowsUiScale) GatherKept(canvases[i].SceneObject, st, 0);
            else GatherFixed(canvases[i].SceneObject, st, 0);
        }
        CollectTops(c.SceneObject, st, 0);
        for (int t = 0; t < st.Tops.Count; t++)
        {
            var top = st.Tops[t];
            st.Backdrop.Add(FillsParent(top));
            st.Screen.Add(ScreenOf(top, c.SceneObject));
            st.Shown.Add(top.SceneObject.ActiveInHierarchy);
            st.K.Add(want);
            st.Link.Add(t);
            Gather(top, t, st, 0);
        }
        for (int i = 0; i < st.Boxes.Count; i++) st.Designed.Add(st.Boxes[i].At(1f));
        // Effects come and go all through a level and move the tree's version; the layout itself rarely changes.
        ulong sig = Mix(14695981039346656037UL, want);
        sig = Mix(sig, st.Tops.Count);
        for (int t = 0; t < st.Tops.Count; t++) sig = Mix(sig, st.Shown[t] ? 1f : 0f);
        for (int i = 0; i < st.Boxes.Count; i++) { var d = st.Designed[i]; sig = Mix(Mix(Mix(Mix(Mix(sig, st.Boxes[i].Top), d.X), d.Y), d.Width), d.Height); }
        for (int i = 0; i < st.Fixed.Count; i++) { var d = st.Fixed[i]; sig = Mix(Mix(Mix(Mix(sig, d.X), d.Y), d.Width), d.Height); }
        if (sig == st.Signature && st.LastK.Count == st.Tops.Count)
        {
            for (int t = 0; t < st.Tops.Count; t++) { st.Tops[t].fitted = st.LastK[t]; st.Tops[t].fittedStamp = st.Stamp; }
            return;
        }
        st.Signature = sig;
        for (int i = 0; i < st.Boxes.Count; i++)
            for (int j = 0; j < i; j++)
            {
                int a = st.Boxes[i].Top, b = st.Boxes[j].Top;
                if (a == b || st.Backdrop[a] || st.Backdrop[b] || !Meet(st, a, b) || !(Plate(st.Designed[i], st.Designed[j]) || Plate(st.Designed[j], st.Designed[i]))) continue;
                int ra = Root(st, a), rb = Root(st, b);
                if (ra != rb) st.Link[Math.Max(ra, rb)] = Math.Min(ra, rb);
            }
        for (int round = 0; round < 400; round++)
        {
            bool stepped = false;
            for (int i = 0; i < st.Boxes.Count; i++)
            {
                var bi = st.Boxes[i];
                float ki = st.K[Root(st, bi.Top)];
                if (ki <= 1f) continue;
                var r = bi.At(ki);
                if (Within(st.Designed[i]) && !Within(r)) { StepDown(st, bi.Top); stepped = true; continue; }
                // An advert card is drawn over the game: growing may not take a box (further) under it.
                bool hitsFixed = false;
                for (int f = 0; f < st.Fixed.Count && !hitsFixed; f++)
                    hitsFixed = Shared(r, st.Fixed[f]) > Shared(st.Designed[i], st.Fixed[f]) + Slack * Slack;
                if (hitsFixed) { StepDown(st, bi.Top); stepped = true; continue; }
                // Every other box: one that keeps the designed size still has to be kept clear of.
                for (int j = 0; j < st.Boxes.Count; j++)
                {
                    if (j == i) continue;
                    var bj = st.Boxes[j];
                    if (bj.Top != bi.Top && (st.Backdrop[bi.Top] || st.Backdrop[bj.Top] || !Meet(st, bi.Top, bj.Top))) continue;
                    // Boxes that were apart keep a little of their gap, so grown rows and columns do not end up touching.
                    if (Overlap(st.Designed[i], st.Designed[j]) || !Overlap(Grow(r, KeptGap(st.Designed[i], st.Designed[j])), bj.At(st.K[Root(st, bj.Top)]))) continue;
                    StepDown(st, bi.Top);
                    if (Root(st, bj.Top) != Root(st, bi.Top)) StepDown(st, bj.Top);
                    stepped = true;
                    break;
                }
            }
            if (!stepped) break;
        }
        st.LastK.Clear();
        for (int t = 0; t < st.Tops.Count; t++)
        {
            float k = st.K[Root(st, t)];
            st.LastK.Add(k);
            st.Tops[t].fitted = k;
            st.Tops[t].fittedStamp = st.Stamp;
        }
    }

    /// <summary>
    /// Whether two tops are fitted against each other: both on the same screen of the canvas (the menu's home, a level
    /// board), or both shown. A hidden screen does not hold back the one on show, nor another hidden one.
    /// </summary>
    private static bool Meet(State st, int a, int b) => st.Screen[a] == st.Screen[b] || st.Shown[a] && st.Shown[b];

    private static SceneObject? ScreenOf(UiRect top, SceneObject canvas)
    {
        var t = top.Transform;
        for (int depth = 0; depth < 64 && t.Parent != null; depth++)
        {
            if (t.Parent.SceneObject == canvas) return t.SceneObject;
            t = t.Parent;
        }
        return null;
    }

    private static ulong Mix(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;

    private static int Root(State st, int t)
    {
        while (st.Link[t] != t) t = st.Link[t];
        return t;
    }

    /// <summary>The shown boxes of a canvas that keeps its size, through its empty full-size groups.</summary>
    private static void GatherFixed(SceneObject o, State st, int depth)
    {
        var kids = o.Transform.ChildList;
        for (int k = 0; k < kids.Count; k++)
        {
            var r = kids[k].SceneObject.GetComponent<UiRect>();
            if (r == null || !r.SceneObject.ActiveSelf) continue;
            if (FillsParent(r))
            {
                // A full-screen cover is kept clear of by other means; an empty group only holds boxes.
                if (!Draws(r.SceneObject) && depth < 4) GatherFixed(r.SceneObject, st, depth + 1);
                continue;
            }
            var b = new Box(-1, r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax).At(1f);
            // Strips across the whole screen (the banner) already keep the other canvases below them.
            if (b.Width < W * 0.9f && b.Height < H * 0.9f) st.Fixed.Add(b);
        }
    }

    private static void StepDown(State st, int t)
    {
        int r = Root(st, t);
        st.K[r] = MathF.Max(1f, st.K[r] - Step);
    }

    private static void CollectTops(SceneObject o, State st, int depth)
    {
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].SceneObject.GetComponent<UiRect>();
            if (r == null) continue;
            if (r.PassesThrough) { if (depth < 8) CollectTops(r.SceneObject, st, depth + 1); }
            else if (r.IsLayoutTop && !r.KeepsSize) st.Tops.Add(r);
        }
    }

    /// <summary>The shown top boxes of a canvas that keep their size: fixed, like the boxes of a canvas that does not scale.</summary>
    private static void GatherKept(SceneObject o, State st, int depth)
    {
        var kids = o.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var r = kids[i].SceneObject.GetComponent<UiRect>();
            if (r == null || !r.SceneObject.ActiveSelf) continue;
            if (r.PassesThrough) { if (depth < 8) GatherKept(r.SceneObject, st, depth + 1); }
            else if (r.KeepsSize && r.IsLayoutTop)
            {
                var b = new Box(-1, r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax).At(1f);
                if (b.Width < W * 0.9f && b.Height < H * 0.9f) st.Fixed.Add(b);
            }
        }
    }

    /// <summary>A top box's own boxes: itself, or what it holds when it fills the screen (a panel's backdrop).</summary>
    private static void Gather(UiRect r, int top, State st, int depth)
    {
        if (!FillsParent(r) || depth > 3)
        {
            st.Boxes.Add(Box.Of(r, top));
            return;
        }
        var kids = r.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].SceneObject.GetComponent<UiRect>();
            if (k != null) Gather(k, top, st, depth + 1);
        }
    }

    private const float MinGap = 12f;

    /// <summary>The gap two boxes apart at the designed size keep when grown: their own gap, up to <see cref="MinGap"/>.</summary>
    private static float KeptGap(Rect a, Rect b)
    {
        float dx = MathF.Max(a.X - b.XMax, b.X - a.XMax), dy = MathF.Max(a.Y - b.YMax, b.Y - a.YMax);
        return Math.Clamp(MathF.Max(dx, dy) - Slack, 0f, MinGap);
    }

    private static Rect Grow(Rect r, float by) => by <= 0f ? r : new Rect(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    /// <summary>The area two boxes share.</summary>
    private static float Shared(Rect a, Rect b) =>
        MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X)) * MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y));

    /// <summary>
    /// A box drawn on another (a lock cover on its button, a label on its plate) shares its scale. A strip across the
    /// screen (a header's shade) does not tie the row of buttons on it: they grow on their own.
    /// </summary>
    private static bool Plate(Rect outer, Rect inner) => outer.Width < W * 0.9f && outer.Height < H * 0.9f && Holds(outer, inner);

    private static bool Holds(Rect outer, Rect inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.XMax <= outer.XMax + Slack && inner.YMax <= outer.YMax + Slack;

    private static bool Within(Rect r) => r.X >= -Slack && r.Y >= -Slack && r.XMax <= W + Slack && r.YMax <= H + Slack;

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > Slack;
}

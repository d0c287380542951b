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
            // Straight below a canvas the layout is as much smaller as the UI is drawn larger (see LayoutScale).
            if (UnderCanvas)
            {
                float k = OwnLayoutScale();
                if (k != 1f) p = new Rect(p.X / k, p.Y / k, p.Width / k, p.Height / k);
            }
            var scroll = Transform.Parent?.SceneObject.GetComponent<ScrollView>();
            var min = new Vector2(p.X, p.Y) + AnchorMin * new Vector2(p.Width, p.Height) + OffsetMin;
            var max = new Vector2(p.X, p.Y) + AnchorMax * new Vector2(p.Width, p.Height) + OffsetMax;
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
    /// How much larger than designed this box is drawn: the player's UI scale, held back for each group straight below
    /// a canvas to the most its layout takes without a box leaving the screen or running into another (a big panel
    /// grows only as far as the screen allows; HUD corners grow fully). Every box below that group shares its scale.
    /// </summary>
    public float LayoutScale
    {
        get
        {
            var r = this;
            for (int depth = 0; depth < 64; depth++)
            {
                if (r.UnderCanvas) return r.OwnLayoutScale();
                var up = r.Transform.Parent?.SceneObject.GetComponent<UiRect>();
                if (up == null) return 1f;
                r = up;
            }
            return 1f;
        }
    }

    private int underCanvasVersion = -1;
    private bool underCanvas;

    /// <summary>Whether this box's parent is a canvas (it is a top group), kept until the tree changes.</summary>
    private bool UnderCanvas
    {
        get
        {
            int v = SceneObject.HierarchyVersion;
            if (v != underCanvasVersion)
            {
                underCanvasVersion = v;
                underCanvas = Transform.Parent?.SceneObject.GetComponent<Canvas>() != null;
            }
            return underCanvas;
        }
    }

    private float fittedFor = -1f, fitted = 1f;
    private int fittedChildren = -1;

    private float OwnLayoutScale()
    {
        float want = GameRuntime.CurrentOrNull?.Ui.UiScale ?? 1f;
        if (want <= 1f) return want;
        int kids = Transform.ChildList.Count;
        if (want != fittedFor || kids != fittedChildren)
        {
            fittedFor = want;
            fittedChildren = kids;
            fitted = UiScaleFit.Largest(this, want);
        }
        return fitted;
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

    protected override void OnActivated() => GameRuntime.Current.Ui.AddCanvas(this);
    protected override void OnDeactivated() => GameRuntime.CurrentOrNull?.Ui.RemoveCanvas(this);
}

/// <summary>
/// The largest UI scale up to the one asked for at which a top group's boxes all stay on the screen and clear of
/// each other (those that were on it and clear at the designed size). Full-size groups inside it are looked through.
/// </summary>
internal static class UiScaleFit
{
    private const float Step = 0.05f, Slack = 1f;

    private readonly struct Box(Vector2 amin, Vector2 amax, Vector2 omin, Vector2 omax)
    {
        public Rect At(float w, float h) => new(amin.X * w + omin.X, amin.Y * h + omin.Y,
            (amax.X - amin.X) * w + omax.X - omin.X, (amax.Y - amin.Y) * h + omax.Y - omin.Y);
    }

    public static float Largest(UiRect top, float want)
    {
        var boxes = new List<Box>();
        Gather(top, boxes, 0);
        const float W = Canvas.ReferenceWidth, H = Canvas.ReferenceHeight;
        int n = boxes.Count;
        var inside = new bool[n];
        for (int i = 0; i < n; i++) inside[i] = Within(boxes[i].At(W, H), W, H);
        for (float k = want; k > 1f; k -= Step)
        {
            if (Fits(boxes, inside, W / k, H / k)) return k;
        }
        return 1f;
    }

    private static bool Fits(List<Box> boxes, bool[] inside, float w, float h)
    {
        const float W = Canvas.ReferenceWidth, H = Canvas.ReferenceHeight;
        for (int i = 0; i < boxes.Count; i++)
        {
            var r = boxes[i].At(w, h);
            if (inside[i] && !Within(r, w, h)) return false;
            for (int j = 0; j < i; j++)
                if (!Overlap(boxes[i].At(W, H), boxes[j].At(W, H)) && Overlap(r, boxes[j].At(w, h))) return false;
        }
        return true;
    }

    private static bool Within(Rect r, float w, float h) => r.X >= -Slack && r.Y >= -Slack && r.XMax <= w + Slack && r.YMax <= h + Slack;

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > Slack;

    private static bool FillsParent(UiRect r) =>
        r.AnchorMin == Vector2.Zero && r.AnchorMax == Vector2.One && MathF.Abs(r.OffsetMin.X) < 1f && MathF.Abs(r.OffsetMin.Y) < 1f
        && MathF.Abs(r.OffsetMax.X) < 1f && MathF.Abs(r.OffsetMax.Y) < 1f;

    private static void Gather(UiRect r, List<Box> boxes, int depth)
    {
        if (!FillsParent(r) || depth > 3)
        {
            boxes.Add(new Box(r.AnchorMin, r.AnchorMax, r.OffsetMin, r.OffsetMax));
            return;
        }
        var kids = r.Transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i].SceneObject.GetComponent<UiRect>();
            if (k != null) Gather(k, boxes, depth + 1);
        }
    }
}

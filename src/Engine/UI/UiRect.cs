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
    /// Where the box shows on the screen's 1920×1080 canvas: <see cref="WorldRect"/>, brought below the banner
    /// strip when its canvas keeps to the safe area (the pointer and the renderer use this).
    /// </summary>
    public Rect ScreenRect
    {
        get
        {
            var ui = GameRuntime.CurrentOrNull?.Ui;
            return ui == null ? WorldRect : ui.ToScreen(UiEventSystem.CanvasOf(SceneObject), WorldRect);
        }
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

using System.Numerics;

namespace Crushpit.Engine;

/// <summary>
/// Lays its children out in rows of as many cells as its width takes, centred, top to bottom (a level board), and
/// again whenever its size changes: at a large UI scale the rows break sooner and the scroll view on it scrolls them.
/// Gives its scroll view the content's height.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 Cell { get; set; } = new(240, 250);
    public Vector2 Gap { get; set; } = new(40, 50);
    /// <summary>Kept free round the cells, so a focus ring is not cut by the view's edge.</summary>
    public float Padding { get; set; } = 20f;

    private Vector2 laidFor = new(-1, -1);
    private int laidCount = -1;

    protected override void Awake() => Lay();
    protected override void Update() => Lay();

    /// <summary>Places the children for the box's size now (nothing to do when neither it nor the children changed).</summary>
    public void Lay()
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var wr = rect.WorldRect;
        var size = new Vector2(wr.Width, wr.Height);
        var kids = Transform.ChildList;
        if (size == laidFor && kids.Count == laidCount) return;
        laidFor = size;
        laidCount = kids.Count;
        int n = kids.Count;
        if (n == 0) return;
        int cols = Math.Clamp((int)((size.X - 2f * Padding + Gap.X) / (Cell.X + Gap.X)), 1, n);
        int rows = (n + cols - 1) / cols;
        float gridW = cols * Cell.X + (cols - 1) * Gap.X, gridH = rows * Cell.Y + (rows - 1) * Gap.Y;
        float x0 = MathF.Max(Padding, (size.X - gridW) / 2f), y0 = MathF.Max(Padding, (size.Y - gridH) / 2f);
        for (int i = 0; i < n; i++)
        {
            var r = kids[i].SceneObject.GetComponent<UiRect>();
            if (r == null) continue;
            var at = new Vector2(x0 + i % cols * (Cell.X + Gap.X), y0 + i / cols * (Cell.Y + Gap.Y));
            r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.Zero;
            r.OffsetMin = at; r.OffsetMax = at + Cell;
        }
        var view = GetComponent<ScrollView>();
        if (view != null)
        {
            view.ContentSize = new Vector2(0f, y0 + gridH + Padding);
            view.ScrollBy(Vector2.Zero);
        }
    }
}

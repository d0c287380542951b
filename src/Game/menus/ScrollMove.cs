namespace Crushpit.Game.Menus;

/// <summary>Moves a scrolling list while one of its arrow buttons is held: a fixed step per frame, not per second.</summary>
public sealed class ScrollMove : Behaviour
{
    public ScrollButton? _leftButton, _RightButton, _UpButton, _DownButton;
    public float scroll_speed = 0.01f;
    /// <summary>The step of one click on a bound arrow (keyboard and pad users click rather than hold).</summary>
    public float click_step = 0.2f;

    private ScrollView? view;

    protected override void Awake() => view = GetComponent<ScrollView>();

    protected override void Update()
    {
        if (view == null) return;
        if (_leftButton != null && _leftButton.isDown && Horizontal >= 0f) Horizontal -= scroll_speed;
        if (_RightButton != null && _RightButton.isDown && Horizontal <= 1f) Horizontal += scroll_speed;
        if (_UpButton != null && _UpButton.isDown && Vertical <= 1f) Vertical += scroll_speed;
        if (_DownButton != null && _DownButton.isDown && Vertical >= 0f) Vertical -= scroll_speed;
    }

    // Rows scrolled out of the view are switched off, so neither the pointer nor the focus can reach what is not seen.
    protected override void LateUpdate()
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (view == null || rect == null) return;
        var r = rect.WorldRect;
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            var cr = child.GetComponent<UiRect>();
            if (cr == null) continue;
            // The row's place is computed as if shown, so a hidden row comes back as soon as it scrolls in.
            var c = cr.WorldRect;
            bool inside = c.YMax > r.Y && c.Y < r.YMax && c.XMax > r.X && c.X < r.XMax;
            if (child.ActiveSelf != inside) child.SetActive(inside);
        }
    }

    public void Scroll_Left() { if (view != null) Horizontal = MathF.Max(0f, Horizontal - click_step); }
    public void Scroll_Right() { if (view != null) Horizontal = MathF.Min(1f, Horizontal + click_step); }
    public void Scroll_Up() { if (view != null) Vertical = MathF.Min(1f, Vertical + click_step); }
    public void Scroll_Down() { if (view != null) Vertical = MathF.Max(0f, Vertical - click_step); }

    private Vector2 Range
    {
        get
        {
            var rect = SceneObject.GetComponent<UiRect>()?.WorldRect ?? default;
            return Vector2.Max(Vector2.Zero, view!.ContentSize - new Vector2(rect.Width, rect.Height));
        }
    }

    // 0 is the left end; the value may pass 0..1 by one step, the view itself stays inside its content.
    private float horizontal;
    public float Horizontal
    {
        get => horizontal;
        set
        {
            horizontal = value;
            var r = Range;
            view!.ContentOffset = new Vector2(Math.Clamp(value, 0f, 1f) * r.X, view.ContentOffset.Y);
        }
    }

    // 1 is the top, as scrolling lists count it.
    private float vertical = 1f;
    public float Vertical
    {
        get => vertical;
        set
        {
            vertical = value;
            var r = Range;
            view!.ContentOffset = new Vector2(view.ContentOffset.X, (1f - Math.Clamp(value, 0f, 1f)) * r.Y);
        }
    }
}

/// <summary>An arrow of a scrolling list: down while the pointer holds it.</summary>
public sealed class ScrollButton : Behaviour
{
    public bool isDown;
    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();
    protected override void Update() => isDown = button != null && button.IsPressed;
    protected override void OnDisable() => isDown = false;
}

using System.Numerics;

namespace Crushpit.Engine;

/// <summary>
/// Turns pointer, keyboard and gamepad input into button presses, clicks, slider drags and focus moves.
/// It runs inside the engine so the mouse, the automation pointer and the pad all reach the same operations.
/// </summary>
public sealed class UiEventSystem : IFrameSystem
{
    private readonly GameRuntime rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<Component> targets = new();
    private readonly List<Button> navigable = new();
    private readonly List<Button> allButtons = new();
    private readonly Stack<SceneObject> walk = new();
    private Button? pressed;
    private Slider? dragging;
    private Button? hovered;
    private float repeatTimer;

    internal UiEventSystem(GameRuntime rt) { this.rt = rt; }

    public Button? Focused { get; private set; }
    public Button? Hovered => hovered;
    /// <summary>Raised after any button's click (the desktop plays the click sound).</summary>
    public event Action<Button>? ButtonClicked;
    internal void RaiseClicked(Button b) => ButtonClicked?.Invoke(b);

    public void SceneUnloading() { pressed = null; dragging = null; hovered = null; Focused = null; }

    public void EarlyFrame()
    {
        var input = rt.Input;
        CollectTargets();
        var p = input.MousePosition;
        var top = HitTest(p);
        var topButton = top?.SceneObject.GetComponentInParent<Button>();
        if (topButton != null && !IsAlive(topButton)) topButton = null;
        if (hovered != null && hovered != topButton) hovered.IsHovered = false;
        hovered = topButton;
        if (hovered != null) hovered.IsHovered = true;

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            var slider = top?.SceneObject.GetComponentInParent<Slider>();
            if (slider != null && slider.Interactable) dragging = slider;
            else if (topButton != null && topButton.Interactable) { pressed = topButton; pressed.IsPressed = true; }
        }
        if (dragging != null)
        {
            if (!IsAlive(dragging) || !dragging.SceneObject.ActiveInHierarchy) dragging = null;
            else
            {
                var r = dragging.SceneObject.GetComponent<UiRect>()?.WorldRect ?? default;
                if (r.Width > 0) dragging.Value = dragging.Min + MathX.Clamp01((p.X - r.X) / r.Width) * (dragging.Max - dragging.Min);
                if (!input.GetMouseButton(MouseButton.Left)) dragging = null;
            }
        }
        if (pressed != null && (!input.GetMouseButton(MouseButton.Left) || !IsAlive(pressed)))
        {
            var b = pressed;
            pressed = null;
            b.IsPressed = false;
            if (input.GetMouseButtonUp(MouseButton.Left) && b == topButton && IsAlive(b)) b.Click();
        }

        // Hold keys press their on-screen controls too.
        for (int i = 0; i < allButtons.Count; i++)
        {
            var b = allButtons[i];
            if (b.HoldKey == Key.None) continue;
            bool held = input.GetKey(b.HoldKey) || b == pressed && input.GetMouseButton(MouseButton.Left);
            b.IsPressed = held && b.Interactable;
        }

        Navigate(input);
    }

    private void Navigate(InputState input)
    {
        if (Focused != null && (!IsAlive(Focused) || !Focused.SceneObject.ActiveInHierarchy || !Focused.Interactable || !navigable.Contains(Focused)))
        {
            Focused.IsFocused = false;
            Focused = null;
        }
        Vector2 dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetPadDown(PadButton.DpadUp)) dir = new(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetPadDown(PadButton.DpadDown)) dir = new(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetPadDown(PadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetPadDown(PadButton.DpadRight)) dir = new(1, 0);
        else
        {
            // The left stick moves focus too, with a repeat delay.
            var stick = new Vector2(input.GetAxis(PadAxis.LeftX), input.GetAxis(PadAxis.LeftY));
            repeatTimer -= rt.Timing.UnscaledDeltaTime;
            if (stick.Length() > 0.6f && repeatTimer <= 0f)
            {
                dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new(MathF.Sign(stick.X), 0) : new(0, MathF.Sign(stick.Y));
                repeatTimer = 0.25f;
            }
            else if (stick.Length() < 0.3f) repeatTimer = 0f;
        }
        if (dir != Vector2.Zero && navigable.Count > 0)
        {
            if (Focused == null) SetFocus(navigable[0]);
            else SetFocus(Nearest(Focused, dir) ?? Focused);
        }
        if ((input.GetKeyDown(Key.Enter) || input.GetPadDown(PadButton.A)) && navigable.Count > 0)
        {
            if (Focused == null) SetFocus(navigable[0]);
            // A press presses what was in focus before it: focus that arrived this very frame (a panel that just
            // opened, the stick that just moved) is shown first, so a held or early Enter cannot confirm a quit unseen.
            else if (focusedAtFrame < rt.Timing.FrameCount) Focused.Click();
        }
        if (input.GetKeyDown(Key.Escape) || input.GetPadDown(PadButton.B))
        {
            Button? back = null;
            for (int i = navigable.Count - 1; i >= 0 && back == null; i--) if (navigable[i].IsCancel) back = navigable[i];
            back?.Click();
        }
    }

    private long focusedAtFrame;

    public void SetFocus(Button? b)
    {
        if (Focused != null) Focused.IsFocused = false;
        if (b != Focused) focusedAtFrame = rt.Timing.FrameCount;
        Focused = b;
        if (b != null) b.IsFocused = true;
    }

    private Button? Nearest(Button from, Vector2 dir)
    {
        var c = Center(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in navigable)
        {
            if (b == from) continue;
            var d = Center(b) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private static Vector2 Center(Button b) => b.SceneObject.GetComponent<UiRect>()?.WorldRect.Center ?? Vector2.Zero;

    /// <summary>Every visible button in draw order (tools list them).</summary>
    public IReadOnlyList<Button> VisibleButtons { get { CollectTargets(); return allButtons; } }

    // The walk below is the costly part; it reruns only when the tree or the canvas list changed.
    private int collectedVersion = -1;
    private bool canvasesChanged = true;

    private void CollectTargets()
    {
        if (canvasOrderDirty) { canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder)); canvasOrderDirty = false; canvasesChanged = true; }
        int version = SceneObject.HierarchyVersion;
        if (version != collectedVersion || canvasesChanged)
        {
            collectedVersion = version;
            canvasesChanged = false;
            targets.Clear(); allButtons.Clear();
            for (int i = 0; i < canvases.Count; i++)
            {
                walk.Clear();
                walk.Push(canvases[i].SceneObject);
                while (walk.Count > 0)
                {
                    var o = walk.Pop();
                    if (!o.ActiveSelf) continue;
                    var comps = o.Components;
                    for (int k = 0; k < comps.Count; k++)
                    {
                        var c = comps[k];
                        if (c is Button b) { targets.Add(b); allButtons.Add(b); }
                        else if (c is Image or Slider) targets.Add(c);
                    }
                    var kids = o.Transform.ChildList;
                    for (int k = kids.Count - 1; k >= 0; k--) walk.Push(kids[k].SceneObject);
                }
            }
        }
        // Which buttons take focus can change without the tree changing, so this short list is made every time.
        navigable.Clear();
        for (int i = 0; i < allButtons.Count; i++) if (allButtons[i].Interactable && allButtons[i].Navigable) navigable.Add(allButtons[i]);
    }

    private bool canvasOrderDirty;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) { canvases.Add(c); canvasOrderDirty = true; canvasesChanged = true; }
    }

    internal void RemoveCanvas(Canvas c) { if (canvases.Remove(c)) canvasesChanged = true; }

    /// <summary>Active canvases, lowest sort order first (the renderer draws in this order).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (canvasOrderDirty) { canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder)); canvasOrderDirty = false; canvasesChanged = true; }
            return canvases;
        }
    }

    private Component? HitTest(Vector2 p)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            // An image catches the pointer only while it is a target and not faded out.
            if (targets[i] is Image img && (!img.RaycastTarget || img.Alpha <= 0.01f)) continue;
            var r = targets[i].SceneObject.GetComponent<UiRect>();
            if (r != null && r.WorldRect.Contains(p)) return targets[i];
        }
        return null;
    }

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);
}

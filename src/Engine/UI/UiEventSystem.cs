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
    private readonly List<Canvas> targetCanvas = new();
    private readonly List<Button> navigable = new();
    private readonly List<Button> allButtons = new();
    private readonly List<Canvas> buttonCanvas = new();
    private readonly List<ModalPanel> modals = new();
    private readonly List<Canvas> modalCanvas = new();
    private readonly List<ModalPanel> opened = new();
    private readonly Stack<SceneObject> walk = new();
    private ModalPanel? topModal, lastTopModal;
    private Canvas? topModalCanvas;
    private float safeTop;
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

    public void SceneUnloading()
    {
        pressed = null; dragging = null; hovered = null; Focused = null;
        lastTopModal = null;
        for (int i = 0; i < opened.Count; i++) { opened[i].Opened = false; opened[i].ReturnFocus = null; }
        opened.Clear();
    }

    private float uiScale = 1f;

    /// <summary>How much larger than designed the UI is drawn (the player's UI scale, 0.5 to 2); see <see cref="UiRect.LayoutScale"/>.</summary>
    public float UiScale
    {
        get => uiScale;
        set => uiScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Canvas units at the top of the screen kept free for the top advert banner (0 when none shows).</summary>
    public float SafeTop
    {
        get => safeTop;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Canvas.ReferenceHeight / 2f);
            if (rt.Playback) { gameSafeTop = v; return; }
            // The strip moves every button: a run being recorded keeps it, so its clicks land where they did.
            if (v != safeTop) rt.Replays.RecordCall(Replays.SafeTopCall, v.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
            safeTop = v;
        }
    }

    // While a replay plays the strip is the recorded one; what the game asks for meanwhile comes back when it ends.
    private float gameSafeTop;

    internal void BeginReplay(float recorded) { gameSafeTop = safeTop; safeTop = recorded; }
    internal void ReplaySafeTop(float recorded) => safeTop = recorded;
    internal void EndReplay() => safeTop = gameSafeTop;

    /// <summary>The part of the screen the safe canvases are drawn in: below the banner strip, the canvas's shape kept.</summary>
    public Rect SafeArea
    {
        get
        {
            float s = SafeScale;
            float w = Canvas.ReferenceWidth * s;
            return new Rect((Canvas.ReferenceWidth - w) / 2f, safeTop, w, Canvas.ReferenceHeight * s);
        }
    }

    /// <summary>How much a safe canvas is shrunk to fit below the banner.</summary>
    public float SafeScale => (Canvas.ReferenceHeight - safeTop) / Canvas.ReferenceHeight;

    private bool Shrinks(Canvas? c) => c != null && c.UsesSafeArea && safeTop > 0f;

    /// <summary>A box of a canvas's layout, as it shows on the screen's canvas.</summary>
    public Rect ToScreen(Canvas? c, Rect r)
    {
        if (!Shrinks(c)) return r;
        var a = SafeArea;
        float s = SafeScale;
        return new Rect(a.X + r.X * s, a.Y + r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>A point of the screen's canvas (the pointer), in a canvas's own layout.</summary>
    public Vector2 ToLayout(Canvas? c, Vector2 p)
    {
        if (!Shrinks(c)) return p;
        var a = SafeArea;
        return (p - new Vector2(a.X, a.Y)) / SafeScale;
    }

    /// <summary>The open panel that owns the focus, if any.</summary>
    public ModalPanel? TopModal { get { CollectTargets(); return topModal; } }

    public void EarlyFrame()
    {
        var input = rt.Input;
        CollectTargets();
        var p = input.MousePosition;
        var top = HitTest(p);
        var topButton = top?.SceneObject.GetComponentInParent<Button>();
        if (topButton != null && (!IsAlive(topButton) || !Reachable(topButton.SceneObject))) topButton = null;
        if (hovered != null && hovered != topButton) hovered.IsHovered = false;
        hovered = topButton;
        if (hovered != null) hovered.IsHovered = true;

        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            var slider = top?.SceneObject.GetComponentInParent<Slider>();
            if (slider != null && slider.Interactable && Reachable(slider.SceneObject)) dragging = slider;
            else if (topButton != null && topButton.Interactable) { pressed = topButton; pressed.IsPressed = true; }
        }
        if (dragging != null)
        {
            if (!IsAlive(dragging) || !dragging.SceneObject.ActiveInHierarchy) dragging = null;
            else
            {
                var r = dragging.SceneObject.GetComponent<UiRect>()?.CanvasRect ?? default;
                var q = ToLayout(CanvasOf(dragging.SceneObject), p);
                if (r.Width > 0) dragging.Value = dragging.Min + MathX.Clamp01((q.X - r.X) / r.Width) * (dragging.Max - dragging.Min);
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
        Scroll(input, p);
    }

    private const float WheelStep = 90f;

    /// <summary>The wheel scrolls the view under the pointer; keys and pad keep the focused button in its view.</summary>
    private void Scroll(InputState input, Vector2 p)
    {
        if (input.MouseWheel != 0f)
        {
            ScrollView? hit = null;
            for (int i = canvases.Count - 1; i >= 0 && hit == null; i--)
                if (canvases[i].SceneObject.ActiveInHierarchy) hit = DeepestView(canvases[i].SceneObject, ToLayout(canvases[i], p), 0);
            hit?.ScrollBy(new Vector2(-input.MouseWheel * WheelStep, -input.MouseWheel * WheelStep));
        }
        if (Focused == null || input.LastInputWasPointer) return;
        var view = Focused.SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        var r = Focused.SceneObject.GetComponent<UiRect>();
        if (view != null && r != null) view.Reveal(r.WorldRect);
    }

    private static ScrollView? DeepestView(SceneObject o, Vector2 p, int depth)
    {
        if (!o.ActiveSelf || depth > 64) return null;
        var kids = o.Transform.ChildList;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = DeepestView(kids[i].SceneObject, p, depth + 1);
            if (hit != null) return hit;
        }
        var s = o.GetComponent<ScrollView>();
        if (s == null) return null;
        var r = o.GetComponent<UiRect>();
        return r != null && r.CanvasRect.Contains(p) ? s : null;
    }

    /// <summary>False when a scroll view above the object clips the point away (a row scrolled out of its list).</summary>
    private static bool ShownAt(SceneObject o, Vector2 q)
    {
        for (var t = o.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollView>() == null) continue;
            var r = t.SceneObject.GetComponent<UiRect>();
            if (r != null && !r.CanvasRect.Contains(q)) return false;
        }
        return true;
    }

    private void Navigate(InputState input)
    {
        var before = Focused;
        if (Focused != null && (!IsAlive(Focused) || !Focused.SceneObject.ActiveInHierarchy || !Focused.Interactable || !navigable.Contains(Focused)))
        {
            Focused.IsFocused = false;
            Focused = null;
        }
        FollowModals(before);
        Vector2 dir = Vector2.Zero;
        var menu = input.Menu;
        if (menu.Pressed(input, MenuAction.Up)) dir = new(0, -1);
        else if (menu.Pressed(input, MenuAction.Down)) dir = new(0, 1);
        else if (menu.Pressed(input, MenuAction.Left)) dir = new(-1, 0);
        else if (menu.Pressed(input, MenuAction.Right)) dir = new(1, 0);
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
        // Left and right change a focused slider; up and down leave it.
        var slider = Focused?.SceneObject.GetComponent<Slider>();
        if (dir.X != 0f && slider != null && slider.Interactable)
            slider.Value += dir.X * slider.KeyStep * (slider.Max - slider.Min);
        else if (dir != Vector2.Zero && navigable.Count > 0)
        {
            if (Focused == null) SetFocus(navigable[0]);
            else SetFocus(Nearest(Focused, dir) ?? Focused);
        }
        if (menu.Pressed(input, MenuAction.Press) && navigable.Count > 0)
        {
            if (Focused == null) SetFocus(navigable[0]);
            // A press presses what was in focus before it: focus that arrived this very frame (a panel that just
            // opened, the stick that just moved) is shown first, so a held or early Enter cannot confirm a quit unseen.
            else if (focusedAtFrame < rt.Timing.FrameCount) Focused.Click();
        }
        // The pad's back button only while there is something to choose: driving, it is a driving button (nitro).
        if (menu.KeyPressed(input, MenuAction.Back) || navigable.Count > 0 && menu.PadPressed(input, MenuAction.Back))
        {
            // The topmost cancel button the player can reach: inside the open panel if there is one.
            for (int i = allButtons.Count - 1; i >= 0; i--)
            {
                var b = allButtons[i];
                if (!b.IsCancel || !b.Interactable || !IsAlive(b) || !Reachable(b.SceneObject)) continue;
                CancelFrame = rt.Timing.FrameCount;
                b.Click();
                break;
            }
        }
    }

    /// <summary>The frame a cancel button last took the back press (a pause key must not reopen what it closed).</summary>
    public long CancelFrame { get; private set; } = -1;

    private long focusedAtFrame;

    /// <summary>
    /// A panel that opens takes the focus (its default button, or nothing when the player must choose); one that
    /// closes gives back what had the focus before it.
    /// </summary>
    private void FollowModals(Button? before)
    {
        Button? giveBack = null;
        for (int i = opened.Count - 1; i >= 0; i--)
        {
            var m = opened[i];
            if (IsAlive(m) && m.SceneObject.ActiveInHierarchy) continue;
            if (m == lastTopModal) giveBack = m.ReturnFocus;
            m.Opened = false;
            m.ReturnFocus = null;
            opened.RemoveAt(i);
        }
        if (topModal != lastTopModal)
        {
            if (topModal != null && !topModal.Opened)
            {
                topModal.Opened = true;
                bool inside = before != null && Under(before.SceneObject, topModal.SceneObject);
                topModal.ReturnFocus = inside ? giveBack : before ?? giveBack;
                opened.Add(topModal);
                // A screen that opened the panel may have focused a button in it already; that choice stands.
                if (Focused == null || !Under(Focused.SceneObject, topModal.SceneObject))
                    SetFocus(topModal.Default != null && navigable.Contains(topModal.Default) ? topModal.Default : null);
            }
            else if (giveBack != null && navigable.Contains(giveBack)) SetFocus(giveBack);
            else if (topModal != null && topModal.Default != null && navigable.Contains(topModal.Default)) SetFocus(topModal.Default);
            lastTopModal = topModal;
        }
        // A default that was not shown yet when the panel opened (the briefing's start button) takes the focus when it appears.
        if (Focused == null && topModal?.Default != null && navigable.Contains(topModal.Default)) SetFocus(topModal.Default);
    }

    /// <summary>
    /// True when the object can be pressed: no panel owns the focus, or the object is inside it, or it sits on a
    /// canvas drawn above the panel's.
    /// </summary>
    private bool Reachable(SceneObject o)
    {
        if (topModal == null) return true;
        if (Under(o, topModal.SceneObject)) return true;
        var c = CanvasOf(o);
        return c != null && topModalCanvas != null && c.SortOrder > topModalCanvas.SortOrder;
    }

    private static bool Under(SceneObject o, SceneObject panel)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == panel) return true;
        return false;
    }

    /// <summary>The canvas an object is drawn on (the nearest one above it).</summary>
    public static Canvas? CanvasOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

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

    private static Vector2 Center(Button b) => b.SceneObject.GetComponent<UiRect>()?.CanvasRect.Center ?? Vector2.Zero;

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
            targets.Clear(); targetCanvas.Clear(); allButtons.Clear(); buttonCanvas.Clear(); modals.Clear(); modalCanvas.Clear();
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
                        if (c is Button b) { targets.Add(b); targetCanvas.Add(canvases[i]); allButtons.Add(b); buttonCanvas.Add(canvases[i]); }
                        else if (c is Image or Slider) { targets.Add(c); targetCanvas.Add(canvases[i]); }
                        else if (c is ModalPanel m) { modals.Add(m); modalCanvas.Add(canvases[i]); }
                    }
                    var kids = o.Transform.ChildList;
                    for (int k = kids.Count - 1; k >= 0; k--) walk.Push(kids[k].SceneObject);
                }
            }
        }
        // The last open panel in drawing order is the one on top.
        topModal = null; topModalCanvas = null;
        for (int i = modals.Count - 1; i >= 0 && topModal == null; i--)
            if (IsAlive(modals[i]) && modals[i].SceneObject.ActiveInHierarchy) { topModal = modals[i]; topModalCanvas = modalCanvas[i]; }
        // Which buttons take focus can change without the tree changing, so this short list is made every time.
        navigable.Clear();
        for (int i = 0; i < allButtons.Count; i++)
        {
            var b = allButtons[i];
            if (!b.Interactable || !b.Navigable) continue;
            if (topModal != null ? !Under(b.SceneObject, topModal.SceneObject) : buttonCanvas[i].FocusOnlyInPanels) continue;
            navigable.Add(b);
        }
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
            if (r == null) continue;
            var q = ToLayout(targetCanvas[i], p);
            if (r.CanvasRect.Contains(q) && ShownAt(targets[i].SceneObject, q)) return targets[i];
        }
        return null;
    }

    private static bool IsAlive(EngineObject o) => EngineObject.IsAlive(o);
}

using System.Reflection;

namespace Crushpit.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>A line or block of text.</summary>
public sealed class Text : Component
{
    private string value = "";
    // Text set from characters (a clock ticking every second) is kept in this buffer and turned into a string only
    // when someone asks for Value; the renderer reads Chars, so a label that changes every second allocates nothing.
    private char[]? buffer;
    private int bufferLength;
    private bool bufferNewer;

    /// <summary>Bumped when the text changes, so the renderer re-encodes it only then.</summary>
    public int Revision { get; private set; }

    public string Value
    {
        get
        {
            if (bufferNewer) { value = new string(buffer!, 0, bufferLength); bufferNewer = false; }
            return value;
        }
        set
        {
            value ??= "";
            if (bufferNewer ? Chars.SequenceEqual(value) : this.value == value) { if (bufferNewer) { this.value = value; bufferNewer = false; } return; }
            this.value = value;
            bufferNewer = false;
            Revision++;
        }
    }

    /// <summary>The text as characters, without building a string.</summary>
    public ReadOnlySpan<char> Chars => bufferNewer ? buffer.AsSpan(0, bufferLength) : value.AsSpan();

    /// <summary>Number of characters shown.</summary>
    public int Length => bufferNewer ? bufferLength : value.Length;

    /// <summary>A copy made by a prefab takes the text as it is now and a buffer of its own.</summary>
    internal void DetachBuffer()
    {
        if (bufferNewer) { value = new string(buffer!, 0, bufferLength); bufferNewer = false; }
        buffer = null;
        bufferLength = 0;
    }

    /// <summary>Sets the text from characters; nothing changes (and nothing is allocated) when they are the same.</summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (Chars.SequenceEqual(text)) return;
        if (buffer == null || buffer.Length < text.Length) buffer = new char[Math.Max(32, text.Length)];
        text.CopyTo(buffer);
        bufferLength = text.Length;
        bufferNewer = true;
        Revision++;
    }
    public float FontSize { get; set; } = 36f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>A dark shadow under the glyphs, for text over busy 3D views.</summary>
    public bool Shadow { get; set; } = true;
    public bool Wrap { get; set; }
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>A coloured or textured box; fill amount crops it horizontally, vertically or radially.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }
    public FillMethod Fill { get; set; } = FillMethod.None;
    private float fillAmount = 1f;
    public float FillAmount { get => fillAmount; set => fillAmount = MathX.Clamp01(value); }
    /// <summary>For horizontal and vertical fills, start from the right or bottom instead.</summary>
    public bool FillFromEnd { get; set; }
    /// <summary>Shape the renderer draws: "box", "rounded", "circle", "ring", "gradient", or "icon:NAME" (lock, coin, star, play, pause, home, restart, next, back, gear, video, check, cross, arrow-left, arrow-right, nitro, trophy).</summary>
    public string Sprite { get; set; } = "rounded";
    public float CornerRadius { get; set; } = 14f;
    /// <summary>Second colour for "gradient" (top to bottom).</summary>
    public Color Color2 { get; set; } = Color.Black;
    /// <summary>A procedural texture by name (the renderer makes it once), or null.</summary>
    public string? Texture { get; set; }
    /// <summary>Shows a render target of a camera (mini-map, garage view) instead of a sprite.</summary>
    public Camera? CameraView { get; set; }
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>One operation a button or slider calls, by name, so tools can find "the button bound to X".</summary>
public sealed class Binding
{
    private readonly MethodInfo method;
    private readonly object?[] args;

    public Binding(object target, string operation, object? arg = null, bool hasArg = false)
    {
        Target = target;
        Operation = operation;
        Arg = arg;
        HasArg = hasArg || arg != null;
        var t = target.GetType();
        method = FindMethod(t, operation, HasArg)
            ?? throw new ArgumentException($"{t.Name} has no operation {operation}({(HasArg ? "arg" : "")})");
        var ps = method.GetParameters();
        args = ps.Length == 0 ? Array.Empty<object?>() : new object?[] { ConvertArg(arg, ps[0].ParameterType) };
    }

    public object Target { get; }
    public string Operation { get; }
    public object? Arg { get; }
    public bool HasArg { get; }
    /// <summary>"Class.Operation", as tools address it.</summary>
    public string Bound => Target.GetType().Name + "." + Operation;

    public void Invoke() => method.Invoke(Target, args);

    /// <summary>Calls with a value (sliders pass theirs).</summary>
    public void Invoke(object value)
    {
        var ps = method.GetParameters();
        method.Invoke(Target, ps.Length == 0 ? Array.Empty<object?>() : new[] { ConvertArg(value, ps[0].ParameterType) });
    }

    private static MethodInfo? FindMethod(Type t, string name, bool withArg)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (m.Name != name) continue;
            int n = m.GetParameters().Length;
            if (withArg ? n == 1 : n == 0) return m;
        }
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.GetParameters().Length <= 1) return m;
        return null;
    }

    private static object? ConvertArg(object? v, Type to)
    {
        if (v == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(v)) return v;
        return Convert.ChangeType(v, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A clickable box. Its click listeners are bindings to named operations; a non-interactable button ignores clicks.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    public List<Binding> OnClick { get; } = new();
    /// <summary>Code listeners (kits use these; scenes bind operations instead).</summary>
    public event Action? Clicked;
    /// <summary>Held down by the pointer or a mapped key (on-screen driving controls read this).</summary>
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }
    public bool IsFocused { get; internal set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.12f, 1.12f, 1.12f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);
    /// <summary>A keyboard key that also holds this button (on-screen controls).</summary>
    public Key HoldKey { get; set; }
    /// <summary>False for buttons the focus navigation should skip (hold controls in play).</summary>
    public bool Navigable { get; set; } = true;
    /// <summary>Esc or pad B clicks the topmost visible cancel button (close, back, no).</summary>
    public bool IsCancel { get; set; }

    public Button Bind(object target, string operation) { OnClick.Add(new Binding(target, operation)); return this; }
    public Button Bind(object target, string operation, object arg) { OnClick.Add(new Binding(target, operation, arg, true)); return this; }

    /// <summary>The label shown on the button: the first text on it or beneath it.</summary>
    public string Label => SceneObject.GetComponentInChildren<Text>(true)?.Value ?? "";

    /// <summary>Clicks as the pointer would: nothing happens unless the button is active and interactable.</summary>
    public bool Click()
    {
        if (!IsAlive(this) || !SceneObject.ActiveInHierarchy || !Interactable) return false;
        // One press is one change of saved progress: the daily claim, say, pays and starts its wait in two
        // listeners, and a kill between them must not leave one done.
        var tx = OnClick.Count > 1 ? GameRuntime.CurrentOrNull?.Prefs.Transaction() : null;
        try
        {
            for (int i = 0; i < OnClick.Count; i++)
            {
                try { OnClick[i].Invoke(); }
                catch (TargetInvocationException e) { Log.Error($"button '{SceneObject.Path}' → {OnClick[i].Bound} failed: {e.InnerException}"); }
            }
        }
        finally { tx?.Commit(); }
        Clicked?.Invoke();
        GameRuntime.CurrentOrNull?.Ui.RaiseClicked(this);
        return true;
    }
}

/// <summary>A horizontal slider with a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class Slider : Component
{
    private float value;
    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public List<Binding> OnValueChanged { get; } = new();
    /// <summary>How far one left or right press moves a focused slider, as a share of its range.</summary>
    public float KeyStep { get; set; } = 0.1f;
    public Color TrackColor { get; set; } = new(0.15f, 0.16f, 0.2f, 0.9f);
    public Color FillColor { get; set; } = new(1f, 0.62f, 0.1f);

    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, Min, Max);
            if (v == this.value) return;
            this.value = v;
            for (int i = 0; i < OnValueChanged.Count; i++) OnValueChanged[i].Invoke(v);
        }
    }

    /// <summary>Sets the value without calling the listeners (scenes use this to show a stored value).</summary>
    public void SetWithoutNotify(float v) => value = Math.Clamp(v, Min, Max);
    public float Normalized => Max > Min ? (value - Min) / (Max - Min) : 0f;
    public Slider Bind(object target, string operation) { OnValueChanged.Add(new Binding(target, operation, null, true)); return this; }
}

/// <summary>A clipped view over a larger content; the content's children move by <see cref="ContentOffset"/>.</summary>
public sealed class ScrollView : Component
{
    public System.Numerics.Vector2 ContentOffset { get; set; }
    public System.Numerics.Vector2 ContentSize { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>How far the content reaches past the view (zero when it all shows).</summary>
    public System.Numerics.Vector2 MaxOffset
    {
        get
        {
            var rect = SceneObject.GetComponent<UiRect>()?.WorldRect ?? default;
            return System.Numerics.Vector2.Max(System.Numerics.Vector2.Zero, ContentSize - new System.Numerics.Vector2(rect.Width, rect.Height));
        }
    }

    public void ScrollBy(System.Numerics.Vector2 delta)
    {
        var d = new System.Numerics.Vector2(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);
        ContentOffset = System.Numerics.Vector2.Clamp(ContentOffset + d, System.Numerics.Vector2.Zero, MaxOffset);
    }

    /// <summary>Scrolls as little as brings <paramref name="r"/> (in the view's units) into the view with <paramref name="room"/> round it.</summary>
    public void Reveal(Rect r, float room = 20f)
    {
        var v = SceneObject.GetComponent<UiRect>()?.WorldRect ?? default;
        float dy = r.Y < v.Y ? r.Y - v.Y - room : r.YMax > v.YMax ? r.YMax - v.YMax + room : 0;
        float dx = r.X < v.X ? r.X - v.X - room : r.XMax > v.XMax ? r.XMax - v.XMax + room : 0;
        // Also settles an offset left past the end when the view grew (a smaller UI scale).
        ScrollBy(new System.Numerics.Vector2(dx, dy));
    }
}

/// <summary>
/// A panel that owns the keyboard and pad focus while it is shown (a dialog, pause or result panel, an advert):
/// while it is the topmost open panel nothing outside it can be focused, pressed with keys or clicked, except
/// on canvases drawn above it. Put it on the panel's root object.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>Focused when the panel opens, so one Enter chooses it; null when the player must pick (no default).</summary>
    public Button? Default { get; set; }
    /// <summary>What had the focus when the panel opened; it gets it back when the panel closes.</summary>
    internal Button? ReturnFocus { get; set; }
    internal bool Opened { get; set; }
}

using System.Globalization;

namespace Crushpit.Game.Modes.Bulge;

/// <summary>Decimal texts of the whole numbers a read-out shows most, made once, so a changing read-out allocates nothing.</summary>
internal static class NumberTexts
{
    private const int Count = 4096;
    private static readonly string[] cache = Build();

    private static string[] Build()
    {
        var a = new string[Count];
        for (int i = 0; i < Count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(long value) => value >= 0 && value < Count ? cache[value] : value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Writes a whole number into a set of labels only when it changes, so a read-out updated every frame builds no
/// strings on the frames where nothing moved.
/// </summary>
public sealed class NumberLabels
{
    private readonly List<Text> labels;
    private readonly string prefix, suffix;
    private long shown = long.MinValue;

    public NumberLabels(List<Text> labels, string suffix = "", string prefix = "") { this.labels = labels; this.suffix = suffix; this.prefix = prefix; }

    public void Show(long value)
    {
        if (value == shown) return;
        shown = value;
        string s = prefix.Length == 0 && suffix.Length == 0 ? NumberTexts.Of(value) : prefix + NumberTexts.Of(value) + suffix;
        for (int i = 0; i < labels.Count; i++) if (labels[i] != null) labels[i].Value = s;
    }

    /// <summary>Empties every label (the next <see cref="Show"/> writes again).</summary>
    public void Clear()
    {
        shown = long.MinValue;
        for (int i = 0; i < labels.Count; i++) if (labels[i] != null) labels[i].Value = "";
    }
}

/// <summary>A finish-menu label that counts up to its number when asked (<see cref="GetNumber"/>), in real time.</summary>
public sealed class CountUpText : Behaviour
{
    public Text? text;
    public int target;
    public float seconds = 0.9f;
    public string prefix = "";
    private float t = -1f;
    private int shown = int.MinValue;

    protected override void Awake() => text ??= GetComponent<Text>();

    /// <summary>Starts counting from 0 to <see cref="target"/>.</summary>
    public void GetNumber() { t = 0f; shown = int.MinValue; Write(0); }

    protected override void Update()
    {
        if (t < 0f) return;
        t += Time.UnscaledDeltaTime;
        float f = seconds <= 0f ? 1f : MathX.Clamp01(t / seconds);
        // Ease out: fast at first, settling on the number.
        float e = 1f - (1f - f) * (1f - f);
        Write((int)MathF.Round(target * e));
        if (f >= 1f) t = -1f;
    }

    private void Write(int v)
    {
        if (v == shown || text == null) return;
        shown = v;
        text.Value = prefix.Length == 0 ? NumberTexts.Of(v) : prefix + NumberTexts.Of(v);
    }
}

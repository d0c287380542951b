using System.Numerics;
using System.Text;
using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Ui;

/// <summary>
/// Encoded, measured and wrapped lines of each text widget. Raylib's string overloads allocate a native buffer per
/// call, so a label is encoded once and re-encoded only when its text, size or box changes.
/// </summary>
public sealed class TextCache
{
    public sealed class Entry
    {
        public int Revision = -1;
        public float FontSize, BoxWidth;
        public bool Bold, Wrap;
        public readonly List<byte[]> Lines = new();
        /// <summary>The previous layout's buffers, reused when a line keeps its length (counters, timers).</summary>
        public readonly List<byte[]> Old = new();
        public readonly List<float> Widths = new();
        /// <summary>Shrink factor so unwrapped text fits its box.</summary>
        public float Fit = 1f;
        public int LastUsedFrame;
    }

    private readonly Dictionary<Text, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Text> stale = new();
    private readonly Fonts fonts;

    public TextCache(Fonts fonts) { this.fonts = fonts; }

    public static float Spacing(float size) => size * 0.03f;

    public Entry Get(Text t, float boxWidth, int frame)
    {
        if (!entries.TryGetValue(t, out var e)) { e = new Entry(); entries[t] = e; }
        e.LastUsedFrame = frame;
        if (e.Revision == t.Revision && e.FontSize == t.FontSize && e.BoxWidth == boxWidth && e.Bold == t.Bold && e.Wrap == t.Wrap) return e;
        e.Revision = t.Revision; e.FontSize = t.FontSize; e.BoxWidth = boxWidth; e.Bold = t.Bold; e.Wrap = t.Wrap;
        var font = t.Bold ? fonts.Bold : fonts.Regular;
        // One unwrapped line is encoded straight from the label's characters: a ticking clock allocates nothing.
        if (!t.Wrap && t.Chars.IndexOf('\n') < 0)
        {
            e.Old.Clear(); e.Old.AddRange(e.Lines);
            e.Lines.Clear(); e.Widths.Clear(); e.Fit = 1f;
            Add(e, t.Chars, font, t.FontSize);
            FitTo(e, boxWidth);
        }
        else Layout(e, t.Value, font, t.FontSize, boxWidth, t.Wrap);
        return e;
    }

    /// <summary>Keeps a label's entry alive while its cached picture is shown instead of drawing it.</summary>
    public void Touch(Text t, int frame)
    {
        if (entries.TryGetValue(t, out var e)) e.LastUsedFrame = frame;
    }

    /// <summary>Drops entries of widgets not drawn for a while (scene changes).</summary>
    public void Sweep(int frame)
    {
        if (frame % 300 != 0) return;
        stale.Clear();
        foreach (var kv in entries) if (frame - kv.Value.LastUsedFrame > 300) stale.Add(kv.Key);
        foreach (var t in stale) entries.Remove(t);
    }

    private static void Layout(Entry e, string text, Font font, float size, float boxWidth, bool wrap)
    {
        e.Old.Clear(); e.Old.AddRange(e.Lines);
        e.Lines.Clear(); e.Widths.Clear(); e.Fit = 1f;
        if (!wrap && text.IndexOf('\n') < 0) { Add(e, text, font, size); FitTo(e, boxWidth); return; }
        var paragraphs = text.Split('\n');
        foreach (var para in paragraphs)
        {
            if (!wrap || boxWidth <= 0) { Add(e, para, font, size); continue; }
            var words = para.Split(' ');
            var line = new StringBuilder();
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && Measure(font, candidate, size) > boxWidth)
                {
                    Add(e, line.ToString(), font, size);
                    line.Clear().Append(w);
                }
                else line.Clear().Append(candidate);
            }
            Add(e, line.ToString(), font, size);
        }
        if (!wrap) FitTo(e, boxWidth);
    }

    private static void FitTo(Entry e, float boxWidth)
    {
        if (boxWidth > 0)
        {
            float widest = 0;
            foreach (var w in e.Widths) widest = MathF.Max(widest, w);
            if (widest > boxWidth) e.Fit = boxWidth / widest;
        }
    }

    private static void Add(Entry e, ReadOnlySpan<char> line, Font font, float size)
    {
        int n = Encoding.UTF8.GetByteCount(line) + 1, k = e.Lines.Count;
        var bytes = k < e.Old.Count && e.Old[k].Length == n ? e.Old[k] : new byte[n];
        Encoding.UTF8.GetBytes(line, bytes);
        bytes[n - 1] = 0;
        e.Lines.Add(bytes);
        e.Widths.Add(Measure(font, bytes, size));
    }

    public static unsafe float Measure(Font font, byte[] nulTerminated, float size)
    {
        fixed (byte* p = nulTerminated) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static float Measure(Font font, string s, float size)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return Measure(font, bytes, size);
    }

    public static unsafe void Draw(Font font, byte[] nulTerminated, Vector2 pos, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = nulTerminated) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), color);
    }
}

using System.Globalization;

namespace Crushpit.Game.Shell;

/// <summary>
/// Writes a label into a character buffer piece by piece, for <see cref="Text.SetChars"/>: a clock that changes every
/// second then builds no string (the interpolating writers allocate a little each call).
/// </summary>
public ref struct LabelWriter
{
    private readonly Span<char> into;
    private int n;

    public LabelWriter(Span<char> into) { this.into = into; }

    public void Add(ReadOnlySpan<char> s)
    {
        int k = Math.Min(s.Length, into.Length - n);
        s[..k].CopyTo(into[n..]);
        n += k;
    }

    public void Add(long v)
    {
        if (v.TryFormat(into[n..], out int w, default, CultureInfo.InvariantCulture)) n += w;
    }

    public readonly ReadOnlySpan<char> Written => into[..n];
}

/// <summary>Labels that show a number which changes during play (a coin balance), written without a string.</summary>
public static class CountLabel
{
    /// <summary>Shows <paramref name="value"/> on the label, through its own character buffer.</summary>
    public static void Show(Text? label, long value)
    {
        if (label == null) return;
        Span<char> chars = stackalloc char[20];
        var w = new LabelWriter(chars);
        w.Add(value);
        label.SetChars(w.Written);
    }
}

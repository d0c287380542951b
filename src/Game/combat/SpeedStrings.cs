namespace Crushpit.Game.Combat;

/// <summary>Decimal texts of small whole numbers, made once so per-frame read-outs allocate nothing.</summary>
internal static class SpeedStrings
{
    // Reversing reads negative, so both signs are kept: the read-out changes every frame and must not allocate.
    private const int Span = 1000;
    private static readonly string[] cache = Build();

    private static string[] Build()
    {
        var a = new string[2 * Span];
        for (int i = 0; i < a.Length; i++) a[i] = (i - Span).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value) =>
        value >= -Span && value < Span ? cache[value + Span] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

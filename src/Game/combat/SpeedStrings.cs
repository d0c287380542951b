namespace Crushpit.Game.Combat;

/// <summary>Decimal texts of small whole numbers, made once so per-frame read-outs allocate nothing.</summary>
internal static class SpeedStrings
{
    private static readonly string[] cache = Build(1000);

    private static string[] Build(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value) =>
        value >= 0 && value < cache.Length ? cache[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

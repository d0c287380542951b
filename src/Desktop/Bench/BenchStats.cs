/*
 * Stores up to a fixed number of tick intervals as microseconds and works out percentiles on a
 * sorted copy, so more samples can follow.
 */
using System.Diagnostics;
using System.Globalization;

namespace Crushpit.Desktop.Bench;

/// <summary>Per-sample timings in microseconds with median and 99th percentile.</summary>
public sealed class BenchStats
{
    private readonly double[] samples;
    private int count;

    public BenchStats(int capacity) { samples = new double[capacity]; }

    /// <summary>
    /// One sample beyond the capacity throws.
    /// </summary>
    public void Add(long startTicks, long endTicks) => samples[count++] = (endTicks - startTicks) * 1e6 / Stopwatch.Frequency;

    public double Percentile(double p)
    {
        var copy = samples.AsSpan(0, count).ToArray();
        Array.Sort(copy);
        if (copy.Length == 0) return 0;
        // Nearest rank, without interpolation: for four samples the median is index 2 - 1 = 1, the
        // lower middle one.
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * copy.Length) - 1, 0, copy.Length - 1);
        return copy[i];
    }

    public int Count => count;
    public double Median => Percentile(50);
    public double P99 => Percentile(99);

    public static string F(double v) => v.ToString("0.0", CultureInfo.InvariantCulture);
    public static string F2(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}

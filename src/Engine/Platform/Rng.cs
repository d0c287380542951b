namespace Crushpit.Engine;

/// <summary>The engine's one seeded random generator; AI, fracture, boss draws and rewards all draw from it.</summary>
public sealed class Rng
{
    private Random random;

    public Rng(int seed) { random = new Random(seed); Seed = seed; }

    public int Seed { get; private set; }
    /// <summary>Samples drawn since the last seeding: with <see cref="Seed"/> it names the generator's state (replays restore it).</summary>
    public long Draws { get; private set; }

    public void Reseed(int seed) { random = new Random(seed); Seed = seed; Draws = 0; }

    /// <summary>Puts the generator back where it was after <paramref name="draws"/> samples from <paramref name="seed"/>.</summary>
    public void Restore(int seed, long draws)
    {
        Reseed(seed);
        for (long i = 0; i < draws; i++) random.Next();
        Draws = draws;
    }

    /// <summary>Integer in [min, max): the upper bound is excluded. Returns min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        // A range wider than int.MaxValue takes two samples.
        Draws += (long)max - min > int.MaxValue ? 2 : 1;
        return random.Next(min, max);
    }

    /// <summary>Float in [min, max]: both bounds included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Float in [0, 1].</summary>
    public float Value
    {
        get { Draws++; return (float)(random.Next(0, 1 << 24) / (double)((1 << 24) - 1)); }
    }

    /// <summary>Static helpers on the running engine's generator.</summary>
    public static int RangeInt(int min, int max) => GameRuntime.Current.Random.Range(min, max);
    public static float RangeFloat(float min, float max) => GameRuntime.Current.Random.Range(min, max);
}

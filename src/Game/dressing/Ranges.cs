namespace Crushpit.Game.Dressing;

/// <summary>A random float between two bounds, drawn from the engine's seeded generator.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public float Random(Rng rng) => rng.Range(min, max);
}

/// <summary>A <see cref="FloatRange"/> whose bounds lie in 0..1.</summary>
public readonly record struct FloatRange01(float min, float max)
{
    public float Random(Rng rng) => rng.Range(Math.Clamp(min, 0f, 1f), Math.Clamp(max, 0f, 1f));
}

/// <summary>A random whole number from <c>min</c> inclusive to <c>max</c> exclusive.</summary>
public readonly record struct IntRange(int min, int max)
{
    public int Random(Rng rng) => rng.Range(min, max);
}

public readonly record struct Vector2Range(float min_x, float max_x, float min_y, float max_y)
{
    public Vector2 Random(Rng rng) => new(rng.Range(min_x, max_x), rng.Range(min_y, max_y));
}

public readonly record struct Vector3Range(float min_x, float max_x, float min_y, float max_y, float min_z, float max_z)
{
    public Vector3 Random(Rng rng) => new(rng.Range(min_x, max_x), rng.Range(min_y, max_y), rng.Range(min_z, max_z));
}

/// <summary>A random rotation from Euler angles (degrees) drawn per axis.</summary>
public readonly record struct QuaternionRange(Vector3Range EulerDegrees)
{
    public Quaternion Random(Rng rng)
    {
        var e = EulerDegrees.Random(rng) * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
    }
}

public static class MathfExtension
{
    /// <summary>How far apart two numbers are.</summary>
    public static float Distance(float a, float b) => MathF.Abs(a - b);
}

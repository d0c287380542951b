namespace Crushpit.Game.Modes.Bulge;

/// <summary>
/// The crash course's arithmetic, in single precision as the run computes it: the upgrade factor, the score and
/// its bonus share, the upgrade price.
/// </summary>
public static class BulgeRules
{
    /// <summary>The highest level an upgrade reaches.</summary>
    public const int MaxUpgradeLevel = 100;

    /// <summary>Lerp(1, 10, level / 100): 1 at level 0, 10 at level 100.</summary>
    public static float Factor(int level) => MathX.Lerp(1f, 10f, level / 100f);

    /// <summary>Price of the next level bought from <paramref name="level"/>.</summary>
    public static int UpgradePrice(int level) => level * 250 + 500;

    /// <summary>
    /// The run's score and its bonus share: with d = distance + crash points, score = trunc(m × d + speed) and
    /// bonus = trunc(m × d) − trunc(d). Every product is held in a float, so the figures are the float ones.
    /// </summary>
    public static (int Score, int Bonus) Score(float multiplier, float distance, int crashScore, float speed)
    {
        float d = distance + crashScore;
        float weighted = multiplier * d;
        float withSpeed = weighted + speed;
        return ((int)withSpeed, (int)weighted - (int)d);
    }
}

using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>
/// Stars of a won derby level: one for the win, one for finishing with at least half the truck's health, one for
/// finishing with at least two thirds of the clock left. The best of each level button is kept.
/// </summary>
public static class DerbyStars
{
    public const float HealthForStar = 0.5f, ClockForStar = 2f / 3f;

    public static int Earned(float healthShare, float clockShare) =>
        1 + (healthShare >= HealthForStar ? 1 : 0) + (clockShare >= ClockForStar ? 1 : 0);

    /// <summary>The best stars stored for a level button (0 when never won).</summary>
    public static int Best(int button) => Math.Clamp(Prefs.GetInt(Keys.DerbyStars + button), 0, 3);

    /// <summary>Keeps <paramref name="stars"/> for the button when better than what was stored.</summary>
    public static void Keep(int button, int stars)
    {
        if (button < 0 || stars <= Best(button)) return;
        Prefs.SetInt(Keys.DerbyStars + button, Math.Clamp(stars, 1, 3));
    }
}

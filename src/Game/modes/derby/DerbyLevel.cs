using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>What the boss wave of a level brings through the gate.</summary>
public enum BossWave
{
    /// <summary>The last regular wreck wins.</summary>
    None,
    /// <summary>One random entry of the firing bosses.</summary>
    One,
    /// <summary>One firing boss and one of the non-firing pair.</summary>
    OneAndNoFire,
    /// <summary>Two draws from the firing bosses.</summary>
    Two,
}

/// <summary>
/// The rules of one derby level, from the arena's level table: the floor it is fought on, the regular enemies
/// and the boss wave. The controller's per-level lists are derived from these.
/// </summary>
/// <param name="Index">the level number as "selected_levelDerby" stores it</param>
/// <param name="Floor">which of the arena's floor looks the level uses</param>
/// <param name="RegularEnemies">enemies waiting in the bowl; wrecking them all brings in the boss wave</param>
/// <param name="Wave">what comes through the gate then</param>
/// <param name="Seconds">the level's time on the clock</param>
public sealed record DerbyLevelRule(int Index, int Floor, int RegularEnemies, BossWave Wave, int Seconds)
{
    /// <summary>Bosses the wave plans to bring in.</summary>
    public int Bosses => Wave switch { BossWave.None => 0, BossWave.One => 1, _ => 2 };

    /// <summary>Wrecks that win: the regular enemies plus every boss planned to enter.</summary>
    public int WinTotal => RegularEnemies + Bosses;
}

/// <summary>The derby's saved level and truck numbers, checked before anything indexes with them.</summary>
public static class DerbyLevel
{
    /// <summary>Number of derby levels, as the derby's mode row gives it.</summary>
    public static int Count => GameModes.Find(ModeIds.Derby)?.Levels.Count ?? 0;

    /// <summary>The saved level; a value outside the derby's levels reads as 0 with one warning per scene.</summary>
    public static int Read() => SavedLevel.ReadChecked(Keys.SelectedLevelDerby, Math.Max(1, Count), "derby level");

    /// <summary>The saved truck number checked against the scene's truck list.</summary>
    public static int ReadTruck(int trucks) => SavedLevel.ReadChecked(Keys.SelectedDerby, Math.Max(1, trucks), "derby truck");
}

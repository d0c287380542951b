/*
 * Guards the derby level table: the counts and boss waves of the levels, and the placing of what
 * stands in them. One theory compares chosen levels with literal numbers, and another takes its
 * rows from the table itself, so an added level gets the placement checks too. No engine is
 * started; the tests read static data and the spots worked out by DerbyLevels.EnemySpots.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Modes.Derby;

namespace Crushpit.Content.Tests.Derby;

public class DerbyLevelDataTests
{
    [Theory]
    [InlineData(0, 0, 0, 2, 0)]
    [InlineData(1, 1, 0, 3, 1)]
    [InlineData(2, 2, 0, 3, 2)]
    [InlineData(3, 3, 1, 4, 2)]
    [InlineData(5, 5, 1, 6, 2)]
    [InlineData(6, 6, 2, 7, 2)]
    [InlineData(8, 8, 2, 9, 2)]
    [InlineData(9, 9, 3, 10, 2)]
    public void LevelTableMatchesTheDerbyRules(int level, int startIndex, int floor, int regular, int bosses)
    {
        var l = DerbyLevels.All[level];
        Assert.Equal(level, l.Index);
        Assert.Equal(startIndex, l.Index); // each level starts at its own point
        Assert.Equal(floor, l.Floor);
        Assert.Equal(regular, l.RegularEnemies);
        Assert.Equal(bosses, l.Bosses);
        // The total that wins is the regular enemies plus every boss that comes through the gate,
        // so the wreck that calls the boss wave never wins by itself.
        Assert.Equal(regular + bosses, l.WinTotal);
        // Compares references, so the level must hold the very rule object from the table and not
        // an equal copy.
        Assert.Same(l.Rule, DerbyLevels.Rules[level]);
    }

    [Fact]
    public void TenLevelsWithTheirTimesAndWaves()
    {
        Assert.Equal(10, DerbyLevels.All.Length);
        Assert.Equal(10, DerbyLevels.TimeToComplete.Length);
        Assert.Equal(BossWave.None, DerbyLevels.All[0].Wave);
        Assert.Equal(BossWave.One, DerbyLevels.All[1].Wave);
        Assert.Equal(BossWave.OneAndNoFire, DerbyLevels.All[2].Wave);
        for (int l = 3; l < 10; l++) Assert.Equal(BossWave.Two, DerbyLevels.All[l].Wave);
    }

    public static IEnumerable<object[]> Levels() => DerbyLevels.All.Select(l => new object[] { l.Index });

    [Theory]
    [MemberData(nameof(Levels))]
    public void EverythingOfALevelStandsInsideTheBowlAndApart(int level)
    {
        var l = DerbyLevels.All[level];
        // Ellipse test seen from above, with height ignored; the margin shortens both half-axes.
        // For a point with Z at 0 it passes while the absolute X is below HalfLength − margin.
        static bool Inside(Vector3 p, float margin) =>
            (p.X * p.X) / MathF.Pow(DerbyLevels.HalfLength - margin, 2) + (p.Z * p.Z) / MathF.Pow(DerbyLevels.HalfWidth - margin, 2) < 1f;

        Assert.True(Inside(l.Start, 4f), $"start {l.Start}");
        var enemies = DerbyLevels.EnemySpots(l);
        Assert.Equal(l.RegularEnemies, enemies.Length);
        foreach (var e in enemies)
        {
            Assert.True(Inside(e, 4f), $"enemy {e}");
            Assert.True(Vector3.Distance(e, l.Start) > 15f, $"enemy {e} starts on top of the player at {l.Start}");
            // Clear of the centre mound.
            Assert.True(new Vector2(e.X, e.Z).Length() > 9f, $"enemy {e} sits on the mound");
        }
        // Starting j at i + 1 compares each pair once and never an enemy with itself; ten enemies
        // make 45 pairs.
        for (int i = 0; i < enemies.Length; i++)
            for (int j = i + 1; j < enemies.Length; j++)
                Assert.True(Vector3.Distance(enemies[i], enemies[j]) > 6f, $"enemies {i} and {j} overlap");
        foreach (var c in l.Coins) Assert.True(Inside(c, 2f), $"coin {c}");
        foreach (var p in l.Props) Assert.True(Inside(p.Position, 1f), $"{p.Kind} {p.Position}");
        foreach (var r in l.Rings) Assert.True(Inside(r.Centre, 4f), $"ring {r.Centre}");
    }
}

/*
 * Pins the Keys helpers that read and write player preferences: numbered ownership flags, the
 * level unlock counter, coin sums, list indexes and the clearing of run values. Each test makes
 * its own TestEngine before it touches the static Prefs and disposes it at the end, so keep that
 * order in new tests. Most tests store a raw value, call one helper, then read Prefs again to see
 * what was really saved.
 */
using Crushpit.Engine;
using Crushpit.Game.Shell;
using Crushpit.Testing;

namespace Crushpit.Game.Tests;

public class KeysTests
{
    [Fact]
    public void NumberedKeysHaveNoLeadingZerosAndOnlyOneOwns()
    {
        using var e = new TestEngine();
        Assert.Equal("DerbyPlayer12", Keys.Numbered("DerbyPlayer", 12));
        Prefs.SetInt(Keys.Numbered("DerbyPlayer", 1), 1);
        Prefs.SetInt(Keys.Numbered("DerbyPlayer", 2), 2);
        Assert.True(Keys.Owns("DerbyPlayer", 1));
        // Key 12 was not stored, and the flag on key 1, whose name is a prefix of it, must not
        // count.
        Assert.False(Keys.Owns("DerbyPlayer", 12));
        Assert.False(Keys.Owns("DerbyPlayer", 2)); // only the value 1 owns
    }

    [Fact]
    public void UnlockCounterStartsAtTwoAndStopsAtItsLimit()
    {
        using var e = new TestEngine();
        const string key = "unlocked_levelsDerby";
        Assert.Equal(1, Keys.UnlockedLevels(key));
        Assert.True(Keys.CountUnlock(key, 18));
        Assert.Equal(2, Prefs.GetInt(key));
        // From 2, seventeen calls reach 19 and the other 23 change nothing: 18 is the last value
        // that still counts up, so the counter rests one above the limit.
        for (int i = 0; i < 40; i++) Keys.CountUnlock(key, 18);
        Assert.Equal(19, Prefs.GetInt(key));
        Assert.False(Keys.CountUnlock(key, 18));
    }

    /// <summary>
    /// Stored values below 1 are read as 1 before counting, so even int.MinValue becomes 2, while 5
    /// simply becomes 6.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(-1, 2)]
    [InlineData(int.MinValue, 2)]
    [InlineData(5, 6)]
    public void StoredCounterBelowOneStillOpensALevel(int stored, int after)
    {
        using var e = new TestEngine();
        Prefs.SetInt("unlocked_levelsDerby", stored);
        Assert.True(Keys.CountUnlock("unlocked_levelsDerby", 18));
        Assert.Equal(after, Prefs.GetInt("unlocked_levelsDerby"));
    }

    /// <summary>
    /// The sum is clamped to the int range only: 10 - 30 gives -20, so a balance may go below zero.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 50, 100, int.MaxValue)]
    [InlineData(10, -30, -20)]
    [InlineData(int.MinValue, -5, int.MinValue)]
    public void CoinArithmeticStopsAtTheEndsInsteadOfWrapping(int balance, int add, int expected)
    {
        using var e = new TestEngine();
        Prefs.SetInt(Keys.Coins, balance);
        Assert.Equal(expected, Keys.AddCoins(add));
        Assert.Equal(expected, Prefs.GetInt(Keys.Coins));
    }

    /// <summary>
    /// With 13 entries the valid indexes are 0 to 12, which makes 13 the first one too high.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(3, 3, false)]
    [InlineData(13, 0, true)]
    public void SavedIndexOutsideTheListReadsAsZeroWithOneLine(int stored, int expected, bool warns)
    {
        using var e = new TestEngine();
        Prefs.SetInt("SelectedDerby", stored);
        Assert.Equal(expected, Keys.SafeIndex("SelectedDerby", 13, "derby truck"));
        Assert.Equal(warns ? 1 : 0, e.LogLines.Count(l => l.Contains("SelectedDerby")));
        Assert.Equal(stored, Prefs.GetInt("SelectedDerby")); // nothing is overwritten
    }

    [Fact]
    public void RunValuesAreDeletedTogether()
    {
        using var e = new TestEngine();
        Prefs.SetInt(Keys.CoinReward, 10);
        Prefs.SetInt(Keys.GCoins2, 4);
        Prefs.SetInt(Keys.Currency, 7);
        Prefs.SetInt("Coins", 99);
        Keys.ClearRunValues();
        Assert.False(Prefs.HasKey(Keys.CoinReward) || Prefs.HasKey(Keys.GCoins2) || Prefs.HasKey(Keys.Currency));
        Assert.Equal(99, Prefs.GetInt("Coins"));
    }
}

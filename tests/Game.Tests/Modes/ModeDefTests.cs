/*
 * Checks the rules that the mode definitions carry themselves: how far a level set counts its
 * unlocks, how its buttons are labelled, and how ModeTable finds rows. The records are built by
 * hand from short made-up names, so these tests do not depend on the game's real modes. Only the
 * tests that touch Prefs or the service registry need a TestEngine.
 */
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Modes;

/// <summary>The definition records' own rules: labels, the unlock cap, the table's look-ups.</summary>
public class ModeDefTests
{
    /// <summary>
    /// The defaults give 20 buttons, the cap the unlock test runs into; the label test varies only
    /// the offset.
    /// </summary>
    private static LevelSetDef Panel(int buttons = 20, int offset = 10) =>
        new("sel", "unlocked", "page", Count: 10, Panel: 3, Buttons: buttons, SecondPageOffset: offset);

    [Theory]
    [InlineData(null, 10, 2)]   // absent counter: read as 1, counted to 2
    [InlineData(5, 10, 6)]
    [InlineData(10, 10, 11)]    // at the limit: still counts
    [InlineData(11, 10, 11)]    // past the limit: nothing
    [InlineData(19, 18, 19)]    // a win's limit of 18 stops the counter at 19
    [InlineData(19, 30, 20)]    // a higher limit still stops at the last button
    [InlineData(20, 30, 20)]
    public void TheUnlockCounterNeverPassesTheLastButton(int? stored, int atMost, int after)
    {
        using var e = new TestEngine();
        // A null leaves the key unset, which is a different case from storing 0.
        if (stored is int s) Prefs.SetInt("unlocked", s);
        Panel().CountUnlock(atMost);
        Assert.Equal(after, Prefs.GetInt("unlocked"));
    }

    /// <summary>
    /// The first page shows index + 1 and the second index + offset, with no further 1 added: index
    /// 9 with offset 11 reads 20.
    /// </summary>
    [Theory]
    [InlineData(10, 0, false, 1)]
    [InlineData(10, 9, false, 10)]
    [InlineData(10, 0, true, 10)]
    [InlineData(11, 0, true, 11)]
    [InlineData(11, 9, true, 20)]
    public void LabelsAddOneOrTheSecondPageOffset(int offset, int index, bool secondPage, int label) =>
        Assert.Equal(label, Panel(offset: offset).Label(index, secondPage));

    [Fact]
    public void TheTableFindsRowsByNumberPanelAndRewardAndRefusesTwoRowsWithOneNumber()
    {
        var levels = Panel();
        var a = new ModeDef(0, "A", "SceneA", null, levels, null, new CoinPayments(true, 5), 3,
            new[] { new RewardRoute("video", "A.Pay"), new RewardRoute("inter", "A.PayInter", Interstitial: true) });
        // Panel -1 keeps b from sharing panel 3 with a, so the panel look-up below has one match.
        var b = new ModeDef(7, "B", "SceneB", null, levels with { Panel = -1 }, null, default, 3, Array.Empty<RewardRoute>());
        var table = new ModeTable(new[] { a, b });
        Assert.Same(b, table.Find(7));
        Assert.Null(table.Find(1));
        Assert.Same(a, table.WithPanel(3));
        Assert.Equal("A.Pay", table.RouteOf("video"));
        // The interstitial flag is part of the match: "video" exists only as a plain route, so
        // asking for it as an interstitial finds nothing.
        Assert.Null(table.RouteOf("video", interstitial: true));
        Assert.Equal("A.PayInter", table.RouteOf("inter", interstitial: true));
        Assert.Throws<ArgumentException>(() => new ModeTable(new[] { a, a }));
    }

    [Fact]
    public void WithNoTableInstalledEveryModeIsUnknownWithOneWarning()
    {
        using var e = new TestEngine();
        e.Runtime.Services.Set<ModeTable>(null!);
        Prefs.SetInt(Keys.SelectMode, 0);
        Assert.Null(GameModes.Saved);
        Assert.Null(GameModes.Find(1));
        // Both look-ups above meet the missing table, yet together they may log only one line.
        lock (e.LogLines) Assert.Single(e.LogLines, l => l.Contains("no mode table", StringComparison.Ordinal));
    }
}

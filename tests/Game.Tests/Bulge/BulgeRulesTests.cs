/*
 * Compares the crash course's score, upgrade price, tap dial and purse with worked results. The
 * scoring, pricing and zone cases call static methods and need no engine, while the swinging dial
 * and the purse run on a TestEngine.
 */
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Bulge;

/// <summary>The crash course's arithmetic, dial and purse, in the single precision the run computes in.</summary>
public class BulgeRulesTests
{
    /// <summary>
    /// The rows fit score = m × (distance + crash) + speed and bonus = (m − 1) × (distance +
    /// crash), both cut to whole numbers. At level 50 m is 5.5, so 5.5 × 10 + 36 = 91 and 4.5 × 10
    /// = 45.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 100, 0f, 100, 0)]
    [InlineData(50, 0f, 100, 0f, 550, 450)]
    [InlineData(100, 0f, 100, 0f, 1000, 900)]
    // m = 1.17999995 in floats: m × 100 = 117.99999, so 117 and 17 (exact arithmetic would give 118 and 18).
    [InlineData(2, 0f, 100, 0f, 117, 17)]
    [InlineData(45, 0f, 100, 0f, 504, 404)]
    // Before the launch: the weighted obstacle points plus the speed.
    [InlineData(50, 0f, 10, 36f, 91, 45)]
    // After a launch: m 3.25, m × d = 391.625.
    [InlineData(25, 40.5f, 80, 0.9f, 392, 271)]
    public void ScoreAndBonusShareFollowTheBonusLevel(int bonusLevel, float distance, int crash, float speed, int score, int bonus)
    {
        var (s, b) = BulgeRules.Score(BulgeRules.Factor(bonusLevel), distance, crash, speed);
        Assert.Equal(score, s);
        Assert.Equal(bonus, b);
    }

    /// <summary>
    /// The factor starts at 1 and gains 0.09 a level; the price starts at 500 and gains 250. Level
    /// 37 gives 1 + 3.33 = 4.33 and 500 + 9250 = 9750.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 500)]
    [InlineData(1, 1.09f, 750)]
    [InlineData(37, 4.33f, 9750)]
    [InlineData(99, 9.91f, 25250)]
    [InlineData(100, 10f, 25500)]
    public void UpgradeFactorAndPrice(int level, float factor, int price)
    {
        Assert.Equal(factor, BulgeRules.Factor(level), 4);
        Assert.Equal(price, BulgeRules.UpgradePrice(level));
    }

    [Theory]
    [InlineData(0f, 5)]
    [InlineData(-60f, 3)]
    [InlineData(-90f, 2)]
    [InlineData(100f, 2)]
    [InlineData(200f, 2)] // wraps to −160
    [InlineData(19.9f, 5)]
    [InlineData(45f, 3)]
    public void DialZoneUnderThePointer(float angle, int multiplier)
    {
        var zones = new TapZoneDial().zones;
        Assert.Equal(multiplier, TapZoneDial.ZoneAt(zones, angle));
    }

    [Fact]
    public void TheDialPaysOnceAndOnlyWhileItSwings()
    {
        using var e = new TestEngine();
        var dial = new SceneObject("Dial").Add(new TapZoneDial());
        // A dial that is not swinging answers 1, which leaves a multiplied reward unchanged.
        Assert.Equal(1, dial.Use());
        dial.StartSwing();
        e.Step(20);
        Assert.True(dial.IsSwinging);
        int m = dial.Use();
        // Angle is read after Use, so it must still be where the pointer was when the dial paid.
        Assert.Equal(TapZoneDial.ZoneAt(dial.zones, dial.Angle), m);
        Assert.Equal(1, dial.Use());
    }

    [Fact]
    public void CashChangesAreAnnouncedAndCourseLocksStayInsideTheBuild()
    {
        using var e = new TestEngine();
        var changes = new List<int>();
        Action<int> seen = changes.Add;
        // The event belongs to the type and outlives the test, so the handler is removed in the
        // finally block even when an assertion fails.
        C_API.OnPlayerCoinsChanged += seen;
        try
        {
            C_API.AddCurrency(250);
            C_API.ConsumeCurrency(100);
        }
        finally { C_API.OnPlayerCoinsChanged -= seen; }
        Assert.Equal(150, C_API.GetCurrency());
        // Listeners get the signed change and not the balance: 250 − 100 leaves the 150 above.
        Assert.Equal(new[] { 250, -100 }, changes);

        int scenes = e.Runtime.Scenes.SceneCountInBuildSettings;
        // Scene indices end at count − 1, so this is the first one outside the build and must
        // leave no key behind.
        C_API.UnlockLevel(scenes);
        Assert.False(Prefs.HasKey(Keys.UnlockedLevel + scenes));
        C_API.UnlockLevel(0);
        Assert.True(C_API.CheckLevel(0));
    }
}

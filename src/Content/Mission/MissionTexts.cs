/*
 * Keeps four parallel arrays of display text where one index means one mission, matching
 * MissionLayout.Zones, so adding or reordering a mission means editing all four together.
 */
namespace Crushpit.Content.Mission;

/// <summary>The words of the mission screens, in mission order (9-wreck, 10-wreck, coins, race).</summary>
public static class MissionTexts
{
    public static readonly string[] ShortNames = { "WRECK 9", "WRECK 10", "COINS", "RACE" };

    public static readonly string[] OfferTitles = { "DERBY: WRECK 9", "DERBY: WRECK 10", "COIN RUSH", "HUB RACE" };

    /// <summary>
    /// The figures are typed by hand: "twice round" agrees with MissionLayout.Laps (2), so changing
    /// that constant needs new wording here.
    /// </summary>
    public static readonly string[] OfferTexts =
    {
        "Nine trucks roll into the bowl. Wreck all nine before the clock runs out.",
        "Ten trucks, no mercy. Wreck all ten before the clock runs out.",
        "Twenty coins lie around the hub. Pick up every one of them in time.",
        "Race three rivals twice round the hub. Pass every checkpoint and cross the line first.",
    };

    public static readonly string[] RewardTexts = { "REWARD 450 + BONUS", "REWARD 500 + BONUS", "REWARD: BONUS", "REWARD: BONUS" };
}

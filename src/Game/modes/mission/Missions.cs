namespace Crushpit.Game.Modes.Mission;

/// <summary>The four missions of the hub; None while the player drives the hub or reads the briefing.</summary>
public enum MissionKind { None, Derby9, Derby10, CoinCollect, Racing }

/// <summary>What each mission is: its offer zone's tag, the name stored for analytics, its title, goal and content group.</summary>
/// <param name="ZoneTag">Own tag of the mission zone that offers it.</param>
/// <param name="SavedName">Stored under "selected_Mission" when accepted.</param>
/// <param name="Title">The HUD's mission title.</param>
/// <param name="Goal">What the HUD says the mission wants.</param>
/// <param name="Group">Entry of the controller's Derby_Levels shown while it runs.</param>
/// <param name="Start">Entry of Veh_Pos the truck starts from.</param>
/// <param name="Wrecks">Wrecks that win a derby mission; 0 for the others.</param>
public readonly record struct MissionInfo(MissionKind Kind, string ZoneTag, string SavedName, string Title, string Goal, int Group, int Start, int Wrecks);

/// <summary>The mission table the HUD, the zones and the controller read.</summary>
public static class Missions
{
    public const string Zone9 = "Mission9", Zone10 = "Mission10", ZoneCoins = "MissionCoinCollect", ZoneRace = "MissionRacingCar";
    /// <summary>Tag of the race's finish trigger.</summary>
    public const string RaceWinTag = "RaceWin";
    /// <summary>"CoinReward" that wins the coin mission: 20 pick-ups of 10.</summary>
    public const int CoinTarget = 200;
    public const int CoinValue = 10;

    public static readonly MissionInfo[] All =
    {
        new(MissionKind.Derby9, Zone9, "Derby_Kill_9", "DERBY", "Wreck 9 trucks", 0, 0, 9),
        new(MissionKind.Derby10, Zone10, "Derby_Kill_10", "DERBY", "Wreck 10 trucks", 1, 0, 10),
        new(MissionKind.CoinCollect, ZoneCoins, "COLLECT_COINS", "COLLECT COINS", "Collect 20 coins", 2, 0, 0),
        new(MissionKind.Racing, ZoneRace, "RACING", "RACING", "Reach the finish", 3, 1, 0),
    };

    public static MissionInfo Of(MissionKind kind) => All[Index(kind)];

    /// <summary>0..3 for a mission, -1 for None.</summary>
    public static int Index(MissionKind kind) => kind == MissionKind.None ? -1 : (int)kind - 1;

    /// <summary>The mission a zone tag offers, or None.</summary>
    public static MissionKind ForZone(string tag)
    {
        for (int i = 0; i < All.Length; i++) if (All[i].ZoneTag == tag) return All[i].Kind;
        return MissionKind.None;
    }

    public static bool IsDerby(MissionKind kind) => kind is MissionKind.Derby9 or MissionKind.Derby10;
}

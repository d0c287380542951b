namespace Crushpit.Game.Shell;

/// <summary>
/// Every saved key of the game, with its type and the value a reader gets when it is absent.
/// Keys are case-sensitive ("Sound" and "sound" are different keys). Read at the moment a value is needed.
/// </summary>
public static class Keys
{
    // Economy
    public const string Coins = "Coins";                       // int, 0: the coin balance
    public const string CoinReward = "CoinReward";             // int, 0: coins picked up this run (+10 each)
    public const string GCoins2 = "G_Coins2";                  // int, 0: run value, only ever deleted
    public const string Currency = "Currency";                 // int, 0: crash-course cash

    // Mode and level selection
    public const string SelectMode = "selectmode";             // int, 0: 0 Derby, 1 Bulge, 2 Free, 3 Mission, 4 Drift
    public const string SelectedLevelDerby = "selected_levelDerby";       // int, 0: 0..9
    public const string SelectedLevelBulgh = "selected_levelBulgh";       // int, 0: 0..9
    public const string SelectedLevelDrift = "selected_levelDrift";       // int, 0: 0..9
    public const string SelectedLevelFreeMode = "selected_levelFreeMode"; // int, 0: 0..10
    public const string SelectedLevelMission = "selected_levelMission";   // int, 0: never written
    public const string SelectedMission = "selected_Mission";             // text, ""
    public const string IsNextLevelsDerby = "isNextLevelsDerby";          // int, 0: second page (index + 10)
    public const string IsNextLevelsBulge = "isNextLevelsBulge";          // int, 0: second page (index + 10)
    public const string IsNextLevels = "isNextLevels";                    // int, 0: Drift second page (index + 11)
    public const string SelectedDerby = "SelectedDerby";                  // int, 0: truck index in the scene list
    public const string SelectedVehicle = "SelectedVehicle";              // int, 0: Bulge / Drift truck

    // Progress per mode (unlock counters: compared read with 0, incremented from the value read with 1)
    public const string UnlockedLevelsDerby = "unlocked_levelsDerby";
    public const string UnlockedLevelsBulgh = "unlocked_levelsBulgh";
    public const string UnlockedLevelsDrift = "unlocked_levelsDrift";
    public const string UnlockedLevelsFreeMode = "unlocked_levelsFreeMode"; // int, 0
    public const string DerbyStars = "DerbyStars";         // + button n 0..19, int, 0: best stars won on that level button (1..3)
    public const string DerbyIntroSeen = "DerbyIntroSeen"; // + level n 0..2, int, 0: 1 once that intro has played to its end or been skipped

    // Truck ownership families: prefix + n, 1 = owned
    public const string DerbyPlayer = "DerbyPlayer";   // n 0..12
    public const string BulgePlayer = "BulgePlayer";   // n 0..5
    public const string DriftPlayer = "DriftPlayer";   // n 0..10
    public const int DerbyTruckCount = 13, BulgeTruckCount = 6, DriftTruckCount = 11;

    // Extra modes: videos watched towards each, opens at 2
    public const string UnlockDriftMode = "UnlockDriftMode";
    public const string UnlockChallengeMode = "UnlockChallengeMode";
    public const string UnlockGiantMode = "UnlockGiantMode";
    public const string UnlockSecrectMode = "UnlockSecrectMode";   // spelled as saved games have it
    public const string IsDriftUnlocked = "isDriftUnlocked";       // int, 0: non-zero = open

    // Settings
    public const string Sound = "Sound";   // float, 1.0: master volume
    public const string SoundTrack = "sound"; // int, 1: next gameplay track 1..3
    public const string Sky = "sky";       // int, 1: next sky set 1..2

    // First-run and flow flags
    public const string GameStarter = "GameStarter"; // text, "": "true" once the privacy screen is accepted
    public const string First = "First";             // int, 0: 1 after the first menu start
    public const string DailyModesOpen = "DailyModesOpen"; // int, 0: 1 once the day-7 daily reward opened the Open World and Secret modes

    // Reward timers
    public const string Reward = "reward";           // int, 0: daily days claimed 0..7
    public const string T = "T";                     // int, 0: 1 = waiting for the next daily claim
    public const string ClaimTime = "claimTime";     // text, "": last daily claim
    public const string FirstTimePlay = "FirstTimePlay"; // int, presence only
    public const string TimeElapsedIs = "TimeElapsedIs"; // text, "": when the drift timer started

    // Level timers
    public const string LevelNumber = "level_number"; // int, 0: never written

    // Display resolution
    public const string GotOriginals = "GotOriginals";
    public const string OriginalResolutionWidth = "OriginalResolutionWidth";
    public const string OriginalResolutionHeight = "OriginalResolutionHeight";
    public const string ScreenResolutionWidth = "ScreenResolutionWidth";
    public const string ScreenResolutionHeight = "ScreenResolutionHeight";
    public const string ScreenResolutionCounter = "ScreenResolutionCounter";

    // Crash-course game manager
    public const string SelectedScene = "SelectedScene";
    public const string UnlockedLevel = "UnlockedLevel"; // + n
    public const string EngineLevelSuffix = "_EngineLevel", BoostLevelSuffix = "_BoostLevel", BonusLevelSuffix = "_BonusLevel";

    /// <summary>A numbered key: the prefix followed by the decimal index, no leading zeros ("DerbyPlayer12").</summary>
    public static string Numbered(string prefix, int n) => prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ownership of truck n under a mode's prefix: owned exactly when the stored value is 1.</summary>
    public static bool Owns(string prefix, int n) => Prefs.GetInt(Numbered(prefix, n)) == 1;

    /// <summary>
    /// Counts one unlock: read with default 0 and compare with the limit; if it passes, read again with
    /// default 1, add 1 and store (so an absent counter becomes 2 at its first increment). True when it counted.
    /// </summary>
    public static bool CountUnlock(string key, int atMost)
    {
        if (Prefs.GetInt(key, 0) > atMost) return false;
        // A stored counter below 1 (the first level is always open) counts from 1, so the unlock still opens one.
        Prefs.SetInt(key, Prefs.SaturatingAdd(Math.Max(Prefs.GetInt(key, 1), 1), 1));
        return true;
    }

    /// <summary>Adds coins to the balance (or takes them, for a negative amount), stopping at the int range instead of wrapping.</summary>
    public static int AddCoins(int amount) => Prefs.Add(Coins, amount);

    /// <summary>The number of open level buttons: an absent counter counts as 1.</summary>
    public static int UnlockedLevels(string key) => Prefs.GetInt(key, 1);

    /// <summary>Deletes the run values together, in the order the game always does.</summary>
    public static void ClearRunValues()
    {
        using var tx = Prefs.Transaction();
        Prefs.DeleteKey(CoinReward);
        Prefs.DeleteKey(GCoins2);
        Prefs.DeleteKey(Currency);
        tx.Commit();
    }

    /// <summary>Reads a saved index and checks it against a list size: a bad value logs one line and reads as 0.</summary>
    public static int SafeIndex(string key, int count, string what)
    {
        int v = Prefs.GetInt(key);
        if (v >= 0 && v < count) return v;
        Log.Warn($"saved {what} '{key}' = {v} is outside 0..{count - 1}; using 0");
        return 0;
    }
}

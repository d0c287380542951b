using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>The daily reward panel: eight claims in a fixed order, each paying coins or opening content.</summary>
public sealed class Mydailyreward : Behaviour
{
    public const int LastDay = 7;

    public SceneObject? claimbtn;
    public SceneObject? d1claimed, d2claimed, d3claimed, d4claimed, d5claimed, d6claimed, d7claimed;
    public bool d1, d2, d3, d4, d5, d6, d7, d8;
    public Text? rewardText;
    /// <summary>The Derby trucks that days 2 and 6 give (indices into the Derby truck list).</summary>
    public int Day2Truck = 4, Day6Truck = 8;

    public static readonly string[] Messages =
    {
        " Day 1 Reward: 100 COINS",
        " Day 2 Reward: Monster Unlocked",
        " Day 3 Reward: 300 COINS",
        " Day 4 Reward: 400 COINS",
        " Day 5 Reward: 500 COINS",
        "Day 6 Reward: Monster Unlocked",
        " Day 7 Reward: Open World and Secret Mode Unlock",
        " Day 8 Reward: Every Thing Unlocked",
    };

    protected override void Start()
    {
        int r = Prefs.GetInt(Keys.Reward);
        if (r < 0 || r > LastDay)
        {
            int safe = Math.Clamp(r, 0, LastDay);
            Log.Warn($"saved daily reward day '{Keys.Reward}' = {r} is outside 0..{LastDay}; continuing as if {safe} days were claimed");
            r = safe;
        }
        if (r == 0)
        {
            d1 = true;
            claimbtn?.SetActive(true);
            return;
        }
        SetDay(r + 1, true);
        for (int day = 1; day <= r; day++) Claimed(day)?.SetActive(true);
        // The claim shows exactly when no wait is running, so a wait that ended on an earlier visit can be claimed
        // and one still running cannot be skipped by opening the panel from home.
        claimbtn?.SetActive(Prefs.GetInt(Keys.T) != 1);
    }

    /// <summary>The claim button: pays the day whose flag is set and moves to the next.</summary>
    public void Getreward()
    {
        int day = CurrentDay;
        if (day > 0)
        {
            Pay(day);
            if (rewardText != null) rewardText.Value = Messages[day - 1];
            Claimed(day)?.SetActive(true);
            if (day <= LastDay)
            {
                Prefs.SetInt(Keys.Reward, day);
                SetDay(day, false);
                SetDay(day + 1, true);
            }
        }
        claimbtn?.SetActive(false);
    }

    /// <summary>The day the next claim pays (1 to 8), or 0 when no flag is set.</summary>
    public int CurrentDay => d1 ? 1 : d2 ? 2 : d3 ? 3 : d4 ? 4 : d5 ? 5 : d6 ? 6 : d7 ? 7 : d8 ? 8 : 0;

    private void Pay(int day)
    {
        var menu = IsAlive(Derby_MainMenu.instaMain) ? Derby_MainMenu.instaMain : null;
        switch (day)
        {
            case 1: AddCoins(100, menu); break;
            case 2: GiveTruck(Day2Truck); break;
            case 3: AddCoins(300, menu); break;
            case 4: AddCoins(400, menu); break;
            case 5: AddCoins(500, menu); break;
            case 6: GiveTruck(Day6Truck); break;
            case 7:
                // Stored, so the modes stay open on every later visit.
                Prefs.SetInt(Keys.DailyModesOpen, 1);
                menu?.ModeLastopen();
                break;
        }
    }

    private static void AddCoins(int n, Derby_MainMenu? menu)
    {
        Keys.AddCoins(n);
        menu?.UpdateCoins();
    }

    /// <summary>A monster truck, owned under the key the garage reads.</summary>
    private static void GiveTruck(int n) => Prefs.SetInt(Keys.Numbered(Keys.DerbyPlayer, n), 1);

    private SceneObject? Claimed(int day) => day switch
    {
        1 => d1claimed,
        2 => d2claimed,
        3 => d3claimed,
        4 => d4claimed,
        5 => d5claimed,
        6 => d6claimed,
        7 => d7claimed,
        _ => null,
    };

    private void SetDay(int day, bool on)
    {
        switch (day)
        {
            case 1: d1 = on; break;
            case 2: d2 = on; break;
            case 3: d3 = on; break;
            case 4: d4 = on; break;
            case 5: d5 = on; break;
            case 6: d6 = on; break;
            case 7: d7 = on; break;
            case 8: d8 = on; break;
        }
    }
}

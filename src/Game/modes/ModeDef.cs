namespace Crushpit.Game.Modes;

/// <summary>The game mode numbers as "selectmode" stores them.</summary>
public static class ModeIds
{
    public const int Derby = 0, Bulge = 1, Free = 2, Mission = 3, Drift = 4;
}

/// <summary>
/// One game mode: what the menus, the garage and the running scene need to know about it. Values come from
/// Content's mode rows; nothing here switches on a mode number.
/// </summary>
/// <param name="Id">the number stored under "selectmode"</param>
/// <param name="Name">the mode's name in log lines and analytics</param>
/// <param name="Scene">the gameplay scene the garage's Play (or the mode button) opens</param>
/// <param name="QuickScene">the scene the mode's separate quick button opens after its short wait, if it has one</param>
/// <param name="Levels">its levels: the keys they are saved under, how many, the level panel that shows them</param>
/// <param name="Roster">the garage list its trucks are chosen from, or null when the mode opens without the garage</param>
/// <param name="Coins">which coin payments of the arena it takes</param>
/// <param name="HandlingPreset">the vehicle kit's handling preset its scene drives with</param>
/// <param name="Rewards">the rewarded adverts its HUD pays, each to the route of the screen operation that pays it</param>
public sealed record ModeDef(
    int Id,
    string Name,
    string Scene,
    string? QuickScene,
    LevelSetDef Levels,
    RosterDef? Roster,
    CoinPayments Coins,
    int HandlingPreset,
    IReadOnlyList<RewardRoute> Rewards)
{
    /// <summary>The route a rewarded interstitial that closed unpaid goes to (the screen that offered it moves on).</summary>
    public string? UnpaidRoute { get; init; }

    /// <summary>The route that pays a reward type of this mode's HUD (a rewarded video, or a rewarded interstitial), or null.</summary>
    public string? RouteOf(string rewardType, bool interstitial)
    {
        for (int i = 0; i < Rewards.Count; i++)
            if (Rewards[i].Interstitial == interstitial && string.Equals(Rewards[i].RewardType, rewardType, StringComparison.Ordinal))
                return Rewards[i].Route;
        return null;
    }
}

/// <summary>A reward type and the "Class.Operation" route that pays it; <paramref name="Interstitial"/> for a rewarded interstitial's.</summary>
public readonly record struct RewardRoute(string RewardType, string Route, bool Interstitial = false);

/// <summary>Which coin payments a mode's arena makes through its HUD.</summary>
/// <param name="Hits">coins for hits, pick-ups and burst props are paid</param>
/// <param name="FireRing">coins for a clean pass through a fire ring (0: none)</param>
public readonly record struct CoinPayments(bool Hits, int FireRing)
{
    /// <summary>Seconds (scaled time) between a HUD's coin burst and its payment.</summary>
    public const float PayDelay = 0.5f;
}

/// <summary>
/// A mode's levels and their saved keys. The unlock counter of a level panel never goes past the number of
/// the panel's buttons: a panel opens as far as its buttons go.
/// </summary>
/// <param name="SelectedKey">the saved index of the chosen level</param>
/// <param name="UnlockedKey">the unlock counter (open levels), or null when the mode has none</param>
/// <param name="SecondPageKey">1 when the level was chosen on its panel's second page, or null</param>
/// <param name="Count">distinct levels the mode's scene holds</param>
/// <param name="Panel">the menu panel of its level buttons, or -1 when the mode opens straight into its scene</param>
/// <param name="Buttons">level buttons on that panel (both pages)</param>
/// <param name="SecondPageOffset">what a second-page label adds to the level index (the first page adds 1)</param>
/// <param name="InterstitialOnChoice">choosing a level asks for an interstitial</param>
public sealed record LevelSetDef(
    string SelectedKey,
    string? UnlockedKey,
    string? SecondPageKey,
    int Count,
    int Panel,
    int Buttons,
    int SecondPageOffset,
    bool InterstitialOnChoice = false)
{
    /// <summary>The most the unlock counter may hold.</summary>
    public int UnlockCap => Buttons;

    /// <summary>Best stars per level button are saved as this key + the button's number (null: the mode gives no stars).</summary>
    public string? StarsKey { get; init; }

    /// <summary>The number a level button and the level HUD show.</summary>
    public int Label(int index, bool secondPage) => secondPage ? index + SecondPageOffset : index + 1;

    public bool HasPanel => Panel >= 0;

    /// <summary>
    /// Counts one more open level when the counter, read with 0, is at most <paramref name="atMost"/> and below
    /// the panel's last button; true when it counted.
    /// </summary>
    public bool CountUnlock(int atMost) => UnlockedKey != null && Shell.Keys.CountUnlock(UnlockedKey, Math.Min(atMost, UnlockCap - 1));

    /// <summary>The button a level was chosen by: the first page holds 0 to 9, the second page the same levels again as 10 to 19.</summary>
    public int ButtonOf(int index, bool secondPage) => secondPage ? index + PageSize : index;

    /// <summary>Buttons on one page of a level panel.</summary>
    public const int PageSize = 10;

    /// <summary>
    /// A won level opens the button after it: the counter is raised to at least that button's number (never past
    /// the panel's last button), so a replay opens nothing new. True when the counter moved.
    /// </summary>
    public bool RaiseUnlock(int wonButton)
    {
        if (UnlockedKey == null || UnlockCap <= 0) return false;
        int want = Math.Clamp(wonButton + 2, 1, UnlockCap);
        if (Shell.Keys.UnlockedLevels(UnlockedKey) >= want) return false;
        Prefs.SetInt(UnlockedKey, want);
        return true;
    }

    /// <summary>Whether the second-page flag is set for the level being played.</summary>
    public bool OnSecondPage => SecondPageKey != null && Prefs.GetInt(SecondPageKey) == 1;
}

/// <summary>
/// A mode's garage list: the trucks in the order the gameplay scene spawns them, where ownership and the chosen
/// truck are saved.
/// </summary>
/// <param name="OwnershipPrefix">ownership is saved as prefix + index, 1 = owned</param>
/// <param name="TruckKey">where the chosen truck's index is saved besides "SelectedDerby"</param>
public sealed record RosterDef(string OwnershipPrefix, string TruckKey, IReadOnlyList<TruckDef> Trucks);

/// <summary>
/// One truck of a garage list: what the player reads, its four stats (0 to 100) and its price. The stats the
/// garage draws are the ones the truck drives with (<see cref="TuneAgainst"/>).
/// </summary>
public record TruckDef(string Name, string Info, int Speed, int Handling, int Grip, int Torque, int Price)
{
    /// <summary>How far one stat point moves its share of the handling: 100 points more is half as much again.</summary>
    public const float StatWeight = 0.5f;

    /// <summary>Truck 0 of every list is owned from the start.</summary>
    public static bool LockedAtStart(int index) => index != 0;

    /// <summary>
    /// The truck's handling shares against the list's first truck, whose stats the presets were tuned on:
    /// speed scales top speed, handling the steering lock, grip the tyres, torque the engine.
    /// </summary>
    public Kits.Vehicle.TruckTune TuneAgainst(TruckDef basis) =>
        new(Share(Speed, basis.Speed), Share(Handling, basis.Handling), Share(Grip, basis.Grip), Share(Torque, basis.Torque));

    private static float Share(int stat, int basis) => stat == basis ? 1f : 1f + StatWeight * (stat - basis) / 100f;
}

/// <summary>The modes of the game, found by their stored number. One lives on the runtime.</summary>
public sealed class ModeTable
{
    private readonly ModeDef[] rows;

    public ModeTable(IEnumerable<ModeDef> modes)
    {
        rows = modes.ToArray();
        for (int i = 0; i < rows.Length; i++)
            for (int j = i + 1; j < rows.Length; j++)
                if (rows[i].Id == rows[j].Id) throw new ArgumentException($"two modes have the number {rows[i].Id}");
    }

    public IReadOnlyList<ModeDef> All => rows;

    /// <summary>The mode with that stored number, or null for a number no mode has.</summary>
    public ModeDef? Find(int id)
    {
        for (int i = 0; i < rows.Length; i++) if (rows[i].Id == id) return rows[i];
        return null;
    }

    /// <summary>The mode whose level panel is that menu panel, or null.</summary>
    public ModeDef? WithPanel(int panel)
    {
        for (int i = 0; i < rows.Length; i++) if (rows[i].Levels.Panel == panel) return rows[i];
        return null;
    }

    /// <summary>The route that pays a HUD reward type in any mode; first row wins.</summary>
    public string? RouteOf(string rewardType, bool interstitial = false)
    {
        for (int i = 0; i < rows.Length; i++)
        {
            var r = rows[i].RouteOf(rewardType, interstitial);
            if (r != null) return r;
        }
        return null;
    }
}

/// <summary>The running game's mode table and the saved mode.</summary>
public static class GameModes
{
    private static readonly ModeTable Empty = new(Array.Empty<ModeDef>());

    /// <summary>The table installed on the running engine (empty, with one warning, when none is).</summary>
    public static ModeTable Table
    {
        get
        {
            var rt = GameRuntime.Current;
            var t = rt.Services.Get<ModeTable>();
            if (t != null) return t;
            var warned = rt.Services.GetOrAdd(static () => new MissingTableWarned());
            if (!warned.Done)
            {
                warned.Done = true;
                Log.Warn("no mode table is installed; every mode reads as unknown");
            }
            return Empty;
        }
    }

    public static void Install(GameRuntime rt, ModeTable table) => rt.Services.Set(table);

    public static ModeDef? Find(int id) => Table.Find(id);

    /// <summary>The number stored under "selectmode".</summary>
    public static int SavedId => Prefs.GetInt(Shell.Keys.SelectMode, 0);

    /// <summary>The saved mode's definition, or null when the stored number is no mode.</summary>
    public static ModeDef? Saved => Find(SavedId);

    private sealed class MissingTableWarned { public bool Done; }
}

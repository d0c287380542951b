using Crushpit.Content.Derby;
using Crushpit.Content.Menus;
using Crushpit.Game.Ads;
using Crushpit.Game.Menus;
using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Bulge;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Modes;

/// <summary>
/// The game's five modes, one row each. A new mode is a row here, a scene builder in the build list and its HUD.
/// </summary>
public static class ModeRows
{
    /// <summary>Level buttons on each level panel: two pages of ten.</summary>
    public const int LevelButtons = MenuLayout.Pages * MenuLayout.PageSize;

    public static readonly ModeDef Derby = new(
        ModeIds.Derby, "Derby", SceneFlow.Derby, QuickScene: null,
        new LevelSetDef(Keys.SelectedLevelDerby, Keys.UnlockedLevelsDerby, Keys.IsNextLevelsDerby,
            Count: DerbyLevels.All.Length, Panel: Derby_MainMenu.DerbyLevels, Buttons: LevelButtons, SecondPageOffset: 11,
            InterstitialOnChoice: true)
        { StarsKey = Keys.DerbyStars },
        new RosterDef(Keys.DerbyPlayer, Keys.SelectedDerby, Rosters.Derby),
        new CoinPayments(Hits: true, FireRing: 5),
        VehicleHandling.DefaultPreset,
        new[]
        {
            new RewardRoute(RewardTypes.Rwrd2x, DerbyRoutes.Coins200),
            new RewardRoute(RewardTypes.RwrdInterDouble, DerbyRoutes.RewardInterCoins200, Interstitial: true),
        })
    { UnpaidRoute = DerbyRoutes.NoThanks };

    public static readonly ModeDef Bulge = new(
        ModeIds.Bulge, "Bulge", SceneFlow.Bulgh, QuickScene: null,
        new LevelSetDef(Keys.SelectedLevelBulgh, Keys.UnlockedLevelsBulgh, Keys.IsNextLevelsBulge,
            Count: Crushpit.Content.Bulge.BulgeCourses.All.Length, Panel: Derby_MainMenu.BulgeLevels, Buttons: LevelButtons, SecondPageOffset: 11),
        new RosterDef(Keys.BulgePlayer, Keys.SelectedVehicle, Rosters.Bulge),
        new CoinPayments(Hits: false, FireRing: 0),
        VehicleHandling.DefaultPreset,
        new[]
        {
            new RewardRoute(RewardTypes.BulghRwrd2x, BulgeRoutes.Coins200),
            new RewardRoute(RewardTypes.Rwrd4x, BulgeRoutes.Coins400),
            new RewardRoute(RewardTypes.BulghUpgrade, BulgeRoutes.Upgrade),
        });

    /// <summary>Free roam opens straight into its scene, with no level panel and no garage.</summary>
    public static readonly ModeDef Free = new(
        ModeIds.Free, "Free", SceneFlow.FreeMode, QuickScene: SceneFlow.FreeMode,
        new LevelSetDef(Keys.SelectedLevelFreeMode, Keys.UnlockedLevelsFreeMode, SecondPageKey: null,
            Count: Crushpit.Content.Scenes.FreeModeScene.FreeLevelTimes.Length, Panel: -1, Buttons: 0, SecondPageOffset: 10),
        Roster: null,
        new CoinPayments(Hits: true, FireRing: 50),
        VehicleHandling.DefaultPreset,
        new[] { new RewardRoute(RewardTypes.MoreTime, RewardRoutes.FreeModeRestart) });

    /// <summary>The mission hub opens straight into its scene; its quick button loads it under the short name.</summary>
    public static readonly ModeDef Mission = new(
        ModeIds.Mission, "Mission", SceneFlow.Mission, QuickScene: SceneFlow.MissionShort,
        new LevelSetDef(Keys.SelectedLevelMission, UnlockedKey: null, SecondPageKey: null,
            Count: 4, Panel: -1, Buttons: 0, SecondPageOffset: 10),
        Roster: null,
        new CoinPayments(Hits: true, FireRing: 50),
        VehicleHandling.DefaultPreset,
        Array.Empty<RewardRoute>());

    /// <summary>Drift levels are played in the free-mode scene, on the drift handling.</summary>
    public static readonly ModeDef Drift = new(
        ModeIds.Drift, "Drift", SceneFlow.FreeMode, QuickScene: null,
        new LevelSetDef(Keys.SelectedLevelDrift, Keys.UnlockedLevelsDrift, Keys.IsNextLevels,
            Count: 20, Panel: Derby_MainMenu.DriftLevels, Buttons: LevelButtons, SecondPageOffset: 11),
        new RosterDef(Keys.DriftPlayer, Keys.SelectedVehicle, Rosters.Drift),
        new CoinPayments(Hits: false, FireRing: 0),
        VehicleHandling.DriftPreset,
        Array.Empty<RewardRoute>());

    public static readonly ModeTable Table = new(new[] { Derby, Bulge, Free, Mission, Drift });

    /// <summary>Puts the mode table on the engine; the menus, garage and running scenes read it from there.</summary>
    public static void Install(GameRuntime rt) => GameModes.Install(rt, Table);
}

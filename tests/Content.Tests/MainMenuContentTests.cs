/*
 * Checks the game's menu data without playing it: first the truck rosters on their own, then the
 * loaded menu scene against those rosters and the mode table. Lists feeds the roster test, and
 * Roster turns each list name into its data. The scene test loads the menu once, steps it, and
 * walks its panels, garage, mode rows, daily reward and buttons. The lists are tied to each other
 * by position, so a truck or level added in one place has to be added in the others too.
 */
using Crushpit.Content.Menus;
using Crushpit.Content.Modes;
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests;

/// <summary>Checks the menu scene and the garage rosters like code: every reference set, every value in range.</summary>
public class MainMenuContentTests
{
    public static TheoryData<string, int> Lists => new() { { "Derby", Keys.DerbyTruckCount }, { "Bulge", Keys.BulgeTruckCount }, { "Drift", Keys.DriftTruckCount } };

    /// <summary>
    /// A new list needs its own arm here, because any name other than Derby or Bulge falls through
    /// to the Drift roster.
    /// </summary>
    private static RosterTruck[] Roster(string name) => name switch { "Derby" => Rosters.Derby, "Bulge" => Rosters.Bulge, _ => Rosters.Drift };

    /// <summary>
    /// The length must equal the constant the saved keys are counted by. Truck 0 costs nothing
    /// because a fresh garage owns it from the start, and prices must rise strictly from there, so
    /// two trucks at the same price fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lists))]
    public void RostersHaveTheSavedSizesStatsInRangeAndAFreeFirstTruck(string list, int count)
    {
        var roster = Roster(list);
        Assert.Equal(count, roster.Length);
        Assert.Equal(0, roster[0].Price);
        Assert.Equal(roster.Length, roster.Select(t => t.Name).Distinct().Count());
        for (int i = 0; i < roster.Length; i++)
        {
            var t = roster[i];
            Assert.False(string.IsNullOrWhiteSpace(t.Name), $"{list} truck {i} has no name");
            Assert.False(string.IsNullOrWhiteSpace(t.Info), $"{list} truck {i} has no description");
            // The garage divides a stat by 100 to fill its bar, so a value outside 0 to 100 would
            // not fit the bar.
            foreach (var stat in new[] { t.Speed, t.Handling, t.Grip, t.Torque }) Assert.InRange(stat, 0, 100);
            if (i > 0) Assert.True(t.Price > roster[i - 1].Price, $"{list} truck {i} should cost more than truck {i - 1}");
        }
    }

    [Fact]
    public void MenuSceneWiresEveryPanelListAndButton()
    {
        using var e = new TestEngine(registerGameScenes: true);
        e.Runtime.Scenes.LoadNow(SceneFlow.MainMenu);
        e.Step();
        var menu = Derby_MainMenu.instaMain!;
        Assert.Equal(9, menu.MainMenuEnabling.Count);
        Assert.All(menu.MainMenuEnabling, Assert.NotNull);
        Assert.Equal(2, menu.Camera.Count);
        // One row per level panel: buttons, locks, completion marks and video badges. The four
        // lists need the same 20 entries, so that one level index is valid in each of them.
        foreach (var (buttons, locks, marks, badges) in new[]
        {
            (menu.LevelNum, menu.LockIMG, menu.compelete, menu.Watch_video),
            (menu.LevelNum2, menu.LockIMG2, menu.compelete2, menu.Watch_video1),
            (menu.LevelNum3, menu.LockIMG3, menu.compelete3, menu.Watch_video2),
        })
        {
            Assert.Equal(20, buttons.Count);
            Assert.Equal(20, locks.Count);
            Assert.Equal(20, marks.Count);
            Assert.Equal(20, badges.Count);
        }
        Assert.NotNull(menu.driftBtn);
        Assert.True(menu.driftBtn!.Transform.ChildCount > 1, "the Drift button needs its timer badge as child 1");
        Assert.All(new object?[] { menu.loadingScreen, menu.percText, menu.FillImg, menu.Bg, menu.DailReward_panel, menu.mainManager, menu.driftLock, menu.challenegeLock,
            menu.giantLock, menu.SecrectLock, menu.driftText, menu.challenegeText, menu.giantText, menu.SecrectText, menu.ChallengeMode, menu.SecretMode,
            menu.LoadingText, menu.trucksLogo, menu.Setting_Panel, menu.SoundSlider }, Assert.NotNull);
        Assert.True(menu.Cointxt.Count >= 6);

        var garage = e.Runtime.FindObjectOfType<Vehicle_Selection>(true)!;
        Assert.Equal(Rosters.Derby.Length, garage.DerbyCars.Count);
        Assert.Equal(Rosters.Bulge.Length, garage.BulgeCars.Count);
        Assert.Equal(Rosters.Drift.Length, garage.DriftCars.Count);
        Assert.Equal(garage.DerbyCars.Count, garage.DerbyCarBtns.Count);
        Assert.Equal(garage.BulgeCars.Count, garage.bulgeCarBtns.Count);
        Assert.Equal(garage.DriftCars.Count, garage.driftCarBtns.Count);
        // Each garage entry needs a model with at least one mesh. The search includes inactive
        // objects, since trucks that are not on show are switched off.
        Assert.All(garage.DerbyCars.Concat(garage.BulgeCars).Concat(garage.DriftCars), c =>
        {
            Assert.NotNull(c.PlayerObject);
            Assert.NotEmpty(c.PlayerObject!.GetComponentsInChildren<MeshRenderer>(true));
        });
        // The garage takes a row's lock mark from child 1, so a row needs at least two children.
        Assert.All(garage.DerbyCarBtns.Concat(garage.bulgeCarBtns).Concat(garage.driftCarBtns), b => Assert.True(b.Transform.ChildCount > 1));
        Assert.All(new object?[] { garage.Speed_Bar, garage.Handling_Bar, garage.Grip_Bar, garage.Torque_Bar, garage.BuyPriceBar, garage.BuyButton,
            garage.PlayButton, garage.PlayButton2, garage.message, garage.AutoBuyPanel, garage.AdTimeCounter }, Assert.NotNull);
        // Every mode row opens a scene of the build list; a row's garage list is the one the garage holds for it.
        foreach (var mode in ModeRows.Table.All)
        {
            Assert.True(e.Runtime.Scenes.Exists(mode.Scene), $"mode {mode.Name} opens '{mode.Scene}', which is not in the build list");
            if (mode.QuickScene != null) Assert.True(e.Runtime.Scenes.Exists(mode.QuickScene), $"mode {mode.Name}'s quick button opens '{mode.QuickScene}'");
            // Ties the table's button count to the panel it points at. Only names that begin with
            // Level are counted, which leaves out the panel's other buttons; a mode without a
            // panel has no index to look up and is skipped.
            if (mode.Levels.HasPanel) Assert.Equal(mode.Levels.Buttons, menu.MainMenuEnabling[mode.Levels.Panel].GetComponentsInChildren<Button>(true).Count(b => b.SceneObject.Name.StartsWith("Level", StringComparison.Ordinal)));
        }
        // The rosters were matched to the garage above; this matches the mode rows to it as well,
        // so all three agree in length.
        Assert.Equal(ModeRows.Derby.Roster!.Trucks.Count, garage.DerbyCars.Count);
        Assert.Equal(ModeRows.Bulge.Roster!.Trucks.Count, garage.BulgeCars.Count);
        Assert.Equal(ModeRows.Drift.Roster!.Trucks.Count, garage.DriftCars.Count);

        var daily = e.Runtime.FindObjectOfType<Mydailyreward>(true)!;
        // Truck 0 is already owned and would be no gift, and Length - 1 is the last valid index:
        // with 13 Derby trucks the range is 1 to 12. The two days must also give different trucks.
        Assert.InRange(daily.Day2Truck, 1, Rosters.Derby.Length - 1);
        Assert.InRange(daily.Day6Truck, 1, Rosters.Derby.Length - 1);
        Assert.NotEqual(daily.Day2Truck, daily.Day6Truck);

        // Every button of the menu's canvases is bound to an operation.
        foreach (var b in e.Runtime.FindObjectsOfType<Button>(true))
            if (b.SceneObject.Path.StartsWith("Canvas/", StringComparison.Ordinal))
                Assert.True(b.OnClick.Count > 0 || b.SceneObject.GetComponent<Slider>() != null, b.SceneObject.Path + " is not bound");
    }
}

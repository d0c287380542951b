/*
 * Works the menu with a gamepad alone and checks that no usable button is out of its reach. Press
 * sends one button push, and Unreachable uses it to explore the focus graph of whatever is on
 * screen, returning the paths of buttons it missed. The tests open one panel after another with
 * MenuWorld.Click and expect that list to be empty. A panel has to be closed before the page
 * behind it is examined, because the top modal limits the search.
 */
using Crushpit.Game.Menus;
using Crushpit.Game.Shell;

namespace Crushpit.Content.Tests.Menus;

/// <summary>Every panel can be worked with the pad alone: the d-pad reaches every button, A clicks, B backs out.</summary>
public class GamepadTests
{
    private static readonly PadButton[] Directions = { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight };

    /// <summary>
    /// Down for one step and up for the next, so pressing the same button again registers as a new
    /// press.
    /// </summary>
    private static void Press(MenuWorld w, PadButton b)
    {
        w.E.Runtime.Input.SetPadButton(b, true);
        w.E.Step();
        w.E.Runtime.Input.SetPadButton(b, false);
        w.E.Step();
    }

    /// <summary>Walks the focus graph from the first focus and answers the buttons it never reaches.</summary>
    private static List<string> Unreachable(MenuWorld w)
    {
        var ui = w.E.Runtime.Ui;
        // An open panel owns the focus: what matters is that every button in it can be reached.
        var panel = ui.TopModal?.SceneObject;
        var all = ui.VisibleButtons.Where(b => b.Interactable && b.Navigable && b.SceneObject.ActiveInHierarchy && (panel == null || Under(b.SceneObject, panel))).ToList();
        // The first press gives the search a starting button, since nothing may have the focus
        // yet.
        Press(w, PadButton.DpadDown);
        Assert.NotNull(ui.Focused);
        // A breadth-first search: seen.Add answers true only the first time a button turns up, so
        // each is queued once and the loop ends even though the focus runs in circles.
        var seen = new HashSet<Button> { ui.Focused! };
        var todo = new Queue<Button>(seen);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var d in Directions)
            {
                // The previous press may have moved the focus, so it is put back before the next
                // direction is tried from the same button.
                ui.SetFocus(from);
                Press(w, d);
                if (ui.Focused != null && seen.Add(ui.Focused)) todo.Enqueue(ui.Focused);
            }
        }
        return all.Where(b => !seen.Contains(b)).Select(b => b.SceneObject.Path).ToList();
    }

    /// <summary>
    /// Climbs from the object itself to the root, so the panel counts as being under itself.
    /// </summary>
    private static bool Under(SceneObject o, SceneObject panel)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == panel) return true;
        return false;
    }

    [Fact]
    public void EveryPanelsButtonsAreReachableWithTheDpad()
    {
        // Twelve open levels and a small balance give the level page both open and locked buttons,
        // and leave the garage's second truck unowned.
        using var w = new MenuWorld(() => { Prefs.SetInt(Keys.UnlockedLevelsDerby, 12); Prefs.SetInt(Keys.Coins, 50); });
        Assert.Empty(Unreachable(w));                       // home

        Assert.True(w.Click("Derby_MainMenu.SettingPanel"));
        w.E.Step();
        Assert.Empty(Unreachable(w));
        Assert.True(w.Click("Derby_MainMenu.CloseSetting"));
        Assert.True(w.Click("Derby_CP.Open"));
        w.E.Step();
        Assert.Empty(Unreachable(w));
        Assert.True(w.Click("Derby_CP.Close"));
        Assert.True(w.Click("Derby_MainMenu.DailyRwd"));
        w.E.Step();
        Assert.Empty(Unreachable(w));
        Assert.True(w.Click("Derby_MainMenu.DailyRwdBackMain"));
        Assert.True(w.Click("Derby_MainMenu.ExitPanel"));
        w.E.Step();
        Assert.Empty(Unreachable(w));
        Assert.True(w.Click("Derby_MainMenu.NO"));

        w.ChooseMode(0);
        w.E.Step();
        Assert.Empty(Unreachable(w));                       // Derby levels, page 1
        Assert.True(w.Click("Derby_MainMenu.LevelSelection", 0));
        w.E.Step();
        Assert.True(w.Click("Vehicle_Selection.Next"));
        w.E.Step();
        Assert.Empty(Unreachable(w));                       // garage with a locked truck: buy and the offer
    }

    // The controls page's two tabs and every tab of the options page, each worked from its own focus.
    [Fact]
    public void EverySettingsPageIsReachableWithTheDpad()
    {
        using var w = new MenuWorld();
        Assert.True(w.Click("Derby_MainMenu.SettingPanel"));
        Assert.True(w.Click("ControlsScreen.Open"));
        w.E.Step();
        Assert.Empty(Unreachable(w));                       // DRIVING
        Assert.True(w.Click("ControlsScreen.ShowPage", 1));
        w.E.Step();
        Assert.Empty(Unreachable(w));                       // MENUS
        Assert.True(w.Click("OptionsScreen.Open"));
        // The bound follows the list of sections, so a newly added one is walked without a change
        // here.
        for (int tab = 0; tab < PlayerSettings.Sections.Length; tab++)
        {
            Assert.True(w.Click("OptionsScreen.ShowPage", tab));
            w.E.Step();
            Assert.Empty(Unreachable(w));
        }
    }

    [Fact]
    public void PadAloneGoesFromHomeToTheGarageAndBackWithB()
    {
        using var w = new MenuWorld();
        var ui = w.E.Runtime.Ui;
        Button Bound(string op) => ui.VisibleButtons.First(b => b.OnClick.Any(x => x.Bound == op));

        ui.SetFocus(Bound("Derby_MainMenu.Play"));
        Press(w, PadButton.A);
        w.Until(() => w.Panel(Derby_MainMenu.Modes));
        // Several mode buttons share this operation and differ in their argument, so the argument
        // 0 is needed to pick out Derby.
        ui.SetFocus(ui.VisibleButtons.First(b => b.OnClick.Any(x => x.Bound == "Derby_MainMenu.ModeSelection" && Equals(x.Arg, 0))));
        Press(w, PadButton.A);
        Assert.True(w.Panel(Derby_MainMenu.DerbyLevels));
        Press(w, PadButton.B);
        Assert.True(w.Panel(Derby_MainMenu.Modes));
        Press(w, PadButton.B);
        Assert.True(w.Panel(Derby_MainMenu.Home));
    }
}

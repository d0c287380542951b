namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// The options and controls pages at UI scale 150 %: every tab's controls read larger, none is cut off or overlaps
/// another, and walking down a tab with the keys keeps the focused row inside its list.
/// </summary>
public class UiScaleLayoutTests(ITestOutputHelper output)
{
    private readonly record struct Box(double X, double Y, double W, double H)
    {
        public double XMax => X + W;
        public double YMax => Y + H;
        public bool Inside(Box o) => X >= o.X - 1 && Y >= o.Y - 1 && XMax <= o.XMax + 1 && YMax <= o.YMax + 1;
        public bool Overlaps(Box o) => Math.Min(XMax, o.XMax) - Math.Max(X, o.X) > 1 && Math.Min(YMax, o.YMax) - Math.Max(Y, o.Y) > 1;
        public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
    }

    private static Box Rect(GameProcess g, string path)
    {
        var r = g.Ok(new { cmd = "find", path }).GetProperty("rect");
        return new Box(r[0].GetDouble(), r[1].GetDouble(), r[2].GetDouble(), r[3].GetDouble());
    }

    private static List<string> Buttons(GameProcess g, string under) =>
        g.Ok(new { cmd = "buttons" }).GetProperty("buttons").EnumerateArray()
            .Select(b => b.GetProperty("path").GetString()!).Where(p => p.StartsWith(under + "/", StringComparison.Ordinal)).ToList();

    private static bool Focused(GameProcess g, string path) =>
        g.Ok(new { cmd = "get", path, component = "Button", member = "IsFocused" }).GetProperty("value").GetBoolean();

    private static void Tap(GameProcess g, string key)
    {
        g.Ok(new { cmd = "input", key, down = true });
        g.Ok(new { cmd = "step" });
        g.Ok(new { cmd = "input", key, down = false });
        g.Ok(new { cmd = "step" });
    }

    private const int UiScaleRow = 17;

    // Each screen's panel, its tabs (the operation that shows one, and each tab's list), and the row button a Down press walks through.
    public static TheoryData<string, string, string[], string, string> Screens => new()
    {
        { "Canvas/OptionsPanel", "OptionsScreen.ShowPage", new[] { "PageDISPLAY", "PageAUDIO", "PageGAMEPLAY", "PageACCESSIBILITY", "PageGAMEPAD" }, "Row", "TabDISPLAY" },
        { "Canvas/ControlsPanel", "ControlsScreen.ShowPage", new[] { "DrivingRows", "MenuRows" }, "Bind", "Tab0" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTabAt150PercentReadsLargerAndKeepsItsRowsInsideAndApart(string panelPath, string showPage, string[] lists, string rowPrefix, string firstTab)
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", "3");
        g.OpenControlsPage(firstRun: true);
        g.Ok(new { cmd = "step" });
        var tabAt100 = Rect(g, $"{panelPath}/Panel/{firstTab}");
        // 100 % → 150 % on the options page's accessibility tab.
        g.Ok(new { cmd = "click", path = "Canvas/ControlsPanel/Panel/OptionsTab" });
        g.Ok(new { cmd = "step" });
        if (panelPath.Contains("Options")) tabAt100 = Rect(g, $"{panelPath}/Panel/{firstTab}");
        g.Ok(new { cmd = "click", bound = "OptionsScreen.ShowPage", arg = 3 });
        for (int i = 0; i < 3; i++) g.Ok(new { cmd = "click", bound = "OptionsScreen.Cycle", arg = UiScaleRow });
        if (!panelPath.Contains("Options")) g.Ok(new { cmd = "click", path = "Canvas/OptionsPanel/Panel/ControlsTab" });
        g.Ok(new { cmd = "step", frames = 2 });

        var panel = Rect(g, panelPath + "/Panel");
        Assert.True(panel.Inside(new Box(0, 0, 1920, 1080)), $"the panel {panel} stays on the screen");
        var tab = Rect(g, $"{panelPath}/Panel/{firstTab}");
        Assert.True(tab.H >= tabAt100.H * 1.4, $"the tabs read at the scale asked: {tabAt100.H:0} → {tab.H:0}");

        for (int page = 0; page < lists.Length; page++)
        {
            g.Ok(new { cmd = "click", bound = showPage, arg = page });
            g.Ok(new { cmd = "step" });
            string listPath = $"{panelPath}/Panel/{lists[page]}";
            var list = Rect(g, listPath);
            Assert.True(list.Inside(panel), $"{lists[page]}: the list {list} inside the panel {panel}");
            // What is drawn outside the list (title band, tabs, hint, bottom buttons) sits inside the panel and clear of the list and of each other.
            var fixedParts = Buttons(g, panelPath + "/Panel").Where(p => !p.StartsWith(listPath + "/", StringComparison.Ordinal)).Append(panelPath + "/Panel/Hint")
                .Select(p => (p, r: Rect(g, p))).ToList();
            foreach (var (p, r) in fixedParts)
            {
                Assert.True(r.Inside(panel), $"{p} {r} inside the panel {panel}");
                Assert.False(r.Overlaps(list), $"{p} {r} clear of the list {list}");
            }
            for (int i = 0; i < fixedParts.Count; i++)
                for (int j = 0; j < i; j++)
                    Assert.False(fixedParts[i].r.Overlaps(fixedParts[j].r), $"{fixedParts[i].p} {fixedParts[i].r} overlaps {fixedParts[j].p} {fixedParts[j].r}");

            var rows = Buttons(g, listPath);
            var rowRects = rows.Select(p => (p, r: Rect(g, p))).ToList();
            for (int i = 0; i < rowRects.Count; i++)
            {
                Assert.True(rowRects[i].r.X >= list.X - 1 && rowRects[i].r.XMax <= list.XMax + 1, $"{rowRects[i].p} {rowRects[i].r} within the list's width {list}");
                for (int j = 0; j < i; j++)
                    Assert.False(rowRects[i].r.Overlaps(rowRects[j].r), $"{rowRects[i].p} overlaps {rowRects[j].p}");
            }

            // Down through every row from the tab: the focused row is always shown whole.
            var walk = rows.Where(p => p[(p.LastIndexOf('/') + 1)..].StartsWith(rowPrefix, StringComparison.Ordinal)
                && (rowPrefix != "Bind" || p.EndsWith("_0", StringComparison.Ordinal))).ToList();
            Assert.NotEmpty(walk);
            // The page's first row is a Down or two from wherever the focus was (a tab, or nothing once the last page hid).
            for (int i = 0; i < 3 && !Focused(g, walk[0]); i++) Tap(g, "Down");
            Assert.True(Focused(g, walk[0]), $"{lists[page]}: Down reaches {walk[0]}");
            for (int i = 1; i < walk.Count; i++)
            {
                Tap(g, "Down");
                Assert.True(Focused(g, walk[i]), $"{lists[page]}: Down moves to {walk[i]}");
                var r = Rect(g, walk[i]);
                list = Rect(g, listPath);
                Assert.True(r.Inside(list), $"{lists[page]}: the focused {walk[i]} {r} shows in the list {list}");
            }
        }
    }
}

/*
 * Builds the level screen of one mode: a board with two pages of tiles, page arrows and a footer.
 * LevelPanel picks the names, menu lists and menu methods by mode, then calls LevelButton for each
 * tile and StarRow for the Derby ones. Buttons, locks, marks and badges go into four parallel
 * lists of the menu in one pass, so one index means the same level in all four.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Ads;
using Crushpit.Game.Analytics;
using Crushpit.Game.Menus;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Content.Menus;

// The level panels: two pages of ten buttons per mode.
internal sealed partial class MenuLayout
{
    /// <summary>
    /// Mode 0 is Derby and 1 is Bulge; any other value builds the Drift screen. Call it once for a
    /// mode, since a second call would add another set of tiles to the same menu lists.
    /// </summary>
    private SceneObject LevelPanel(int mode, string title, Color accent)
    {
        var name = mode switch { 0 => "DerbyLevels", 1 => "BulgeLevels", _ => "DriftLevels" };
        var p = Group(canvas, name);
        string back = mode switch { 0 => nameof(Derby_MainMenu.LeveltoMode), 1 => nameof(Derby_MainMenu.LeveltoMode2), _ => nameof(Derby_MainMenu.LeveltoMode3) };
        Header(p, title + "  ·  SELECT LEVEL", accent, back)
            .Bind(analytics, nameof(AnalyticsListener.LevelSelectionClose)).Bind(analytics, nameof(AnalyticsListener.ModeSelectionOpen));
        // The board follows the screen's edges and its tiles flow into rows that fit it, scrolling at a large UI scale.
        var board = Place(Box(p, "Board", Center, new Vector2(0, 40), new Vector2(1560, 700), Palette.Panel, radius: 30),
            TopLeft, BottomRight, new Vector2(180, 230), new Vector2(-180, -162));

        var (buttons, locks, marks, badges) = mode switch
        {
            0 => (menu.LevelNum, menu.LockIMG, menu.compelete, menu.Watch_video),
            1 => (menu.LevelNum2, menu.LockIMG2, menu.compelete2, menu.Watch_video1),
            _ => (menu.LevelNum3, menu.LockIMG3, menu.compelete3, menu.Watch_video2),
        };
        string select = mode switch { 0 => nameof(Derby_MainMenu.LevelSelection), 1 => nameof(Derby_MainMenu.LevelSelectionBulgh), _ => nameof(Derby_MainMenu.LevelSelectionDrift) };
        string page = mode switch { 0 => nameof(Derby_MainMenu.GetNextLevelsDerby), 1 => nameof(Derby_MainMenu.GetNextLevelsBulge), _ => nameof(Derby_MainMenu.GetNextLevelsDrift) };

        var pager = new LevelPager();
        for (int pg = 0; pg < Pages; pg++)
        {
            var pageObj = ScrollList(board, "Page" + Num(pg + 1), 0f, 0f);
            pageObj.Add(new GridLayout { Cell = new Vector2(240, 250), Gap = new Vector2(40, 50), Padding = 20f });
            pager.Pages.Add(pageObj);
            for (int k = 0; k < PageSize; k++)
            {
                // Five tiles to a row: k = 7 gives column 2, row 1 and position (0, 150). The
                // steps of 280 and 300 equal the grid's cell plus gap, 240 + 40 and 250 + 50.
                int col = k % 5, row = k / 5;
                var pos = new Vector2(-560 + col * 280, -150 + row * 300);
                var b = LevelButton(pageObj, mode, pg, k, pos, accent, out var lockMark, out var mark, out var badge);
                // Stars exist for Derby only, added in the same order as LevelNum.
                if (mode == 0) menu.LevelStars.Add(StarRow(b.SceneObject));
                // The select method gets only k, which starts again at 0 on the second page, so
                // the page flag is bound ahead of it: the fourteenth level sends true and then 3.
                b.Bind(menu, page, pg == 1).Bind(analytics, nameof(AnalyticsListener.LevelSelectionClose)).Bind(menu, select, k)
                    .Bind(analytics, nameof(AnalyticsListener.carSelectionOpen));
                // The four lists must grow together. With ten tiles to a page, k = 3 on the second
                // page is entry 13.
                buttons.Add(b); locks.Add(lockMark); marks.Add(mark); badges.Add(badge);
            }
        }
        Button(p, "PrevPage", "", Left, new Vector2(80, 40), new Vector2(100, 140), Palette.PanelLight, icon: "arrow-left").Bind(pager, nameof(LevelPager.PreviousPage));
        Button(p, "NextPage", "", Right, new Vector2(-80, 40), new Vector2(100, 140), Palette.PanelLight, icon: "arrow-right").Bind(pager, nameof(LevelPager.NextPage));
        // On a dark plate: the page and the hint sit over the turntable's lit ring, where dim text was lost.
        var foot = Deco(p, "Foot", Bottom, new Vector2(0, -95), new Vector2(620, 104), Palette.Panel with { A = 0.85f }, radius: 22f);
        pager.PageLabel = Label(foot, "PageLabel", "1 / 2", 34, Bottom, new Vector2(0, -25), new Vector2(200, 50), Palette.Text, bold: true);
        Label(foot, "Hint", "Win a level to open the next one", 28, Top, new Vector2(0, 27), new Vector2(600, 40), Palette.TextDim);
        // Added once its pages and label are in place.
        p.Add(pager);
        return p;
    }

    /// <summary>Three small stars under a level's number: the best the level was won with, shown once it is won.</summary>
    private static SceneObject StarRow(SceneObject tile)
    {
        // The whole row is hidden through its group. Its icons run from left to right at -48, 0
        // and 48, so child 0 is the first star.
        var row = Group(tile, "Stars", active: false);
        for (int i = 0; i < 3; i++) Icon(row, "Star" + i, "star", Bottom, new Vector2(-48 + i * 48, -30), 42, Palette.Gold);
        return row;
    }

    /// <summary>
    /// Makes one tile and returns its button; the out parameters give the parts that change with
    /// progress. The index counts within the page, so the object name adds the page's offset: index
    /// 3 on the second page is Level14.
    /// </summary>
    private Button LevelButton(SceneObject page, int mode, int pg, int index, Vector2 pos, Color accent,
        out SceneObject lockMark, out SceneObject mark, out SceneObject badge)
    {
        var o = Box(page, "Level" + Num(pg * PageSize + index + 1), Center, pos, new Vector2(240, 250), accent, "gradient", 24);
        o.GetComponent<Image>()!.Color2 = new Color(accent.R * 0.3f, accent.G * 0.3f, accent.B * 0.3f);
        // Drawn from the unlock counter when the mode is chosen; until then only the first level is open.
        var b = o.Add(new Button { Interactable = pg == 0 && index == 0 });
        Label(o, "Caption", "LEVEL", 26, Top, new Vector2(0, 40), new Vector2(220, 34), new Color(1, 1, 1, 0.75f), bold: true);
        // The number shown comes from LevelLabel, not from the object's name.
        Label(o, "Number", Num(Derby_MainMenu.LevelLabel(mode, index, pg == 1)), 96, Center, new Vector2(0, 20), new Vector2(220, 120), Palette.Text, bold: true);

        // The highest open level: a gold bar and a play tag.
        mark = Group(o, "Current");
        mark.SetActive(false);
        Deco(mark, "Glow", Top, new Vector2(0, 8), new Vector2(200, 10), Palette.Gold, radius: 5);
        Deco(mark, "Tag", Bottom, new Vector2(0, -26), new Vector2(150, 44), Palette.Gold, radius: 22);
        Label(mark, "TagText", "PLAY", 28, Bottom, new Vector2(0, -26), new Vector2(150, 40), new Color(0.15f, 0.08f, 0f), bold: true);

        // As large as the tile, so it shades all of it. The video button is made later and so
        // stays visible above the lock.
        lockMark = Deco(o, "Lock", Center, Vector2.Zero, new Vector2(240, 250), Palette.Cover, radius: 24);
        Icon(lockMark, "Icon", "lock", Center, new Vector2(0, -10), 90, Palette.TextDim);
        lockMark.SetActive(true);

        // The first locked level: a video opens it.
        var v = VideoButton(o, "Video", "UNLOCK", "MyLevelUnlock", Bottom, new Vector2(0, -34), new Vector2(200, 56), 26);
        // The badge and the play tag use almost the same spot at the bottom. They do not clash as
        // long as one marks a locked level and the other an open one.
        badge = v.SceneObject;
        badge.SetActive(false);
        return b;
    }
}

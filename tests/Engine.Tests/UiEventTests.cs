namespace Crushpit.Engine.Tests;

public class UiEventTests
{
    private static Button MakeButton(Transform parent, string name, Vector2 at, Action onClick)
    {
        var o = new SceneObject(name, parent);
        o.Add(UiRect.At(Vector2.Zero, at, new Vector2(200, 100)));
        var b = o.Add(new Button());
        b.Clicked += onClick;
        return b;
    }

    internal static void ClickAt(TestEngine e, Vector2 p)
    {
        var input = e.Runtime.Input;
        input.MousePosition = p;
        input.SetMouseButton(MouseButton.Left, true);
        e.Step();
        input.SetMouseButton(MouseButton.Left, false);
        e.Step();
    }

    [Fact]
    public void PointerFollowsButtonsAndCoversAsTheTreeAndImagesChange()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        int clicks = 0;
        var button = MakeButton(canvas.Transform, "Play", new Vector2(400, 300), () => clicks++);
        var at = new Vector2(400, 300);
        e.Step(2);

        ClickAt(e, at);
        Assert.Equal(1, clicks);

        // Hidden, then shown again.
        button.SceneObject.SetActive(false);
        ClickAt(e, at);
        Assert.Equal(1, clicks);
        button.SceneObject.SetActive(true);
        ClickAt(e, at);
        Assert.Equal(2, clicks);

        // A cover drawn over it takes the pointer while it is a visible target, and lets it through otherwise.
        var cover = new SceneObject("Cover", canvas.Transform);
        cover.Add(UiRect.At(Vector2.Zero, at, new Vector2(600, 400)));
        var image = cover.Add(new Image());
        ClickAt(e, at);
        Assert.Equal(2, clicks);
        image.Alpha = 0f;
        ClickAt(e, at);
        Assert.Equal(3, clicks);
        image.Alpha = 1f;
        image.RaycastTarget = false;
        ClickAt(e, at);
        Assert.Equal(4, clicks);

        // A button added later, and one moved under a hidden parent.
        int late = 0;
        MakeButton(canvas.Transform, "Late", new Vector2(1200, 300), () => late++);
        ClickAt(e, new Vector2(1200, 300));
        Assert.Equal(1, late);
        var hidden = new SceneObject("Hidden", canvas.Transform);
        hidden.SetActive(false);
        button.Transform.SetParent(hidden.Transform, keepWorld: false);
        ClickAt(e, at);
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void FocusSkipsButtonsThatStopTakingIt()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        var a = MakeButton(canvas.Transform, "A", new Vector2(400, 300), () => { });
        var b = MakeButton(canvas.Transform, "B", new Vector2(400, 600), () => { });
        e.Step(2);
        var input = e.Runtime.Input;
        void Press(Key k) { input.SetKey(k, true); e.Step(); input.SetKey(k, false); e.Step(); }

        Press(Key.Down);
        Assert.Same(a, e.Runtime.Ui.Focused);
        Press(Key.Down);
        Assert.Same(b, e.Runtime.Ui.Focused);
        // No change to the tree, only to what the button allows.
        b.Interactable = false;
        e.Step();
        Assert.Null(e.Runtime.Ui.Focused);
        Press(Key.Down);
        Assert.Same(a, e.Runtime.Ui.Focused);
    }

    private static void Press(TestEngine e, Key k)
    {
        e.Runtime.Input.SetKey(k, true); e.Step();
        e.Runtime.Input.SetKey(k, false); e.Step();
    }

    [Fact]
    public void AnOpenPanelOwnsTheFocusAndGivesItBackWhenItCloses()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        int behind = 0, yes = 0;
        var play = MakeButton(canvas.Transform, "Play", new Vector2(400, 300), () => behind++);
        var panel = new SceneObject("Dialog", canvas.Transform);
        panel.Add(UiRect.Stretch());
        var modal = panel.Add(new ModalPanel());
        var a = MakeButton(panel.Transform, "Yes", new Vector2(800, 600), () => yes++);
        var b = MakeButton(panel.Transform, "No", new Vector2(1200, 600), () => { });
        b.IsCancel = true;
        var close = MakeButton(canvas.Transform, "Back", new Vector2(100, 100), () => behind++);
        close.IsCancel = true;
        panel.SetActive(false);
        e.Step(2);
        Press(e, Key.Down);
        Assert.Same(play, e.Runtime.Ui.Focused);

        // Opened with no default: nothing is focused, arrows stay inside, Esc and clicks never reach behind it.
        panel.SetActive(true);
        e.Step();
        Assert.Null(e.Runtime.Ui.Focused);
        Press(e, Key.Enter);
        Assert.Same(a, e.Runtime.Ui.Focused);
        Assert.Equal(0, yes);
        for (int i = 0; i < 4; i++) { Press(e, Key.Left); Press(e, Key.Up); }
        Assert.True(e.Runtime.Ui.Focused == a || e.Runtime.Ui.Focused == b);
        ClickAt(e, new Vector2(100, 100));
        Press(e, Key.Escape);
        Assert.Equal(0, behind);

        // Closed: the button focused before it has the focus again.
        panel.SetActive(false);
        e.Step();
        Assert.Same(play, e.Runtime.Ui.Focused);

        // With a default, one Enter chooses it.
        modal.Default = a;
        panel.SetActive(true);
        e.Step();
        Press(e, Key.Enter);
        Assert.Equal(1, yes);
    }

    [Fact]
    public void APlayHudTakesNoFocusUntilAPanelOpensAndEscStillPauses()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Hud");
        canvas.Add(new Canvas { FocusOnlyInPanels = true });
        int paused = 0;
        var pause = MakeButton(canvas.Transform, "Pause", new Vector2(1800, 100), () => paused++);
        pause.IsCancel = true;
        var panel = new SceneObject("PausePanel", canvas.Transform);
        panel.Add(UiRect.Stretch());
        var resume = MakeButton(panel.Transform, "Resume", new Vector2(900, 500), () => { });
        panel.Add(new ModalPanel { Default = resume });
        panel.SetActive(false);
        e.Step(2);

        foreach (var k in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter }) Press(e, k);
        Assert.Null(e.Runtime.Ui.Focused);
        Assert.Equal(0, paused);
        Press(e, Key.Escape);
        Assert.Equal(1, paused);
        panel.SetActive(true);
        e.Step();
        Assert.Same(resume, e.Runtime.Ui.Focused);
        panel.SetActive(false);
        e.Step();
        Assert.Null(e.Runtime.Ui.Focused);
    }

    [Fact]
    public void AFocusedSliderMovesWithLeftAndRight()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        var o = new SceneObject("Volume", canvas.Transform);
        o.Add(UiRect.At(Vector2.Zero, new Vector2(600, 300), new Vector2(500, 50)));
        var slider = o.Add(new Slider());
        slider.SetWithoutNotify(1f);
        o.Add(new Button());
        var below = MakeButton(canvas.Transform, "Below", new Vector2(600, 600), () => { });
        e.Step(2);
        Press(e, Key.Enter);
        Assert.Same(o, e.Runtime.Ui.Focused!.SceneObject);
        Press(e, Key.Left); Press(e, Key.Left);
        Assert.Equal(0.8f, slider.Value, 3);
        Press(e, Key.Right);
        Assert.Equal(0.9f, slider.Value, 3);
        Press(e, Key.Down);
        Assert.Same(below, e.Runtime.Ui.Focused);
        Assert.Equal(0.9f, slider.Value, 3);
    }

    [Fact]
    public void CanvasesShowBelowTheBannerStripAndThePointerFollowsThem()
    {
        using var e = new TestEngine();
        var hud = new SceneObject("Hud");
        hud.Add(new Canvas());
        hud.Add(UiRect.Stretch());
        int clicks = 0;
        var pause = MakeButton(hud.Transform, "Pause", new Vector2(1800, 60), () => clicks++);
        var surface = new SceneObject("Surface");
        surface.Add(new Canvas { UsesSafeArea = false, SortOrder = 5 });
        surface.Add(UiRect.Stretch());
        var banner = new SceneObject("Banner", surface.Transform);
        banner.Add(UiRect.At(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(1920, 90), new Vector2(0.5f, 0)));
        e.Step(2);
        Assert.Equal(pause.SceneObject.GetComponent<UiRect>()!.WorldRect, pause.SceneObject.GetComponent<UiRect>()!.ScreenRect);

        e.Runtime.Ui.SafeTop = 90f;
        var shown = pause.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(shown.Y >= 90f, $"the button shows at {shown.Y}, under the banner");
        Assert.True(shown.XMax <= 1920f);
        Assert.Equal(0f, banner.GetComponent<UiRect>()!.ScreenRect.Y);
        // Where it was drawn before is banner now; where it shows, the pointer presses it.
        ClickAt(e, new Vector2(1800, 30));
        Assert.Equal(0, clicks);
        ClickAt(e, shown.Center);
        Assert.Equal(1, clicks);
    }
}

public class UiScaleTests
{
    private static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.At(anchor, pos, size));
        o.Add(new Image { RaycastTarget = false });
        return o;
    }

    private static SceneObject Group(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.Stretch());
        return o;
    }

    // Each top box of a canvas grows about its anchor as far as the player's scale asks, but no further than keeps it on
    // the screen and clear of the boxes it was clear of; the pointer finds a button where it is drawn.
    [Fact]
    public void BoxesGrowAsFarAsTheyStayOnScreenAndApartAndThePointerFollows()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var hud = Group(canvas, "Hud");
        var corners = Group(hud, "Corners");
        Box(corners, "Health", new Vector2(0, 0), new Vector2(220, 70), new Vector2(400, 100));
        Box(corners, "Clock", new Vector2(1, 0), new Vector2(-220, 70), new Vector2(400, 100));
        var modal = Group(canvas, "Modal");
        modal.Add(new Image { RaycastTarget = false }); // a panel's backdrop: it covers the screen on purpose
        Box(modal, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 1000));
        var row = Group(canvas, "Row");
        Box(row, "Left", new Vector2(0, 0), new Vector2(400, 600), new Vector2(800, 100));
        Box(row, "Right", new Vector2(1, 0), new Vector2(-400, 600), new Vector2(800, 100));
        var lockCover = Box(Group(canvas, "Covers"), "LeftLock", new Vector2(0, 0), new Vector2(200, 600), new Vector2(300, 80));
        int clicks = 0;
        var button = new SceneObject("Play", hud.Transform);
        button.Add(UiRect.At(Vector2.Zero, new Vector2(200, 150), new Vector2(200, 100)));
        button.Add(new Button()).Clicked += () => clicks++;
        e.Step();

        float Scale(SceneObject o) => o.GetComponent<UiRect>()!.LayoutScale;
        var health = corners.Transform.GetChild(0).SceneObject;
        var clock = corners.Transform.GetChild(1).SceneObject;
        var panel = modal.Transform.GetChild(0).SceneObject;
        var left = row.Transform.GetChild(0).SceneObject;
        var right = row.Transform.GetChild(1).SceneObject;
        Assert.Equal((1f, 1f, 1f), (Scale(health), Scale(panel), Scale(left)));

        e.Runtime.Ui.UiScale = 1.5f;
        Assert.Equal(1.5f, Scale(health), 3);
        Assert.Equal(1.5f, Scale(clock), 3);
        Assert.Equal(1.05f, Scale(panel), 3);   // 1000 units tall: 1.05 of it still fits the 1080
        Assert.Equal(1.15f, Scale(left), 3);    // two 800-unit boxes from either edge would touch at 1.2; they keep a gap
        Assert.Equal(1.15f, Scale(right), 3);
        Assert.Equal(1.15f, Scale(lockCover), 3);  // drawn over the left box, it keeps to the left box's scale
        Assert.Equal(1f, Scale(hud));           // the empty groups only hold the boxes
        Assert.Equal(1.05f, Scale(modal), 3);   // a panel and its backdrop grow together
        Assert.Equal(new Rect(30, 30, 600, 150), health.GetComponent<UiRect>()!.CanvasRect);
        Assert.Equal(new Rect(1290, 30, 600, 150), clock.GetComponent<UiRect>()!.CanvasRect);

        // Drawn at 150 %, the button covers (150,150)-(450,300) of the canvas: a click there lands, one at its old place does not.
        var input = e.Runtime.Input;
        foreach (var (at, expected) in new[] { (new Vector2(420, 280), 1), (new Vector2(120, 120), 1) })
        {
            input.MousePosition = at;
            input.SetMouseButton(MouseButton.Left, true);
            e.Step();
            input.SetMouseButton(MouseButton.Left, false);
            e.Step();
            Assert.Equal(expected, clicks);
        }

        // Smaller than designed never cuts anything: every box takes the scale as it is.
        e.Runtime.Ui.UiScale = 0.8f;
        Assert.Equal((0.8f, 0.8f, 0.8f), (Scale(health), Scale(panel), Scale(left)));
    }

    // A big panel that flows keeps the whole scale and is made smaller to fit instead; its list scrolls, keys keep the
    // focused row in view, the wheel scrolls it, and a row scrolled out of the list cannot be clicked where it would be.
    [Fact]
    public void FlowingPanelTakesTheWholeScaleAndItsListScrollsToTheFocus()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var modal = Group(canvas, "Modal");
        modal.Add(new Image { RaycastTarget = false });
        var panel = Box(modal, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1500, 1000));
        panel.GetComponent<UiRect>()!.ShrinksToFit = true;
        var list = new SceneObject("List", panel.Transform);
        list.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(60, 200), OffsetMax = new Vector2(-60, -180) });
        var view = list.Add(new ScrollView { ContentSize = new Vector2(0, 8 * 72 + 30) });
        var rows = new Button[8];
        int lastClicked = -1;
        for (int i = 0; i < rows.Length; i++)
        {
            int row = i;
            var o = new SceneObject("Row" + i, list.Transform);
            o.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0), OffsetMin = new Vector2(0, 19 + i * 72), OffsetMax = new Vector2(0, 81 + i * 72) });
            rows[i] = o.Add(new Button());
            rows[i].Clicked += () => lastClicked = row;
        }
        e.Step();
        var designed = panel.GetComponent<UiRect>()!.CanvasRect;
        Assert.Equal(new Rect(210, 40, 1500, 1000), designed);
        Assert.Equal(Vector2.Zero, view.MaxOffset);     // all eight rows show at 100 %

        e.Runtime.Ui.UiScale = 1.5f;
        var p = panel.GetComponent<UiRect>()!.CanvasRect;
        Assert.Equal(1.5f, panel.GetComponent<UiRect>()!.LayoutScale, 3);
        Assert.True(p.X >= 0 && p.Y >= 0 && p.XMax <= 1920.01f && p.YMax <= 1080.01f, $"the panel stays on the screen: {p}");
        Assert.True(view.MaxOffset.Y > 0f, "the rows no longer fit and the list scrolls");
        var v = list.GetComponent<UiRect>()!.CanvasRect;
        bool Shows(Button b) { var r = b.SceneObject.GetComponent<UiRect>()!.CanvasRect; return r.Y >= v.Y - 0.5f && r.YMax <= v.YMax + 0.5f; }

        // A row under the list's foot is not clicked where it would be drawn.
        var hidden = rows[7].SceneObject.GetComponent<UiRect>()!.CanvasRect;
        Assert.True(hidden.Y > v.YMax);
        UiEventTests.ClickAt(e, hidden.Center);
        Assert.Equal(-1, lastClicked);

        var input = e.Runtime.Input;
        void Press(Key k) { input.SetKey(k, true); e.Step(); input.SetKey(k, false); e.Step(); }
        e.Runtime.Ui.SetFocus(rows[0]);
        for (int i = 1; i < rows.Length; i++)
        {
            Press(Key.Down);
            Assert.Same(rows[i], e.Runtime.Ui.Focused);
            Assert.True(Shows(rows[i]), $"row {i} in view after Down");
        }
        Assert.True(view.ContentOffset.Y > view.MaxOffset.Y - 30f, "scrolled to the foot of the list");
        UiEventTests.ClickAt(e, rows[7].SceneObject.GetComponent<UiRect>()!.CanvasRect.Center);
        Assert.Equal(7, lastClicked);

        // The wheel scrolls back up to the top and no further.
        input.MousePosition = v.Center;
        for (int i = 0; i < 10; i++) { input.MouseWheel = 1f; e.Step(); }
        input.MouseWheel = 0f;
        Assert.Equal(0f, view.ContentOffset.Y);

        // Back at 100 % the panel is as designed and nothing is left scrolled.
        view.ContentOffset = new Vector2(0, 200);
        e.Runtime.Ui.UiScale = 1f;
        Press(Key.Up);
        Assert.Equal(designed, panel.GetComponent<UiRect>()!.CanvasRect);
        Assert.Equal(0f, view.ContentOffset.Y);
    }

    // An advert card keeps its size and is drawn over the game (its canvas does not scale, or it keeps its own size on
    // one that does): a panel that was clear of it grows only until it would reach it, and one the card already
    // overlaps a little is not grown further under it.
    [Theory]
    [InlineData(800f, 600f, false, 1.3f)]    // from x 560, it meets the card's edge at x 440 when 1.3 times as large
    [InlineData(1100f, 660f, false, 1f)]     // from x 410, the card already covers its corner: any growth takes it further under
    [InlineData(800f, 600f, true, 1.3f)]
    [InlineData(1100f, 660f, true, 1f)]
    public void PanelsGrowNoFurtherUnderAnAdvertCard(float width, float height, bool cardCanvasScales, float expected)
    {
        using var e = new TestEngine();
        var ads = new SceneObject("Ads");
        ads.Add(new Canvas { SortOrder = 10, FollowsUiScale = cardCanvasScales });
        ads.Add(UiRect.Stretch());
        var card = Box(ads, "Card", new Vector2(0, 1), new Vector2(230, -195), new Vector2(420, 350));
        card.GetComponent<UiRect>()!.KeepsSize = cardCanvasScales;
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var modal = Group(canvas, "Modal");
        modal.Add(new Image { RaycastTarget = false });
        var panel = Box(modal, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        e.Step();
        e.Runtime.Ui.UiScale = 1.5f;
        Assert.Equal(expected, panel.GetComponent<UiRect>()!.LayoutScale, 3);
        Assert.Equal(1f, card.GetComponent<UiRect>()!.LayoutScale);
    }

    // Screens of one canvas that are not shown do not hold back the one on show, and a strip across the screen (a
    // header's shade) does not tie the buttons on it to its own size.
    [Fact]
    public void AHiddenScreenAndAFullWidthStripHoldNothingBack()
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var home = Group(canvas, "Home");
        var strip = Box(home, "Header", new Vector2(0.5f, 0), new Vector2(0, 75), new Vector2(1920, 150));
        var back = Box(home, "Back", new Vector2(0, 0), new Vector2(100, 75), new Vector2(120, 100));
        var card = Box(home, "Card", new Vector2(0, 0), new Vector2(220, 400), new Vector2(400, 100));
        var levels = Group(canvas, "Levels");
        Box(levels, "Board", new Vector2(0, 0), new Vector2(700, 400), new Vector2(400, 100));   // would meet the card at 1.2
        levels.SetActive(false);
        e.Step();
        e.Runtime.Ui.UiScale = 1.5f;
        float Scale(SceneObject o) => o.GetComponent<UiRect>()!.LayoutScale;
        Assert.Equal(1f, Scale(strip), 3);     // across the whole width, it cannot grow
        Assert.Equal(1.5f, Scale(back), 3);
        Assert.Equal(1.5f, Scale(card), 3);
    }

    // A grid puts as many cells in a row as its width takes, centred, and flows them again when it narrows; its scroll
    // view then holds every row.
    [Theory]
    [InlineData(1560f, 5, 100f, 75f)]   // the level board as designed: two rows of five, centred in 1560 × 700
    [InlineData(920f, 3, 60f, 20f)]     // at 150 %: rows of three from the top, the rest to scroll to
    public void AGridFlowsItsCellsIntoRowsThatFitItsWidth(float width, int columns, float x0, float y0)
    {
        using var e = new TestEngine();
        var canvas = new SceneObject("Canvas");
        canvas.Add(new Canvas());
        canvas.Add(UiRect.Stretch());
        var board = new SceneObject("Board", canvas.Transform);
        board.Add(UiRect.At(Vector2.Zero, new Vector2(width / 2, 350), new Vector2(width, 700)));
        var view = board.Add(new ScrollView());
        var cells = new UiRect[10];
        for (int i = 0; i < cells.Length; i++) cells[i] = new SceneObject("Cell" + i, board.Transform).Add(UiRect.At(Vector2.Zero, Vector2.Zero, new Vector2(10, 10)));
        board.Add(new GridLayout { Cell = new Vector2(240, 250), Gap = new Vector2(40, 50), Padding = 20f });
        e.Step();
        int rows = (cells.Length + columns - 1) / columns;
        Assert.Equal(new Vector2(x0, y0), cells[0].OffsetMin);
        Assert.Equal(new Vector2(x0 + 280, y0), cells[1].OffsetMin);
        Assert.Equal(new Vector2(x0, y0 + 300), cells[columns].OffsetMin);
        Assert.Equal(new Vector2(240, 250), cells[9].Size);
        Assert.Equal(y0 + rows * 300 - 50 + 20, view.ContentSize.Y);
    }
}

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

    private static void ClickAt(TestEngine e, Vector2 p)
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
}

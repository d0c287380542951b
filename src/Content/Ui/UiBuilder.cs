using Crushpit.Game.Modes;

namespace Crushpit.Content.Ui;

/// <summary>Builds UI trees: canvases, panels, labels, images and buttons laid out on the 1920×1080 canvas.</summary>
public static class UiBuilder
{
    public static readonly Vector2 Center = new(0.5f, 0.5f), TopLeft = new(0, 0), TopRight = new(1, 0),
        BottomLeft = new(0, 1), BottomRight = new(1, 1), Top = new(0.5f, 0), Bottom = new(0.5f, 1), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static SceneObject Canvas(string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.Add(new Canvas { SortOrder = sortOrder });
        o.Add(UiRect.Stretch());
        return o;
    }

    /// <summary>An empty layout node that fills its parent.</summary>
    public static SceneObject Group(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.Stretch());
        if (!active) o.SetActive(false);
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color,
        string sprite = "rounded", float radius = 18f, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.At(anchor, pos, size, pivot));
        o.Add(new Image { Color = color, Sprite = sprite, CornerRadius = radius });
        return o;
    }

    /// <summary>
    /// A full-screen dimmed backdrop that swallows clicks, with a centred panel on it. While shown the panel owns the
    /// keyboard and pad focus (<see cref="ModalPanel"/>); give it a default button with <see cref="DefaultButton"/>.
    /// </summary>
    /// <remarks>
    /// A <paramref name="flows"/> panel keeps the whole UI scale and is made smaller to fit the screen instead
    /// (<see cref="UiRect.ShrinksToFit"/>): lay its contents out from its edges (<see cref="Place"/>) and put long
    /// lists in a <see cref="ScrollList"/>.
    /// </remarks>
    public static (SceneObject Root, SceneObject Panel) Modal(SceneObject parent, string name, Vector2 size, string title, bool active = false, bool flows = false)
    {
        var root = new SceneObject(name, parent.Transform);
        root.Add(UiRect.Stretch());
        root.Add(new Image { Color = Palette.Backdrop, Sprite = "box" });
        root.Add(new ModalPanel());
        var panel = Box(root, "Panel", Center, Vector2.Zero, size, Palette.Panel, radius: 28f);
        panel.GetComponent<UiRect>()!.ShrinksToFit = flows;
        var band = Box(panel, "TitleBand", Top, new Vector2(0, 0), new Vector2(size.X, 96), Palette.Accent, radius: 28f, pivot: new Vector2(0.5f, 0));
        Place(band, TopLeft, TopRight, Vector2.Zero, new Vector2(0, 96));
        band.GetComponent<Image>()!.RaycastTarget = false;
        var t = Label(band, "Title", title, 52, Center, Vector2.Zero, new Vector2(size.X - 40, 90), bold: true);
        Place(t.SceneObject, TopLeft, BottomRight, new Vector2(20, 3), new Vector2(-20, -3));
        if (!active) root.SetActive(false);
        return (root, panel);
    }

    /// <summary>
    /// Lays a box out between two anchors of its parent (fractions, 0,0 top-left) with offsets from them, so it moves
    /// and stretches with the parent's edges.
    /// </summary>
    public static SceneObject Place(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var r = o.GetComponent<UiRect>()!;
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.OffsetMin = offsetMin; r.OffsetMax = offsetMax;
        return o;
    }

    /// <summary>A box across its parent from fraction <paramref name="x0"/> to <paramref name="x1"/> of the width, <paramref name="height"/> tall with its top <paramref name="top"/> below the parent's.</summary>
    public static SceneObject Across(SceneObject o, float x0, float x1, float top, float height, float inset = 0f) =>
        Place(o, new Vector2(x0, 0), new Vector2(x1, 0), new Vector2(inset, top), new Vector2(-inset, top + height));

    /// <summary>
    /// A list that scrolls when its rows do not fit: it fills the parent less the insets, the wheel scrolls it, the
    /// focus keeps its row in view and a bar shows when there is more. Rows go in the returned object, laid out from
    /// its top (<see cref="Across"/>); give the list its height with <see cref="ListHeight"/>.
    /// </summary>
    public static SceneObject ScrollList(SceneObject parent, string name, float top, float bottom, float left = 0f, float right = 0f, bool active = true)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(left, top), OffsetMax = new Vector2(-right, -bottom) });
        o.Add(new ScrollView { Vertical = true });
        if (!active) o.SetActive(false);
        return o;
    }

    public static void ListHeight(SceneObject list, float height) => list.GetComponent<ScrollView>()!.ContentSize = new Vector2(0, height);

    public static Text Label(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, bool wrap = false)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.At(anchor, pos, box));
        return o.Add(new Text { Value = text, FontSize = size, Color = color ?? Palette.Text, Align = align, Bold = bold, Wrap = wrap });
    }

    /// <summary>A button with a coloured face, an optional icon and a label.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 pos, Vector2 size,
        Color? face = null, float fontSize = 40f, string? icon = null, bool cancel = false)
    {
        var o = Box(parent, name, anchor, pos, size, face ?? Palette.Accent, radius: MathF.Min(22f, size.Y / 2.5f));
        var b = o.Add(new Button { IsCancel = cancel });
        if (icon != null)
        {
            float s = MathF.Min(size.Y * 0.62f, 72f);
            bool iconOnly = string.IsNullOrEmpty(label);
            var io = Box(o, "Icon", iconOnly ? Center : Left, iconOnly ? Vector2.Zero : new Vector2(s * 0.5f + 18, 0), new Vector2(s, s), Palette.Text, "icon:" + icon);
            io.GetComponent<Image>()!.RaycastTarget = false;
            // Labels follow the face's edges, so a button laid out to stretch keeps its text inside.
            if (!iconOnly)
                Place(Label(o, "Label", label, fontSize, Center, new Vector2(s * 0.4f, 0), new Vector2(size.X - s - 30, size.Y), bold: true).SceneObject,
                    TopLeft, BottomRight, new Vector2(0.9f * s + 15, 0), new Vector2(-(0.1f * s + 15), 0));
        }
        else if (!string.IsNullOrEmpty(label))
            Place(Label(o, "Label", label, fontSize, Center, Vector2.Zero, size - new Vector2(16, 4), bold: true).SceneObject, TopLeft, BottomRight, new Vector2(8, 2), new Vector2(-8, -2));
        return b;
    }

    /// <summary>A hint or label the larger-story-text setting enlarges by <paramref name="grow"/>, into the larger box given (see <see cref="Game.Shell.StoryText"/>).</summary>
    public static Text Larger(Text label, float grow, Vector2? at = null, Vector2? size = null, bool wraps = false)
    {
        label.SceneObject.Add(new Game.Shell.StoryText { Label = label, Grow = grow, LargerPosition = at, LargerSize = size, Wraps = wraps });
        return label;
    }

    /// <summary>A bar: a dark track and a horizontally filled image on it; returns the fill image.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color fill)
    {
        var track = Box(parent, name, anchor, pos, size, new Color(0.05f, 0.06f, 0.08f, 0.9f), radius: size.Y / 2f);
        var f = Box(track, "Fill", Left, new Vector2(4, 0), size - new Vector2(8, 8), fill, radius: (size.Y - 8) / 2f, pivot: new Vector2(0, 0.5f));
        var img = f.GetComponent<Image>()!;
        img.Fill = FillMethod.Horizontal;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A top-to-bottom gradient box.</summary>
    public static SceneObject Gradient(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color top, Color bottom, float radius = 0f)
    {
        var o = Box(parent, name, anchor, pos, size, top, "gradient", radius);
        o.GetComponent<Image>()!.Color2 = bottom;
        return o;
    }

    /// <summary>A full-parent gradient backdrop.</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, Color top, Color bottom)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.Stretch());
        o.Add(new Image { Sprite = "gradient", Color = top, Color2 = bottom });
        return o;
    }

    /// <summary>An icon sprite ("icon:NAME") that does not catch the pointer.</summary>
    public static SceneObject Icon(SceneObject parent, string name, string icon, Vector2 anchor, Vector2 pos, float size, Color? color = null)
    {
        var o = Box(parent, name, anchor, pos, new Vector2(size, size), color ?? Palette.Text, "icon:" + icon, 0);
        o.GetComponent<Image>()!.RaycastTarget = false;
        return o;
    }

    /// <summary>A decoration box that does not catch the pointer.</summary>
    public static SceneObject Deco(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, string sprite = "rounded", float radius = 18f, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, pos, size, color, sprite, radius, pivot);
        o.GetComponent<Image>()!.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// The HUD's coin burst on a layer: an emitter at <paramref name="at"/> whose bursts the HUD takes itself, flying
    /// coin icons to <paramref name="to"/> (canvas pixels); no world particles are drawn. Returns the emitter.
    /// </summary>
    public static SceneObject CoinBurst(SceneObject layer, Vector2 anchor, Vector2 at, Vector2 to)
    {
        var emitter = new SceneObject("CoinParticles", layer.Transform);
        emitter.Add(UiRect.At(anchor, at, new Vector2(60, 60)));
        emitter.Add(new ParticleSystem { Kind = ParticleKind.CoinBurst, PlayOnAwake = false, Looping = false, Rate = 0, Lifetime = 0.01f, Speed = 0f, Size = 0.01f, StartColor = Palette.Gold.WithAlpha(0), EndColor = Palette.Gold.WithAlpha(0) });
        var flyers = new List<Image>();
        for (int i = 0; i < HudCoinBurst.Flyers; i++)
        {
            var f = Deco(layer, "Coin" + i, TopLeft, Vector2.Zero, new Vector2(54, 54), Palette.Gold, "icon:coin");
            f.SetActive(false);
            flyers.Add(f.GetComponent<Image>()!);
        }
        emitter.Add(new HudCoinBurst { Coins = flyers, To = to });
        return emitter;
    }

    /// <summary>A coin balance chip: a coin icon and the balance; returns the balance text.</summary>
    public static Text CoinChip(SceneObject parent, string name, Vector2 anchor, Vector2 pos)
    {
        var chip = Deco(parent, name, anchor, pos, new Vector2(300, 76), new Color(0.04f, 0.05f, 0.07f, 0.85f), radius: 38f);
        Deco(chip, "Ring", Left, new Vector2(40, 0), new Vector2(62, 62), Palette.AccentDark, "circle", 0);
        Icon(chip, "Coin", "coin", Left, new Vector2(40, 0), 54, Palette.Gold);
        return Label(chip, "Coins", "0", 40, Left, new Vector2(180, 0), new Vector2(200, 70), Palette.Gold, TextAlign.Left, bold: true);
    }

    /// <summary>
    /// A horizontal slider with its track and fill colours. A button on it lets keys and pad reach it: focused,
    /// left and right move it.
    /// </summary>
    public static Slider SliderBar(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Add(UiRect.At(anchor, pos, size));
        var slider = o.Add(new Slider { TrackColor = new Color(0.05f, 0.06f, 0.08f, 0.95f), FillColor = Palette.Accent });
        o.Add(new Button());
        return slider;
    }

    /// <summary>The button a panel focuses when it opens, so one Enter or A chooses it.</summary>
    public static Button DefaultButton(SceneObject panelRoot, Button button)
    {
        var modal = panelRoot.GetComponent<ModalPanel>() ?? panelRoot.Add(new ModalPanel());
        modal.Default = button;
        return button;
    }

    /// <summary>A canvas for a play HUD: it reads the banner's safe area, and keys reach its buttons only inside an open panel.</summary>
    public static SceneObject HudCanvas(string name, int sortOrder = 0)
    {
        var o = Canvas(name, sortOrder);
        o.GetComponent<Engine.Canvas>()!.FocusOnlyInPanels = true;
        return o;
    }
}

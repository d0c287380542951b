using Crushpit.Desktop.Render;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Crushpit.Testing;
using static Crushpit.Content.Ui.UiBuilder;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// Which UI panel is a shade over the whole 3D view, to be drawn apart from what lies on it or laid over the view as
/// it is copied in: only a plain plate over all of the view, with the colours the UI would have blended (a wrong pick
/// would hide a widget or tint the view wrongly).
/// </summary>
public class ViewShadeTests
{
    private static readonly Color Top = new(0.02f, 0.03f, 0.05f, 0.35f), Bottom = new(0.05f, 0.02f, 0.01f, 0.8f);

    public static TheoryData<string, bool> Panels => new()
    {
        { "backdrop gradient", true },
        { "backdrop box", true },
        { "smaller than the view", false },
        // A modal's backdrop: its card is drawn on it apart.
        { "with a child", true },
        { "textured", false },
        { "rounded plate", false },
        { "a button", false },
        { "clear", false },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void OnlyAPlainPlateOverTheWholeViewIsAShade(string kind, bool laid)
    {
        using var e = new TestEngine();
        var canvas = Canvas("Menu");
        var o = kind switch
        {
            "smaller than the view" => Gradient(canvas, "Shade", Center, Vector2.Zero, new Vector2(1600, 1080), Top, Bottom),
            "rounded plate" => Box(canvas, "Shade", Center, Vector2.Zero, new Vector2(1920, 1080), Top),
            _ => Backdrop(canvas, "Shade", Top, Bottom),
        };
        var image = o.GetComponent<Image>()!;
        switch (kind)
        {
            case "backdrop box": image.Sprite = "box"; break;
            case "with a child": Label(o, "Title", "PAUSED", 48, Center, Vector2.Zero, new Vector2(400, 60)); break;
            case "textured": image.Texture = "metal"; break;
            case "a button": o.Add(new Button()); break;
            case "clear": image.Color = Top with { A = 0f }; break;
        }
        e.Step();
        var view = Letterbox.For(1280, 720);
        var shade = ViewShade.Of(o, view, view);
        Assert.Equal(laid, shade != null);
        if (shade is not { } s) return;
        Assert.Equal(Colors.Rgba(Top.R, Top.G, Top.B, Top.A), s.Top);
        // The UI blends the gradient's foot at its own alpha times the top's.
        var foot = kind == "backdrop box" ? Top : Bottom with { A = Bottom.A * Top.A };
        Assert.Equal(Colors.Rgba(foot.R, foot.G, foot.B, foot.A), s.Bottom);
    }

    [Fact]
    public void ALetterboxedViewTakesTheShadeThatCoversItsBox()
    {
        using var e = new TestEngine();
        var o = Backdrop(Canvas("Menu"), "Shade", Top, Bottom);
        e.Step();
        var view = Letterbox.For(1280, 800);
        Assert.NotNull(ViewShade.Of(o, view, view));
        // Drawn in a smaller box below a banner strip, it no longer covers the view.
        var below = view with { Y = view.Y + 40f, Scale = view.Scale * 0.9f };
        Assert.Null(ViewShade.Of(o, below, view));
    }
}

using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Derby;

namespace Crushpit.Content.Ui;

/// <summary>The run's one screen fader: a black full-screen image over the HUDs and under the advert overlays.</summary>
public static class ScreenFaderBuilder
{
    /// <summary>Above every scene's HUD, below the advert loading overlay.</summary>
    public const int SortOrder = 800;

    /// <summary>Makes the fader unless one is already registered; it keeps itself across scene loads.</summary>
    public static ScreenFader Ensure()
    {
        if (EngineObject.IsAlive(ScreenFader.Instance)) return ScreenFader.Instance!;
        var canvas = UiBuilder.Canvas("ScreenFaderCanvas", SortOrder);
        var o = new SceneObject("ScreenFader", canvas.Transform);
        o.Add(UiRect.Stretch());
        o.Add(new Image { Color = new Color(0f, 0f, 0f, 0f), Sprite = "box", RaycastTarget = false });
        return o.Add(new ScreenFader());
    }
}

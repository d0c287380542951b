using Crushpit.Desktop.Render;
using Crushpit.Engine;
using Image = Crushpit.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Crushpit.Desktop.Ui;

/// <summary>
/// A flat or graded shade over the whole 3D view (a menu's dimmed backdrop, a modal's). The UI draws it apart from
/// whatever lies on it, and where it is the UI's first drawing and the view reaches the window as a copy of its own
/// target, the copy lays it on as it goes: a software rasteriser then passes over the window's pixels once instead
/// of twice. Its colours are the ones the UI would have blended.
/// </summary>
public readonly record struct ViewShade(RColor Top, RColor Bottom)
{
    /// <summary>
    /// The shade <paramref name="panel"/> itself draws over all of <paramref name="view"/> (what lies on it, its children,
    /// aside), or null when it draws anything else.
    /// </summary>
    public static ViewShade? Of(SceneObject panel, in Letterbox canvas, in Letterbox view)
    {
        UiRect? layout = null; Image? image = null;
        var comps = panel.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiRect u: layout = u; break;
                case Image img when image == null: image = img; break;
                case Image or Text or Slider or ScrollView or Button: return null;
            }
        }
        if (layout == null || image == null || image.Texture != null || image.CameraView != null || image.Fill != FillMethod.None) return null;
        if (image.Sprite is not ("gradient" or "box") || image.Color.A <= 0.003f) return null;
        var r = canvas.ToScreen(layout.WorldRect);
        if (MathF.Abs(r.X - view.X) > 0.5f || MathF.Abs(r.Y - view.Y) > 0.5f
            || MathF.Abs(r.Width - view.Width) > 0.5f || MathF.Abs(r.Height - view.Height) > 0.5f) return null;
        var top = image.Color.ToRl();
        return new ViewShade(top, image.Sprite == "gradient" ? image.Color2.ToRl(image.Color.A) : top);
    }
}

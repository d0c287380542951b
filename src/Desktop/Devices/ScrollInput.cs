/*
 * Each call to Apply handles the wheel first, searching the canvases for a scroll view to move,
 * then separately nudges the focused control's enclosing view.
 */
using System.Numerics;
using Crushpit.Engine;

namespace Crushpit.Desktop.Devices;

/// <summary>The mouse wheel scrolls the view under the pointer; keyboard and pad focus pull a hidden button into view.</summary>
public static class ScrollInput
{
    private const float WheelStep = 90f;

    public static void Apply(GameRuntime rt)
    {
        var input = rt.Input;
        if (input.MouseWheel != 0f)
        {
            var canvases = rt.Ui.Canvases;
            ScrollView? hit = null;
            // Canvases are tried from last to first until one yields a view, with the pointer
            // converted to each canvas's own layout coordinates.
            for (int i = canvases.Count - 1; i >= 0 && hit == null; i--)
                if (canvases[i].SceneObject.ActiveInHierarchy) hit = Deepest(canvases[i].SceneObject, rt.Ui.ToLayout(canvases[i], input.MousePosition));
            hit?.ScrollBy(new Vector2(-input.MouseWheel * WheelStep, -input.MouseWheel * WheelStep));
        }
        var focused = rt.Ui.Focused;
        // Without the pointer check, wheeling the focused control out of sight would pull it
        // straight back.
        if (focused == null || input.LastInputWasPointer) return;
        var view = focused.SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        var viewRect = view?.SceneObject.GetComponent<UiRect>()?.WorldRect;
        var r = focused.SceneObject.GetComponent<UiRect>()?.WorldRect;
        if (view == null || viewRect is not Rect v || r is not Rect b) return;
        // With a view spanning 100 to 400 and a control 380 to 430, dy is 430 - 400 + 20 = 50,
        // leaving a 20-unit margin.
        float dy = b.Y < v.Y ? b.Y - v.Y - 20 : b.YMax > v.YMax ? b.YMax - v.YMax + 20 : 0;
        float dx = b.X < v.X ? b.X - v.X - 20 : b.XMax > v.XMax ? b.XMax - v.XMax + 20 : 0;
        if (dx != 0 || dy != 0) view.ScrollBy(new Vector2(dx, dy));
    }

    /// <summary>
    /// Children are searched last to first before the object itself, so an inner view wins over the
    /// one enclosing it.
    /// </summary>
    private static ScrollView? Deepest(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf) return null;
        var kids = o.Transform.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = Deepest(kids[i].SceneObject, p);
            if (hit != null) return hit;
        }
        var s = o.GetComponent<ScrollView>();
        if (s == null) return null;
        var r = o.GetComponent<UiRect>();
        return r != null && r.CanvasRect.Contains(p) ? s : null;
    }
}

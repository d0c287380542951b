namespace Crushpit.Game.Shell;

/// <summary>The tabbed pages of a settings screen: one page shown at a time, its tab face lit.</summary>
public static class TabPages
{
    /// <summary>Shows <paramref name="page"/> (clamped to the pages there are, at least one) and lights its tab; returns the page shown.</summary>
    public static int Show(SceneObject[] pages, Image[] faces, Color on, Color off, int page)
    {
        page = Math.Clamp(page, 0, pages.Length - 1);
        for (int i = 0; i < pages.Length; i++)
        {
            if (pages[i].ActiveSelf != (i == page)) pages[i].SetActive(i == page);
            if (i < faces.Length) faces[i].Color = i == page ? on : off;
        }
        return page;
    }
}

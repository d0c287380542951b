/*
 * Runs the replays screen: it reads the kept runs, shows one page of them in a fixed set of rows,
 * and carries out watch, star and delete. Open, a page turn, a star and a delete all end in
 * Refresh, which reads the list again and redraws the rows. The button methods receive a row
 * number, and At turns it into a run using the current page. Refresh leaves the status line alone,
 * so a message set just before it stays visible.
 */
namespace Crushpit.Content.Menus;

/// <summary>
/// The main menu's replays list: every kept run, newest first, a page of <see cref="Rows"/> at a time, filled from
/// the replays folder each time it opens. Star keeps a run for good; delete asks once more before the file goes.
/// Buttons take the mouse, and the keys and pad through the focus; the bumpers turn the pages too.
/// </summary>
public sealed class ReplaysList : Behaviour
{
    public const int Rows = 7;
    public SceneObject? Panel, Home, Empty;
    public Text? Status, PageText;
    public Button? PrevPage, NextPage;
    public readonly SceneObject?[] RowRoots = new SceneObject?[Rows];
    public readonly Text?[] LevelText = new Text?[Rows], TruckText = new Text?[Rows], DateText = new Text?[Rows], ResultText = new Text?[Rows], LengthText = new Text?[Rows];
    public readonly Button?[] StarButtons = new Button?[Rows], WatchButtons = new Button?[Rows], DeleteButtons = new Button?[Rows];
    private List<Replays.Entry> all = new();
    private int page;
    // The run whose delete was pressed once; a second press on it removes it.
    private string? deleting;

    public int Page => page;
    /// <summary>
    /// Rounds up, and an empty list still counts as one page: 0 runs give 1, 7 give 1, 8 give 2.
    /// This keeps the upper bound of the page clamps from going below zero.
    /// </summary>
    public int Pages => Math.Max(1, (all.Count + Rows - 1) / Rows);
    public int Count => all.Count;

    public void Open()
    {
        Home?.SetActive(false);
        Panel?.SetActive(true);
        page = 0;
        deleting = null;
        if (Status != null) Status.Value = "";
        Refresh();
    }

    public void Close()
    {
        Panel?.SetActive(false);
        Home?.SetActive(true);
    }

    protected override void Update()
    {
        // Without this check the bumpers would turn pages while the panel is hidden.
        if (Panel == null || !Panel.ActiveInHierarchy) return;
        var input = Runtime.Input;
        if (input.GetPadDown(PadButton.RightBumper)) Next();
        else if (input.GetPadDown(PadButton.LeftBumper)) Previous();
    }

    public void Next() => Turn(1);
    public void Previous() => Turn(-1);

    private void Turn(int by)
    {
        int to = Math.Clamp(page + by, 0, Pages - 1);
        // At the first or last page nothing changes, so a delete waiting for its second press
        // stays armed; a real page turn cancels it.
        if (to == page) return;
        page = to;
        deleting = null;
        if (Status != null) Status.Value = "";
        Refresh();
    }

    private void Refresh()
    {
        all = Runtime.Replays.List();
        // The list may have shrunk since the last draw. With 8 runs and the second page open,
        // deleting the eighth leaves one page, and the view falls back to it.
        page = Math.Clamp(page, 0, Pages - 1);
        Empty?.SetActive(all.Count == 0);
        for (int i = 0; i < Rows; i++)
        {
            int at = page * Rows + i;
            bool has = at < all.Count;
            RowRoots[i]?.SetActive(has);
            if (!has) continue;
            var e = all[at];
            var h = e.Header;
            Set(LevelText[i], h?.Level ?? "Unreadable");
            Set(TruckText[i], h?.Truck ?? "");
            Set(DateText[i], h != null ? h.Date.ToLocalTime().ToString("d MMM  HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "");
            Set(ResultText[i], h?.Result ?? "Damaged");
            // The cast comes before the division, so fractions are dropped: 125.9 s becomes 125
            // and shows as 2:05.
            Set(LengthText[i], h != null ? $"{(int)h.Seconds / 60}:{(int)h.Seconds % 60:D2}" : "");
            if (ResultText[i] is { } rtx) rtx.Color = h?.Result == "Won" ? new Color(0.3f, 0.85f, 0.4f) : h == null || h.Result == "Lost" ? new Color(0.95f, 0.35f, 0.3f) : new Color(0.96f, 0.96f, 0.97f);
            if (StarButtons[i]?.SceneObject.GetComponent<Image>() is { } star) star.Color = e.Starred ? new Color(1f, 0.82f, 0.2f) : new Color(0.16f, 0.17f, 0.21f);
            // Compares paths, not rows, so the red mark stays with the run even if it moves to
            // another row.
            if (DeleteButtons[i]?.SceneObject.GetComponent<Image>() is { } del) del.Color = e.Path == deleting ? new Color(0.86f, 0.2f, 0.16f) : new Color(0.16f, 0.17f, 0.21f);
            if (WatchButtons[i] is { } w) w.Interactable = e.Refusal == null;
        }
        bool pages = all.Count > Rows;
        PageText?.SceneObject.SetActive(pages);
        PrevPage?.SceneObject.SetActive(pages);
        NextPage?.SceneObject.SetActive(pages);
        Set(PageText, $"PAGE {page + 1} OF {Pages}   ·   {all.Count} RUNS");
        if (PrevPage != null) PrevPage.Interactable = page > 0;
        if (NextPage != null) NextPage.Interactable = page < Pages - 1;
    }

    private static void Set(Text? t, string v) { if (t != null) t.Value = v; }

    private Replays.Entry? At(int row)
    {
        int at = page * Rows + row;
        // Null for a row outside the page or past the last run, which makes the button methods do
        // nothing.
        return row >= 0 && row < Rows && at < all.Count ? all[at] : null;
    }

    public void Watch(int row)
    {
        if (At(row) is not { } e) return;
        if (e.Refusal != null) { if (Status != null) Status.Value = e.Refusal; return; }
        try
        {
            // The file is read in full before playback is requested, so a refused file only puts
            // its reason in the status line.
            Runtime.Replays.PlayNextFrame(ReplayFile.Read(e.Path));
        }
        catch (ReplayRefusedException ex)
        {
            if (Status != null) Status.Value = ex.Message;
        }
    }

    public void Star(int row)
    {
        if (At(row) is not { } e) return;
        deleting = null;
        try { Runtime.Replays.SetStarred(e.Path, !e.Starred); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { if (Status != null) Status.Value = $"The star could not be saved ({ex.Message})."; }
        // Redraws from what the folder now holds, so after a failed save the star shows its stored
        // state.
        Refresh();
    }

    public void Delete(int row)
    {
        if (At(row) is not { } e) return;
        // The first press arms this run and asks again; pressing delete on a different run arms
        // that one instead, and nothing is removed. Only a second press on the same path goes on
        // to the removal.
        if (deleting != e.Path)
        {
            deleting = e.Path;
            var what = e.Header != null ? $"{e.Header.Level}, {e.Header.Date.ToLocalTime().ToString("d MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture)}" : "this unreadable file";
            if (Status != null) Status.Value = $"Press delete again to remove the replay ({what}){(e.Starred ? "; it is starred" : "")}.";
            Refresh();
            return;
        }
        // Disarmed before the attempt, so after a failed removal two presses are needed again.
        deleting = null;
        string line = Runtime.Replays.Delete(e.Path) ? "Replay removed." : "The replay could not be removed; see the log.";
        if (Status != null) Status.Value = line;
        Refresh();
    }
}

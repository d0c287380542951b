namespace Crushpit.Content.Menus;

/// <summary>The main menu's replays list: fills its rows from the replays folder each time it opens.</summary>
public sealed class ReplaysList : Behaviour
{
    public const int Rows = 7;
    public SceneObject? Panel, Home, Empty;
    public Text? Status;
    public readonly SceneObject?[] RowRoots = new SceneObject?[Rows];
    public readonly Text?[] LevelText = new Text?[Rows], TruckText = new Text?[Rows], DateText = new Text?[Rows], ResultText = new Text?[Rows], LengthText = new Text?[Rows];
    public readonly Button?[] StarButtons = new Button?[Rows], WatchButtons = new Button?[Rows];
    private List<Replays.Entry> shown = new();

    public void Open()
    {
        Home?.SetActive(false);
        Panel?.SetActive(true);
        if (Status != null) Status.Value = "";
        Refresh();
    }

    public void Close()
    {
        Panel?.SetActive(false);
        Home?.SetActive(true);
    }

    private void Refresh()
    {
        var rt = GameRuntime.Current;
        shown = rt.Replays.List();
        Empty?.SetActive(shown.Count == 0);
        for (int i = 0; i < Rows; i++)
        {
            bool has = i < shown.Count;
            RowRoots[i]?.SetActive(has);
            if (!has) continue;
            var e = shown[i];
            var h = e.Header;
            Set(LevelText[i], h?.Level ?? "Unreadable");
            Set(TruckText[i], h?.Truck ?? "");
            Set(DateText[i], h != null ? h.Date.ToLocalTime().ToString("d MMM  HH:mm", System.Globalization.CultureInfo.InvariantCulture) : "");
            Set(ResultText[i], h?.Result ?? "");
            Set(LengthText[i], h != null ? $"{(int)h.Seconds / 60}:{(int)h.Seconds % 60:D2}" : "");
            if (ResultText[i] is { } rtx) rtx.Color = h?.Result == "Won" ? new Color(0.3f, 0.85f, 0.4f) : h?.Result == "Lost" ? new Color(0.95f, 0.35f, 0.3f) : new Color(0.96f, 0.96f, 0.97f);
            if (StarButtons[i]?.SceneObject.GetComponent<Image>() is { } star) star.Color = e.Starred ? new Color(1f, 0.82f, 0.2f) : new Color(0.16f, 0.17f, 0.21f);
            if (WatchButtons[i] is { } w) w.Interactable = e.Refusal == null;
        }
    }

    private static void Set(Text? t, string v) { if (t != null) t.Value = v; }

    public void Watch(int row)
    {
        if (row < 0 || row >= shown.Count) return;
        var e = shown[row];
        try
        {
            GameRuntime.Current.Replays.PlayNextFrame(ReplayFile.Read(e.Path));
        }
        catch (ReplayRefusedException ex)
        {
            if (Status != null) Status.Value = ex.Message;
        }
    }

    public void Star(int row)
    {
        if (row < 0 || row >= shown.Count) return;
        var e = shown[row];
        GameRuntime.Current.Replays.SetStarred(e.Path, !e.Starred);
        Refresh();
    }
}

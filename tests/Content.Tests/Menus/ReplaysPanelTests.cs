using Crushpit.Content.Menus;

namespace Crushpit.Content.Tests.Menus;

/// <summary>The menu's replays list: every kept run across pages, and star and delete from its rows.</summary>
public class ReplaysPanelTests
{
    private static byte[] File(int n) => ReplayFile.Encode(new Replay
    {
        Header = new ReplayHeader
        {
            GameVersion = "dev", Scene = "GamePlay_Derby", Level = $"Level {n % 10 + 1}", Truck = "CLUNKWAGON",
            Date = new DateTime(2026, 3, n + 1, 10, 0, 0, DateTimeKind.Utc), Result = "Won", Frames = 600, Seconds = 61f,
        },
    });

    [Fact]
    public void AllKeptRunsAreListedPageByPageAndStarAndDeleteWorkFromTheRows()
    {
        using var w = new MenuWorld();
        var e = w.E;
        var folder = e.Runtime.Replays.Folder;
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 15; i++) System.IO.File.WriteAllBytes(Path.Combine(folder, $"202603{i + 1:D2}-100000-GamePlay_Derby.cprp"), File(i));
        System.IO.File.WriteAllText(Path.Combine(folder, "20260399-000000-GamePlay_Derby.cprp"), "not a replay");

        Assert.True(e.Click("ReplaysList.Open"));
        e.Step();
        var list = e.Runtime.FindObjectOfType<ReplaysList>(true)!;
        Assert.Equal(16, list.Count);
        Assert.Equal("PAGE 1 OF 3   ·   16 RUNS", list.PageText!.Value);
        // Newest first: the unreadable one (named last) leads and says so; Watch tells why it cannot play.
        Assert.Equal("Unreadable", list.LevelText[0]!.Value);
        Assert.False(list.WatchButtons[0]!.Interactable);
        Assert.Equal("Level 5", list.LevelText[1]!.Value);
        Assert.Equal("CLUNKWAGON", list.TruckText[1]!.Value);
        Assert.Equal("1:01", list.LengthText[1]!.Value);
        Assert.False(list.PrevPage!.Interactable);

        // The pad's right bumper and the NEXT button turn the pages; the last page shows what is left.
        e.Runtime.Input.SetPadButton(PadButton.RightBumper, true);
        e.Step();
        e.Runtime.Input.SetPadButton(PadButton.RightBumper, false);
        e.Step();
        Assert.Equal(1, list.Page);
        Assert.True(e.Click("ReplaysList.Next"));
        Assert.Equal(2, list.Page);
        Assert.True(list.RowRoots[1]!.ActiveSelf);
        Assert.False(list.RowRoots[2]!.ActiveSelf);
        Assert.False(list.NextPage!.Interactable);
        Assert.Equal("Level 1", list.LevelText[1]!.Value);

        // Star, then delete: the first press only asks; the second removes the file and its star.
        Assert.True(e.Click("ReplaysList.Star", 1));
        var path = Path.Combine(folder, "20260301-100000-GamePlay_Derby.cprp");
        Assert.True(System.IO.File.Exists(Path.ChangeExtension(path, ".star")));
        Assert.True(e.Click("ReplaysList.Delete", 1));
        Assert.StartsWith("Press delete again", list.Status!.Value);
        Assert.Contains("starred", list.Status.Value);
        Assert.True(System.IO.File.Exists(path));
        Assert.True(e.Click("ReplaysList.Delete", 1));
        Assert.False(System.IO.File.Exists(path));
        Assert.False(System.IO.File.Exists(Path.ChangeExtension(path, ".star")));
        Assert.Equal(15, list.Count);
        Assert.Equal("Replay removed.", list.Status.Value);
    }
}

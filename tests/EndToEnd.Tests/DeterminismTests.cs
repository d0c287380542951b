/*
 * Checks that the game is deterministic by comparing the raw text of its answers between two
 * processes given the same seed and commands. One test plays a fixed script twice in turn,
 * covering the splash screen and the way to the menu. The other runs two derbies side by side and
 * compares snapshots of the trucks at intervals. Each process has its own temporary folder, so no
 * saved state passes between them. Both tests also check that something really happened, since two
 * runs stuck in the same place would match too.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>Two runs with the same seed and the same lines answer the same, line for line.</summary>
public class DeterminismTests(ITestOutputHelper output)
{
    /// <summary>
    /// Order matters: the test reads answer 13, the second scene query, by its index, so a line
    /// added or removed above it shifts that check. Between the click and that query the script
    /// steps 40 + 7 + 200 = 247 frames with differing dt values.
    /// </summary>
    private static readonly string[] Script =
    {
        """{"cmd":"scene"}""",
        """{"cmd":"buttons"}""",
        """{"cmd":"clock"}""",
        """{"cmd":"step","frames":3}""",
        """{"cmd":"click","bound":"Splash.LoadScene"}""",
        """{"cmd":"step","frames":40,"dt":0.02}""",
        """{"cmd":"find","path":"//PercText"}""",
        """{"cmd":"get","type":"Splash","member":"slider"}""",
        """{"cmd":"time"}""",
        """{"cmd":"pointer","x":960,"y":540,"down":true}""",
        """{"cmd":"step","frames":7,"dt":0.033}""",
        """{"cmd":"find","path":"Canvas/SplashBg/LoadingBar/Fill"}""",
        """{"cmd":"step","frames":200,"dt":0.02}""",
        """{"cmd":"scene"}""",
        """{"cmd":"buttons"}""",
        """{"cmd":"find","path":"//Title"}""",
        """{"cmd":"clock","advance":90}""",
        """{"cmd":"time"}""",
        """{"cmd":"prefs","op":"get","key":"GameStarter","kind":"string"}""",
    };

    /// <summary>
    /// Every line sent is paired with one line read, so answers[i] belongs to Script[i]. The folder
    /// is new for each call, which keeps preferences saved by one run out of the next.
    /// </summary>
    private List<string> RunOnce(int seed)
    {
        using var dir = new TempDir();
        using var g = GameProcess.Start(output, dir.Path, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var answers = new List<string>();
        foreach (var line in Script) { g.SendRaw(line); answers.Add(g.ReadRaw()); }
        Assert.Equal(0, g.CloseAndWait());
        return answers;
    }

    [Fact]
    public void SameSeedAndLinesGiveTheSameAnswers()
    {
        var first = RunOnce(7);
        var second = RunOnce(7);
        // Two runs failing in the same way would compare as equal, so success is checked
        // separately.
        Assert.All(first, a => Assert.StartsWith("{\"ok\":true", a));
        for (int i = 0; i < Script.Length; i++) Assert.True(first[i] == second[i], $"line {i} {Script[i]}\n first: {first[i]}\nsecond: {second[i]}");
        // Shows that the script got past the splash screen and the later answers come from the
        // menu.
        Assert.Contains("Main_Menu", first[13]);
    }

    /// <summary>
    /// The preferences are set before the scene is loaded so that the load can pick them up. The
    /// level number counts from zero, so 5 selects the level whose enemies are found under
    /// Levels/Level6.
    /// </summary>
    private static readonly string[] DerbyOpening =
    {
        """{"cmd":"prefs","op":"set","key":"selectmode","kind":"int","value":0}""",
        """{"cmd":"prefs","op":"set","key":"selected_levelDerby","kind":"int","value":5}""",
        """{"cmd":"load","scene":"GamePlay_Derby"}""",
        """{"cmd":"autopilot","on":true}""",
    };

    /// <summary>Where every truck of the running level is and how it is turned, as the game answers it.</summary>
    private static List<string> Trucks(GameProcess g)
    {
        // Paths are gathered afresh on each call, so the number of answers can change as the fight
        // goes on. The player's truck comes first, and the test relies on that when it reads
        // element 0.
        var paths = new List<string> { g.Ok(new { cmd = "get", type = "DerbyTruckController", member = "PlayerVehicle" }).GetProperty("value").GetProperty("path").GetString()! };
        foreach (var member in new[] { "bossEnemies", "Boss_Enemy_NoFire" })
            foreach (var o in g.Ok(new { cmd = "get", type = "DerbyTruckController", member }).GetProperty("value").EnumerateArray()) paths.Add(o.GetProperty("path").GetString()!);
        foreach (var o in g.Ok(new { cmd = "get", path = "Levels/Level6/Enemies", component = "Transform", member = "Children" }).GetProperty("value").EnumerateArray())
            paths.Add(o.GetProperty("path").GetString()!);
        var answers = new List<string>();
        foreach (var p in paths)
        {
            // The raw JSON is kept instead of parsed numbers, so any difference in the printed
            // digits counts as a mismatch.
            answers.Add(g.Ok(new { cmd = "find", path = p }).GetRawText());
            answers.Add(p + " " + g.Ok(new { cmd = "get", path = p, component = "Transform", member = "Rotation" }).GetRawText());
        }
        answers.Add(g.Ok(new { cmd = "autopilot" }).GetRawText());
        return answers;
    }

    /// <summary>
    /// Compares the two games after 600, 1200 and 1800 frames, so a drift between them is pinned to
    /// the interval in which it first shows.
    /// </summary>
    [Fact]
    public void TwoDerbyRunsWithTheSameSeedKeepEveryTruckInTheSamePlace()
    {
        using var dirA = new TempDir();
        using var dirB = new TempDir();
        // Both at once, line for line, on different folders: nothing a process picks for itself may show.
        using var a = GameProcess.Start(output, dirA.Path, "--seed", "1");
        using var b = GameProcess.Start(output, dirB.Path, "--seed", "1");
        foreach (var line in DerbyOpening)
        {
            // Both lines are sent before either answer is read, so the two processes can work on
            // the same command at once.
            a.SendRaw(line); b.SendRaw(line);
            var (ra, rb) = (a.ReadRaw(), b.ReadRaw());
            Assert.StartsWith("{\"ok\":true", ra);
            Assert.Equal(ra, rb);
        }
        string? firstSeen = null;
        for (int n = 1; n <= 3; n++)
        {
            a.Ok(new { cmd = "step", frames = 600 });
            b.Ok(new { cmd = "step", frames = 600 });
            var (ta, tb) = (Trucks(a), Trucks(b));
            // At first the player, four waiting bosses and six enemies: a position and a rotation each, and the wreck count.
            if (n == 1) Assert.Equal(2 * 11 + 1, ta.Count);
            // The counts are compared first because the loop below indexes both lists by the
            // length of the first.
            Assert.True(ta.Count == tb.Count, $"after {n * 600} frames the runs have {ta.Count} and {tb.Count} answers\n{string.Join("\n", ta)}\n--\n{string.Join("\n", tb)}");
            for (int i = 0; i < ta.Count; i++) Assert.True(ta[i] == tb[i], $"after {n * 600} frames\n first: {ta[i]}\nsecond: {tb[i]}");
            if (n == 1) firstSeen = ta[0];
            else Assert.NotEqual(firstSeen, ta[0]); // the player's truck is being driven, not parked
        }
        Assert.Equal(0, a.CloseAndWait());
        Assert.DoesNotContain("[error]", a.Stderr);
        Assert.Equal(0, b.CloseAndWait());
    }
}

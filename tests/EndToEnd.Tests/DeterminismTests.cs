namespace Crushpit.EndToEnd.Tests;

/// <summary>Two runs with the same seed and the same lines answer the same, line for line.</summary>
public class DeterminismTests(ITestOutputHelper output)
{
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
        Assert.All(first, a => Assert.StartsWith("{\"ok\":true", a));
        for (int i = 0; i < Script.Length; i++) Assert.True(first[i] == second[i], $"line {i} {Script[i]}\n first: {first[i]}\nsecond: {second[i]}");
        Assert.Contains("Main_Menu", first[13]);
    }
}

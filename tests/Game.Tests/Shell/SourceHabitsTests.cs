using System.Text.RegularExpressions;

namespace Crushpit.Game.Tests.Shell;

/// <summary>Habits of the source that the compiler does not check.</summary>
public partial class SourceHabitsTests
{
    [GeneratedRegex(@"^\s*_ = [A-Za-z_][A-Za-z0-9_.]*;\s*$")]
    private static partial Regex Silencer();

    [GeneratedRegex(@"if \(\w+ == null\) \{ \w+ = .*Services\.Set\(")]
    private static partial Regex MakeAndStore();

    /// <summary>An unused value is removed, not assigned to a discard to keep it quiet.</summary>
    [Fact]
    public void NoDiscardLinesSilenceUnusedValues()
    {
        var found = Matching(Silencer());
        Assert.True(found.Count == 0, "lines that only silence an unused value: " + string.Join(", ", found));
    }

    /// <summary>A run-long service is made on first use with the registry's GetOrAdd, not by hand.</summary>
    [Fact]
    public void ServicesAreMadeWithGetOrAdd()
    {
        var found = Matching(MakeAndStore());
        Assert.True(found.Count == 0, "get-or-make-and-store by hand (use Services.GetOrAdd): " + string.Join(", ", found));
    }

    private static List<string> Matching(Regex pattern)
    {
        var root = RepoRoot();
        var found = new List<string>();
        foreach (var dir in new[] { "src", "tests" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                    if (pattern.IsMatch(lines[i])) found.Add($"{Path.GetRelativePath(root, file)}:{i + 1}");
            }
        return found;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Crushpit.slnx"))) return d.FullName;
        throw new InvalidOperationException("no Crushpit.slnx above " + AppContext.BaseDirectory);
    }
}

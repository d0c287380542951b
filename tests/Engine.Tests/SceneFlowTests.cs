/*
 * Exercises scene loading, plain and asynchronous, by name, alias and reload. Each test starts
 * from the same registered scenes, whose builders create one root named after the scene, so
 * finding that root proves the builder ran. The engine is stepped between each request and the
 * checks on the loaded scene.
 */
namespace Crushpit.Engine.Tests;

public class SceneManagerTests
{
    private static TestEngine WithBuildList()
    {
        var e = new TestEngine();
        // Registration order sets the build indexes: Menu, registered second, gets 2, so
        // reordering these names breaks the NameOf check.
        foreach (var n in new[] { "Start", "Menu", "Play" })
            e.Runtime.Scenes.Register(n, s => new SceneObject(n + "Root"));
        e.Runtime.Scenes.Alias("Play_", "Play");
        return e;
    }

    [Fact]
    public void AsyncLoadReportsProgressAndCompletesAFrameLater()
    {
        using var e = WithBuildList();
        var op = e.Runtime.Scenes.LoadSceneAsync("Play");
        // A counter rather than a flag, so a second Completed call would fail the test.
        int completed = 0;
        op.Completed += _ => completed++;
        Assert.False(op.IsDone);
        e.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.True(e.StepUntil(() => op.IsDone, 5));
        Assert.Equal(1, completed);
        Assert.Equal("Play", e.Scene.Name);
        Assert.NotNull(e.Find("PlayRoot"));
    }

    [Fact]
    public void AliasesBuildIndexesAndReloadReachTheSameScene()
    {
        using var e = WithBuildList();
        e.Runtime.Scenes.LoadScene("Play_");
        e.Step();
        Assert.Equal("Play", e.Scene.Name);
        // The reloaded root has the same name, so only this old reference can show that the first
        // one was destroyed.
        var root = e.Find("PlayRoot");
        e.Runtime.Scenes.ReloadActive();
        e.Step();
        Assert.False(EngineObject.IsAlive(root));
        Assert.NotNull(e.Find("PlayRoot"));
        Assert.Equal("Menu", e.Runtime.Scenes.NameOf(2)); // the fixture's own scene sits at 0
        Assert.Null(e.Runtime.Scenes.NameOf(9));
    }

    [Fact]
    public void UnknownSceneLogsAndKeepsTheCurrentOne()
    {
        using var e = WithBuildList();
        e.Runtime.Scenes.LoadScene("Menu");
        e.Step();
        e.Runtime.Scenes.LoadScene("Nowhere");
        e.Step();
        Assert.Equal("Menu", e.Scene.Name);
        Assert.Contains(e.LogLines, l => l.Contains("Nowhere"));
    }
}

using Crushpit.Engine;

namespace Crushpit.Testing;

/// <summary>
/// A headless engine for one test: a fresh temporary data folder, a manual clock, a fixed seed, and
/// frames stepped with a fixed delta. Dispose removes the folder.
/// </summary>
public sealed class TestEngine : IDisposable
{
    /// <summary>
    /// What a test assembly's game puts on every engine it starts (its definitions; with
    /// <c>registerGameScenes</c> also its scenes and run-wide services). Set once, by the assembly's module
    /// initializer; an assembly that tests the engine or the kits alone leaves it unset.
    /// </summary>
    public static Action<GameRuntime, bool>? GameInstaller { get; set; }

    public GameRuntime Runtime { get; }
    public HeadlessPlatform Platform { get; } = new();
    public string DataDir { get; }
    public List<string> LogLines { get; } = new();

    /// <param name="privacyAccepted">
    /// start as a player who accepted the privacy notice on an earlier run (most tests); false for the first start
    /// </param>
    public TestEngine(string? dataDir = null, int seed = 1, bool registerGameScenes = false, bool privacyAccepted = true)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "crushpit-test-" + Guid.NewGuid().ToString("N"));
        ownsDir = dataDir == null;
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = DataDir,
            Seed = seed,
            Platform = Platform,
            LogSink = line => { lock (LogLines) LogLines.Add(line); },
        });
        // A player who accepted the privacy notice on an earlier run: the key the start screen stores.
        if (privacyAccepted) Runtime.Prefs.SetString("GameStarter", "true");
        if (registerGameScenes && GameInstaller == null) throw new InvalidOperationException("this test assembly installs no game scenes");
        GameInstaller?.Invoke(Runtime, registerGameScenes);
        if (!registerGameScenes)
        {
            Runtime.Scenes.Register("Test", _ => { });
            Runtime.Scenes.LoadNow("Test");
        }
    }

    private readonly bool ownsDir;

    public Scene Scene => Runtime.Scenes.ActiveScene;
    public long Frame => Runtime.Timing.FrameCount;

    /// <summary>Steps frames of <paramref name="dt"/> seconds of real time (default 1/60).</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(dt);
    }

    /// <summary>Steps until the condition holds or the frame limit is reached; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(dt);
        }
        return condition();
    }

    public SceneObject? Find(string path) => Runtime.Find(path);

    /// <summary>Clicks the active button bound to "Class.Operation" (optionally with an argument), as a player would.</summary>
    public bool Click(string bound, object? arg = null)
    {
        foreach (var b in Runtime.Ui.VisibleButtons)
            foreach (var binding in b.OnClick)
                if (binding.Bound == bound && (arg == null || Equals(Convert.ToString(binding.Arg, System.Globalization.CultureInfo.InvariantCulture), Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture))))
                    if (b.SceneObject.ActiveInHierarchy && b.Interactable) return b.Click();
        return false;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDir) try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

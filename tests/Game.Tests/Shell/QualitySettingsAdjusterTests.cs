/*
 * Checks the component that picks a graphics level from the device and lowers the screen
 * resolution when play runs slowly. On being added it reads the saved state and sets the screen
 * size, so preferences, screen size and device values must be in place before Add. After that,
 * Step feeds it frames to measure, or a test calls AdjustResolution directly to take one
 * reduction. The reductions and their counter are kept in Prefs, and only the gameplay scene takes
 * them up again.
 */
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Shell;

public class QualitySettingsAdjusterTests
{
    /// <summary>
    /// Sets the size before any adjuster exists, because the adjuster records the size it finds as
    /// the original.
    /// </summary>
    private static TestEngine Engine(int w = 1080, int h = 2400)
    {
        var e = new TestEngine();
        e.Platform.ScreenSize = (w, h);
        return e;
    }

    /// <summary>
    /// The far limits 150 and 500 are the values the quality test expects on the camera; lowSeconds
    /// is how long the rate must stay low before a step.
    /// </summary>
    private static QualitySettingsAdjuster Add(SceneType type, Camera? cam = null, float lowSeconds = 5f) =>
        new SceneObject("Quality").Add(new QualitySettingsAdjuster { thisSceneType = type, mainCam = cam, timerForFPS_Low = lowSeconds, minCamFar = 150f, maxCamFar = 500f });

    [Fact]
    public void FourStepsFromA1080By2400ScreenAndTheStoredCounters()
    {
        using var e = Engine();
        var q = Add(SceneType.Gameplay);
        e.Step();
        Assert.Equal(1, Prefs.GetInt(Keys.GotOriginals));
        Assert.Equal((1080, 2400), (Prefs.GetInt(Keys.OriginalResolutionWidth), Prefs.GetInt(Keys.OriginalResolutionHeight)));
        // Every step is a share of the original size, not of the step before: 0.9, 0.8, 0.7 and
        // 0.6, so 1080 gives 972, 864, 756 and 648. The third number is the saved counter, which
        // reads 1 after both of the first two steps and so ends at 3 while the live counter
        // reaches 4.
        var expected = new[] { (972, 2160, 1), (864, 1920, 1), (756, 1680, 2), (648, 1440, 3) };
        // A step is taken in the middle of play: after the first, its saves make no garbage.
        long stepBytes = 0;
        bool first = true;
        foreach (var (w, h, stored) in expected)
        {
            // The reading is taken right around the call, which keeps the asserts' own allocations
            // out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            q.AdjustResolution();
            if (!first) stepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            first = false;
            Assert.Equal((w, h), e.Platform.ScreenSize);
            Assert.Equal((w, h), (Prefs.GetInt(Keys.ScreenResolutionWidth), Prefs.GetInt(Keys.ScreenResolutionHeight)));
            Assert.Equal(stored, Prefs.GetInt(Keys.ScreenResolutionCounter));
        }
        Assert.Equal(4, q.counter);
        Assert.Equal(0, stepBytes);
    }

    /// <summary>
    /// Other phones get Medium at 4096 MB and High at 5120 MB. The matched models are still Low at
    /// 4096 MB, and their frame rate threshold is 40 instead of 20.
    /// </summary>
    [Theory]
    [InlineData(3072, "Phone", false, GraphicsQuality.Low, 150f, 20f)]
    [InlineData(4096, "Phone", false, GraphicsQuality.Medium, 150f, 20f)]
    [InlineData(5120, "Phone", false, GraphicsQuality.High, 500f, 20f)]
    [InlineData(4096, "Redmi", false, GraphicsQuality.Low, 150f, 40f)]
    [InlineData(4096, "INFINIX", false, GraphicsQuality.Low, 150f, 40f)]
    [InlineData(5119, "REDMI", false, GraphicsQuality.Medium, 150f, 40f)]
    [InlineData(4096, "redmi", false, GraphicsQuality.Medium, 150f, 20f)]   // lower case only is not matched
    [InlineData(2048, "Desktop", true, GraphicsQuality.High, 600f, 20f)]   // desktops keep their level and view distance
    public void QualityFromMemoryAndModel(int memoryMB, string model, bool desktop, int level, float far, float threshold)
    {
        using var e = Engine();
        e.Runtime.Device.MemoryMB = memoryMB;
        e.Runtime.Device.Model = model;
        e.Runtime.Device.Desktop = desktop;
        // Starts at 600, above both limits, so any change by the adjuster shows.
        var cam = new SceneObject("Cam").Add(new Camera { Far = 600f });
        var q = Add(SceneType.Gameplay, cam);
        e.Step();
        Assert.Equal(level, GraphicsQuality.Current.Level);
        Assert.Equal(far, cam.Far);
        Assert.Equal(threshold, q.frameRateCheck);
        Assert.Equal(memoryMB, q.RAM);
        Assert.Equal(desktop ? 0.02f : 0.0334f, Time.FixedDeltaTime);
    }

    [Fact]
    public void SteadyLowFrameRateStepsEveryFiveSecondsUntilFourStepsAreTaken()
    {
        using var e = Engine();
        var label = new SceneObject("Fps").Add(new Text());
        var q = Add(SceneType.Gameplay);
        q.frameRateText = label;
        const float dt = 1f / 15f;
        var stepFrames = new List<int>();
        var last = e.Platform.ScreenSize;
        // Thirty seconds at 15 fps has room for six five-second waits, so a count of four shows
        // that the steps stop by themselves.
        for (int f = 1; f <= 15 * 30; f++)
        {
            e.Step(1, dt);
            if (e.Platform.ScreenSize != last) { stepFrames.Add(f); last = e.Platform.ScreenSize; }
        }
        Assert.Equal(4, stepFrames.Count);
        Assert.Equal((648, 1440), e.Platform.ScreenSize);
        // Five seconds at 15 fps is 75 frames; one frame either way allows for float rounding in
        // the summed time.
        for (int i = 1; i < stepFrames.Count; i++) Assert.InRange(stepFrames[i] - stepFrames[i - 1], 74, 76);
        Assert.InRange(stepFrames[0], 74, 77);
        Assert.InRange(q.currentFrameRate, 14.9f, 15.1f);
        // The label shows memory and a whole frame rate, and a rate just under 15 may read as 14.
        Assert.Matches($"^{e.Runtime.Device.MemoryMB} : 1[45]$", label.Value);
    }

    [Fact]
    public void PausedOrZeroLengthFramesNeverCountAsSlow()
    {
        using var e = Engine();
        var q = Add(SceneType.Gameplay, lowSeconds: 2f);
        e.Step(70);   // one full interval at 60 fps measures the rate
        Time.TimeScale = 0f;
        // Twenty seconds of pause is ten times the two-second limit set above.
        e.Step(60 * 20);
        // Zero-length frames would make a rate of frames over time divide by zero, hence the NaN
        // and infinity check below.
        e.Step(30, 0f);
        Assert.Equal((1080, 2400), e.Platform.ScreenSize);
        Assert.False(Prefs.HasKey(Keys.ScreenResolutionWidth));
        Assert.False(float.IsNaN(q.currentFrameRate) || float.IsInfinity(q.currentFrameRate));
        // The rate measured before the pause must be kept, not pulled down by it.
        Assert.InRange(q.currentFrameRate, 59.5f, 60.5f);
    }

    [Fact]
    public void GameplayRestoresTheSavedStepAndTheMenuAlwaysShowsNative()
    {
        using var e = Engine();
        Prefs.SetInt(Keys.GotOriginals, 1);
        Prefs.SetInt(Keys.OriginalResolutionWidth, 1080);
        Prefs.SetInt(Keys.OriginalResolutionHeight, 2400);
        Prefs.SetInt(Keys.ScreenResolutionWidth, 864);
        Prefs.SetInt(Keys.ScreenResolutionHeight, 1920);
        Prefs.SetInt(Keys.ScreenResolutionCounter, 1);
        // A size that matches neither the original nor the saved step, so the sizes below can only
        // come from Prefs.
        e.Platform.ScreenSize = (700, 700);

        var game = Add(SceneType.Gameplay);
        Assert.Equal((864, 1920), e.Platform.ScreenSize);
        Assert.Equal(1, game.counter);
        game.AdjustResolution();   // a stored 1 repeats the 0.8 step
        Assert.Equal((864, 1920), e.Platform.ScreenSize);
        EngineObject.Destroy(game.SceneObject);
        // Lets the destroyed gameplay adjuster go before the menu's one is added, so that only one
        // acts on the screen.
        e.Step();

        var menu = Add(SceneType.Mainmenu);
        Assert.Equal((1080, 2400), e.Platform.ScreenSize);
        Assert.Equal(0, menu.counter);
        // Twenty seconds at 15 fps would bring several steps in a gameplay scene.
        e.Step(15 * 20, 1f / 15f);   // the menu measures but never steps
        Assert.Equal((1080, 2400), e.Platform.ScreenSize);
    }

    [Fact]
    public void QualityChangeForgetsTheReductionButKeepsTheHeight()
    {
        using var e = Engine();
        var q = Add(SceneType.Gameplay);
        q.AdjustResolution();
        q.AdjustResolution();
        // A running wait is set by hand so that its return to 0 can be seen.
        q.timer = 3f;
        q.QualityChange();
        Assert.Equal((1080, 2400), e.Platform.ScreenSize);
        Assert.False(Prefs.HasKey(Keys.ScreenResolutionWidth));
        Assert.False(Prefs.HasKey(Keys.ScreenResolutionCounter));
        // The height of the second step, 0.8 of 2400, stays stored although the width and the
        // counter are deleted.
        Assert.Equal(1920, Prefs.GetInt(Keys.ScreenResolutionHeight));
        Assert.Equal((0, 0f), (q.counter, q.timer));
    }

    [Fact]
    public void ACorruptSavedStepWarnsAndStartsFromTheFirst()
    {
        using var e = Engine();
        Prefs.SetInt(Keys.ScreenResolutionCounter, 9);
        var q = Add(SceneType.Gameplay);
        Assert.Equal(0, q.counter);
        Assert.Contains(e.LogLines, l => l.Contains(Keys.ScreenResolutionCounter) && l.Contains("outside"));
        // The bad value is only ignored, not replaced, when the adjuster starts.
        Assert.Equal(9, Prefs.GetInt(Keys.ScreenResolutionCounter));
    }
}

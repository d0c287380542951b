using System.Globalization;

namespace Crushpit.Game.Shell;

/// <summary>The kind of scene the adjuster sits in.</summary>
public enum SceneType { Mainmenu = 0, Gameplay = 1 }

/// <summary>
/// Keeps the game smooth on weak machines: picks the quality level and view distance from the device, measures
/// the frame rate, and in gameplay lowers the render size in up to four steps while the frame rate stays low.
/// The reduced size is saved and restored by later gameplay scenes; the menu always returns to the native size.
/// </summary>
public sealed class QualitySettingsAdjuster : Behaviour
{
    /// <summary>Scale of the native size for each step.</summary>
    public static readonly float[] StepScales = { 0.9f, 0.8f, 0.7f, 0.6f };

    public SceneType thisSceneType;
    public float currentFrameRate;
    public float timerForFPS_Low = 5f;
    public Text? frameRateText;
    public float minCamFar = 250f, maxCamFar = 600f;
    public Camera? mainCam;
    public float updateRate = 1.0f;
    public float accum;
    public int frames;
    public float timeleft;
    public int counter;
    public float timer;
    public float screenWidth, screenHeight;
    public float frameRateCheck = 20.0f;
    public int RAM;

    private static IPlatform Platform => GameRuntime.Current.Platform;

    protected override void Awake()
    {
        var (w, h) = Platform.ScreenSize;
        Platform.SetResolution(w, h, true);
        if (Prefs.HasKey(Keys.GotOriginals))
        {
            screenWidth = Prefs.GetInt(Keys.OriginalResolutionWidth);
            screenHeight = Prefs.GetInt(Keys.OriginalResolutionHeight);
            if (screenWidth <= 0 || screenHeight <= 0)
            {
                Log.Warn($"saved native size {screenWidth}x{screenHeight} is not usable; measuring from the current {w}x{h} this time and leaving the saved value");
                screenWidth = w; screenHeight = h;
            }
        }
        else GetOriginalResolution();

        if (thisSceneType == SceneType.Gameplay)
        {
            mainCam ??= GameRuntime.Current.FindWithTag("MainCamera")?.GetComponent<Camera>();
            if (Prefs.HasKey(Keys.ScreenResolutionWidth)) UseOptimalResolution();
            counter = 0;
            if (Prefs.HasKey(Keys.ScreenResolutionCounter))
            {
                int saved = Prefs.GetInt(Keys.ScreenResolutionCounter);
                if (saved >= 0 && saved <= StepScales.Length) counter = saved;
                else Log.Warn($"saved resolution step '{Keys.ScreenResolutionCounter}' = {saved} is outside 0..{StepScales.Length}; using 0");
            }
        }
        else if (Prefs.HasKey(Keys.GotOriginals)) UseOriginalResolution();
    }

    protected override void Start()
    {
        var device = GameRuntime.Current.Device;
        // The coarse physics step is a phone policy; a desktop keeps the engine's 0.02 s step the trucks are tuned on.
        if (!device.Desktop) Time.FixedDeltaTime = 0.0334f;
        frameRateCheck = 20.0f;
        RAM = device.MemoryMB;
        if (!device.Desktop)
        {
            if (RAM <= 3072) Apply(minCamFar, GraphicsQuality.Low);
            else if (RAM <= 5119) Apply(minCamFar, GraphicsQuality.Medium);
            else Apply(maxCamFar, GraphicsQuality.High);
        }
        if (device.Model is "Infinix" or "Redmi" or "INFINIX" or "REDMI")
        {
            frameRateCheck = 40.0f;
            if (RAM <= 4096) Apply(minCamFar, GraphicsQuality.Low);
            else if (RAM <= 5119) Apply(minCamFar, GraphicsQuality.Medium);
            else Apply(maxCamFar, GraphicsQuality.High);
        }
    }

    private void Apply(float far, int level)
    {
        if (mainCam != null) mainCam.Far = far;
        GraphicsQuality.Current.Level = level;
    }

    protected override void Update()
    {
        // Measured in real frame time: a paused game (time scale 0) is neither a slow frame nor a division by zero.
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f || float.IsNaN(dt)) return;
        timeleft -= dt;
        accum += 1f / dt;
        frames++;
        if (timeleft <= 0f) StartNewInterval();
        if (thisSceneType != SceneType.Gameplay) return;
        if (currentFrameRate < frameRateCheck)
        {
            timer += dt;
            if (timer >= timerForFPS_Low)
            {
                timer = 0f;
                // A render scale the player chose by hand is left as it is.
                if (counter <= 3 && PlayerSettings.Current.RenderScaleByHand == null) AdjustResolution();
            }
        }
    }

    public void StartNewInterval()
    {
        if (frames > 0) currentFrameRate = accum / frames;
        if (frameRateText != null)
            frameRateText.Value = RAM.ToString(CultureInfo.InvariantCulture) + " : " + ((int)currentFrameRate).ToString(CultureInfo.InvariantCulture);
        accum = 0f;
        frames = 0;
        timeleft = 1f / updateRate;
    }

    public void GetOriginalResolution()
    {
        var (w, h) = Platform.ScreenSize;
        screenWidth = w;
        screenHeight = h;
        Prefs.SetInt(Keys.OriginalResolutionWidth, w);
        Prefs.SetInt(Keys.OriginalResolutionHeight, h);
        Prefs.SetInt(Keys.GotOriginals, 1);
    }

    public void AdjustResolution()
    {
        if (counter < 0 || counter >= StepScales.Length) return;
        float f = StepScales[counter];
        float fw = screenWidth * f, fh = screenHeight * f;
        int w = (int)MathF.Floor(fw), h = (int)MathF.Floor(fh);
        Platform.SetResolution(w, h, true);
        Prefs.SetInt(Keys.ScreenResolutionWidth, w);
        Prefs.SetInt(Keys.ScreenResolutionHeight, h);
        if (counter == 0)
        {
            counter++;
            Prefs.SetInt(Keys.ScreenResolutionCounter, counter);
        }
        else
        {
            Prefs.SetInt(Keys.ScreenResolutionCounter, counter);
            counter++;
        }
    }

    public void ResetTimeLeft() => timeleft = 1f / updateRate;

    public void UseOptimalResolution()
    {
        if (!Prefs.HasKey(Keys.ScreenResolutionWidth)) return;
        int w = Prefs.GetInt(Keys.ScreenResolutionWidth), h = Prefs.GetInt(Keys.ScreenResolutionHeight);
        if (w <= 0 || h <= 0)
        {
            Log.Warn($"saved reduced size {w}x{h} is not usable; staying at the current size");
            return;
        }
        Platform.SetResolution(w, h, true);
    }

    public void UseOriginalResolution()
    {
        if (!Prefs.HasKey(Keys.GotOriginals)) return;
        Platform.SetResolution((int)screenWidth, (int)screenHeight, true);
    }

    public void QualityChange()
    {
        if (Prefs.HasKey(Keys.GotOriginals))
        {
            UseOriginalResolution();
            Prefs.DeleteKey(Keys.ScreenResolutionWidth);
            Prefs.DeleteKey(Keys.ScreenResolutionCounter);
        }
        counter = 0;
        timer = 0f;
    }
}

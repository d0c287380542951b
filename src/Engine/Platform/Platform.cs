namespace Crushpit.Engine;

/// <summary>What the game asks of the machine: links, quitting, display size and mode, vibration.</summary>
public interface IPlatform
{
    /// <summary>Opens a web address in the browser; false when no browser could be started. Callers check it with <see cref="WebAddress.IsSafe"/> first.</summary>
    bool OpenUrl(string url);
    void Quit();
    (int Width, int Height) ScreenSize { get; }
    bool FullScreen { get; }
    /// <summary>Asks for a render size (the desktop treats it as a render scale of the window).</summary>
    void SetResolution(int width, int height, bool fullScreen);
    /// <summary>Where the phone would vibrate: gamepad rumble and a short camera shake on the desktop.</summary>
    void Vibrate(float strength = 1f, float seconds = 0.25f);
}

/// <summary>The headless host's platform: records requests so tests can check them.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Whether a browser can be started (tests turn it off to see the game say so).</summary>
    public bool CanOpenLinks { get; set; } = true;
    public bool QuitRequested { get; private set; }
    public int VibrateCount { get; private set; }
    public (int Width, int Height) ScreenSize { get; set; } = (1920, 1080);
    public bool FullScreen { get; set; } = true;

    public bool OpenUrl(string url)
    {
        if (!CanOpenLinks) return false;
        OpenedUrls.Add(url);
        return true;
    }
    public void Quit() { QuitRequested = true; GameRuntime.CurrentOrNull?.Scenes.Quit(); }
    public void SetResolution(int width, int height, bool fullScreen) { ScreenSize = (width, height); FullScreen = fullScreen; }
    public void Vibrate(float strength = 1f, float seconds = 0.25f) => VibrateCount++;
}

/// <summary>Checks a link before it is handed to the browser: only absolute http and https addresses pass.</summary>
public static class WebAddress
{
    public static bool IsSafe(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(u.Host);

    /// <summary>Opens the address if it is safe, else logs one line and opens nothing. True when a browser was started.</summary>
    public static bool Open(string? url, string what)
    {
        if (!IsSafe(url))
        {
            Log.Warn($"{what} link '{url}' is not an http or https address; not opened");
            return false;
        }
        return GameRuntime.Current.Platform.OpenUrl(url!.Trim());
    }
}

/// <summary>The device as the game sees it; the automation interface can override any field.</summary>
public sealed class DeviceProfile
{
    public int MemoryMB { get; set; } = 8192;
    public string Model { get; set; } = "Desktop";
    public bool Desktop { get; set; } = true;
    public bool Online { get; set; } = true;
}

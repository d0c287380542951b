using System.Diagnostics;
using System.Globalization;
using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Devices;

/// <summary>
/// The desktop as the game's platform: links open in the browser, resolution requests become a render scale of
/// the 3D view, and a phone's vibration becomes gamepad rumble plus a short camera shake.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly bool windowed;
    private bool hasWindow;

    public DesktopPlatform(CommandLine cmd) { windowed = cmd.Windowed && !cmd.FullScreenFlag; }

    /// <summary>Share of the window's pixels the 3D view is drawn at (1, 0.9, 0.8, 0.7 or 0.6 from the adjuster).</summary>
    public float RenderScale { get; private set; } = 1f;
    /// <summary>Seconds of camera shake left and its strength, read by the renderer.</summary>
    public float ShakeSeconds { get; set; }
    public float ShakeStrength { get; private set; }
    public List<string> OpenedUrls { get; } = new();

    internal void WindowOpened() => hasWindow = true;

    /// <summary>The window library's slot of the pad the player is using (-1 with none): rumble goes to it.</summary>
    public int RumblePad { get; set; } = -1;

    public (int Width, int Height) NativeSize => hasWindow ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (1920, 1080);

    public (int Width, int Height) ScreenSize
    {
        get
        {
            var (w, h) = NativeSize;
            return ((int)MathF.Round(w * RenderScale), (int)MathF.Round(h * RenderScale));
        }
    }

    public bool FullScreen => hasWindow ? Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() : !windowed;

    /// <summary>
    /// The size becomes a render scale of the window. The window mode stays as the player chose it
    /// (the flags or F11), so a full-screen request never overrides --windowed.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        var (w, h) = NativeSize;
        if (w <= 0 || h <= 0 || width <= 0 || height <= 0) return;
        float s = MathF.Max(width / (float)w, height / (float)h);
        RenderScale = Math.Clamp(s, 0.25f, 1f);
    }

    public void Vibrate(float strength = 1f, float seconds = 0.25f)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        seconds = Math.Clamp(seconds, 0.05f, 2f);
        var rt = GameRuntime.CurrentOrNull;
        var options = rt != null ? Crushpit.Game.Shell.PlayerSettings.Of(rt) : null;
        float rumble = strength * (options?.RumbleFraction ?? 1f);
        int pad = RumblePad;
        if (hasWindow && rumble > 0f && pad >= 0 && Raylib.IsGamepadAvailable(pad)) Raylib.SetGamepadVibration(pad, rumble, rumble, seconds);
        if (options != null && !options.IsOn(Crushpit.Game.Shell.PlayerSettings.CameraShake)) return;
        ShakeSeconds = MathF.Max(ShakeSeconds, MathF.Min(seconds, 0.4f));
        ShakeStrength = MathF.Max(0.05f, 0.35f * strength);
    }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsSafe(url)) { Log.Warn($"link '{url}' is not an http or https address; not opened"); return false; }
        OpenedUrls.Add(url);
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo("rundll32") { ArgumentList = { "url.dll,FileProtocolHandler", url } };
            else if (OperatingSystem.IsMacOS()) psi = new ProcessStartInfo("open") { ArgumentList = { url } };
            else psi = new ProcessStartInfo("xdg-open") { ArgumentList = { url } };
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            if (p == null) return false;
            // A launcher with no browser behind it gives up within a moment; one still running is opening the page.
            if (p.WaitForExit(700) && p.ExitCode != 0)
            {
                Log.Warn($"the browser launcher could not open {url} (exit code {p.ExitCode})");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn($"could not start the browser for {url}: {e.Message}");
            return false;
        }
    }

    public void Quit() => GameRuntime.CurrentOrNull?.Scenes.Quit();

    /// <summary>The machine's memory in megabytes from /proc/meminfo, or null where it cannot be read.</summary>
    public static int? ReadMemoryMB(string path = "/proc/meminfo")
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                    return (int)Math.Min(int.MaxValue, kb / 1024);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// The machine's memory in megabytes: /proc/meminfo on Linux, else what the runtime knows of the machine
    /// (Windows, macOS), else null.
    /// </summary>
    public static int? MachineMemoryMB()
    {
        if (OperatingSystem.IsLinux() && ReadMemoryMB() is int mb) return mb;
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : null;
    }

    /// <summary>Fills the device profile with the real machine: a desktop with its memory.</summary>
    public static void DescribeMachine(DeviceProfile device)
    {
        device.Desktop = true;
        device.Model = "Desktop";
        if (MachineMemoryMB() is int mb) device.MemoryMB = mb;
    }
}

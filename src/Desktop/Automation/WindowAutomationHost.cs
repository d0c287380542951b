using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Hosts;
using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>Automation with a window: every stepped frame is read from the devices, run and drawn.</summary>
public sealed class WindowAutomationHost(WindowHost window) : IAutomationHost, IDisposable
{
    public bool HasWindow => true;

    public void RunFrame(float dt) => window.RunFrame(dt);

    public string SaveScreenshot(string file)
    {
        if (!window.TrySaveScreenshot(file, out var full)) throw new CommandError($"screenshot: could not write '{file}'");
        return full;
    }

    public bool CloseRequested => window.CloseRequested;

    public void Dispose() => window.Dispose();

    /// <summary>
    /// Makes the engine and, when a display is there, the window for an automation run; with no display the run
    /// goes on headless after the window host's one line on stderr.
    /// </summary>
    public static (GameRuntime Runtime, IAutomationHost Host) Create(CommandLine cmd)
    {
        var platform = new DesktopPlatform(cmd);
        var rt = GameBoot.Create(cmd, platform, manualClock: true, clockStart: AutomationMain.ClockStart);
        var window = WindowHost.Open(cmd, rt, platform);
        return window == null ? (rt, new HeadlessAutomationHost(rt)) : (rt, new WindowAutomationHost(window));
    }
}

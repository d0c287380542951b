using Crushpit.Engine;

namespace Crushpit.Desktop.Automation;

/// <summary>What the automation server needs of a host: run one frame when told, and take a picture when there is a window.</summary>
public interface IAutomationHost
{
    bool HasWindow { get; }

    /// <summary>One whole frame of <paramref name="dt"/> seconds of unscaled time (with a window: input, engine, draw).</summary>
    void RunFrame(float dt);

    /// <summary>Writes a PNG of the last drawn frame and returns the full path written.</summary>
    string SaveScreenshot(string file);

    /// <summary>True once the player closed the window; the server then stops as on end of input.</summary>
    bool CloseRequested => false;
}

/// <summary>No window: a frame is just the engine's frame.</summary>
public sealed class HeadlessAutomationHost(GameRuntime runtime) : IAutomationHost
{
    public bool HasWindow => false;

    public void RunFrame(float dt) => runtime.Frame(dt);

    public string SaveScreenshot(string file) =>
        throw new CommandError("screenshot needs a window; this run is headless (start without --headless)");
}

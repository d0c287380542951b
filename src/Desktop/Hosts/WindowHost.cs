using System.Diagnostics;
using Crushpit.Desktop.Audio;
using Crushpit.Desktop.Devices;
using Crushpit.Desktop.Render;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// The desktop host: a raylib window with the 3D view and the UI drawn on the letterboxed 1920×1080 canvas,
/// devices read into the engine's input, and sound. <see cref="Run"/> owns a real-time loop; tools that step
/// frames themselves open it with <see cref="Open"/> and call <see cref="RunFrame"/>.
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly CommandLine cmd;
    private readonly DesktopPlatform platform;
    private readonly DeviceInput devices = new();
    private readonly Fonts fonts;
    private readonly Textures textures;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly AudioSystem? audio;
    private bool wasFocused = true;
    private (int W, int H) windowedSize;

    public GameRuntime Runtime { get; }
    public DesktopPlatform Platform => platform;
    public SceneRenderer Scene => scene;
    public UiRenderer Ui => ui;
    public Letterbox Letterbox { get; private set; }
    /// <summary>Raised when the window loses focus, after a running level has been paused through its pause button.</summary>
    public event Action? FocusLost;
    /// <summary>True once the player closed the window or the game asked to quit.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose() || Runtime.Scenes.QuitRequested;
    /// <summary>Always true: a host without a window is never made.</summary>
    public bool HasWindow => true;

    private WindowHost(CommandLine cmd, GameRuntime rt, DesktopPlatform platform)
    {
        this.cmd = cmd;
        this.platform = platform;
        Runtime = rt;
        fonts = new Fonts();
        textures = new Textures();
        scene = new SceneRenderer(textures);
        ui = new UiRenderer(fonts, textures, Fonts.BoldPath());
        ui.SetCameraViews(c => scene.CameraTexture(c));
        ui.BlitsCost = scene.SoftwareDriver;
        if (!cmd.Mute) audio = AudioSystem.TryStart(rt);
        rt.Ui.ButtonClicked += _ => audio?.PlayUi(AudioLibrary.Click);
        rt.Scenes.SceneLoaded += s => { scene.WarmScene(s); scene.WarmGpu(window: false); };
        rt.Commands.Add("replay_camera", req => replayControls.Command(rt, req));
        Letterbox = Letterbox.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>False on Linux when neither X nor Wayland is there to open a window on.</summary>
    public static bool HasDisplay => !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// Opens the window for an engine that uses <paramref name="platform"/>. Null (after one line on stderr) when
    /// there is no display or no OpenGL 3.3; the caller then runs headless.
    /// </summary>
    public static WindowHost? Open(CommandLine cmd, GameRuntime rt, DesktopPlatform platform)
    {
        if (!HasDisplay)
        {
            Console.Error.WriteLine("crushpit: no display found (DISPLAY is not set); running without a window");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The command line wins for this run; otherwise the options page's window mode and size.
        var options = Crushpit.Game.Shell.PlayerSettings.Of(rt);
        bool fullScreen = cmd.FullScreenFlag || (!cmd.Windowed && options.FullScreen);
        var mode = Crushpit.Game.Shell.PlayerSettings.WindowMode;
        if (fullScreen != options.FullScreen)
        {
            // The page shows the window as it is; what was saved stays for the next start unless the player picks again.
            string flag = cmd.FullScreenFlag ? "--fullscreen" : cmd.Size != null ? "--size" : "--windowed";
            options.OverrideForRun(mode, fullScreen ? 1 : 0, $"{flag} sets this run's window; the saved {mode.Choices[options.Get(mode)]} comes back at the next start.");
        }
        var (w, h) = cmd.Size ?? options.WindowedSize;
        if (!OpenWindow(w, h))
        {
            Console.Error.WriteLine("crushpit: could not open a window with OpenGL 3.3; running without a window");
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        (w, h) = FitDisplay(w, h);
        SetIcon();
        Raylib.SetWindowMinSize(480, 270);
        platform.WindowOpened();
        StartClock.Note("window opened");
        var host = new WindowHost(cmd, rt, platform) { windowedSize = (w, h) };
        StartClock.Note("renderer");
        if (fullScreen) host.ToggleFullScreen();
        options.Changed += host.ApplyWindow;
        if (!host.scene.ShaderReady)
        {
            Console.Error.WriteLine("crushpit: the lighting shader did not compile on this OpenGL driver; running without a window");
            host.Dispose();
            return null;
        }
        DesktopPlatform.DescribeMachine(rt.Device);
        return host;
    }

    /// <summary>
    /// Opens the window multisampled only where the 3D view is drawn into it with those samples: on a software
    /// rasteriser the view goes through its own single-sampled target, and four samples a pixel would only make the
    /// HUD, the composite and the resolve dearer. The driver is asked through a hidden plain window first, which a
    /// software driver keeps (shown) and a GPU swaps for a multisampled one.
    /// </summary>
    private static bool OpenWindow(int w, int h)
    {
        const ConfigFlags Flags = ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(Flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "Crushpit");
        if (!Raylib.IsWindowReady()) return false;
        if (!RenderQuality.Multisampled(GlDriver.IsSoftware(GlDriver.Renderer())))
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            Multisampled = false;
            return true;
        }
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(Flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(w, h, "Crushpit");
        Multisampled = true;
        return Raylib.IsWindowReady();
    }

    /// <summary>Whether the window itself has four samples a pixel (only where the 3D view is drawn straight into it).</summary>
    public static bool Multisampled { get; private set; }

    /// <summary>A window asked for larger than the display is shrunk to fit it, keeping its shape.</summary>
    private static (int W, int H) FitDisplay(int w, int h)
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return (w, h);
        float k = MathF.Min((float)mw / w, (float)mh / h);
        int fw = Math.Max(CommandLine.MinWidth, (int)(w * k)), fh = Math.Max(CommandLine.MinHeight, (int)(h * k));
        Console.Error.WriteLine($"crushpit: a {w}x{h} window does not fit the {mw}x{mh} display; opening {fw}x{fh}");
        Raylib.SetWindowSize(fw, fh);
        return (fw, fh);
    }

    /// <summary>The game's icon on the task bar and title bar.</summary>
    private static void SetIcon()
    {
        var img = Raylib.LoadImageFromMemory(".png", GameIcon.Png(64));
        if (img.Width > 0) Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    // The frame cap is kept here rather than by the window library, so the wait between frames can poll the
    // devices (a click let go before the next frame would be lost otherwise).
    private long frameTicks, nextFrame;

    private void ApplyDisplay(Crushpit.Game.Shell.PlayerSettings options)
    {
        Raylib.SetTargetFPS(0);
        int fps = options.FrameCapFps;
        frameTicks = fps > 0 ? Stopwatch.Frequency / fps : 0;
        bool vsync = options.IsOn(Crushpit.Game.Shell.PlayerSettings.VSync);
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>The options page's window mode and size, applied at once.</summary>
    private void ApplyWindow(Crushpit.Game.Shell.PlayerSetting changed)
    {
        var options = Crushpit.Game.Shell.PlayerSettings.Of(Runtime);
        if (changed == Crushpit.Game.Shell.PlayerSettings.WindowMode)
        {
            if (options.FullScreen != IsFullScreen) ToggleFullScreen();
        }
        else if (changed == Crushpit.Game.Shell.PlayerSettings.WindowSize)
        {
            windowedSize = options.WindowedSize;
            if (!IsFullScreen)
            {
                Raylib.SetWindowSize(windowedSize.W, windowedSize.H);
                windowedSize = FitDisplay(windowedSize.W, windowedSize.H);
                CentreWindow();
            }
        }
    }

    private static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static void CentreWindow()
    {
        int mon = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
        if (mw <= 0 || mh <= 0) return;
        var pos = Raylib.GetMonitorPosition(mon);
        Raylib.SetWindowPosition((int)pos.X + Math.Max(0, (mw - Raylib.GetScreenWidth()) / 2), (int)pos.Y + Math.Max(0, (mh - Raylib.GetScreenHeight()) / 2));
    }

    /// <summary>Borderless full screen on the current monitor, or back to the window size.</summary>
    public void ToggleFullScreen()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.ToggleBorderlessWindowed();
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.SetWindowSize(windowedSize.W, windowedSize.H);
    }

    /// <summary>Waits for the next frame's turn under the frame cap, polling the devices meanwhile.</summary>
    public void WaitForFrameSlot()
    {
        if (frameTicks <= 0) return;
        long now = Stopwatch.GetTimestamp();
        nextFrame += frameTicks;
        // Fell behind (a slow frame, a stall): the cap counts again from now rather than rushing to catch up.
        if (nextFrame < now - frameTicks) nextFrame = now;
        devices.WaitUntil(nextFrame);
    }

    /// <summary>Where the last frame's time went, in stopwatch ticks (the window benchmark reads them).</summary>
    public struct FramePhases
    {
        /// <summary>Devices and the engine's frame; particles, trails and the scene walk; the 3D passes; the view put in the window; the UI; the swap.</summary>
        public long Logic, Gather, Render3D, Composite, Ui, Swap;
        /// <summary>Bytes allocated by the game's frame (devices and logic), by the renderer (gather to composite), and by the UI and swap.</summary>
        public long LogicBytes, RenderBytes, UiBytes;
    }

    public FramePhases Phases;

    /// <summary>
    /// Benches only: wait for the driver at the end of each phase, so a software rasteriser's deferred pixels are
    /// charged to the phase that asked for them rather than to the next target change or the swap.
    /// </summary>
    public bool FinishEachPhase { get; set; } = Environment.GetEnvironmentVariable("CRUSHPIT_BENCH_FINISH") == "1";

    /// <summary>Reads the devices, simulates one frame of <paramref name="dt"/> seconds and draws it.</summary>
    public void RunFrame(float dt)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Letterbox = Letterbox.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        devices.BeginFrame();
        frameSeconds = dt;
        // F11 is the window mode's shortcut: it changes the saved choice, and the change toggles the window.
        if (devices.KeyPressed(KeyboardKey.F11) || Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            var options = Crushpit.Game.Shell.PlayerSettings.Of(Runtime);
            options.Set(Crushpit.Game.Shell.PlayerSettings.WindowMode, IsFullScreen ? 0 : 1);
            if (options.FullScreen != IsFullScreen) ToggleFullScreen();
        }
        bool focused = Raylib.IsWindowFocused();
        if (wasFocused && !focused)
        {
            Runtime.Input.ReleaseAll();
            if (Crushpit.Game.Shell.PlayerSettings.Of(Runtime).IsOn(Crushpit.Game.Shell.PlayerSettings.PauseOnFocusLoss)) FocusPause.PauseRunningLevel(Runtime);
            FocusLost?.Invoke();
        }
        wasFocused = focused;
        bool replaying = Runtime.Replays.Playing;
        var replayShot = replayControls.Update(Runtime, dt, devices);
        if (!replaying) { devices.Poll(Runtime.Input, Letterbox); platform.RumblePad = devices.ActivePad; }
        Runtime.Frame(dt);
        if (Runtime.Scenes.QuitRequested) return;
        var quality = GraphicsQualityOf(Runtime);
        long t1 = Stopwatch.GetTimestamp();
        Phases.LogicBytes = GC.GetAllocatedBytesForCurrentThread() - b0;
        renderBytes0 = GC.GetAllocatedBytesForCurrentThread();
        scene.Simulate(Runtime, Runtime.Timing.DeltaTime, quality.ParticleBudget);
        audio?.Update(Runtime);
        platform.ShakeSeconds = MathF.Max(0f, platform.ShakeSeconds - dt);
        Phases.Logic = t1 - t0;
        Phases.Gather = Stopwatch.GetTimestamp() - t1;
        // One more look at the devices between the game's work and the drawing, so a tap made during the frame is
        // less likely to be pressed and let go within a single poll.
        devices.SampleAndPoll();
        Draw();
        if (replayShot != null && !TrySaveScreenshot(replayShot, out var full)) Console.Error.WriteLine($"crushpit: could not write the screenshot to {full}");
    }

    private readonly ReplayControls replayControls = new();
    private long renderBytes0;
    private float frameSeconds;

    /// <summary>Draws the current state again without simulating (keeps a stepped window responsive).</summary>
    public void Redraw() => Draw();

    private static GraphicsQuality GraphicsQualityOf(GameRuntime rt) => rt.Services.GetOrAdd(static () => new GraphicsQuality());

    private void Draw(string? capture = null)
    {
        var quality = GraphicsQualityOf(Runtime);
        scene.ViewOverride = replayControls.ViewFor(Runtime, frameSeconds, devices.FrameMouseDelta);
        scene.Shake = platform.ShakeSeconds > 0 ? platform.ShakeStrength * MathF.Min(1f, platform.ShakeSeconds * 4f) : 0f;
        scene.NextFrame();
        long t0 = Stopwatch.GetTimestamp();
        // Panels whose look moved go into their textures first, before any 3D target or the window is drawn into: a
        // software rasteriser finishes and reloads a target at each switch away from it (see UiRenderer.Prepare).
        if (replayControls.ShowHud) ui.Prepare(Runtime, Letterbox);
        if (FinishEachPhase) { Rlgl.DrawRenderBatchActive(); GlDriver.Finish(); }
        long tp = Stopwatch.GetTimestamp();
        scene.Render(Runtime, Letterbox, Crushpit.Game.Shell.PlayerSettings.Of(Runtime).RenderScaleByHand ?? platform.RenderScale, quality);
        if (FinishEachPhase) { Rlgl.DrawRenderBatchActive(); GlDriver.Finish(); }
        long t1 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        // Drawn into the window where the clear below wipes it: the variants for the window's own format.
        if (scene.GpuWarmPending) scene.WarmGpu(window: true);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        bool shadeLaid = scene.Composite(Letterbox, replayControls.ShowHud ? ui.Shade : null);
        if (FinishEachPhase) { Rlgl.DrawRenderBatchActive(); GlDriver.Finish(); }
        long t2 = Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        Phases.RenderBytes = b2 - renderBytes0;
        if (replayControls.ShowHud)
        {
            ui.Draw(Runtime, Letterbox, shadeLaid);
            replayControls.Draw(Runtime, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), fonts);
        }
        if (FinishEachPhase) { Rlgl.DrawRenderBatchActive(); GlDriver.Finish(); }
        long t3 = Stopwatch.GetTimestamp();
        if (capture != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, capture);
            Raylib.UnloadImage(img);
            if (!ok) Console.Error.WriteLine($"crushpit: could not write the screenshot to {capture}");
            LastCaptureOk = ok;
        }
        devices.BeforeSwap();
        Raylib.EndDrawing();
        long t4 = Stopwatch.GetTimestamp();
        Phases.Render3D = t1 - tp; Phases.Composite = t2 - t1; Phases.Ui = (tp - t0) + (t3 - t2); Phases.Swap = t4 - t3;
        Phases.UiBytes = GC.GetAllocatedBytesForCurrentThread() - b2;
        renderBytes0 = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool LastCaptureOk { get; private set; }

    /// <summary>Writes a PNG of the window as it is now (the last frame is drawn again and read back); returns the full path.</summary>
    public string SaveScreenshot(string path)
    {
        if (!TrySaveScreenshot(path, out var full)) throw new IOException($"could not write the screenshot to {full}");
        return full;
    }

    public bool TrySaveScreenshot(string path, out string full)
    {
        full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Draw(full);
        return LastCaptureOk;
    }

    /// <summary>The executable's window loop in real time; falls back to the headless loop without a display.</summary>
    public static int Run(CommandLine cmd)
    {
        if (cmd.Screenshot != null && !HasDisplay)
        {
            // Said before the engine opens the data folder: a run that cannot do its one job changes nothing.
            Console.Error.WriteLine("crushpit: no display found (DISPLAY is not set), so no screenshot can be written");
            return ExitCodes.Failed;
        }
        StartClock.Note("main");
        // The fonts rasterise on a worker while the engine and the window open.
        if (HasDisplay) Fonts.Prepare();
        var platform = new DesktopPlatform(cmd);
        using var rt = GameBoot.Create(cmd, platform, manualClock: false);
        StartClock.Note("engine");
        DesktopPlatform.DescribeMachine(rt.Device);
        using var host = Open(cmd, rt, platform);
        if (host == null)
        {
            if (cmd.Screenshot != null)
            {
                Console.Error.WriteLine("crushpit: no window, so no screenshot was written");
                return 1;
            }
            return HeadlessHost.RunLoop(rt, cmd);
        }
        if (!GameBoot.OpenFirstScene(rt, cmd)) return 2;
        StartClock.Note("scene");
        if (cmd.Replay != null) StartReplay(rt, cmd.Replay);
        // A screenshot run steps a fixed 1/60 s per frame so the same frame count shows the same moment.
        if (cmd.Screenshot != null && cmd.Frames == null) cmd = cmd with { Frames = 60 };
        bool counted = cmd.Frames != null;
        if (!counted)
        {
            // The frame cap and V-sync follow the options page at once.
            var options = Crushpit.Game.Shell.PlayerSettings.Of(rt);
            host.ApplyDisplay(options);
            options.Changed += _ => host.ApplyDisplay(options);
        }
        long last = Stopwatch.GetTimestamp();
        int frames = 0;
        bool noteFirst = Environment.GetEnvironmentVariable(Bench.MenuBench.FirstFrameVariable) == "1";
        while (!host.CloseRequested)
        {
            float dt;
            if (counted) dt = FrameSeconds;
            else
            {
                long now = Stopwatch.GetTimestamp();
                dt = (float)Math.Min(0.1, (now - last) / (double)Stopwatch.Frequency);
                last = now;
            }
            host.RunFrame(dt);
            if (!counted) host.WaitForFrameSlot();
            if (frames == 0)
            {
                if (noteFirst) Console.Error.WriteLine(Bench.MenuBench.FirstFrameNote);
                StartClock.Note("first frame");
                // Compiles the game's code on a spare core while the splash and the menu are up; started once the
                // first frame is on screen, so it does not slow the start.
                CodeWarmer.Start(play: !counted);
            }
            frames++;
            if (counted && frames >= cmd.Frames) break;
        }
        if (cmd.Screenshot != null)
        {
            if (!host.TrySaveScreenshot(cmd.Screenshot, out var written)) return 1;
            Console.Error.WriteLine($"crushpit: screenshot written to {written}");
        }
        return 0;
    }

    /// <summary>Plays a kept replay; a name not found or a file refused is said on one line and the game goes on.</summary>
    private static void StartReplay(GameRuntime rt, string name)
    {
        var entry = name == "latest" ? rt.Replays.List().FirstOrDefault() : rt.Replays.Find(name);
        if (entry == null) { Console.Error.WriteLine($"crushpit: no replay '{name}' in {rt.Replays.Folder}"); return; }
        try { rt.Replays.Play(ReplayFile.Read(entry.Path)); }
        catch (ReplayRefusedException e) { Console.Error.WriteLine($"crushpit: {entry.Name}: {e.Message}"); }
    }

    public void Dispose()
    {
        audio?.Dispose();
        devices.Dispose();
        ui.Dispose();
        scene.Dispose();
        textures.Dispose();
        fonts.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}

using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// The window's controls while a replay plays, read straight from the keyboard (the game's input is the
/// recording's): Space pause, 1–4 speed, period one frame, arrows seek 5 s, H hides the HUD, F12 a screenshot
/// into the data folder, Escape back to the menu. Draws the bar along the bottom with the time and the keys.
/// </summary>
public sealed class ReplayControls
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f };
    private string? flash;
    private float flashSeconds;

    /// <summary>True while the game's HUD is drawn; H toggles it for clean shots.</summary>
    public bool ShowHud { get; private set; } = true;

    /// <summary>Handles this frame's keys; returns the screenshot path to take after drawing, if F12 was pressed.</summary>
    public string? Update(GameRuntime rt, float dt)
    {
        flashSeconds = MathF.Max(0f, flashSeconds - dt);
        var p = rt.Replays.Player;
        if (p == null) { ShowHud = true; return null; }
        if (Raylib.IsKeyPressed(KeyboardKey.Space)) p.Paused = !p.Paused;
        for (int i = 0; i < Speeds.Length; i++) if (Raylib.IsKeyPressed(KeyboardKey.One + i)) p.Speed = Speeds[i];
        if (Raylib.IsKeyPressed(KeyboardKey.Period)) { p.Paused = true; p.Seek(p.Frame + 1); }
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) p.SeekSeconds(p.Seconds + 5f);
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) p.SeekSeconds(MathF.Max(0f, p.Seconds - 5f));
        if (Raylib.IsKeyPressed(KeyboardKey.H)) ShowHud = !ShowHud;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            rt.Replays.Stop();
            rt.Scenes.LoadNow(rt.Replays.MenuScene);
            ShowHud = true;
            return null;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var path = Path.Combine(rt.DataDirectory, "screenshots", $"replay-{p.Replay.Header.Date:yyyyMMdd-HHmmss}-{p.Frame:D6}.png");
            flash = "Screenshot saved: " + path;
            flashSeconds = 3f;
            return path;
        }
        return null;
    }

    /// <summary>The bar: what is playing, where, how fast, the keys; the mismatch line once the run is over.</summary>
    public void Draw(GameRuntime rt, int width, int height)
    {
        var p = rt.Replays.Player;
        if (p == null) return;
        int barH = 84, y = height - barH;
        Raylib.DrawRectangle(0, y, width, barH, new Raylib_cs.Color(8, 10, 14, 215));
        float f = p.Frames == 0 ? 0f : p.Frame / (float)p.Frames;
        Raylib.DrawRectangle(16, y + 10, width - 32, 8, new Raylib_cs.Color(60, 64, 72, 255));
        Raylib.DrawRectangle(16, y + 10, (int)((width - 32) * f), 8, new Raylib_cs.Color(255, 170, 40, 255));
        var h = p.Replay.Header;
        string state = p.Finished ? "END" : p.Paused ? "PAUSED" : $"{p.Speed:0.##}x";
        string line = $"REPLAY  {h.Level} - {h.Truck} - {h.Result}   {Clock(p.Seconds)} / {Clock(h.Seconds)}   {state}";
        Raylib.DrawText(line, 16, y + 26, 24, Raylib_cs.Color.White);
        const string keys = "Space pause   1-4 speed   . step   Left/Right 5 s   H hud   F12 shot   Esc end";
        Raylib.DrawText(keys, 16, y + 58, 18, new Raylib_cs.Color(180, 186, 196, 255));
        string? message = p.MismatchLine ?? (flashSeconds > 0f ? flash : null);
        if (message != null)
        {
            int mw = Raylib.MeasureText(message, 22);
            Raylib.DrawRectangle((width - mw) / 2 - 14, y - 44, mw + 28, 36, new Raylib_cs.Color(8, 10, 14, 215));
            Raylib.DrawText(message, (width - mw) / 2, y - 37, 22, p.MismatchLine != null ? new Raylib_cs.Color(255, 120, 90, 255) : Raylib_cs.Color.White);
        }
    }

    private static string Clock(float seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:D2}";
}

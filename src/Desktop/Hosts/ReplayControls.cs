using System.Numerics;
using Crushpit.Desktop.Ui;
using Crushpit.Engine;
using Raylib_cs;

namespace Crushpit.Desktop.Hosts;

/// <summary>
/// The window's controls while a replay plays, read straight from the keyboard (the game's input is the
/// recording's): Space pause, 1–4 speed, period one frame, arrows seek 5 s, H hides the HUD, F12 a screenshot
/// into the data folder, Escape back to the menu; on a pad A pause, D-pad up/down speed, bumpers seek, Y camera,
/// X HUD, B back, and the sticks fly the free camera. Draws the bar along the bottom with the time and the controls.
/// </summary>
public sealed class ReplayControls
{
    private static readonly float[] Speeds = { 0.25f, 0.5f, 1f, 2f };
    private string? flash;
    private float flashSeconds;

    private enum View { Follow, Orbit, Free, Truck }
    private View view;
    private int truckIndex;
    private float orbitAngle;
    private Vector3 freeEye;
    private float freeYaw, freePitch = -0.3f;
    private readonly List<Crushpit.Kits.Vehicle.VehicleController> trucks = new();

    /// <summary>True while the game's HUD is drawn; H toggles it for clean shots.</summary>
    public bool ShowHud { get; private set; } = true;

    /// <summary>Handles this frame's keys; returns the screenshot path to take after drawing, if F12 was pressed.</summary>
    public string? Update(GameRuntime rt, float dt, Devices.DeviceInput devices)
    {
        flashSeconds = MathF.Max(0f, flashSeconds - dt);
        var p = rt.Replays.Player;
        if (p == null) { ShowHud = true; wasPlaying = false; return null; }
        // The window's press queue keeps a tap pressed and released between two frames; the game's input is not
        // fed from the devices while a replay plays, so the queue is read here.
        Array.Clear(pressed);
        Array.Clear(padTapped);
        devices.TakeKeys(pressed, padTapped);
        // The game's input is not fed while a replay plays, so the pad is read here too: the one in use when the
        // replay was opened, else the first one there.
        padSlot = PadSlot(devices.ActivePad);
        if (!wasPlaying) padLast = rt.Input.LastInputWasPad;
        wasPlaying = true;
        ReadPad();
        for (int i = 0; i < pressed.Length; i++) if (pressed[i]) { padLast = false; break; }
        if (Pressed(KeyboardKey.Space) || PadPressed(GamepadButton.RightFaceDown)) p.Paused = !p.Paused;
        for (int i = 0; i < Speeds.Length; i++) if (Pressed(KeyboardKey.One + i)) p.Speed = Speeds[i];
        if (PadPressed(GamepadButton.LeftFaceUp)) p.Speed = Speeds[Math.Min(Speeds.Length - 1, SpeedIndex(p.Speed) + 1)];
        if (PadPressed(GamepadButton.LeftFaceDown)) p.Speed = Speeds[Math.Max(0, SpeedIndex(p.Speed) - 1)];
        if (Pressed(KeyboardKey.Period) || PadPressed(GamepadButton.LeftFaceRight)) { p.Paused = true; p.Seek(p.Frame + 1); }
        if (Pressed(KeyboardKey.Right) || PadPressed(GamepadButton.RightTrigger1)) p.SeekSeconds(p.Seconds + 5f);
        if (Pressed(KeyboardKey.Left) || PadPressed(GamepadButton.LeftTrigger1)) p.SeekSeconds(MathF.Max(0f, p.Seconds - 5f));
        if (Pressed(KeyboardKey.H) || PadPressed(GamepadButton.RightFaceLeft)) ShowHud = !ShowHud;
        if (Pressed(KeyboardKey.C) || PadPressed(GamepadButton.RightFaceUp)) NextView(rt);
        if (Pressed(KeyboardKey.Escape) || PadPressed(GamepadButton.RightFaceRight))
        {
            rt.Replays.Stop();
            rt.Scenes.LoadNow(rt.Replays.MenuScene);
            ShowHud = true;
            return null;
        }
        if (Pressed(KeyboardKey.F12) || PadPressed(GamepadButton.MiddleLeft))
        {
            var path = Path.Combine(rt.DataDirectory, "screenshots", $"replay-{p.Replay.Header.Date:yyyyMMdd-HHmmss}-{p.Frame:D6}-{++shots}.png");
            flash = "Screenshot saved: " + path;
            flashSeconds = 3f;
            return path;
        }
        return null;
    }

    /// <summary>
    /// The automation "replay_camera" command: {"view": "follow"|"orbit"|"free"|"truck", "truck": n (1-based)}, and
    /// {"hud": false} hides the game's HUD; answers the view, the truck and the HUD.
    /// </summary>
    public IReadOnlyDictionary<string, object?> Command(GameRuntime rt, System.Text.Json.JsonElement req)
    {
        if (rt.Replays.Player == null) throw new CommandError("replay_camera: no replay is playing");
        if (req.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            if (req.TryGetProperty("hud", out var hud))
            {
                if (hud.ValueKind is not (System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)) throw new CommandError("replay_camera: \"hud\" must be true or false");
                ShowHud = hud.GetBoolean();
            }
            if (req.TryGetProperty("view", out var v))
            {
                FindTrucks(rt);
                var name = v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : null;
                view = name switch
                {
                    "follow" => View.Follow,
                    "orbit" => View.Orbit,
                    "free" => View.Free,
                    "truck" => View.Truck,
                    _ => throw new CommandError("replay_camera: \"view\" must be follow, orbit, free or truck"),
                };
                truckIndex = 0;
                if (view == View.Truck)
                {
                    if (trucks.Count == 0) throw new CommandError("replay_camera: there is no truck to ride behind");
                    if (req.TryGetProperty("truck", out var t))
                    {
                        if (t.ValueKind != System.Text.Json.JsonValueKind.Number || !t.TryGetInt32(out int n) || n < 1 || n > trucks.Count)
                            throw new CommandError($"replay_camera: \"truck\" must be 1 to {trucks.Count}");
                        truckIndex = n - 1;
                    }
                }
                if (view == View.Free) StartFree();
            }
        }
        return new Dictionary<string, object?> { ["view"] = view.ToString().ToLowerInvariant(), ["truck"] = view == View.Truck ? truckIndex + 1 : null, ["trucks"] = trucks.Count, ["hud"] = ShowHud };
    }

    private void NextView(GameRuntime rt)
    {
        FindTrucks(rt);
        if (view == View.Truck && truckIndex + 1 < trucks.Count) { truckIndex++; return; }
        view = view switch { View.Follow => View.Orbit, View.Orbit => View.Free, View.Free => trucks.Count > 0 ? View.Truck : View.Follow, _ => View.Follow };
        truckIndex = 0;
        if (view == View.Free) StartFree();
    }

    // The free camera starts where the game's camera is, looking its way, so the picture does not jump.
    private void StartFree()
    {
        var cam = Camera.Main;
        if (cam == null) { freeEye = Focus() + new Vector3(0, 12, -20); freeYaw = 0f; freePitch = -0.4f; return; }
        freeEye = cam.Transform.Position;
        var f = cam.Transform.Forward;
        freeYaw = MathF.Atan2(f.X, f.Z);
        freePitch = Math.Clamp(MathF.Asin(Math.Clamp(f.Y, -1f, 1f)), -1.4f, 1.4f);
    }

    private void FindTrucks(GameRuntime rt)
    {
        trucks.Clear();
        foreach (var v in rt.FindObjectsOfType<Crushpit.Kits.Vehicle.VehicleController>()) trucks.Add(v);
    }

    private Vector3 Focus() => trucks.Count > 0 && EngineObject.IsAlive(trucks[0]) ? trucks[0].Transform.Position : Vector3.Zero;

    /// <summary>The view to draw from this frame, or null for the game's own camera.</summary>
    public (Vector3 Eye, Vector3 Forward, Vector3 Up)? ViewFor(GameRuntime rt, float dt, Vector2 mouseDelta)
    {
        if (rt.Replays.Player == null || view == View.Follow) { view = View.Follow; return null; }
        if (trucks.Count == 0 || !EngineObject.IsAlive(trucks[0])) FindTrucks(rt);
        switch (view)
        {
            case View.Orbit:
                {
                    orbitAngle += dt * 0.35f;
                    var c = Focus();
                    var eye = c + new Vector3(MathF.Sin(orbitAngle) * 26f, 11f, MathF.Cos(orbitAngle) * 26f);
                    return (eye, Vector3.Normalize(c - eye), Vector3.UnitY);
                }
            case View.Free:
                {
                    // The right stick looks as the right mouse button's drag does, at most about 2.4 rad a second.
                    var look = padSlot >= 0 ? new Vector2(Stick(GamepadAxis.RightX), Stick(GamepadAxis.RightY)) * (480f * dt) : Vector2.Zero;
                    if (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right) || look != Vector2.Zero)
                    {
                        var d = (Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right) ? mouseDelta : Vector2.Zero) + look;
                        freeYaw += d.X * 0.005f;
                        // The viewer's own invert look (the game's input holds the recorded run's).
                        float dy = Crushpit.Game.Shell.PlayerSettings.Of(rt).IsOn(Crushpit.Game.Shell.PlayerSettings.InvertLook) ? -d.Y : d.Y;
                        freePitch = Math.Clamp(freePitch - dy * 0.005f, -1.4f, 1.4f);
                    }
                    var fwd = new Vector3(MathF.Sin(freeYaw) * MathF.Cos(freePitch), MathF.Sin(freePitch), MathF.Cos(freeYaw) * MathF.Cos(freePitch));
                    var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
                    bool fast = Raylib.IsKeyDown(KeyboardKey.LeftShift) || (padSlot >= 0 && Raylib.IsGamepadButtonDown(padSlot, GamepadButton.LeftThumb));
                    float speed = (fast ? 40f : 14f) * dt;
                    if (padSlot >= 0)
                    {
                        // Left stick flies, the triggers lower and raise.
                        freeEye += (fwd * -Stick(GamepadAxis.LeftY) + right * Stick(GamepadAxis.LeftX)) * speed;
                        freeEye.Y += (Trigger(GamepadAxis.RightTrigger) - Trigger(GamepadAxis.LeftTrigger)) * speed;
                    }
                    if (Raylib.IsKeyDown(KeyboardKey.W)) freeEye += fwd * speed;
                    if (Raylib.IsKeyDown(KeyboardKey.S)) freeEye -= fwd * speed;
                    if (Raylib.IsKeyDown(KeyboardKey.D)) freeEye += right * speed;
                    if (Raylib.IsKeyDown(KeyboardKey.A)) freeEye -= right * speed;
                    if (Raylib.IsKeyDown(KeyboardKey.E)) freeEye.Y += speed;
                    if (Raylib.IsKeyDown(KeyboardKey.Q)) freeEye.Y -= speed;
                    return (freeEye, fwd, Vector3.UnitY);
                }
            default:
                {
                    if (truckIndex >= trucks.Count || !EngineObject.IsAlive(trucks[truckIndex])) { view = View.Follow; return null; }
                    var t = trucks[truckIndex].Transform;
                    var back = t.Forward; back.Y = 0f;
                    back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
                    var eye = t.Position - back * 12f + new Vector3(0, 5.5f, 0);
                    return (eye, Vector3.Normalize(t.Position + new Vector3(0, 1.5f, 0) - eye), Vector3.UnitY);
                }
        }
    }

    private string ViewName => view switch
    {
        View.Orbit => "orbit camera",
        View.Free => "free camera",
        View.Truck => $"truck {truckIndex + 1} of {trucks.Count}",
        _ => "follow camera",
    };

    private readonly bool[] pressed = new bool[512];
    private int shots;

    private bool Pressed(KeyboardKey k) => pressed[(int)k] || Raylib.IsKeyPressed(k);

    private int padSlot = -1;

    private static int PadSlot(int inUse)
    {
        if (inUse >= 0 && Raylib.IsGamepadAvailable(inUse)) return inUse;
        for (int slot = 0; slot < 4; slot++) if (Raylib.IsGamepadAvailable(slot)) return slot;
        return -1;
    }

    // Presses are told apart by frame from the held state: the window is polled several times a frame, and the
    // library's own "pressed" lasts only until the next poll.
    private readonly bool[] padDown = new bool[32], padWasDown = new bool[32], padTapped = new bool[32];
    private bool padLast, wasPlaying;

    private void ReadPad()
    {
        Array.Copy(padDown, padWasDown, padDown.Length);
        Array.Clear(padDown);
        if (padSlot < 0) return;
        for (int b = 1; b < padDown.Length && b <= (int)GamepadButton.RightThumb; b++)
            if (Raylib.IsGamepadButtonDown(padSlot, (GamepadButton)b)) { padDown[b] = true; if (!padWasDown[b]) padLast = true; }
        if (MathF.Abs(Stick(GamepadAxis.LeftX)) + MathF.Abs(Stick(GamepadAxis.LeftY)) + MathF.Abs(Stick(GamepadAxis.RightX)) + MathF.Abs(Stick(GamepadAxis.RightY)) > 0f) padLast = true;
    }

    // A button the devices saw go down at a poll between frames counts too, though it is up again by now.
    private bool PadPressed(GamepadButton b) => (padDown[(int)b] && !padWasDown[(int)b]) || padTapped[(int)b];

    private static int SpeedIndex(float speed)
    {
        int best = 0;
        for (int i = 1; i < Speeds.Length; i++) if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        return best;
    }

    // A stick's push past a small dead zone, so a resting stick does not drift the camera.
    private float Stick(GamepadAxis axis)
    {
        float v = Raylib.GetGamepadAxisMovement(padSlot, axis);
        return MathF.Abs(v) < 0.15f ? 0f : v;
    }

    // Triggers rest at -1 (some drivers report 0 before the first pull): only a pull past the middle counts.
    private float Trigger(GamepadAxis axis) => MathF.Max(0f, Raylib.GetGamepadAxisMovement(padSlot, axis));

    private const string Keys = "Space  pause     1-4  speed     .  one frame     Left / Right  5 s     C  camera     H  HUD     F12  screenshot     Esc  back";
    private const string FreeKeys = "Right mouse  look     W A S D  move     Q / E  down, up     Shift  faster     C  camera     Space  pause     Esc  back";
    private const string PadKeys = "A  pause     D-pad up / down  speed     D-pad right  one frame     LB / RB  5 s     Y  camera     X  HUD     Back  screenshot     B  back";
    private const string PadFreeKeys = "Right stick  look     Left stick  move     LT / RT  down, up     L3  faster     Y  camera     A  pause     B  back";
    private const string ShapeKeys = "✕  pause     D-pad up / down  speed     D-pad right  one frame     L1 / R1  5 s     △  camera     □  HUD     SHARE  screenshot     ○  back";
    private const string ShapeFreeKeys = "Right stick  look     Left stick  move     L2 / R2  down, up     L3  faster     △  camera     ✕  pause     ○  back";

    // The bar's texts are made again only when what they say changes (the second, the speed, the view).
    private string left = "", leftShort = "", right = "";
    private (int Second, float Speed, bool Paused, bool Finished, View View, int Truck, int Frames) lineKey = (-1, 0f, false, false, View.Follow, 0, 0);

    /// <summary>
    /// The bar: what is playing, where, how fast, the keys; the mismatch line once the run is over. It grows with the
    /// window so it covers the bottom of the HUD (the speed panel) whole rather than half.
    /// </summary>
    public void Draw(GameRuntime rt, int width, int height, Fonts fonts)
    {
        var p = rt.Replays.Player;
        if (p == null) return;
        float k = height / 720f;
        int barH = (int)(112 * k), y = height - barH, pad = (int)(18 * k);
        Raylib.DrawRectangle(0, y, width, barH, new Raylib_cs.Color(10, 12, 16, 255));
        float f = p.Frames == 0 ? 0f : p.Frame / (float)p.Frames;
        int track = (int)(8 * k);
        Raylib.DrawRectangle(pad, y + pad, width - 2 * pad, track, new Raylib_cs.Color(60, 64, 72, 255));
        Raylib.DrawRectangle(pad, y + pad, (int)((width - 2 * pad) * f), track, new Raylib_cs.Color(255, 170, 40, 255));
        var h = p.Replay.Header;
        var key = ((int)p.Seconds, p.Speed, p.Paused, p.Finished, view, truckIndex, trucks.Count);
        if (key != lineKey)
        {
            lineKey = key;
            string state = p.Finished ? "END" : p.Paused ? "PAUSED" : $"{p.Speed:0.##}x";
            left = $"REPLAY    {h.Level}  ·  {h.Truck}  ·  {h.Result}";
            leftShort = $"REPLAY    {h.Level}";
            right = $"{Clock(p.Seconds)} / {Clock(h.Seconds)}     {state}     {ViewName}";
        }
        float big = 26 * k, small = 19 * k;
        float line1 = y + pad + track + 10 * k;
        var rw = Raylib.MeasureTextEx(fonts.Bold, right, big, 1f).X;
        // A narrow window keeps the level and drops the truck and result rather than run the two into each other.
        bool fits = Raylib.MeasureTextEx(fonts.Bold, left, big, 1f).X + rw + 3 * pad < width;
        Raylib.DrawTextEx(fonts.Bold, fits ? left : leftShort, new Vector2(pad, line1), big, 1f, Raylib_cs.Color.White);
        Raylib.DrawTextEx(fonts.Bold, right, new Vector2(width - pad - rw, line1), big, 1f, new Raylib_cs.Color(255, 200, 120, 255));
        // The controls of the device used last before the replay opened (its input is the recording's meanwhile).
        bool padLine = padSlot >= 0 && padLast;
        bool shapes = rt.Input.PadGlyphs == Crushpit.Engine.PadGlyphs.Shapes;
        string keys = !padLine ? (view == View.Free ? FreeKeys : Keys)
            : shapes ? (view == View.Free ? ShapeFreeKeys : ShapeKeys)
            : view == View.Free ? PadFreeKeys : PadKeys;
        Raylib.DrawTextEx(fonts.Regular, keys, new Vector2(pad, line1 + big + 10 * k), small, 1f, new Raylib_cs.Color(170, 176, 188, 255));
        string? message = p.MismatchLine ?? (flashSeconds > 0f ? flash : null);
        if (message != null)
        {
            float ms = 24 * k;
            var size = Raylib.MeasureTextEx(fonts.Bold, message, ms, 1f);
            int mw = (int)size.X, mh = (int)(size.Y + 14 * k);
            Raylib.DrawRectangle((width - mw) / 2 - pad, y - mh - (int)(10 * k), mw + 2 * pad, mh, new Raylib_cs.Color(8, 10, 14, 225));
            Raylib.DrawTextEx(fonts.Bold, message, new Vector2((width - mw) / 2, y - mh - 10 * k + 7 * k), ms, 1f, p.MismatchLine != null ? new Raylib_cs.Color(255, 120, 90, 255) : Raylib_cs.Color.White);
        }
    }

    private static string Clock(float seconds) => $"{(int)seconds / 60}:{(int)seconds % 60:D2}";
}

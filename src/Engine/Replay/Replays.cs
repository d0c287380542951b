using System.Buffers.Binary;
using System.Numerics;

namespace Crushpit.Engine;

/// <summary>What the game adds to a replay: the settings that change the simulation, and names for the list.</summary>
public interface IReplayHooks
{
    /// <summary>At the recorded scene's start: level, truck and every setting a playback must put back.</summary>
    void Capture(string scene, SortedDictionary<string, string> settings, ReplayHeader header);
    /// <summary>Before a playback builds the scene: put the recorded settings back.</summary>
    void Apply(IReadOnlyDictionary<string, string> settings);
    /// <summary>How the run ended ("Won", "Lost", "Left"), read as the scene closes.</summary>
    string Result();
}

/// <summary>
/// Replays: records every run of the scenes named with <see cref="RecordScene"/> from the moment the scene
/// begins to build (seed, clock, saved values, held input) and every input change and frame delta after it,
/// into the replays folder; and plays one back by rebuilding that moment and feeding the frames again.
/// While a replay plays, saved values live in memory only and adverts do not show.
/// </summary>
public sealed class Replays : IInputTap
{
    public const int Kept = 20;
    internal const string SafeTopCall = "safetop", UiScaleSetting = "uiscale";
    /// <summary>Runs shorter than this (a level left straight away) are not kept.</summary>
    public const int MinimumFrames = 30;

    private readonly GameRuntime rt;
    private readonly HashSet<string> recorded = new(StringComparer.Ordinal);
    private readonly ReplayStreamWriter writer = new();
    private ReplaySetup? setup;
    private ReplayHeader? header;
    // The game's own settings before a playback put the recorded ones in place.
    private readonly SortedDictionary<string, string> before = new(StringComparer.Ordinal);
    private float deadZoneBefore, uiScaleBefore;

    public Replays(GameRuntime rt)
    {
        this.rt = rt;
        rt.Scenes.SceneBuilding += OnBuilding;
        rt.Scenes.SceneLeaving += OnLeaving;
        ReplayCommands.Register(rt, this);
        OnCall("click", ClickAgain);
        OnCall(SafeTopCall, v => rt.Ui.ReplaySafeTop(ParseFloat(v)));
        OnCall("timescale", v => rt.Timing.TimeScale = ParseFloat(v));
    }

    public IReplayHooks? Hooks { get; set; }
    /// <summary>Where "replay_stop" goes by default.</summary>
    public string MenuScene { get; set; } = "Main_Menu";
    /// <summary>Off: nothing is recorded (benches that measure without it, tests that do not want files).</summary>
    public bool RecordingEnabled { get; set; } = true;
    public string Folder => Path.Combine(rt.DataDirectory, "replays");
    public bool Recording => setup != null;
    public int RecordedFrames => header?.Frames ?? 0;
    /// <summary>The file the last finished recording was written to.</summary>
    public string? LastSaved { get; private set; }
    public ReplayPlayer? Player { get; private set; }
    /// <summary>The last replay played, after it stopped (its result stays readable).</summary>
    public ReplayPlayer? Last { get; private set; }
    public bool Playing => Player != null;

    public void RecordScene(string scene) => recorded.Add(scene);

    // ---- recording ----

    private void OnBuilding(Scene scene)
    {
        if (Player != null || !RecordingEnabled || !recorded.Contains(scene.Name)) return;
        var t = rt.Timing;
        var input = rt.Input;
        var s = new ReplaySetup
        {
            Seed = rt.Random.Seed, Draws = rt.Random.Draws, FrameCount = t.FrameCount,
            TimeD = t.TimeD, UnscaledTimeD = t.UnscaledTimeD, FixedTimeD = t.FixedTimeD, Accumulator = t.accumulator,
            TimeScale = t.TimeScale, FixedDeltaTime = t.FixedDeltaTime, MaximumDeltaTime = t.MaximumDeltaTime,
            PadConnected = input.GamepadConnected, StickDeadZone = input.StickDeadZone, MousePosition = input.MousePosition,
            Prefs = rt.Prefs.Snapshot(),
        };
        for (int i = 1; i < (int)Key.Count; i++) if (input.GetKey((Key)i)) s.HeldKeys.Add(i);
        for (int i = 0; i < (int)MouseButton.Count; i++) if (input.GetMouseButton((MouseButton)i)) s.HeldMouse.Add(i);
        for (int i = 0; i < (int)PadButton.Count; i++) if (input.GetPad((PadButton)i)) s.HeldPad.Add(i);
        for (int i = 0; i < (int)PadAxis.Count; i++) s.Axes[i] = input.GetRawAxis((PadAxis)i);
        var h = new ReplayHeader { GameVersion = rt.Options.BuildVersion, Scene = scene.Name, Date = rt.Clock.Now.ToUniversalTime() };
        Hooks?.Capture(scene.Name, s.Settings, h);
        s.Settings[SafeTopCall] = rt.Ui.SafeTop.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        // The player's UI scale sizes every button, so it too decides where a recorded click lands.
        s.Settings[UiScaleSetting] = rt.Ui.UiScale.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        writer.Reset();
        setup = s;
        header = h;
        input.Tap = this;
    }

    private void OnLeaving(Scene scene)
    {
        if (Player != null) { Player.SceneLeaving(scene); return; }
        if (setup == null || header == null || scene.Name != header.Scene) return;
        header.FinalHash = ReplayHash.Of(rt);
        header.Result = Hooks?.Result() ?? "";
        var r = new Replay { Header = header, Setup = setup, Stream = writer.ToArray(), StreamLength = writer.Length };
        StopRecording();
        if (r.Header.Frames < MinimumFrames) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var name = $"{r.Header.Date:yyyyMMdd-HHmmss}-{Sanitize(r.Header.Scene)}";
            var path = Path.Combine(Folder, name + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{name}-{n}{ReplayFile.Extension}");
            ReplayFile.Write(path, r);
            LastSaved = path;
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"the replay could not be saved: {e.Message}");
        }
    }

    /// <summary>The engine is closing: a recording under way is finished and kept; a playback ends.</summary>
    internal void Close()
    {
        if (Player != null) { Stop(); return; }
        OnLeaving(rt.Scenes.ActiveScene);
    }

    private void StopRecording()
    {
        if (rt.Input.Tap == this) rt.Input.Tap = null;
        setup = null;
        header = null;
    }

    /// <summary>Called at the top of every frame: the frame's delta closes the input changes written since the last one.</summary>
    internal void BeforeFrame(float dt)
    {
        if (setup == null) return;
        writer.Op(ReplayStream.Frame);
        writer.Float(dt);
        header!.Frames++;
        header.Seconds += dt;
    }

    private readonly Dictionary<string, Action<string>> calls = new(StringComparer.Ordinal);

    /// <summary>
    /// Something that reaches the game between frames without being input (an automation click, the autopilot
    /// switched): kept in the run being recorded, and made again at the same moment when it plays back.
    /// </summary>
    public void RecordCall(string kind, string arg)
    {
        if (setup == null || Player != null) return;
        writer.Op(ReplayStream.Call);
        writer.String(kind);
        writer.String(arg);
    }

    /// <summary>What a playback does with a recorded call of <paramref name="kind"/>.</summary>
    public void OnCall(string kind, Action<string> handler) => calls[kind] = handler;

    internal void PlayCall(string kind, string arg)
    {
        if (calls.TryGetValue(kind, out var run)) run(arg);
        else Log.Warn($"the replay asks for '{kind}', which this game does not know; it plays on without it");
    }

    // A button clicked by name (automation) is clicked again if it is there and takes clicks.
    private void ClickAgain(string path)
    {
        var button = rt.Find(path)?.GetComponentInParent<Button>();
        if (button != null && button.SceneObject.ActiveInHierarchy && button.Interactable) button.Click();
    }

    void IInputTap.Key(Key key, bool down) => WriteToggle(ReplayStream.Key, (byte)key, down);
    void IInputTap.Mouse(MouseButton b, bool down) => WriteToggle(ReplayStream.Mouse, (byte)b, down);
    void IInputTap.Pad(PadButton b, bool down) => WriteToggle(ReplayStream.Pad, (byte)b, down);
    void IInputTap.Axis(PadAxis axis, float value) { writer.Op(ReplayStream.Axis); writer.Byte((byte)axis); writer.Float(value); }
    void IInputTap.MouseMoved(Vector2 p) { writer.Op(ReplayStream.MouseMove); writer.Vector(p); }
    void IInputTap.WheelChanged(float w) { writer.Op(ReplayStream.Wheel); writer.Float(w); }
    void IInputTap.PadConnected(bool c) { writer.Op(ReplayStream.PadConnect); writer.Byte(c ? (byte)1 : (byte)0); }

    private void WriteToggle(byte op, byte code, bool down) { writer.Op(op); writer.Byte(code); writer.Byte(down ? (byte)1 : (byte)0); }

    internal static float ParseFloat(string v, float fallback = 0f) =>
        float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : fallback;

    private static string Sanitize(string s)
    {
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (!char.IsAsciiLetterOrDigit(chars[i])) chars[i] = '_';
        return new string(chars);
    }

    // ---- the folder ----

    /// <summary>A replay file in the folder, its header, or the line that says why it cannot be played.</summary>
    public sealed record Entry(string Path, ReplayHeader? Header, string? Refusal, bool Starred)
    {
        public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
    }

    /// <summary>Every replay in the folder, newest first.</summary>
    public List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var path in Directory.GetFiles(Folder, "*" + ReplayFile.Extension))
        {
            bool star = File.Exists(StarPath(path));
            try { list.Add(new Entry(path, ReplayFile.ReadHeader(path), null, star)); }
            catch (ReplayRefusedException e) { list.Add(new Entry(path, null, e.Message, star)); }
        }
        list.Sort(static (a, b) => string.CompareOrdinal(Path.GetFileName(b.Path), Path.GetFileName(a.Path)));
        return list;
    }

    public Entry? Find(string name)
    {
        foreach (var e in List()) if (e.Name == name || e.Path == name) return e;
        return null;
    }

    private static string StarPath(string replayPath) => Path.ChangeExtension(replayPath, ".star");

    /// <summary>A starred replay is never removed to make room.</summary>
    public void SetStarred(string path, bool starred)
    {
        var star = StarPath(path);
        if (starred) File.WriteAllText(star, "");
        else if (File.Exists(star)) File.Delete(star);
    }

    /// <summary>The player removes a replay (starred or not) and its star; false, with a warning, when the file stays.</summary>
    public bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            var star = StarPath(path);
            if (File.Exists(star)) File.Delete(star);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"could not remove replay {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Keeps the newest <see cref="Kept"/> unstarred replays and every starred one.</summary>
    public void Prune()
    {
        int unstarred = 0;
        foreach (var e in List())
        {
            if (e.Starred) continue;
            if (++unstarred <= Kept) continue;
            try { File.Delete(e.Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn($"could not remove old replay {e.Path}: {ex.Message}"); }
        }
    }

    // ---- playback ----

    private Replay? queued;
    private bool watchCurrent;

    /// <summary>Plays <paramref name="replay"/> from the start of the next frame (a button cannot rebuild the scene it sits in).</summary>
    public void PlayNextFrame(Replay replay) => queued = replay;

    /// <summary>At the next frame: the run being recorded is closed and kept, then played from its start.</summary>
    public void WatchCurrentRunNextFrame() => watchCurrent = Recording;

    internal void StartQueued()
    {
        if (watchCurrent)
        {
            watchCurrent = false;
            LastSaved = null;
            OnLeaving(rt.Scenes.ActiveScene);
            if (LastSaved != null)
            {
                try { queued = ReplayFile.Read(LastSaved); }
                catch (ReplayRefusedException e) { Log.Warn($"the replay just kept cannot be played: {e.Message}"); }
            }
        }
        if (queued == null) return;
        var r = queued;
        queued = null;
        Play(r);
    }

    internal bool HasQueued => queued != null || watchCurrent;

    /// <summary>Starts playing <paramref name="replay"/>: its scene is built as it was recorded, now.</summary>
    public ReplayPlayer Play(Replay replay)
    {
        Stop();
        StopRecording();
        before.Clear();
        Hooks?.Capture(replay.Header.Scene, before, new ReplayHeader());
        deadZoneBefore = rt.Input.StickDeadZone;
        uiScaleBefore = rt.Ui.UiScale;
        rt.Ui.BeginReplay(rt.Ui.SafeTop);
        Player = new ReplayPlayer(rt, replay);
        Player.Restart();
        return Player;
    }

    /// <summary>Ends a playback: saved values read from the file again, the devices drive input again.</summary>
    public void Stop()
    {
        if (Player == null) return;
        Last = Player;
        Player = null;
        rt.Prefs.EndSandbox();
        Hooks?.Apply(before);
        rt.Input.Locked = false;
        rt.Input.Clear();
        rt.Input.StickDeadZone = deadZoneBefore;
        rt.Ui.UiScale = uiScaleBefore;
        rt.Clock.EndReplay();
        rt.Ui.EndReplay();
        rt.Playback = false;
    }
}

/// <summary>Feeds one replay's frames to the engine; seeking back re-simulates from the start (headless, fast).</summary>
public sealed class ReplayPlayer
{
    private readonly GameRuntime rt;
    private int at;

    internal ReplayPlayer(GameRuntime rt, Replay replay) { this.rt = rt; Replay = replay; }

    public Replay Replay { get; }
    public int Frame { get; private set; }
    public int Frames => Replay.Header.Frames;
    public bool Finished => Frame >= Frames;
    /// <summary>The final pose hash once the last frame has run (null before).</summary>
    public ulong? FinalHash { get; private set; }
    /// <summary>Null until finished; then whether the run ended as it was recorded.</summary>
    public bool? Matches => FinalHash == null ? null : FinalHash == Replay.Header.FinalHash;
    public string? MismatchLine => Matches == false ? $"This replay no longer plays back the same (made with version {Replay.Header.GameVersion})" : null;
    public float Seconds { get; private set; }
    public bool Paused { get; set; }
    /// <summary>Recorded time per real second: 0.25, 0.5, 1 or 2.</summary>
    public float Speed { get => speed; set => speed = IsSpeed(value) ? value : speed; }
    private float speed = 1f;
    public static bool IsSpeed(float v) => v is 0.25f or 0.5f or 1f or 2f;
    // Real time not yet spent on recorded frames.
    private double budget;
    internal bool Stepping;

    /// <summary>
    /// A host's frame of <paramref name="dt"/> real seconds while a replay plays: runs the recorded frames that
    /// speed × dt covers (none while paused). When the run is over and its scene was left, the playback ends.
    /// </summary>
    internal void Advance(float dt)
    {
        if (Finished)
        {
            if (rt.Scenes.ActiveScene.Name != Replay.Header.Scene) rt.Replays.Stop();
            return;
        }
        if (Paused) { budget = 0; return; }
        budget += dt * speed;
        int n = 0;
        while (!Finished && n < 16)
        {
            float next = PeekDelta();
            if (budget < next) break;
            budget -= next;
            Step();
            n++;
        }
        if (n == 16) budget = 0;
    }

    private float PeekDelta()
    {
        var s = Replay.Stream;
        int i = at;
        while (i < Replay.StreamLength)
        {
            byte op = s[i++];
            if (op == ReplayStream.Frame) return BinaryPrimitives.ReadSingleLittleEndian(s.AsSpan(i));
            i += ReplayStream.OperandLength(s, i, Replay.StreamLength);
        }
        return 0f;
    }

    /// <summary>As <see cref="Seek"/>, to the first frame at or past <paramref name="seconds"/> of the run.</summary>
    public void SeekSeconds(float seconds)
    {
        if (seconds < Seconds) Restart();
        while (Seconds < seconds - 1e-4f && Step()) { }
    }

    /// <summary>Rebuilds the moment the recorded scene began.</summary>
    public void Restart()
    {
        var s = Replay.Setup;
        rt.Playback = true;
        rt.Prefs.EndSandbox();
        rt.Prefs.BeginSandbox(s.Prefs);
        rt.Replays.Hooks?.Apply(s.Settings);
        rt.Random.Restore(s.Seed, s.Draws);
        rt.Clock.BeginReplay(Replay.Header.Date.ToLocalTime());
        rt.Ui.ReplaySafeTop(s.Settings.TryGetValue(Replays.SafeTopCall, out var top) ? Replays.ParseFloat(top) : 0f);
        // Files from before the scale was kept were laid out at 100 %.
        rt.Ui.UiScale = s.Settings.TryGetValue(Replays.UiScaleSetting, out var scale) ? Replays.ParseFloat(scale, 1f) : 1f;
        var t = rt.Timing;
        t.FrameCount = s.FrameCount; t.TimeD = s.TimeD; t.UnscaledTimeD = s.UnscaledTimeD; t.FixedTimeD = s.FixedTimeD;
        t.accumulator = s.Accumulator; t.TimeScale = s.TimeScale; t.FixedDeltaTime = s.FixedDeltaTime; t.MaximumDeltaTime = s.MaximumDeltaTime;
        var input = rt.Input;
        input.Locked = false;
        input.Clear();
        input.GamepadConnected = s.PadConnected;
        input.StickDeadZone = s.StickDeadZone;
        input.MousePosition = s.MousePosition;
        foreach (var k in s.HeldKeys) input.SetKey((Key)k, true);
        foreach (var b in s.HeldMouse) input.SetMouseButton((MouseButton)b, true);
        foreach (var b in s.HeldPad) input.SetPadButton((PadButton)b, true);
        for (int i = 0; i < s.Axes.Length; i++) input.SetAxis((PadAxis)i, s.Axes[i]);
        // Held, not pressed: the recorded scene began with these already down.
        input.BeginFrame();
        input.BeginFrame();
        input.Locked = true;
        at = 0; Frame = 0; Seconds = 0f; FinalHash = null; budget = 0;
        rt.Scenes.LoadNow(Replay.Header.Scene);
    }

    /// <summary>Runs the next recorded frame; false when there is none left.</summary>
    public bool Step()
    {
        if (Finished) return false;
        var s = Replay.Stream;
        var input = rt.Input;
        input.Locked = false;
        float dt = 0f;
        while (at < Replay.StreamLength)
        {
            byte op = s[at++];
            var span = s.AsSpan(at);
            switch (op)
            {
                case ReplayStream.Frame: dt = BinaryPrimitives.ReadSingleLittleEndian(span); break;
                case ReplayStream.Key: input.SetKey((Key)span[0], span[1] != 0); break;
                case ReplayStream.Mouse: input.SetMouseButton((MouseButton)span[0], span[1] != 0); break;
                case ReplayStream.Pad: input.SetPadButton((PadButton)span[0], span[1] != 0); break;
                case ReplayStream.Axis: input.SetAxis((PadAxis)span[0], BinaryPrimitives.ReadSingleLittleEndian(span[1..])); break;
                case ReplayStream.MouseMove: input.MousePosition = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(span), BinaryPrimitives.ReadSingleLittleEndian(span[4..])); break;
                case ReplayStream.Wheel: input.MouseWheel = BinaryPrimitives.ReadSingleLittleEndian(span); break;
                case ReplayStream.PadConnect: input.GamepadConnected = span[0] != 0; break;
                case ReplayStream.Call:
                    var (kind, arg) = ReplayStream.ReadCall(s, at);
                    rt.Replays.PlayCall(kind, arg);
                    break;
            }
            at += ReplayStream.OperandLength(s, at, Replay.StreamLength);
            if (op == ReplayStream.Frame) break;
        }
        input.Locked = true;
        Frame++;
        Seconds += dt;
        bool last = Finished;
        Stepping = true;
        try { rt.Frame(dt); }
        finally { Stepping = false; }
        // The recording closed as its scene was left; when the last frame did not leave it, hash here.
        if (last && FinalHash == null) FinalHash = ReplayHash.Of(rt);
        return true;
    }

    /// <summary>Goes to <paramref name="frame"/>: forward by running frames, back by starting over and running up to it.</summary>
    public void Seek(int frame)
    {
        frame = Math.Clamp(frame, 0, Frames);
        if (frame < Frame) Restart();
        while (Frame < frame && Step()) { }
    }

    internal void SceneLeaving(Scene scene)
    {
        if (Finished && FinalHash == null && scene.Name == Replay.Header.Scene) FinalHash = ReplayHash.Of(rt);
    }
}

/// <summary>The pose of every rigid body, in scene order: what "the same final state" means for a replay.</summary>
public static class ReplayHash
{
    public static ulong Of(GameRuntime rt)
    {
        ulong h = 14695981039346656037UL;
        foreach (var rb in rt.FindObjectsOfType<Rigidbody>())
        {
            var p = rb.Transform.Position;
            var q = rb.Transform.Rotation;
            h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
            h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
        }
        return h;
    }

    private static ulong Mix(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL;
}

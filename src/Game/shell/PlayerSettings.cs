namespace Crushpit.Game.Shell;

/// <summary>
/// One player setting: its saved key, its label, the choices it cycles through and the one it starts on. A
/// <paramref name="Fraction"/> setting is saved as a number from 0 to 1 (the choice's share of the last one), so
/// the master volume keeps the key and kind the settings panel's slider has always written.
/// </summary>
public sealed record PlayerSetting(string Key, string Section, string Label, int Default, string[] Choices, bool Fraction = false)
{
    public string ChoiceText(int index) => Choices[index];
}

/// <summary>
/// The player's options, each saved in the preference store as the index of its choice (whole number). A missing
/// key reads as the default; a stored value that is not one of the choices (another kind, out of range) reads as the
/// default with one warning, and is only replaced when the player changes that setting. Every change is applied at
/// once: listeners (the window, the devices) hear <see cref="Changed"/>.
/// </summary>
public sealed class PlayerSettings
{
    private static readonly string[] OffOn = { "OFF", "ON" };
    private static readonly string[] Percent = { "0 %", "10 %", "20 %", "30 %", "40 %", "50 %", "60 %", "70 %", "80 %", "90 %", "100 %" };

    public static readonly PlayerSetting StickDeadZone = new("Set.StickDeadZone", "GAMEPAD", "STICK DEAD ZONE", 3,
        new[] { "0 %", "5 %", "10 %", "15 %", "20 %", "25 %", "30 %", "35 %", "40 %" });
    public static readonly PlayerSetting Rumble = new("Set.Rumble", "GAMEPAD", "RUMBLE STRENGTH", 4,
        new[] { "0 % (OFF)", "25 %", "50 %", "75 %", "100 %" });
    public static readonly PlayerSetting SteerSensitivity = new("Set.SteerSensitivity", "GAMEPAD", "STEERING SENSITIVITY", 2,
        new[] { "50 %", "75 %", "100 %", "125 %", "150 %", "200 %" });
    public static readonly PlayerSetting SteerCurve = new("Set.SteerCurve", "GAMEPAD", "STEERING RESPONSE", 0,
        new[] { "LINEAR", "SMOOTH", "PRECISE", "QUICK" });
    public static readonly PlayerSetting TriggerDeadZone = new("Set.TriggerDeadZone", "GAMEPAD", "TRIGGER DEAD ZONE", 1,
        new[] { "0 %", "5 %", "10 %", "15 %", "20 %", "25 %", "30 %" });
    public static readonly PlayerSetting InvertLook = new("Set.InvertLook", "GAMEPAD", "INVERT LOOK", 0, OffOn);
    public static readonly PlayerSetting WindowMode = new("Set.WindowMode", "DISPLAY", "WINDOW MODE", 1, new[] { "WINDOWED", "FULL SCREEN" });
    public static readonly PlayerSetting WindowSize = new("Set.WindowSize", "DISPLAY", "WINDOW SIZE", 0,
        new[] { "1280 × 720", "1600 × 900", "1920 × 1080", "2560 × 1440" });
    public static readonly PlayerSetting Quality = new("Set.Quality", "DISPLAY", "QUALITY", 0, new[] { "AUTOMATIC", "LOW", "MEDIUM", "HIGH" });
    public static readonly PlayerSetting RenderScale = new("Set.RenderScale", "DISPLAY", "RENDER SCALE", 0,
        new[] { "AUTOMATIC", "100 %", "90 %", "80 %", "70 %", "60 %" });
    public static readonly PlayerSetting FrameCap = new("Set.FrameCap", "DISPLAY", "FRAME CAP", 1,
        new[] { "30", "60", "120", "144", "UNLIMITED" });
    public static readonly PlayerSetting VSync = new("Set.VSync", "DISPLAY", "V-SYNC", 0, OffOn);
    public static readonly PlayerSetting FieldOfView = new("Set.FieldOfView", "DISPLAY", "FIELD OF VIEW", 1, new[] { "55°", "62°", "70°", "78°", "85°" });
    public static readonly PlayerSetting CameraDistance = new("Set.CameraDistance", "DISPLAY", "CAMERA DISTANCE", 1, new[] { "NEAR", "NORMAL", "FAR", "FARTHEST" });
    public static readonly PlayerSetting MasterVolume = new(Keys.Sound, "AUDIO", "MASTER VOLUME", 10, Percent, Fraction: true);
    public static readonly PlayerSetting MusicVolume = new("Set.MusicVolume", "AUDIO", "MUSIC VOLUME", 10, Percent);
    public static readonly PlayerSetting EffectsVolume = new("Set.EffectsVolume", "AUDIO", "EFFECTS VOLUME", 10, Percent);
    public static readonly PlayerSetting EngineVolume = new("Set.EngineVolume", "AUDIO", "ENGINE VOLUME", 10, Percent);
    public static readonly PlayerSetting MuteOnFocusLoss = new("Set.MuteOnFocusLoss", "AUDIO", "MUTE WHEN THE WINDOW LOSES FOCUS", 0, OffOn);
    public static readonly PlayerSetting SpeedUnit = new("Set.SpeedUnit", "GAMEPLAY", "SPEED IN", 0, new[] { "KM/H", "MPH" });
    public static readonly PlayerSetting MiniMap = new("Set.MiniMap", "GAMEPLAY", "SHOW THE MINI-MAP", 1, OffOn);
    public static readonly PlayerSetting PauseOnFocusLoss = new("Set.PauseOnFocusLoss", "GAMEPLAY", "PAUSE WHEN THE WINDOW LOSES FOCUS", 1, OffOn);
    public static readonly PlayerSetting CameraShake = new("Set.CameraShake", "GAMEPLAY", "CAMERA SHAKE", 1, OffOn);
    public static readonly PlayerSetting UiScale = new("Set.UiScale", "ACCESSIBILITY", "UI SCALE", 2, new[] { "80 %", "90 %", "100 %", "110 %", "125 %", "150 %" });
    public static readonly PlayerSetting ColourBlindHud = new("Set.ColourBlindHud", "ACCESSIBILITY", "COLOUR-BLIND-SAFE HUD", 0, OffOn);
    public static readonly PlayerSetting ReduceFlashing = new("Set.ReduceFlashing", "ACCESSIBILITY", "REDUCE FLASHING", 0, OffOn);
    public static readonly PlayerSetting LargerText = new("Set.LargerText", "ACCESSIBILITY", "LARGER STORY TEXT", 0, OffOn);

    /// <summary>Every setting, in the order the options page shows them (grouped by section, one tab each).</summary>
    public static readonly PlayerSetting[] All =
    {
        WindowMode, WindowSize, Quality, RenderScale, FrameCap, VSync, FieldOfView, CameraDistance,
        MasterVolume, MusicVolume, EffectsVolume, EngineVolume, MuteOnFocusLoss,
        SpeedUnit, MiniMap, PauseOnFocusLoss, CameraShake,
        UiScale, ColourBlindHud, ReduceFlashing, LargerText,
        StickDeadZone, Rumble, SteerSensitivity, SteerCurve, TriggerDeadZone, InvertLook,
    };

    /// <summary>The sections in the order of their tabs.</summary>
    public static readonly string[] Sections = { "DISPLAY", "AUDIO", "GAMEPLAY", "ACCESSIBILITY", "GAMEPAD" };

    private static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    private static readonly float[] Sensitivities = { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f };
    // Linear; finer near the centre (two strengths); quicker off the centre.
    private static readonly float[] CurvePowers = { 1f, 1.5f, 2.2f, 0.65f };
    private static readonly (int W, int H)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    private static readonly float[] RenderScales = { 1f, 1f, 0.9f, 0.8f, 0.7f, 0.6f };
    private static readonly float[] Fovs = { 55f, 62f, 70f, 78f, 85f };
    private static readonly float[] Distances = { 0.8f, 1f, 1.25f, 1.5f };
    private static readonly float[] UiScales = { 0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f };
    /// <summary>The field of view the chase cameras were framed at; the setting moves them by the difference.</summary>
    public const float DefaultFov = 62f;

    private readonly PrefStore? prefs;
    private readonly int[] values = new int[All.Length];

    public event Action<PlayerSetting>? Changed;

    public PlayerSettings(PrefStore? prefs)
    {
        this.prefs = prefs;
        // Each value is read the first time it is asked for, so whatever the store holds by then counts.
        Array.Fill(values, Unread);
    }

    /// <summary>The settings of the running game, read on first use.</summary>
    public static PlayerSettings Current => Of(GameRuntime.Current);

    public static PlayerSettings Of(GameRuntime rt) => rt.Services.GetOrAdd(rt.Prefs, p => new PlayerSettings(p));

    /// <summary>Reads the settings at start and keeps the headless ones in effect as they change.</summary>
    public static void Install(GameRuntime rt)
    {
        var s = Of(rt);
        s.ApplyTo(rt);
        s.Changed += _ => s.ApplyTo(rt);
    }

    /// <summary>Puts the headless settings into effect: the stick dead zone, the quality level, the chase cameras' framing, the UI scale.</summary>
    public void ApplyTo(GameRuntime rt)
    {
        ApplyTo(rt.Input);
        var quality = rt.Services.GetOrAdd(static () => new GraphicsQuality());
        quality.Chosen = QualityLevel;
        quality.CalmFlashes = CalmFlashes;
        var view = Crushpit.Kits.Vehicle.ChaseCameraView.Of(rt);
        view.DistanceScale = CameraDistanceScale;
        view.FovOffset = FieldOfViewDegrees - DefaultFov;
        rt.Ui.UiScale = UiScaleFactor;
    }

    private const int Unread = -1;

    public int Get(PlayerSetting s)
    {
        int i = IndexOf(s);
        if (values[i] == Unread) values[i] = prefs == null ? s.Default : Read(prefs, s);
        return values[i];
    }
    public bool IsOn(PlayerSetting s) => Get(s) != 0;

    // What a command-line flag made of a setting for this run (the window mode under --windowed), and why.
    private readonly int[] runChoice = Enumerable.Repeat(Unread, All.Length).ToArray();
    private readonly string?[] runNote = new string?[All.Length];

    /// <summary>
    /// This run does not follow the saved choice (a command-line flag opened the window otherwise): the page shows
    /// <paramref name="choice"/> with <paramref name="note"/>, and the saved choice stays as it is until the player picks one.
    /// </summary>
    public void OverrideForRun(PlayerSetting s, int choice, string note)
    {
        int i = IndexOf(s);
        runChoice[i] = Math.Clamp(choice, 0, s.Choices.Length - 1);
        runNote[i] = note;
    }

    /// <summary>The choice in effect: this run's override, else the saved one.</summary>
    public int Shown(PlayerSetting s)
    {
        int i = IndexOf(s);
        return runChoice[i] != Unread ? runChoice[i] : Get(s);
    }

    /// <summary>The note of the first setting of <paramref name="section"/> that this run overrides, or null.</summary>
    public string? RunNote(string section)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].Section == section && runChoice[i] != Unread) return runNote[i];
        return null;
    }

    public void Set(PlayerSetting s, int choice)
    {
        int i = IndexOf(s);
        runChoice[i] = Unread; runNote[i] = null;
        choice = Math.Clamp(choice, 0, s.Choices.Length - 1);
        values[i] = choice;
        Write(s, choice);
        Changed?.Invoke(s);
    }

    /// <summary>The previous choice, round to the last before the first.</summary>
    public void Previous(PlayerSetting s) => Set(s, (Shown(s) + s.Choices.Length - 1) % s.Choices.Length);

    /// <summary>The master volume the settings panel's slider sets (any share, not only the page's steps).</summary>
    public float MasterVolumeFraction
    {
        get
        {
            int step = Get(MasterVolume);
            return masterExact ?? step / 10f;
        }
    }
    private float? masterExact;

    public void SetMasterVolume(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        values[IndexOf(MasterVolume)] = (int)MathF.Round(v * 10f);
        masterExact = v;
        prefs?.SetFloat(MasterVolume.Key, v);
        Changed?.Invoke(MasterVolume);
    }

    private void Write(PlayerSetting s, int choice)
    {
        if (s == MasterVolume) masterExact = null;
        if (s.Fraction) prefs?.SetFloat(s.Key, choice / (float)(s.Choices.Length - 1));
        else prefs?.SetInt(s.Key, choice);
    }

    /// <summary>The next choice, round to the first after the last.</summary>
    public void Next(PlayerSetting s) => Set(s, (Shown(s) + 1) % s.Choices.Length);

    /// <summary>Every setting back to its default, saved in one write.</summary>
    public void ResetToDefaults() => ResetToDefaults(null);

    /// <summary>Every setting of one section (an options tab; null for all) back to its default, saved in one write.</summary>
    public void ResetToDefaults(string? section)
    {
        using (var t = prefs?.Transaction())
        {
            for (int i = 0; i < All.Length; i++)
                if (section == null || All[i].Section == section) { values[i] = All[i].Default; runChoice[i] = Unread; runNote[i] = null; Write(All[i], All[i].Default); }
            t?.Commit();
        }
        for (int i = 0; i < All.Length; i++)
            if (section == null || All[i].Section == section) Changed?.Invoke(All[i]);
    }

    /// <summary>The stick dead zone as a fraction (0 to 0.4).</summary>
    public float StickDeadZoneFraction => Get(StickDeadZone) * 0.05f;
    /// <summary>How strongly the pad rumbles, 0 (never) to 1.</summary>
    public float RumbleFraction => Get(Rumble) * 0.25f;
    /// <summary>Frames per second to hold to; 0 = no cap.</summary>
    public int FrameCapFps => FrameCaps[Get(FrameCap)];
    public bool FullScreen => IsOn(WindowMode);
    public (int Width, int Height) WindowedSize => WindowSizes[Get(WindowSize)];
    /// <summary>The quality level chosen by hand, or null when the adjuster picks it.</summary>
    public int? QualityLevel => Get(Quality) == 0 ? null : Get(Quality) - 1;
    /// <summary>The share of the window the 3D view is drawn at by hand, or null when the adjuster steps it.</summary>
    public float? RenderScaleByHand => Get(RenderScale) == 0 ? null : RenderScales[Get(RenderScale)];
    public float FieldOfViewDegrees => Fovs[Get(FieldOfView)];
    /// <summary>How much farther (or nearer) than framed the chase cameras sit.</summary>
    public float CameraDistanceScale => Distances[Get(CameraDistance)];
    public float MusicVolumeFraction => Get(MusicVolume) / 10f;
    public float EffectsVolumeFraction => Get(EffectsVolume) / 10f;
    public float EngineVolumeFraction => Get(EngineVolume) / 10f;
    public bool Mph => IsOn(SpeedUnit);
    public bool ShowMiniMap => IsOn(MiniMap);
    /// <summary>How much larger than designed the UI canvas is drawn (0.8 to 1.5).</summary>
    public float UiScaleFactor => UiScales[Get(UiScale)];
    public bool ColourBlindSafe => IsOn(ColourBlindHud);
    public bool CalmFlashes => IsOn(ReduceFlashing);
    public bool BigStoryText => IsOn(LargerText);

    /// <summary>Steering per stick travel (0.5 to 2).</summary>
    public float SteerSensitivityFactor => Sensitivities[Get(SteerSensitivity)];
    /// <summary>The steering response curve's power (1 = straight).</summary>
    public float SteerCurvePower => CurvePowers[Get(SteerCurve)];
    /// <summary>The trigger dead zone as a fraction (0 to 0.3).</summary>
    public float TriggerDeadZoneFraction => Get(TriggerDeadZone) * 0.05f;

    /// <summary>Puts the headless settings into effect (the pad's tuning); the window applies its own.</summary>
    public void ApplyTo(InputState input)
    {
        var t = input.Tuning;
        t.StickDeadZone = StickDeadZoneFraction;
        t.TriggerDeadZone = TriggerDeadZoneFraction;
        t.SteerSensitivity = SteerSensitivityFactor;
        t.SteerExponent = SteerCurvePower;
        t.InvertLook = IsOn(InvertLook);
    }

    private static int IndexOf(PlayerSetting s)
    {
        // By reference first: callers pass these very rows, and a record's equality compares every member (per frame, it showed).
        for (int k = 0; k < All.Length; k++) if (ReferenceEquals(All[k], s)) return k;
        int i = Array.IndexOf(All, s);
        return i >= 0 ? i : throw new ArgumentException($"'{s.Key}' is not a player setting");
    }

    private int Read(PrefStore p, PlayerSetting s)
    {
        if (!p.HasKey(s.Key)) return s.Default;
        if (s.Fraction)
        {
            float f = p.GetFloat(s.Key, float.NaN);
            if (float.IsFinite(f) && f >= 0f && f <= 1f)
            {
                if (s == MasterVolume) masterExact = f;
                return (int)MathF.Round(f * (s.Choices.Length - 1));
            }
            Log.Warn($"saved setting '{s.Key}' is not a share from 0 to 1; using the default {s.Choices[s.Default]}");
            return s.Default;
        }
        int v = p.GetInt(s.Key, int.MinValue);
        if (v >= 0 && v < s.Choices.Length) return v;
        Log.Warn($"saved setting '{s.Key}' is not one of its {s.Choices.Length} choices; using the default {s.Choices[s.Default]}");
        return s.Default;
    }
}

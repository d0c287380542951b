namespace Crushpit.Game.Shell;

/// <summary>One player setting: its saved key, its label, the choices it cycles through and the one it starts on.</summary>
public sealed record PlayerSetting(string Key, string Section, string Label, int Default, string[] Choices)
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

    public static readonly PlayerSetting StickDeadZone = new("Set.StickDeadZone", "GAMEPAD", "STICK DEAD ZONE", 3,
        new[] { "0 %", "5 %", "10 %", "15 %", "20 %", "25 %", "30 %", "35 %", "40 %" });
    public static readonly PlayerSetting Rumble = new("Set.Rumble", "GAMEPAD", "RUMBLE STRENGTH", 4,
        new[] { "0 % (OFF)", "25 %", "50 %", "75 %", "100 %" });
    public static readonly PlayerSetting FrameCap = new("Set.FrameCap", "DISPLAY", "FRAME CAP", 1,
        new[] { "30", "60", "120", "144", "UNLIMITED" });
    public static readonly PlayerSetting VSync = new("Set.VSync", "DISPLAY", "V-SYNC", 0, OffOn);
    public static readonly PlayerSetting MuteOnFocusLoss = new("Set.MuteOnFocusLoss", "AUDIO", "MUTE WHEN THE WINDOW LOSES FOCUS", 0, OffOn);
    public static readonly PlayerSetting PauseOnFocusLoss = new("Set.PauseOnFocusLoss", "GAMEPLAY", "PAUSE WHEN THE WINDOW LOSES FOCUS", 1, OffOn);
    public static readonly PlayerSetting CameraShake = new("Set.CameraShake", "GAMEPLAY", "CAMERA SHAKE", 1, OffOn);

    /// <summary>Every setting, in the order the options page shows them.</summary>
    public static readonly PlayerSetting[] All = { StickDeadZone, Rumble, FrameCap, VSync, MuteOnFocusLoss, PauseOnFocusLoss, CameraShake };

    private static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    private readonly PrefStore? prefs;
    private readonly int[] values = new int[All.Length];

    public event Action<PlayerSetting>? Changed;

    public PlayerSettings(PrefStore? prefs)
    {
        this.prefs = prefs;
        for (int i = 0; i < All.Length; i++) values[i] = prefs == null ? All[i].Default : Read(prefs, All[i]);
    }

    /// <summary>The settings of the running game, read on first use.</summary>
    public static PlayerSettings Current => Of(GameRuntime.Current);

    public static PlayerSettings Of(GameRuntime rt) => rt.Services.GetOrAdd(rt.Prefs, p => new PlayerSettings(p));

    /// <summary>Reads the settings at start and keeps the headless ones in effect as they change.</summary>
    public static void Install(GameRuntime rt)
    {
        var s = Of(rt);
        s.ApplyTo(rt.Input);
        s.Changed += _ => s.ApplyTo(rt.Input);
    }

    public int Get(PlayerSetting s) => values[IndexOf(s)];
    public bool IsOn(PlayerSetting s) => Get(s) != 0;

    public void Set(PlayerSetting s, int choice)
    {
        int i = IndexOf(s);
        choice = Math.Clamp(choice, 0, s.Choices.Length - 1);
        values[i] = choice;
        prefs?.SetInt(s.Key, choice);
        Changed?.Invoke(s);
    }

    /// <summary>The next choice, round to the first after the last.</summary>
    public void Next(PlayerSetting s) => Set(s, (Get(s) + 1) % s.Choices.Length);

    /// <summary>Every setting back to its default, saved in one write.</summary>
    public void ResetToDefaults()
    {
        using (var t = prefs?.Transaction())
        {
            for (int i = 0; i < All.Length; i++) { values[i] = All[i].Default; prefs?.SetInt(All[i].Key, All[i].Default); }
            t?.Commit();
        }
        for (int i = 0; i < All.Length; i++) Changed?.Invoke(All[i]);
    }

    /// <summary>The stick dead zone as a fraction (0 to 0.4).</summary>
    public float StickDeadZoneFraction => Get(StickDeadZone) * 0.05f;
    /// <summary>How strongly the pad rumbles, 0 (never) to 1.</summary>
    public float RumbleFraction => Get(Rumble) * 0.25f;
    /// <summary>Frames per second to hold to; 0 = no cap.</summary>
    public int FrameCapFps => FrameCaps[Get(FrameCap)];

    /// <summary>Puts the headless settings into effect (the input's dead zone); the window applies its own.</summary>
    public void ApplyTo(InputState input) => input.StickDeadZone = StickDeadZoneFraction;

    private static int IndexOf(PlayerSetting s)
    {
        int i = Array.IndexOf(All, s);
        return i >= 0 ? i : throw new ArgumentException($"'{s.Key}' is not a player setting");
    }

    private static int Read(PrefStore p, PlayerSetting s)
    {
        if (!p.HasKey(s.Key)) return s.Default;
        int v = p.GetInt(s.Key, int.MinValue);
        if (v >= 0 && v < s.Choices.Length) return v;
        Log.Warn($"saved setting '{s.Key}' is not one of its {s.Choices.Length} choices; using the default {s.Choices[s.Default]}");
        return s.Default;
    }
}

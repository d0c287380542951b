namespace Crushpit.Kits.Vehicle;

/// <summary>
/// The actions a player can rebind: driving (with looking back and pausing), then the menu actions, which follow
/// <see cref="MenuAction"/>'s order.
/// </summary>
public enum DriveAction
{
    Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Nitro, Recover, LookBack, Pause,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuPress, MenuBack, Count,
}

/// <summary>Which of an action's controls: its main key, its second key, or its gamepad button.</summary>
public enum BindSlot { Key, AltKey, Pad }

/// <summary>
/// The player's driving keys and pad buttons, saved as text under "Bind.Key.&lt;Action&gt;", "Bind.AltKey.&lt;Action&gt;" and
/// "Bind.Pad.&lt;Action&gt;" ("None" for an empty slot). Read once per run; a saved name that is not a key or button
/// reads as the default with one warning. The sticks and triggers drive too and are not rebound. Driving and
/// menu actions clash only among themselves (W may drive and move up a menu); the menu actions are handed to
/// <see cref="InputState.Menu"/>, which keeps the fixed menu keys working as well.
/// </summary>
public sealed class DriveBindings
{
    public const string Prefix = "Bind.";
    /// <summary>Not a pad button: the slot is empty.</summary>
    public const PadButton NoPad = PadButton.Count;

    /// <summary>The first menu action.</summary>
    public const DriveAction FirstMenu = DriveAction.MenuUp;

    private static readonly Key[] DefaultKeys =
    {
        Key.W, Key.S, Key.A, Key.D, Key.Space, Key.LeftShift, Key.R, Key.Q, Key.Escape,
        Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape,
    };
    private static readonly Key[] DefaultAltKeys =
    {
        Key.Up, Key.Down, Key.Left, Key.Right, Key.None, Key.N, Key.None, Key.None, Key.P,
        Key.None, Key.None, Key.None, Key.None, Key.None, Key.None,
    };
    private static readonly PadButton[] DefaultPads =
    {
        NoPad, NoPad, NoPad, NoPad, PadButton.A, PadButton.B, PadButton.Y, PadButton.RightStick, PadButton.Start,
        PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.A, PadButton.B,
    };
    private static readonly string[] ActionNames = Enum.GetNames<DriveAction>();

    private readonly PrefStore? prefs;
    private readonly Key[] keys = (Key[])DefaultKeys.Clone(), alts = (Key[])DefaultAltKeys.Clone();
    private readonly PadButton[] pads = (PadButton[])DefaultPads.Clone();

    public DriveBindings(PrefStore? prefs)
    {
        this.prefs = prefs;
        if (prefs == null) return;
        for (int i = 0; i < (int)DriveAction.Count; i++)
        {
            keys[i] = ReadKey(prefs, PrefKey((DriveAction)i, BindSlot.Key), DefaultKeys[i]);
            alts[i] = ReadKey(prefs, PrefKey((DriveAction)i, BindSlot.AltKey), DefaultAltKeys[i]);
            pads[i] = ReadPad(prefs, PrefKey((DriveAction)i, BindSlot.Pad), DefaultPads[i]);
        }
    }

    /// <summary>Reads the bindings at start so the menus answer to the player's own keys from the first frame.</summary>
    public static void Install(GameRuntime rt) => Of(rt);

    public static DriveBindings Of(GameRuntime rt) => rt.Services.GetOrAdd(rt, static r =>
    {
        var b = new DriveBindings(r.Prefs);
        b.ApplyTo(r.Input);
        return b;
    });

    public static bool IsMenu(DriveAction a) => a >= FirstMenu;

    /// <summary>Hands the menu actions' keys and buttons to the input's menu controls.</summary>
    public void ApplyTo(InputState input)
    {
        menuInput = input;
        for (int i = (int)FirstMenu; i < (int)DriveAction.Count; i++)
            input.Menu.Set((MenuAction)(i - (int)FirstMenu), keys[i], alts[i], pads[i]);
    }

    /// <summary>The bindings of the running game, read from its preference store on first use.</summary>
    public static DriveBindings Current => Of(GameRuntime.Current);

    public static string PrefKey(DriveAction a, BindSlot slot) => Prefix + slot + "." + ActionNames[(int)a];

    /// <summary>Goes up with every change, so a screen that shows the bindings knows when to write its texts again.</summary>
    public int Revision { get; private set; }

    /// <summary>Every action on its default keys and button.</summary>
    public bool IsDefault => keys.AsSpan().SequenceEqual(DefaultKeys) && alts.AsSpan().SequenceEqual(DefaultAltKeys) && pads.AsSpan().SequenceEqual(DefaultPads);

    public Key KeyOf(DriveAction a) => keys[(int)a];
    public Key AltKeyOf(DriveAction a) => alts[(int)a];
    public PadButton PadOf(DriveAction a) => pads[(int)a];

    /// <summary>Whether the action has a gamepad button (the pedals and steering are on the triggers and stick).</summary>
    public static bool HasPadButton(DriveAction a) => DefaultPads[(int)a] != NoPad;

    public bool Held(InputState input, DriveAction a)
    {
        int i = (int)a;
        return input.GetKey(keys[i]) || input.GetKey(alts[i]) || pads[i] != NoPad && input.GetPad(pads[i]);
    }

    public bool Pressed(InputState input, DriveAction a)
    {
        int i = (int)a;
        return input.GetKeyDown(keys[i]) || input.GetKeyDown(alts[i]) || pads[i] != NoPad && input.GetPadDown(pads[i]);
    }

    public bool PressedKey(InputState input, DriveAction a) => input.GetKeyDown(keys[(int)a]) || input.GetKeyDown(alts[(int)a]);
    public bool PressedPad(InputState input, DriveAction a) => pads[(int)a] != NoPad && input.GetPadDown(pads[(int)a]);

    /// <summary>The key now doing the job the given default key does (what a scripted driver should press).</summary>
    public Key Bound(Key defaultKey)
    {
        for (int i = 0; i < (int)FirstMenu; i++)
        {
            if (DefaultKeys[i] == defaultKey) return keys[i];
            if (DefaultAltKeys[i] == defaultKey) return alts[i] != Key.None ? alts[i] : keys[i];
        }
        return defaultKey;
    }

    /// <summary>The action and slot already using this key, other than <paramref name="except"/>; null when free.</summary>
    public (DriveAction Action, BindSlot Slot)? KeyClash(Key key, DriveAction action, BindSlot except)
    {
        if (key == Key.None) return null;
        for (int i = 0; i < (int)DriveAction.Count; i++)
        {
            if (IsMenu((DriveAction)i) != IsMenu(action)) continue;
            if (keys[i] == key && !(i == (int)action && except == BindSlot.Key)) return ((DriveAction)i, BindSlot.Key);
            if (alts[i] == key && !(i == (int)action && except == BindSlot.AltKey)) return ((DriveAction)i, BindSlot.AltKey);
        }
        return null;
    }

    public DriveAction? PadClash(PadButton b, DriveAction action)
    {
        if (b == NoPad) return null;
        for (int i = 0; i < (int)DriveAction.Count; i++)
            if (pads[i] == b && i != (int)action && IsMenu((DriveAction)i) == IsMenu(action)) return (DriveAction)i;
        return null;
    }

    /// <summary>Binds a key; with <paramref name="swap"/> the action that had it takes this slot's old key. Saved in one write.</summary>
    public void SetKey(DriveAction action, BindSlot slot, Key key, bool swap)
    {
        var clash = KeyClash(key, action, slot);
        using var t = prefs?.Transaction();
        var old = Get(action, slot);
        if (clash is { } c) SetSlot(c.Action, c.Slot, swap ? old : Key.None);
        SetSlot(action, slot, key);
        t?.Commit();
    }

    public void SetPad(DriveAction action, PadButton b, bool swap)
    {
        if (!HasPadButton(action)) return;
        var clash = PadClash(b, action);
        using var t = prefs?.Transaction();
        var old = pads[(int)action];
        if (clash is { } c) SetPadSlot(c, swap ? old : NoPad);
        SetPadSlot(action, b);
        t?.Commit();
    }

    /// <summary>Every action back to its default keys and buttons.</summary>
    public void ResetToDefaults()
    {
        using var t = prefs?.Transaction();
        for (int i = 0; i < (int)DriveAction.Count; i++)
        {
            SetSlot((DriveAction)i, BindSlot.Key, DefaultKeys[i]);
            SetSlot((DriveAction)i, BindSlot.AltKey, DefaultAltKeys[i]);
            SetPadSlot((DriveAction)i, DefaultPads[i]);
        }
        t?.Commit();
    }

    private Key Get(DriveAction a, BindSlot slot) => slot == BindSlot.AltKey ? alts[(int)a] : keys[(int)a];

    private void SetSlot(DriveAction a, BindSlot slot, Key key)
    {
        if (slot == BindSlot.AltKey) alts[(int)a] = key; else keys[(int)a] = key;
        Revision++;
        prefs?.SetString(PrefKey(a, slot), key.ToString());
        Pushed(a);
    }

    private void SetPadSlot(DriveAction a, PadButton b)
    {
        pads[(int)a] = b;
        Revision++;
        prefs?.SetString(PrefKey(a, BindSlot.Pad), b == NoPad ? "None" : b.ToString());
        Pushed(a);
    }

    private InputState? menuInput;

    private void Pushed(DriveAction a)
    {
        if (IsMenu(a) && menuInput != null) ApplyTo(menuInput);
    }

    private static Key ReadKey(PrefStore p, string name, Key fallback)
    {
        if (!p.HasKey(name)) return fallback;
        var text = p.GetString(name, "\u0001");
        if (text == "None") return Key.None;
        if (text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<Key>(text, false, out var k) && k is > Key.None and < Key.Count && Enum.IsDefined(k)) return k;
        Log.Warn($"saved key binding '{name}' = {Shown(text)} is not a key; using the default {fallback}");
        return fallback;
    }

    private static PadButton ReadPad(PrefStore p, string name, PadButton fallback)
    {
        if (!p.HasKey(name)) return fallback;
        var text = p.GetString(name, "\u0001");
        if (text == "None") return NoPad;
        if (text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<PadButton>(text, false, out var b) && b is >= PadButton.A and < PadButton.Count && Enum.IsDefined(b)) return b;
        Log.Warn($"saved pad binding '{name}' = {Shown(text)} is not a gamepad button; using the default {(fallback == NoPad ? "None" : fallback)}");
        return fallback;
    }

    // A value stored as a number reads back as the marker, which would show as an unprintable character.
    private static string Shown(string text) => text == "\u0001" ? "a value that is not text" : $"'{text}'";
}

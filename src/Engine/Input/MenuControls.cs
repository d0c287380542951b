namespace Crushpit.Engine;

/// <summary>The actions every menu and panel answers to.</summary>
public enum MenuAction { Up, Down, Left, Right, Press, Back, Count }

/// <summary>
/// The keys and pad buttons of the menu actions, set from the player's bindings. The arrows, Enter, Esc, the D-pad
/// and A/B always work as well (unless the player gave that key or button to another menu action), so no binding
/// can leave the menus without a way to move, press or go back.
/// </summary>
public sealed class MenuControls
{
    private static readonly Key[] FixedKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape };
    private static readonly PadButton[] FixedPads = { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight, PadButton.A, PadButton.B };

    private readonly Key[] keys = (Key[])FixedKeys.Clone(), alts = new Key[(int)MenuAction.Count];
    private readonly PadButton[] pads = (PadButton[])FixedPads.Clone();
    // The fixed key or button of each action, unless another action took it; worked out when the bindings change.
    private readonly Key[] fallbackKeys = (Key[])FixedKeys.Clone();
    private readonly PadButton[] fallbackPads = (PadButton[])FixedPads.Clone();

    public static Key FixedKey(MenuAction a) => FixedKeys[(int)a];
    public static PadButton FixedPad(MenuAction a) => FixedPads[(int)a];

    /// <summary>Binds one action's key, second key and pad button (<see cref="PadButton.Count"/> for none).</summary>
    public void Set(MenuAction a, Key key, Key alt, PadButton pad)
    {
        keys[(int)a] = key; alts[(int)a] = alt; pads[(int)a] = pad;
        for (int i = 0; i < (int)MenuAction.Count; i++)
        {
            fallbackKeys[i] = FixedKeys[i];
            fallbackPads[i] = FixedPads[i];
            for (int j = 0; j < (int)MenuAction.Count; j++)
            {
                if (j == i) continue;
                if (keys[j] == FixedKeys[i] || alts[j] == FixedKeys[i]) fallbackKeys[i] = Key.None;
                if (pads[j] == FixedPads[i]) fallbackPads[i] = PadButton.Count;
            }
        }
    }

    public bool KeyPressed(InputState input, MenuAction a)
    {
        int i = (int)a;
        return input.GetKeyDown(keys[i]) || input.GetKeyDown(alts[i]) || input.GetKeyDown(fallbackKeys[i]);
    }

    public bool PadPressed(InputState input, MenuAction a)
    {
        int i = (int)a;
        return pads[i] != PadButton.Count && input.GetPadDown(pads[i]) || fallbackPads[i] != PadButton.Count && input.GetPadDown(fallbackPads[i]);
    }

    public bool Pressed(InputState input, MenuAction a) => KeyPressed(input, a) || PadPressed(input, a);
}

/*
 * Holds the shared UI colours as static read-only values, which the UI builders read directly. The
 * mode colours are also gathered into a private array, and ModeColor picks from it by index so
 * that a list of any length can be coloured in a repeating cycle.
 */
namespace Crushpit.Content.Ui;

/// <summary>The game's UI colours: dark steel panels, hazard orange accents, readable whites.</summary>
public static class Palette
{
    /// <summary>
    /// The fourth number is alpha: at 0.82 the scene behind a modal stays faintly visible.
    /// </summary>
    public static readonly Color Backdrop = new(0.03f, 0.035f, 0.05f, 0.82f);
    // Opaque: a panel opened over another (OPTIONS over SETTINGS) must not show the text beneath it.
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 1f);
    public static readonly Color PanelLight = new(0.16f, 0.17f, 0.21f, 1f);
    public static readonly Color Accent = new(1f, 0.55f, 0.08f);
    public static readonly Color AccentDark = new(0.78f, 0.33f, 0.02f);
    public static readonly Color Good = new(0.2f, 0.78f, 0.32f);
    public static readonly Color Bad = new(0.88f, 0.18f, 0.16f);
    public static readonly Color Info = new(0.2f, 0.55f, 0.95f);
    public static readonly Color Text = new(0.96f, 0.96f, 0.97f);
    public static readonly Color TextDim = new(0.68f, 0.7f, 0.76f);
    public static readonly Color Gold = new(1f, 0.82f, 0.2f);
    public static readonly Color Locked = new(0.3f, 0.31f, 0.35f);
    public static readonly Color Cover = new(0.02f, 0.025f, 0.035f, 0.86f);
    public static readonly Color CoverSolid = new(0.06f, 0.065f, 0.085f, 0.99f);
    public static readonly Color Video = new(0.62f, 0.24f, 0.95f);
    public static readonly Color SkyTop = new(0.03f, 0.04f, 0.07f);
    public static readonly Color SkyBottom = new(0.22f, 0.09f, 0.03f);
    public static readonly Color Derby = new(0.86f, 0.2f, 0.12f);
    public static readonly Color Bulge = new(0.95f, 0.62f, 0.08f);
    public static readonly Color Free = new(0.16f, 0.64f, 0.36f);
    public static readonly Color Mission = new(0.18f, 0.42f, 0.9f);
    public static readonly Color Drift = new(0.78f, 0.2f, 0.72f);

    /// <summary>
    /// Must stay below the five colours it lists, because static initialisers run in textual order
    /// and earlier reads would get unset values. The order decides which index gets which colour.
    /// ModeColor adds the length before the second remainder so negative indexes wrap too: -1 gives
    /// -1 + 5 = 4, Drift, and 5 gives Derby.
    /// </summary>
    private static readonly Color[] modes = { Derby, Bulge, Free, Mission, Drift };
    /// <summary>A mode's colour by index, wrapping, for decorating lists.</summary>
    public static Color ModeColor(int i) => modes[((i % modes.Length) + modes.Length) % modes.Length];
}

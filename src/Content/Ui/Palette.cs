namespace Crushpit.Content.Ui;

/// <summary>The game's UI colours: dark steel panels, hazard orange accents, readable whites.</summary>
public static class Palette
{
    public static readonly Color Backdrop = new(0.03f, 0.035f, 0.05f, 0.82f);
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 0.96f);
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
}

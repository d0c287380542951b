using Crushpit.Game.Shell;

namespace Crushpit.Game.Dressing;

/// <summary>
/// A HUD piece or marker with a second look for the colour-blind-safe HUD: another shape and a colour from a palette
/// told apart without red and green, and an extra piece shown only then. Swapped the frame the setting changes.
/// </summary>
public sealed class ColourBlindLook : Behaviour
{
    public MeshRenderer? Renderer;
    public Mesh? Mesh, SafeMesh;
    public Material? Material, SafeMaterial;
    public Image? Image;
    public Color ImageColor, SafeImageColor;
    /// <summary>Shown only with the safe HUD (a shape that marks what colour alone said).</summary>
    public SceneObject? SafeOnly;

    private int shown = -1;

    /// <summary>The safe palette (blue, orange, sky blue, yellow, vermillion, reddish purple, black, white) that most colour-blind players tell apart.</summary>
    public static readonly Color Blue = new(0f, 0.45f, 0.7f), Orange = new(0.9f, 0.62f, 0f), SkyBlue = new(0.34f, 0.71f, 0.91f),
        Yellow = new(0.94f, 0.89f, 0.26f), Vermillion = new(0.84f, 0.37f, 0f), Purple = new(0.8f, 0.47f, 0.65f),
        Black = new(0.05f, 0.05f, 0.06f), White = new(0.95f, 0.95f, 0.97f);

    protected override void Update() => Apply(PlayerSettings.Current.ColourBlindSafe);

    public void Apply(bool safe)
    {
        int want = safe ? 1 : 0;
        if (want == shown) return;
        shown = want;
        if (Renderer != null)
        {
            var mesh = safe ? SafeMesh ?? Mesh : Mesh;
            var mat = safe ? SafeMaterial ?? Material : Material;
            if (mesh != null) Renderer.Mesh = mesh;
            if (mat != null) Renderer.Material = mat;
        }
        if (Image != null) Image.Color = safe ? SafeImageColor : ImageColor;
        if (SafeOnly != null && SafeOnly.ActiveSelf != safe) SafeOnly.SetActive(safe);
    }
}

namespace Crushpit.Kits.Vehicle;

/// <summary>
/// The player's framing of every chase camera in the run: how much farther than built they sit, and how many
/// degrees wider they see (the window's renderer adds it to the camera's own field of view, which the modes animate).
/// </summary>
public sealed class ChaseCameraView
{
    private float distanceScale = 1f;

    public float DistanceScale { get => distanceScale; set => distanceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f; }
    public float FovOffset { get; set; }

    public static ChaseCameraView Of(GameRuntime rt) => rt.Services.GetOrAdd(static () => new ChaseCameraView());
}

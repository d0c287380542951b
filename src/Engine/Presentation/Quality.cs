namespace Crushpit.Engine;

/// <summary>
/// The graphics quality level (0 low, 1 medium, 2 high) the game picks and the renderer honours: shadows,
/// particle budget, view distance. The level lives in the engine's services so it survives scene changes.
/// </summary>
public sealed class GraphicsQuality
{
    public const int Low = 0, Medium = 1, High = 2;
    private int level = High;

    private int? chosen;

    /// <summary>The level in effect: the player's own choice when there is one, else what the adjuster picked.</summary>
    public int Level { get => chosen ?? level; set => level = Math.Clamp(value, Low, High); }
    /// <summary>The level the player chose by hand (null leaves it to the adjuster).</summary>
    public int? Chosen { get => chosen; set => chosen = value is int v ? Math.Clamp(v, Low, High) : null; }
    public bool Shadows => Level >= High;
    /// <summary>
    /// The player asked for less flashing: no muzzle flashes, fire and blasts blended softly instead of adding up to
    /// white, and HUD cues and markers held steady rather than blinking.
    /// </summary>
    public bool CalmFlashes { get; set; }
    /// <summary>Most live particles across every emitter.</summary>
    public int ParticleBudget => Level switch { Low => 400, Medium => 1500, _ => 4000 };
    /// <summary>Share of each camera's far distance that is drawn.</summary>
    public float ViewDistanceScale => Level switch { Low => 0.6f, Medium => 0.8f, _ => 1f };

    /// <summary>The running engine's quality (created at the default on first use).</summary>
    public static GraphicsQuality Current
    {
        get
        {
            return GameRuntime.Current.Services.GetOrAdd(static () => new GraphicsQuality());
        }
    }
}

namespace Crushpit.Game.Modes;

/// <summary>What every mode's autopilot shares.</summary>
public static class AutopilotTuning
{
    /// <summary>Seconds without landing a hit before an autopilot gives up on a target for a while.</summary>
    public const float GiveUpAfter = 12f;
}

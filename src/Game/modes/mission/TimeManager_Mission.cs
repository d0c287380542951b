using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Mission;

/// <summary>The mission clock: at zero the mission's fail panel opens.</summary>
public sealed class TimeManager_Mission : LevelCountdown
{
    /// <summary>The mission HUD's fail panel, shown at zero when no <see cref="LevelCountdown.TimeUpAction"/> is set.</summary>
    public SceneObject? FailPanel;

    protected override string IndexKey => Keys.LevelNumber;

    protected override void TimeUp()
    {
        if (TimeUpAction != null) TimeUpAction();
        else if (FailPanel != null) FailPanel.SetActive(true);
        else Log.Warn("mission time is up with no fail panel set");
    }
}

using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Free;

/// <summary>The free-mode clock: a free-mode level is won by lasting out the time (the drift mode ends on its own).</summary>
public sealed class TimeManager_FreeMode : LevelCountdown
{
    protected override string IndexKey => Keys.SelectedLevelFreeMode;

    protected override int[] Defaults => new[] { 60, 600, 600, 600, 600, 600, 600, 600, 600, 600 };

    protected override void TimeUp()
    {
        if (GameModes.SavedId == ModeIds.Drift) return;
        // The free-mode HUD sets TimeUpAction to its success panel.
        if (TimeUpAction != null) TimeUpAction();
        else Log.Warn("free-mode time is up with no success panel set");
    }
}

using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

/// <summary>The derby clock: at zero the level is lost through the HUD's fail panel.</summary>
public sealed class TimeManager_Derby : LevelCountdown
{
    protected override string IndexKey => Keys.LevelNumber;

    protected override void TimeUp()
    {
        if (TimeUpAction != null) { TimeUpAction(); return; }
        var hud = UIManager_Derby.Insta;
        if (!IsAlive(hud)) { Log.Warn("derby time is up with no HUD in the scene"); return; }
        hud!.TimeRanOut();
    }
}

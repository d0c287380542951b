namespace Crushpit.Content.Derby;

/// <summary>"Watch replay" on the result panels: the run just played is kept and played again from its start.</summary>
public sealed class WatchThisRun : Behaviour
{
    public void Watch() => GameRuntime.Current.Replays.WatchCurrentRunNextFrame();
}

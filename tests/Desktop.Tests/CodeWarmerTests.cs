using Crushpit.Desktop.Hosts;
using Crushpit.Engine;

namespace Crushpit.Desktop.Tests;

/// <summary>
/// The warmer's unseen play runs a whole engine beside the game's: it must reach the derby's fight (or it warms
/// nothing the fight needs), and leave no engine on the calling thread and no data folder behind.
/// </summary>
public class CodeWarmerTests
{
    [Fact]
    public void UnseenPlayReachesTheFightAndLeavesNothingBehind()
    {
        bool reached = false;
        GameRuntime? left = null;
        var t = new Thread(() => { reached = CodeWarmer.PlayUnseen(); left = GameRuntime.CurrentOrNull; });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromMinutes(2)), "the unseen play never finished");
        Assert.True(reached, "the unseen play never reached the derby's fight");
        Assert.True(left == null, "the unseen play left its engine current on its thread");
        Assert.False(Directory.Exists(CodeWarmer.UnseenDataFolder), "the unseen play left its data folder behind");
    }
}

/*
 * Checks which sink a log line reaches: a thread that has set Log.Sink writes there, any other to
 * Log.ProcessSink.
 */
namespace Crushpit.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void ThreadWithoutASinkWritesToTheProcessSinkAndAThreadWithOneKeepsItsOwn()
    {
        var processLines = new List<string>();
        var old = Log.ProcessSink;
        // Other tests' threads may write here meanwhile; only this test's own lines are looked for.
        Log.ProcessSink = l => { lock (processLines) processLines.Add(l); };
        try
        {
            var own = new List<string>();
            // A fresh thread has set no sink, so its first line takes the process route and its
            // second the thread's own.
            var worker = new Thread(() =>
            {
                Log.Warn("worker line 7f3a");
                Log.Sink = own.Add;
                Log.Warn("engine line 7f3a");
            });
            worker.Start();
            worker.Join();
            lock (processLines)
            {
                Assert.Contains("[warn] worker line 7f3a", processLines);
                Assert.DoesNotContain("[warn] engine line 7f3a", processLines);
            }
            Assert.Equal(new[] { "[warn] engine line 7f3a" }, own);
        }
        finally { Log.ProcessSink = old; }
    }
}

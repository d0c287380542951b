/*
 * Covers sequences and delayed calls owned by a behaviour: when they resume, which clock they
 * follow and what ends them. Each test attaches a Runner, starts work on it, steps the engine and
 * reads what its Log and Ticks recorded. Time.TimeScale and Time.FrameCount are static, so the
 * engine, the runner and the test all see the same values.
 */
using Crushpit.Engine;
using Crushpit.Testing;

namespace Crushpit.Engine.Tests;

public class SequenceTests
{
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;
        public void Ping() => Log.Add("ping@" + Time.FrameCount);

        /// <summary>
        /// Runs up to its yield inside StartSequence, so the start line is logged before any step;
        /// the end line carries the frame in which the wait finished.
        /// </summary>
        public IEnumerator<Yield> Wait(string name, Yield y)
        {
            Log.Add(name + " start");
            yield return y;
            Log.Add(name + " end@" + Time.FrameCount);
        }

        public IEnumerator<Yield> Count()
        {
            // Never finishes by itself, so Ticks stops growing only when something else stops the
            // sequence.
            while (true) { Ticks++; yield return Yield.NextFrame; }
        }
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroWhileRealtimeWaitsRun()
    {
        using var e = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        Time.TimeScale = 0f;
        r.StartSequence(r.Wait("scaled", Yield.Seconds(0.5f)));
        r.StartSequence(r.Wait("real", Yield.Realtime(0.5f)));
        // Both waits last 0.5 s, but at scale zero these steps add nothing to scaled time, so only
        // the realtime one can end.
        e.Step(60);
        Assert.Contains(r.Log, l => l.StartsWith("real end"));
        Assert.DoesNotContain(r.Log, l => l.StartsWith("scaled end"));
        Time.TimeScale = 1f;
        e.Step(40);
        Assert.Contains(r.Log, l => l.StartsWith("scaled end"));
    }

    [Fact]
    public void NextFrameWaitNeverResumesInTheFrameItYielded()
    {
        using var e = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        e.Step();
        // Taken after a step and just before the start: if it is 1, the end line must read "f
        // end@2".
        long started = Time.FrameCount;
        r.StartSequence(r.Wait("f", Yield.NextFrame));
        Assert.Equal(new[] { "f start" }, r.Log);
        e.Step();
        Assert.Equal("f end@" + (started + 1), r.Log[1]);
    }

    [Fact]
    public void StoppingOneLeavesOthersAndDisablingStopsAll()
    {
        using var e = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        var a = r.StartSequence(r.Count());
        r.StartSequence(r.Count());
        e.Step(5);
        int both = r.Ticks;
        r.StopSequence(a);
        e.Step(5);
        // One tick per step from the remaining sequence; with both still running the gain would be
        // 10.
        Assert.Equal(both + 5, r.Ticks);

        r.Enabled = false;
        int frozen = r.Ticks;
        e.Step(5);
        Assert.Equal(frozen, r.Ticks);
        r.Enabled = true; // sequences do not come back by themselves
        e.Step(5);
        Assert.Equal(frozen, r.Ticks);
    }

    [Fact]
    public void DelayedCallsUseScaledTimeAndCanBeCancelled()
    {
        using var e = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.Invoke(r.Ping, 1f);
        Assert.True(r.IsInvoking(r.Ping));
        Time.TimeScale = 0f;
        e.Step(120);
        Assert.Empty(r.Log);
        Time.TimeScale = 1f;
        // The 120 frozen steps counted for nothing, so these 61 must cover the whole second of
        // delay.
        e.Step(61);
        Assert.Single(r.Log);

        r.Invoke(r.Ping, 0.5f);
        r.CancelInvoke(r.Ping);
        e.Step(60);
        Assert.Single(r.Log);

        // Calls are told apart by their method's name: another object's method of that name is the same call.
        var other = new SceneObject("o").AddComponent<Runner>();
        // The call is held by r, on which Invoke was called, though its target is other; that is
        // why other reports nothing pending and the cancel goes through r.
        r.Invoke(other.Ping, 0.5f);
        Assert.True(r.IsInvoking(r.Ping));
        Assert.False(other.IsInvoking(other.Ping));
        r.CancelInvoke(r.Ping);
        e.Step(60);
        Assert.Empty(other.Log);
    }

    [Fact]
    public void DestroyedOwnerStopsItsSequencesAndCalls()
    {
        using var e = new TestEngine();
        var r = new SceneObject("r").AddComponent<Runner>();
        r.StartSequence(r.Count());
        r.Invoke(r.Ping, 0.1f);
        EngineObject.Destroy(r.SceneObject);
        e.Step();
        // Read after the step that carries out the destruction, so the test demands no further
        // ticks from then on, not from the Destroy call itself.
        int ticks = r.Ticks;
        e.Step(30);
        Assert.Equal(ticks, r.Ticks);
        Assert.Empty(r.Log);
        Assert.Equal(0, e.Runtime.ActiveSequenceCount);
    }
}

using System.Diagnostics;
using Crushpit.Engine;

namespace Crushpit.Desktop.Bench;

/// <summary>
/// Engine dispatch against a plain loop: 10,000 behaviours with a frame callback and 1,000 waiting sequences,
/// stepped for 10,000 frames; the plain loop calls the same methods and advances the same waits directly.
/// </summary>
public static class EngineBench
{
    private const int Behaviours = 10_000, Waits = 1_000, Frames = 10_000, Warmup = 500;

    public sealed class Ticker : Behaviour
    {
        public int Count;
        protected override void Update() => Count++;
    }

    public sealed class Waiter : Behaviour
    {
        public int Wakes;
        public float Period = 0.5f;
        protected override void Start() => StartSequence(Loop());
        private IEnumerator<Yield> Loop()
        {
            while (true) { yield return Yield.Seconds(Period); Wakes++; }
        }
    }

    public static int Run(CommandLine cmd)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-bench-" + Environment.ProcessId);
        using var rt = new GameRuntime(new RuntimeOptions { DataDirectory = dir });
        rt.Scenes.Register("Bench", _ => { });
        rt.Scenes.LoadNow("Bench");
        var tickers = new Ticker[Behaviours];
        for (int i = 0; i < Behaviours; i++) tickers[i] = new SceneObject("t" + i).AddComponent<Ticker>();
        for (int i = 0; i < Waits; i++) new SceneObject("w" + i).Add(new Waiter { Period = 0.25f + (i % 7) * 0.1f });
        const float dt = 1f / 60f;

        // Plain loop: each ticker's own Update called through a delegate bound to it (a hand-written game loop
        // must call frame methods indirectly too), and the same wait arithmetic, no engine.
        var update = typeof(Ticker).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var calls = new Action[Behaviours];
        for (int i = 0; i < Behaviours; i++) calls[i] = update.CreateDelegate<Action>(tickers[i]);
        var due = new double[Waits];
        var period = new float[Waits];
        for (int i = 0; i < Waits; i++) { period[i] = 0.25f + (i % 7) * 0.1f; due[i] = period[i]; }
        double now = 0;
        int wakes = 0;
        void PlainFrame()
        {
            now += dt;
            for (int i = 0; i < calls.Length; i++) calls[i]();
            for (int i = 0; i < Waits; i++) if (now >= due[i]) { due[i] = now + period[i]; wakes++; }
        }

        var engine = new BenchStats(Frames);
        var plain = new BenchStats(Frames);
        for (int f = 0; f < Warmup; f++) { rt.Frame(dt); PlainFrame(); }
        // The two sides take turns in blocks of 100 frames, so a busy machine slows them alike.
        const int Block = 100;
        long engineBytes = 0;
        for (int done = 0; done < Frames; done += Block)
        {
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < Block; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(dt);
                engine.Add(t0, Stopwatch.GetTimestamp());
            }
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - alloc0;
            for (int f = 0; f < Block; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                PlainFrame();
                plain.Add(t0, Stopwatch.GetTimestamp());
            }
        }

        double ratio = engine.Median / Math.Max(plain.Median, 1e-9);
        Console.WriteLine("bench engine: 10,000 frame behaviours + 1,000 waiting sequences, 10,000 frames, interleaved with the plain loop in blocks of 100");
        Console.WriteLine($"  engine frame   median {BenchStats.F(engine.Median)} us   p99 {BenchStats.F(engine.P99)} us");
        Console.WriteLine($"  plain loop     median {BenchStats.F(plain.Median)} us   p99 {BenchStats.F(plain.P99)} us");
        Console.WriteLine($"  ratio (p99)    {BenchStats.F2(engine.P99 / Math.Max(plain.P99, 1e-9))}");
        Console.WriteLine($"  allocated      {engineBytes / (double)Frames:0.0} bytes/frame (target 0)");
        Console.WriteLine($"  ratio (median) {BenchStats.F2(ratio)}  (target <= 2.00)");
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}

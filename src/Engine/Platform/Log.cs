namespace Crushpit.Engine;

/// <summary>
/// The engine's diagnostic log: lines go to the host's sink (stderr) and a short ring kept for tools. Each thread
/// that runs an engine has its own sink, ring and error count, so engines side by side keep their lines apart.
/// A thread with no sink of its own (a worker task) writes to <see cref="ProcessSink"/>, so its lines are not lost.
/// </summary>
public static class Log
{
    [ThreadStatic] private static Queue<string>? recentLines;
    [ThreadStatic] private static Action<string>? sink;
    [ThreadStatic] private static int errorCount;
    private const int Keep = 500;
    private static Queue<string> recent => recentLines ??= new Queue<string>();
    private static readonly object gate = new();

    public static Action<string>? Sink { get => sink; set => sink = value; }

    /// <summary>Where lines go from threads that set no <see cref="Sink"/>: the host's stderr in the shipped game.</summary>
    public static Action<string>? ProcessSink { get => processSink; set => processSink = value; }
    private static volatile Action<string>? processSink;
    public static int ErrorCount { get => errorCount; private set => errorCount = value; }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) { ErrorCount++; Write("error", message); }

    private static void Write(string level, string message)
    {
        var line = $"[{level}] {message}";
        lock (gate)
        {
            recent.Enqueue(line);
            while (recent.Count > Keep) recent.Dequeue();
        }
        (sink ?? processSink)?.Invoke(line);
    }

    /// <summary>The most recent lines, oldest first, optionally only those of one level.</summary>
    public static List<string> Recent(string? level = null)
    {
        lock (gate)
        {
            var list = new List<string>();
            foreach (var l in recent)
                if (level == null || l.StartsWith("[" + level + "]", StringComparison.Ordinal)) list.Add(l);
            return list;
        }
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Crushpit.Kits.Analytics;

/// <summary>The answer of the readiness check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdateRequired, UnavailableUpdating, UnavailableOther }

/// <summary>One event parameter: a text or an integer.</summary>
public readonly record struct Parameter
{
    public Parameter(string name, string value) { Name = name; StringValue = value ?? ""; LongValue = null; }
    public Parameter(string name, long value) { Name = name; StringValue = null; LongValue = value; }

    public string Name { get; }
    public string? StringValue { get; }
    public long? LongValue { get; }
    public object Value => LongValue.HasValue ? LongValue.Value : StringValue!;
}

/// <summary>An event as it was logged.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Name, IReadOnlyList<Parameter> Parameters);

/// <summary>
/// The game's analytics service: named events with optional parameters, written as JSON lines with a time stamp
/// to "analytics.jsonl" in the data folder. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsService : IFrameSystem
{
    public const string FileName = "analytics.jsonl";
    public const string EventLogin = "login";
    private readonly GameRuntime rt;
    private readonly List<AnalyticsEvent> events = new();
    private readonly List<(long Frame, Action Run)> answers = new();
    private static readonly UTF8Encoding NoBom = new(false);
    private bool writeFailed;

    public AnalyticsService(GameRuntime rt) { this.rt = rt; }

    public static AnalyticsService Install(GameRuntime rt)
    {
        var s = new AnalyticsService(rt);
        rt.Services.Set(s);
        rt.AddSystem(s);
        return s;
    }

    public static AnalyticsService? Current => GameRuntime.CurrentOrNull?.Services.Get<AnalyticsService>();

    /// <summary>What the readiness check answers (automation and tests can make it fail).</summary>
    public DependencyStatus Readiness { get; set; } = DependencyStatus.Available;
    public bool CollectionEnabled { get; private set; } = true;
    public string FilePath => Path.Combine(rt.DataDirectory, FileName);
    /// <summary>Events logged in this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => events;

    /// <summary>Answers on the game thread at the start of the next frame, as an asynchronous check would.</summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> answer)
    {
        var status = Readiness;
        answers.Add((rt.Timing.FrameCount, () => answer(status)));
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<Parameter>());

    public void LogEvent(string name, params Parameter[] parameters)
    {
        if (!CollectionEnabled || string.IsNullOrEmpty(name)) return;
        var e = new AnalyticsEvent(rt.Clock.Now, name, parameters.ToArray());
        events.Add(e);
        Append(e);
    }

    public void ClearEvents() => events.Clear();

    private void Append(AnalyticsEvent e)
    {
        try
        {
            File.AppendAllText(FilePath, ToJson(e) + "\n", NoBom);
            writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!writeFailed) Log.Warn($"analytics file {FilePath} could not be written ({ex.Message}); events are kept in memory only");
            writeFailed = true;
        }
    }

    /// <summary>One JSON line: time stamp, name and parameters in their order.</summary>
    public static string ToJson(AnalyticsEvent e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("name", e.Name);
            w.WriteStartObject("params");
            foreach (var p in e.Parameters)
            {
                if (p.LongValue.HasValue) w.WriteNumber(p.Name, p.LongValue.Value);
                else w.WriteString(p.Name, p.StringValue);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void EarlyFrame()
    {
        if (answers.Count == 0) return;
        long frame = rt.Timing.FrameCount;
        for (int i = 0; i < answers.Count; i++)
        {
            if (answers[i].Frame >= frame) continue;
            var run = answers[i].Run;
            answers.RemoveAt(i--);
            try { run(); }
            catch (Exception ex) { Log.Error($"analytics readiness answer failed: {ex}"); }
        }
    }
}

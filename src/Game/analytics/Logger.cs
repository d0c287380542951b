using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Analytics;

/// <summary>The local event log: time-stamped diagnostic lines in "EventLog.txt" under the data folder.</summary>
public static class Logger
{
    public const string FileName = "/EventLog.txt";
    /// <summary>Whether lines are written, for this run (on unless switched off).</summary>
    public static bool IsActivated { get => !State.Off; set => State.Off = !value; }

    private static bool warned { get => State.Warned; set => State.Warned = value; }

    private static RunState State => GameRuntime.Current.Services.GetOrAdd(static () => new RunState());

    private sealed class RunState
    {
        public bool Off, Warned;
    }

    /// <summary>
    /// The log's path inside the data folder. A name that starts with a separator (as the stored name does) or
    /// climbs out with ".." would otherwise land outside it.
    /// </summary>
    public static string PathIn(string dataDirectory, string fileName = FileName)
    {
        var root = Path.GetFullPath(dataDirectory);
        var name = (fileName ?? "").Replace('\\', '/').TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(root, name));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (name.Length == 0 || !full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Engine.Log.Warn($"event log name '{fileName}' leaves the data folder; using EventLog.txt");
            full = Path.Combine(root, "EventLog.txt");
        }
        return full;
    }

    public static string FilePath => PathIn(GameRuntime.Current.DataDirectory);

    /// <summary>One line: "[" date and time "]" reporter " - " message.</summary>
    public static string Line(DateTime now, Type type, string message) =>
        "[" + now.ToString("G", CultureInfo.CurrentCulture) + "]" + type.Name + " - " + message;

    public static void Log(Type type, string message)
    {
        if (!IsActivated || !PrivacyNotice.Current.IsAccepted) return;
        var path = FilePath;
        try
        {
            File.AppendAllText(path, Line(GameRuntime.Current.Clock.Now, type, message) + Environment.NewLine);
            warned = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!warned) Engine.Log.Warn($"event log {path} could not be written ({e.Message}); the line is dropped");
            warned = true;
        }
    }

    /// <summary>The lines of the event log, oldest first (none when it does not exist).</summary>
    public static List<string> ReadLines()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new List<string>();
        try { return File.ReadAllLines(path).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn($"event log {path} could not be read ({e.Message})");
            return new List<string>();
        }
    }
}

/// <summary>Switches the event log on or off and makes sure its file exists.</summary>
public sealed class LogSettings : Behaviour
{
    public bool isActive = true;

    protected override void Awake()
    {
        Logger.IsActivated = isActive;
        // The file is made only once the privacy notice is accepted: a declined first start leaves nothing behind.
        var notice = PrivacyNotice.Current;
        if (notice.IsAccepted) CreateFile();
        else notice.Accepted += CreateFile;
    }

    protected override void OnDestroy() => GameRuntime.CurrentOrNull?.Services.Get<PrivacyNotice>()?.RemoveListener(CreateFile);

    private void CreateFile()
    {
        PrivacyNotice.Current.RemoveListener(CreateFile);
        if (!IsAlive(this)) return;
        var path = Logger.FilePath;
        try { if (!File.Exists(path)) File.Create(path).Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"event log {path} could not be created ({e.Message})");
        }
    }
}

using Crushpit.Game.Shell;
using Crushpit.Kits.Analytics;

namespace Crushpit.Game.Analytics;

/// <summary>
/// Starts the analytics service and sends queued event names in order once it is ready. One shared instance,
/// created on first use and kept across scenes.
/// </summary>
public sealed class AnalyticsWrapper : Behaviour
{
    private static AnalyticsWrapper? instance { get => RunStatic<AnalyticsWrapper>.Value; set => RunStatic<AnalyticsWrapper>.Value = value; }

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    private bool sendingAllowed;
    public Queue<string> logEvents = new();
    public bool IsLogEnabled;
    public bool InitSuccessful;
    private Sequence? flushing;

    /// <summary>The shared instance: the scene's own, or a new one on a new object.</summary>
    public static AnalyticsWrapper Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            var found = GameRuntime.Current.FindObjectOfType<AnalyticsWrapper>();
            if (found != null && IsAlive(found)) return found;
            var o = new SceneObject("AnalyticsWrapper");
            return o.AddComponent<AnalyticsWrapper>();
        }
    }

    /// <summary>The shared instance if one exists, without creating it.</summary>
    public static AnalyticsWrapper? Existing => IsAlive(instance) ? instance : null;

    public bool SendingAllowed => sendingAllowed;

    protected override void Awake()
    {
        if (IsAlive(instance) && instance != this) { Destroy(SceneObject); return; }
        instance = this;
        SceneObject.Transform.Root.SceneObject.DontDestroyOnLoad();
        logEvents = new Queue<string>();
        // Nothing is recorded before the player accepts the privacy notice, the log-in event included.
        var notice = PrivacyNotice.Current;
        if (notice.IsAccepted) Begin();
        else notice.Accepted += Begin;
    }

    private void Begin()
    {
        PrivacyNotice.Current.Accepted -= Begin;
        if (!IsAlive(this)) return;
        var service = AnalyticsService.Current;
        if (service == null) { Log.Warn("no analytics service is installed; events stay queued"); return; }
        service.CheckAndFixDependencies(status =>
        {
            if (!IsAlive(this)) return;
            dependencyStatus = status;
            if (status == DependencyStatus.Available) InitializeService(service);
            else
            {
                Log.Error("Could not resolve all analytics dependencies: " + status);
                Diagnostic("Could not resolve all analytics dependencies: " + status);
            }
        });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        GameRuntime.CurrentOrNull?.Services.Get<PrivacyNotice>()?.RemoveListener(Begin);
    }

    private void InitializeService(AnalyticsService service)
    {
        Diagnostic("Enabling data collection.");
        service.SetAnalyticsCollectionEnabled(true);
        InitSuccessful = true;
        Diagnostic("Set user properties.");
        sendingAllowed = true;
        Diagnostic("Logging a login event.");
        service.LogEvent(AnalyticsService.EventLogin);
        Flush();
    }

    private void Diagnostic(string text)
    {
        if (IsLogEnabled) Logger.Log(typeof(AnalyticsWrapper), text);
    }

    public void LogEvent(string name)
    {
        // Before the privacy notice is accepted an event is neither kept nor sent.
        if (!PrivacyNotice.Current.IsAccepted) return;
        logEvents.Enqueue(name);
        Log.Info(name);
        if (sendingAllowed) Flush();
    }

    /// <summary>One flush at a time: a running one picks up whatever joins the queue.</summary>
    private void Flush()
    {
        if (flushing != null && !flushing.Finished) return;
        if (logEvents.Count >= 2)
        {
            if (IsActiveAndEnabled) flushing = StartSequence(FlushSequence());
        }
        else if (logEvents.Count == 1) SendOldest();
    }

    private IEnumerator<Yield> FlushSequence()
    {
        do
        {
            yield return Yield.Realtime(0.1f);
            SendOldest();
        } while (logEvents.Count > 0);
    }

    private void SendOldest()
    {
        if (logEvents.Count == 0) return;
        var name = logEvents.Dequeue();
        AnalyticsService.Current?.LogEvent(name);
    }
}

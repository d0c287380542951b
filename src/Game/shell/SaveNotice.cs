using System.Globalization;

namespace Crushpit.Game.Shell;

/// <summary>
/// A strip at the top of every screen while progress cannot reach the disk (a full disk, a read-only folder),
/// so the player knows before quitting; it goes once the store has caught up.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public SceneObject? Strip;
    public Text? Message;
    private string? shownReason;
    private bool shown;
    private float nextTry;
    /// <summary>Real seconds between attempts to save what waits in memory.</summary>
    public const float RetrySeconds = 10f;

    protected override void Awake() => SceneObject.DontDestroyOnLoad();

    protected override void Update()
    {
        // Two field reads a frame; the text is built only when the reason changes.
        // While values wait in memory, try again now and then even if the game writes nothing new.
        if (Runtime.Prefs.HasUnsavedChanges && Time.UnscaledTime >= nextTry)
        {
            nextTry = Time.UnscaledTime + RetrySeconds;
            if (shown) Runtime.Prefs.Flush();
        }
        var reason = Runtime.Prefs.CannotWriteReason;
        bool show = reason != null && Runtime.Prefs.HasUnsavedChanges;
        if (show == shown && ReferenceEquals(reason, shownReason)) return;
        shown = show;
        shownReason = reason;
        if (show && Message != null) Message.Value = Text(reason!);
        Strip?.SetActive(show);
    }

    public static string Text(string reason) => string.Create(CultureInfo.InvariantCulture,
        $"Progress is not being saved ({reason}): it is kept and saved as soon as it can be");
}

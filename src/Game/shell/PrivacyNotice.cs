namespace Crushpit.Game.Shell;

/// <summary>
/// Whether the player has accepted the privacy notice of the start screen. Until then nothing is recorded or sent
/// (analytics, advert impressions, the event log) and no advert is asked for; the systems that wait for it
/// subscribe to <see cref="Accepted"/>.
/// </summary>
public sealed class PrivacyNotice
{
    public const string DeclinedLine = "Crushpit needs the privacy notice accepted to run, so it will close now.";
    private readonly GameRuntime rt;
    private bool? accepted;

    private PrivacyNotice(GameRuntime rt) { this.rt = rt; }

    /// <summary>The running game's notice.</summary>
    public static PrivacyNotice Current
    {
        get
        {
            var rt = GameRuntime.Current;
            return rt.Services.GetOrAdd(rt, static r => new PrivacyNotice(r));
        }
    }

    /// <summary>Only the exact text "true" counts, as the start screen reads it.</summary>
    public bool IsAccepted => accepted ??= rt.Prefs.GetString(Keys.GameStarter) == "true";

    /// <summary>Raised once, when the player accepts.</summary>
    public event Action? Accepted;

    public void RemoveListener(Action listener) => Accepted -= listener;

    /// <summary>The notice was accepted during this run (a first start), not on an earlier one.</summary>
    public bool AcceptedThisRun { get; private set; }

    public void Accept()
    {
        bool before = IsAccepted;
        rt.Prefs.SetString(Keys.GameStarter, "true");
        if (before) return;
        accepted = true;
        AcceptedThisRun = true;
        Accepted?.Invoke();
    }

    /// <summary>
    /// The player declined: the files this run created in the data folder are removed when the game closes, so a
    /// declined first start leaves nothing behind. Files from earlier runs (progress of a player who accepted
    /// before) are kept.
    /// </summary>
    public void Decline()
    {
        Log.Info(DeclinedLine);
        if (!rt.PrefsFileIsNew || rt.Prefs.Count != 0) return;
        var db = rt.Prefs.FilePath;
        foreach (var path in new[] { db, db + "-wal", db + "-shm", db + "-journal" }) rt.RemoveOnExit(path);
        if (!rt.DataDirectoryIsNew) return;
        foreach (var name in rt.Options.HostFiles) rt.RemoveOnExit(Path.Combine(rt.DataDirectory, name));
    }
}

namespace Crushpit.Game.Shell;

/// <summary>
/// Short messages to the player that do not belong to one screen (a link that could not open, a reward not
/// earned). The content layer draws them on its top canvas; with nothing drawing them they only reach the log.
/// </summary>
public sealed class Notices
{
    /// <summary>Raised with the text and how many real seconds it should stay.</summary>
    public event Action<string, float>? Shown;
    /// <summary>Raised when a notice shown until answered is taken down.</summary>
    public event Action<string>? Hidden;

    public static Notices Current
    {
        get
        {
            return GameRuntime.Current.Services.GetOrAdd(static () => new Notices());
        }
    }

    public string? Last { get; private set; }

    public void RemoveListener(Action<string, float> listener) => Shown -= listener;
    public void RemoveListener(Action<string> listener) => Hidden -= listener;

    /// <summary>Takes down <paramref name="text"/> if it is the notice showing.</summary>
    public static void Hide(string text)
    {
        var n = Current;
        if (n.Last == text) n.Last = null;
        n.Hidden?.Invoke(text);
    }

    public static void Show(string text, float seconds = 5f)
    {
        var n = Current;
        n.Last = text;
        Log.Info("notice: " + text);
        n.Shown?.Invoke(text, seconds);
    }
}

/// <summary>Opens the game's links: only http and https addresses, and the player is told when one cannot open.</summary>
public static class Links
{
    public static bool Open(string? url, string what)
    {
        if (!WebAddress.IsSafe(url))
        {
            Log.Warn($"{what} link '{url}' is not an http or https address; not opened");
            Notices.Show($"The {what} link is not a web address, so it was not opened.", 6f);
            return false;
        }
        var address = url!.Trim();
        if (GameRuntime.Current.Platform.OpenUrl(address)) return true;
        Notices.Show($"Could not open a browser for the {what}. Copy this address: {address}", 10f);
        return false;
    }
}

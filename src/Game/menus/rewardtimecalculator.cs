using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

#pragma warning disable CS8981 // the saved scenes know the class by this name
/// <summary>The wait between daily claims: a 24-hour countdown label, then the daily panel opens again.</summary>
public sealed class rewardtimecalculator : Behaviour
#pragma warning restore CS8981
{
    /// <summary>The claim opens again once this much has passed (the label would show 0 hours and at most a minute).</summary>
    public static readonly TimeSpan Wait = new(23, 58, 0);

    public SceneObject? claimbtn;
    public SceneObject? conffeti;
    public Text? timecalculator;
    /// <summary>The dark plate under the wait label (gold on the turntable's lit ring was hard to read): shown only while there is a wait.</summary>
    public SceneObject? plate;

    private int shownSeconds = int.MinValue;
    // The stored flag and claim moment, re-read only when a saved value changed (each read of the file allocates)
    // rather than queried and parsed every frame.
    private bool waiting;
    private DateTime? claimed;
    private int readAt = -1;
    private bool read;

    /// <summary>The claim button: start the wait and close the panel 1.5 s later.</summary>
    public void ClaimTime()
    {
        Prefs.SetString(Keys.ClaimTime, DateTimeText.Write(DateTimeText.Now));
        Prefs.SetInt(Keys.T, 1);
        claimbtn?.SetActive(false);
        conffeti?.SetActive(true);
        shownSeconds = int.MinValue;
        read = false;
        Invoke(GoOn, 1.5f);
    }

    public void GoOn()
    {
        var menu = Derby_MainMenu.instaMain;
        if (!IsAlive(menu)) return;
        menu!.DailReward_panel?.SetActive(false);
        if (menu.MainMenuEnabling.Count > 0) menu.MainMenuEnabling[Derby_MainMenu.Home]?.SetActive(true);
    }

    protected override void Update()
    {
        bool shows = timecalculator != null && timecalculator.Length > 0;
        if (plate != null && plate.ActiveSelf != shows) plate.SetActive(shows);
        if (!read || Prefs.Revision != readAt)
        {
            read = true;
            readAt = Prefs.Revision;
            waiting = Prefs.GetInt(Keys.T) == 1;
            // An unreadable stored moment counts as a wait that is over, as on a fresh install.
            claimed = waiting ? DateTimeText.ReadKey(Keys.ClaimTime, "daily claim time") : null;
        }
        if (!waiting) return;
        var e = claimed.HasValue ? DateTimeText.Now - claimed.Value : TimeSpan.MaxValue;
        if (e >= Wait)
        {
            Prefs.SetInt(Keys.T, 0);
            waiting = false;
            if (timecalculator != null) timecalculator.Value = "";
            claimbtn?.SetActive(true);
            var menu = Derby_MainMenu.instaMain;
            if (IsAlive(menu))
            {
                menu!.DailReward_panel?.SetActive(true);
                if (menu.MainMenuEnabling.Count > 0) menu.MainMenuEnabling[Derby_MainMenu.Home]?.SetActive(false);
            }
            return;
        }
        // The label changes once a second; build its text only then.
        int whole = (int)Math.Floor(e.TotalSeconds);
        if (whole == shownSeconds || timecalculator == null) return;
        shownSeconds = whole;
        timecalculator.SetChars(Label(e, label));
    }

    private readonly char[] label = new char[48];

    /// <summary>Writes the label into <paramref name="into"/> and returns what was written (no string is built).</summary>
    public static ReadOnlySpan<char> Label(TimeSpan elapsed, Span<char> into)
    {
        var w = new LabelWriter(into);
        w.Add("COME BACK IN "); w.Add(23 - elapsed.Hours); w.Add(" : "); w.Add(59 - elapsed.Minutes); w.Add(" : "); w.Add(60 - elapsed.Seconds);
        return w.Written;
    }

    /// <summary>"COME BACK IN 23 : 59 : 60" right after a claim.</summary>
    public static string Label(TimeSpan elapsed) => new(Label(elapsed, stackalloc char[48]));
}

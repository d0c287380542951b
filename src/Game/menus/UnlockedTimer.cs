using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>The Drift mode opens by itself 20 minutes after the menu first found it locked, with a countdown on its button.</summary>
public sealed class UnlockedTimer : Behaviour
{
    public const float UnlockMinutes = 20f;

    public Text? Timetext;
    public Sequence? Countdown { get; private set; }

    protected override void Start()
    {
        var menu = Derby_MainMenu.instaMain;
        if (Prefs.GetInt(Keys.IsDriftUnlocked) != 0)
        {
            // Once open, it stays open: the cover and timer badge go on every later visit too.
            if (IsAlive(menu)) menu!.OpenDrift(store: false);
            return;
        }
        if (IsAlive(menu) && menu!.driftBtn != null)
        {
            var b = menu.driftBtn.GetComponent<Button>();
            if (b != null) b.Interactable = false;
            if (menu.driftBtn.Transform.ChildCount > 1) menu.driftBtn.Transform.GetChild(1).SceneObject.SetActive(true);
        }
        if (!Prefs.HasKey(Keys.FirstTimePlay))
        {
            Prefs.SetInt(Keys.FirstTimePlay, 2);
            Prefs.SetString(Keys.TimeElapsedIs, DateTimeText.Write(DateTimeText.Now));
        }
        CheckForAvailebleReward();
    }

    public void CheckForAvailebleReward()
    {
        var started = DateTimeText.ReadKey(Keys.TimeElapsedIs, "drift timer start");
        if (!started.HasValue || DateTimeText.Now - started.Value >= TimeSpan.FromMinutes(UnlockMinutes))
        {
            OpenDriftMode();
            return;
        }
        // The end action opens the mode too, so a countdown that starts under a second from the end still opens it.
        Countdown = StartRealtimeCountdown(this, started.Value, UnlockMinutes, "{0}", Timetext, OpenDriftMode);
    }

    public void OpenDriftMode()
    {
        var menu = Derby_MainMenu.instaMain;
        if (IsAlive(menu)) menu!.OpenDrift();
        else Prefs.SetInt(Keys.IsDriftUnlocked, 1);
    }

    /// <summary>
    /// Counts down in real time, one second per step, from what is left of the total since the start moment; the
    /// remaining time is not re-read from the clock. Opens the Drift mode on the step that reaches 0 whole seconds.
    /// </summary>
    public static Sequence StartRealtimeCountdown(UnlockedTimer instance, DateTime countdownStartTime, float totalCountdownDurationInMinutes,
        string stringToConcat, Text? countdownUi, Action? onCountdownEnd) =>
        instance.StartSequence(Run(instance, countdownStartTime, totalCountdownDurationInMinutes, stringToConcat, countdownUi, onCountdownEnd));

    private static IEnumerator<Yield> Run(UnlockedTimer instance, DateTime start, float minutes, string pattern, Text? label, Action? onEnd)
    {
        var remaining = TimeSpan.FromMinutes(minutes) - (DateTimeText.Now - start);
        var second = TimeSpan.FromSeconds(1);
        // The label is written into one buffer each second rather than built as new strings: the pattern's text
        // around its "{0}" is found once.
        int at = pattern.IndexOf("{0}", StringComparison.Ordinal);
        string before = at < 0 ? pattern : pattern[..at], after = at < 0 ? "" : pattern[(at + 3)..];
        var chars = new char[pattern.Length + 48];
        while (true)
        {
            if ((long)remaining.TotalSeconds <= 0)
            {
                onEnd?.Invoke();
                yield break;
            }
            remaining -= second;
            if ((long)remaining.TotalSeconds == 0) instance.OpenDriftMode();
            if (label != null)
            {
                var w = new LabelWriter(chars);
                w.Add(before); w.Add((long)remaining.TotalMinutes); w.Add(":"); w.Add(remaining.Seconds); w.Add(after);
                label.SetChars(w.Written);
            }
            yield return Yield.Realtime(1f);
        }
    }
}

/*
 * Turns moments reported by scenes into event names and hands them to AnalyticsWrapper, which
 * queues and sends them. The level or mission is cached by Refresh when the object is enabled,
 * while the mode is read from Prefs at each send, so Refresh has to run again if the selection
 * changes while this object stays enabled. Screen and gameplay events go through a readiness check
 * and are lost before the service has started. Advert events skip that check and can wait in the
 * wrapper's queue.
 */
using Crushpit.Game.Shell;

namespace Crushpit.Game.Analytics;

/// <summary>
/// The event emitter: one operation per reportable moment, bound by the scenes. Each builds its event name from
/// fixed text, the game mode and the level (the names are what the dashboards expect, typos included).
/// </summary>
public sealed class AnalyticsListener : Behaviour
{
    /// <summary>
    /// Kept through RunStatic rather than a plain static field. It is null before the first Awake
    /// and after the current holder is destroyed, so callers must allow for null.
    /// </summary>
    public static AnalyticsListener? Instance { get => RunStatic<AnalyticsListener>.Value; set => RunStatic<AnalyticsListener>.Value = value; }
    public int currentLevelIndex;
    public string currentMission = "";

    /// <summary>
    /// The newest listener takes over without destroying the older one.
    /// </summary>
    protected override void Awake() => Instance = this;

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        // An older listener destroyed after a newer one has woken must not clear the newer one's
        // registration.
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads the level or mission the events carry.</summary>
    public void Refresh()
    {
        // Modes 2 and 4 need nothing cached: ByMode sends a bare name for 2 and reads the drift
        // level itself for 4. Values from an earlier refresh stay in the fields.
        switch (Prefs.GetInt(Keys.SelectMode))
        {
            // Stored derby and bulge levels count from zero but are reported from one, so a stored
            // 2 becomes level 3.
            case 0: currentLevelIndex = Prefs.GetInt(Keys.SelectedLevelDerby) + 1; break;
            case 1: currentLevelIndex = Prefs.GetInt(Keys.SelectedLevelBulgh) + 1; break;
            case 3: currentMission = Prefs.GetString(Keys.SelectedMission); break;
        }
    }

    /// <summary>
    /// InitSuccessful turns true once the dependency check has passed and collection is enabled.
    /// Merely asking creates the wrapper if none exists, which also starts it up.
    /// </summary>
    private static bool Ready => AnalyticsWrapper.Instance.InitSuccessful;

    /// <summary>
    /// The wrapper drops the name if the privacy notice is not accepted; otherwise it queues it
    /// until sending is allowed.
    /// </summary>
    private static void Send(string name) => AnalyticsWrapper.Instance.LogEvent(name);

    /// <summary>
    /// Checking first means an early event is discarded here instead of being queued and sent late.
    /// </summary>
    private static void SendIfReady(string name)
    {
        if (Ready) Send(name);
    }

    // ---- fixed names ----

    public void UserConsent_Panel_Opened() => SendIfReady("UserConsent_Panel_Opened");
    public void UserConsent_Panel_Closed() => SendIfReady("UserConsent_Panel_Closed");
    public void UserConsentYes_BtnClick() => SendIfReady("UserConsent_Panel_Yes_BtnClick");
    public void UserConsentNo_BtnClick() => SendIfReady("UserConsent_Panel_No_BtnClick");
    public void MenuScreenOpen() => SendIfReady("MainMenu_Screen_Opened");
    public void MenuScreenClose() => SendIfReady("MainMenu_Screen_Closed");
    public void Exit_Panel_Opened() => SendIfReady("MainMenu_Exit_Panel_Opened");
    public void Exit_Panel_Closed() => SendIfReady("MainMenu_Exit_Panel_Closed");
    public void carSelectionOpen() => SendIfReady("CarSelection_Screen_Opened");
    public void carSelectionclose() => SendIfReady("CarSelection_Screen_closed");
    public void ModeSelectionOpen() => SendIfReady("ModeSelection_Screen_Opened");
    public void ModeSelectionClose() => SendIfReady("ModeSelection_Screen_Closed");
    /// <summary>
    /// The raw mode number goes into the name, so mode 1 gives
    /// "Mode_1_LevelSelection_Screen_Opened".
    /// </summary>
    public void LevelSelectionOpen() => SendIfReady("Mode_" + Prefs.GetInt(Keys.SelectMode) + "_LevelSelection_Screen_Opened");
    public void LevelSelectionClose() => SendIfReady("Mode_" + Prefs.GetInt(Keys.SelectMode) + "_LevelSelection_Screen_Closed");
    /// <summary>
    /// Advert events use Send directly, so one raised after consent but before the service is ready
    /// is queued, not lost.
    /// </summary>
    public void RewardedAdWatched() => Send("user_multiplied_reward_with_ad");
    public void AdImpression() => Send("ad_impression");
    public void AdClicked() => Send("ad_click");

    /// <summary>An advert impression from the ad controller; it uses no emitter state, so it needs no emitter.</summary>
    public static void ImpressionRecord(string val) => Send("user_watched_" + val + "_ad");

    // ---- names built from the mode ----

    private static int Drift => Prefs.GetInt(Keys.SelectedLevelDrift);

    /// <summary>
    /// Picks the prefix for the stored mode and appends its level or mission. In mode 0 with a
    /// stored level of 2, the started event becomes "User_Started_Derby_Mode_Level_3". Drift
    /// appends its stored number without adding one, and the secret mode appends nothing.
    /// </summary>
    private void ByMode(string derby, string bulge, string secret, string challenge, string drift, bool challengeUsesMission, bool errorLine = false)
    {
        if (!Ready) return;
        int mode = Prefs.GetInt(Keys.SelectMode);
        string? name = mode switch
        {
            0 => derby + currentLevelIndex,
            1 => bulge + currentLevelIndex,
            2 => secret,
            3 => challenge + (challengeUsesMission ? currentMission : currentLevelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            4 => drift + Drift,
            _ => null,
        };
        // A mode outside 0 to 4 has no name and sends nothing.
        if (name == null) return;
        // The extra error line changes only the log; the event is sent either way.
        if (errorLine && (mode == 1 || mode == 4)) Log.Error(name);
        Send(name);
    }

    /// <summary>
    /// Scene events append the level index in challenge mode, whereas the pause, complete and
    /// failed events below append the mission text.
    /// </summary>
    public void GamePlay_Scene_Opened() => ByMode("User_Started_Derby_Mode_Level_", "User_Started_Bulge_Mode_Level_", "User_Started_Secret_Mode",
        "User_Started_Challenge_Mode_Level_", "User_Started_Drift_Mode_Level_", challengeUsesMission: false, errorLine: true);
    public void GamePlay_Scene_Closed() => ByMode("User_Closed_Derby_Mode_Level_", "User_Closed_Bulge_Mode_Level_", "User_Closed_Secret_Mode",
        "User_Closed_Challenge_Mode_Level_", "User_Closed_Drift_Mode_Level_", challengeUsesMission: false);
    public void Pause_Panel_Opened() => ByMode("User_Paused_Derby_Mode_Level_", "User_Paused_bulge_Mode_Level_", "User_Paused_Secret_Mode",
        "User_Paused_Challenge_Mode_Level_", "User_Paused_Drift_Mode_Level_", challengeUsesMission: true);
    public void Pause_Panel_Closed() => ByMode("User_Paused_Panel_Closed_Derby_Mode_Level_", "User_Paused_Panel_Closed_bulge_Mode_Level_", "User_Paused_Panel_Closed_Secret_Mode",
        "User_Paused_Panel_Closed_Challenge_Mode_Level_", "User_Paused_Drift_Mode_Level_", challengeUsesMission: true);
    public void LevelComplete_Panel_Opened() => ByMode("User_Completed_Derby_Mode_Level_", "User_Completed_bulge_Mode_Level_", "User_Completed_Secret_Mode",
        "User_Completed_Challenge_Mode_Level_", "User_Completed_Drift_Mode_Level_", challengeUsesMission: true);
    public void LevelComplete_Panel_Closed() => ByMode("User_Completed_Panel_Closed_Derby_Mode_Level_", "User_Completed_Panel_Closed_bulge_Mode_Level_", "User_Completed_Panel_Closed_Secret_Mode",
        "User_Completed_Panel_Closed_Challenge_Mode_Level_", "User_Completed_Drift_Mode_Level_", challengeUsesMission: true);
    public void LevelFailed_Panel_Opened() => ByMode("User_Failed_Mode_Level_", "User_Failed_bulge_Mode_Level_", "User_Failed_Secret_Mode",
        "User_Failed_Challenge_Mode_Level_", "User_Failed_Drift_Mode_Level_", challengeUsesMission: true);
    public void LevelFailed_Panel_Closed() => ByMode("User_Failed_Panel_Closed_Derby_Mode_Level_", "User_Failed_Panel_Closed_bulge_Mode_Level_", "User_Failed_Panel_Closed_Secret_Mode",
        "User_Failed_Panel_Closed_Challenge_Mode_Level_", "User_Failed_Drift_Mode_Level_", challengeUsesMission: true);
}

using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Shell;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Game.Menus;

// Mode choice, level panels and the unlocks of levels and extra modes.
public sealed partial class Derby_MainMenu
{
    /// <summary>Videos that open an extra mode.</summary>
    public const int VideosPerMode = 2;
    /// <summary>A level video counts only while the stored counter is at most this.</summary>
    public const int VideoUnlockLimit = 10;
    /// <summary>Derby levels that open the Challenge, Giant and Secret modes.</summary>
    public const int DerbyLevelsForExtraModes = 5;
    /// <summary>The vehicle kit's handling preset the menu selects for every mode.</summary>
    public const int MenuDrivingPreset = 3;

    /// <summary>Home Play: to the mode selection after a 3 s loading cover.</summary>
    public void Play()
    {
        ModeUnlockCheck();
        loadingScreen?.SetActive(true);
        HelperAdsScript.ShowMediumBanner();
        StartSequence(PlayRoutine());
    }

    private IEnumerator<Yield> PlayRoutine()
    {
        yield return Yield.Seconds(3f);
        HelperAdsScript.ShowInterstitial();
        loadingScreen?.SetActive(false);
        SetPanel(Home, false);
        SetPanel(Modes, true);
        HelperAdsScript.HideMediumBanner();
    }

    public void ModeSelection(int modenum)
    {
        VehicleSettings.SelectPreset(MenuDrivingPreset);
        Prefs.SetInt(Keys.SelectMode, modenum);
        switch (modenum)
        {
            case 0: SetPanel(Modes, false); SetPanel(DerbyLevels, true); CheckedUnlockedLevels_Derby(); break;
            case 1: SetPanel(Modes, false); SetPanel(BulgeLevels, true); CheckedUnlockedLevels_Bulgh(); break;
            case 2: SetPanel(Modes, false); SetPanel(ModeLoading, true); ShowLoadingScreen(SceneFlow.FreeMode); break;
            case 3: SetPanel(Modes, false); SetPanel(ModeLoading, true); ShowLoadingScreen(SceneFlow.Mission); break;
            case 4: SetPanel(Modes, false); SetPanel(DriftLevels, true); CheckedUnlockedLevels_Drift(); break;
        }
    }

    public void FreeMode() => OpenDirect(2, SceneFlow.FreeMode);
    public void MissionMode() => OpenDirect(3, SceneFlow.MissionShort);

    private void OpenDirect(int mode, string scene)
    {
        Prefs.SetInt(Keys.SelectMode, mode);
        SetPanel(Modes, false);
        SetPanel(ModeLoading, true);
        StartSequence(LoadAfter(3f, scene));
    }

    private static IEnumerator<Yield> LoadAfter(float seconds, string scene)
    {
        yield return Yield.Seconds(seconds);
        SceneFlow.Load(scene);
    }

    public void LevelSelection(int num)
    {
        Prefs.SetInt(Keys.SelectedLevelDerby, num);
        (IsAlive(instaMain) ? instaMain! : this).SetPanel(DerbyLevels, false);
        ToGarage();
        HelperAdsScript.ShowInterstitial();
    }

    public void LevelSelectionBulgh(int num)
    {
        Prefs.SetInt(Keys.SelectedLevelBulgh, num);
        SetPanel(BulgeLevels, false);
        ToGarage();
    }

    public void LevelSelectionDrift(int num)
    {
        Prefs.SetInt(Keys.SelectedLevelDrift, num);
        SetPanel(DriftLevels, false);
        ToGarage();
    }

    private void ToGarage()
    {
        SetPanel(Garage, true);
        Bg?.SetActive(false);
    }

    public void GetNextLevelsDerby(bool isNext) => Prefs.SetInt(Keys.IsNextLevelsDerby, isNext ? 1 : 0);
    public void GetNextLevelsBulge(bool isNext) => Prefs.SetInt(Keys.IsNextLevelsBulge, isNext ? 1 : 0);
    public void GetNextLevelsDrift(bool isNext) => Prefs.SetInt(Keys.IsNextLevels, isNext ? 1 : 0);

    public void CheckedUnlockedLevels_Derby() => DrawLevels(Keys.UnlockedLevelsDerby, LevelNum, LockIMG, compelete, Watch_video);
    public void CheckedUnlockedLevels_Bulgh() => DrawLevels(Keys.UnlockedLevelsBulgh, LevelNum2, LockIMG2, compelete2, Watch_video1);
    public void CheckedUnlockedLevels_Drift() => DrawLevels(Keys.UnlockedLevelsDrift, LevelNum3, LockIMG3, compelete3, Watch_video2);

    /// <summary>
    /// Open levels are 0 to U - 1, the highest open one carries its mark, and the first locked one carries the
    /// video badge while a video can still open it.
    /// </summary>
    private static void DrawLevels(string key, List<Button> buttons, List<SceneObject> locks, List<SceneObject> marks, List<SceneObject> badges)
    {
        int u = Keys.UnlockedLevels(key);
        if (u < 1)
        {
            Log.Warn($"saved level counter '{key}' = {u} is below 1; showing the first level open");
            u = 1;
        }
        bool videoCanUnlock = Prefs.GetInt(key, 0) <= VideoUnlockLimit;
        for (int a = 0; a < buttons.Count; a++)
        {
            if (a < u)
            {
                if (buttons[a] != null) buttons[a].Interactable = true;
                Show(locks, a, false);
                Show(badges, a, false);
                Show(marks, a, false);
                if (a == u - 1) Show(marks, a, true);
            }
            else
            {
                if (buttons[a] != null) buttons[a].Interactable = false;
                Show(locks, a, true);
            }
            if (a == u) Show(badges, a, videoCanUnlock);
        }
    }

    private static void Show(List<SceneObject> list, int i, bool shown)
    {
        if (i < list.Count) list[i]?.SetActive(shown);
    }

    /// <summary>A level video paid: one more level of the current mode.</summary>
    public void watch_video_to_unlock()
    {
        int mode = Mode;
        if (mode == 0) { Keys.CountUnlock(Keys.UnlockedLevelsDerby, VideoUnlockLimit); CheckedUnlockedLevels_Derby(); }
        if (mode == 1) { Keys.CountUnlock(Keys.UnlockedLevelsBulgh, VideoUnlockLimit); CheckedUnlockedLevels_Bulgh(); }
        if (mode == 4) { Keys.CountUnlock(Keys.UnlockedLevelsDrift, VideoUnlockLimit); CheckedUnlockedLevels_Drift(); }
    }

    public void UnlockDriftMode()
    {
        if (CountModeVideo(Keys.UnlockDriftMode, driftText, driftLock)) OpenDrift();
    }

    public void UnlockChallenegeMode() => CountModeVideo(Keys.UnlockChallengeMode, challenegeText, challenegeLock);
    public void UnlockGaintMode() => CountModeVideo(Keys.UnlockGiantMode, giantText, giantLock);
    public void UnlockSecretMode() => CountModeVideo(Keys.UnlockSecrectMode, SecrectText, SecrectLock);

    /// <summary>One video towards an extra mode; true when this one opened it.</summary>
    private static bool CountModeVideo(string key, Text? label, SceneObject? cover)
    {
        int v = Prefs.GetInt(key) + 1;
        Prefs.SetInt(key, v);
        if (label != null) label.Value = v.ToString(CultureInfo.InvariantCulture);
        if (v != VideosPerMode) return false;
        cover?.SetActive(false);
        return true;
    }

    /// <summary>Opens the Drift mode: its cover goes, its button works and its timer badge hides.</summary>
    public void OpenDrift() => OpenDrift(store: true);

    /// <param name="store">false when the stored flag already says open (any non-zero value), so it is left as it is</param>
    public void OpenDrift(bool store)
    {
        if (store) Prefs.SetInt(Keys.IsDriftUnlocked, 1);
        driftLock?.SetActive(false);
        if (driftBtn == null) return;
        var b = driftBtn.GetComponent<Button>();
        if (b != null) b.Interactable = true;
        if (driftBtn.Transform.ChildCount > 1) driftBtn.Transform.GetChild(1).SceneObject.SetActive(false);
    }

    /// <summary>Derby progress opens the Challenge, Giant and Secret modes; nothing is stored.</summary>
    public void ModeUnlockCheck()
    {
        if (Prefs.GetInt(Keys.UnlockedLevelsDerby, 0) < DerbyLevelsForExtraModes) return;
        challenegeLock?.SetActive(false);
        giantLock?.SetActive(false);
        SecrectLock?.SetActive(false);
    }

    /// <summary>The day-7 reward: the Open World and Secret quick buttons lose their covers.</summary>
    public void ModeLastopen()
    {
        ChallengeMode?.SetActive(false);
        SecretMode?.SetActive(false);
    }

    public void updateAdsText()
    {
        SetCount(driftText, Keys.UnlockDriftMode);
        SetCount(challenegeText, Keys.UnlockChallengeMode);
        SetCount(giantText, Keys.UnlockGiantMode);
        SetCount(SecrectText, Keys.UnlockSecrectMode);
    }

    private static void SetCount(Text? label, string key)
    {
        if (label != null) label.Value = Prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The number a level button and the level HUD show: index + 1, or the second page's + 10 (+ 11 in Drift).</summary>
    public static int LevelLabel(int mode, int index, bool secondPage) =>
        !secondPage ? index + 1 : mode == 4 ? index + 11 : index + 10;
}

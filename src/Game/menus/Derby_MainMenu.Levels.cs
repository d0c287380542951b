using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Modes;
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

    /// <summary>A mode button: its level panel, or the loading bar into its scene when it has no levels to choose.</summary>
    public void ModeSelection(int modenum)
    {
        VehicleSettings.SelectPreset(MenuDrivingPreset);
        Prefs.SetInt(Keys.SelectMode, modenum);
        var mode = GameModes.Find(modenum);
        if (mode == null) return; // the number stays stored
        SetPanel(Modes, false);
        if (mode.Levels.HasPanel)
        {
            SetPanel(mode.Levels.Panel, true);
            DrawLevels(mode);
        }
        else
        {
            SetPanel(ModeLoading, true);
            ShowLoadingScreen(mode.Scene);
        }
    }

    public void FreeMode() => OpenQuick(ModeIds.Free);
    public void MissionMode() => OpenQuick(ModeIds.Mission);

    /// <summary>A mode's separate quick button: its scene after 3 s, with no loading bar and no banner.</summary>
    private void OpenQuick(int id)
    {
        Prefs.SetInt(Keys.SelectMode, id);
        SetPanel(Modes, false);
        SetPanel(ModeLoading, true);
        var scene = GameModes.Find(id)?.QuickScene;
        if (scene != null) StartSequence(LoadAfter(3f, scene));
    }

    private static IEnumerator<Yield> LoadAfter(float seconds, string scene)
    {
        yield return Yield.Seconds(seconds);
        SceneFlow.Load(scene);
    }

    public void LevelSelection(int num) => ChooseLevel(ModeIds.Derby, num);
    public void LevelSelectionBulgh(int num) => ChooseLevel(ModeIds.Bulge, num);
    public void LevelSelectionDrift(int num) => ChooseLevel(ModeIds.Drift, num);

    /// <summary>A level button: the level is stored and the garage opens in place of the level panel.</summary>
    private void ChooseLevel(int id, int num)
    {
        var mode = GameModes.Find(id);
        if (mode == null) return;
        Prefs.SetInt(mode.Levels.SelectedKey, num);
        (IsAlive(instaMain) ? instaMain! : this).SetPanel(mode.Levels.Panel, false);
        ToGarage();
        if (mode.Levels.InterstitialOnChoice) HelperAdsScript.ShowInterstitial();
    }

    private void ToGarage()
    {
        SetPanel(Garage, true);
        Bg?.SetActive(false);
    }

    public void GetNextLevelsDerby(bool isNext) => StorePage(ModeIds.Derby, isNext);
    public void GetNextLevelsBulge(bool isNext) => StorePage(ModeIds.Bulge, isNext);
    public void GetNextLevelsDrift(bool isNext) => StorePage(ModeIds.Drift, isNext);

    /// <summary>Whether the chosen level is on its panel's second page (1) or the first (0).</summary>
    private static void StorePage(int id, bool isNext)
    {
        var key = GameModes.Find(id)?.Levels.SecondPageKey;
        if (key != null) Prefs.SetInt(key, isNext ? 1 : 0);
    }

    public void CheckedUnlockedLevels_Derby() => DrawLevels(GameModes.Find(ModeIds.Derby));
    public void CheckedUnlockedLevels_Bulgh() => DrawLevels(GameModes.Find(ModeIds.Bulge));
    public void CheckedUnlockedLevels_Drift() => DrawLevels(GameModes.Find(ModeIds.Drift));

    /// <summary>The buttons and marks of a level panel, by the panel's index.</summary>
    private (List<Button> Buttons, List<SceneObject> Locks, List<SceneObject> Marks, List<SceneObject> Badges)? BoardOf(int panel) => panel switch
    {
        DerbyLevels => (LevelNum, LockIMG, compelete, Watch_video),
        BulgeLevels => (LevelNum2, LockIMG2, compelete2, Watch_video1),
        DriftLevels => (LevelNum3, LockIMG3, compelete3, Watch_video2),
        _ => null,
    };

    /// <summary>
    /// Open levels are 0 to U - 1, the highest open one carries its mark, and the first locked one carries the
    /// video badge while a video can still open it.
    /// </summary>
    private void DrawLevels(ModeDef? mode)
    {
        var key = mode?.Levels.UnlockedKey;
        var board = mode == null ? null : BoardOf(mode.Levels.Panel);
        if (key == null || board == null) return;
        var (buttons, locks, marks, badges) = board.Value;
        int u = Keys.UnlockedLevels(key);
        if (u < 1)
        {
            Log.Warn($"saved level counter '{key}' = {u} is below 1; showing the first level open");
            u = 1;
        }
        bool videoCanUnlock = Prefs.GetInt(key, 0) <= VideoLimit(mode!.Levels);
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
        if (mode.Levels.StarsKey is { } starsKey && mode.Levels.Panel == DerbyLevels) DrawStars(starsKey, u);
    }

    private static readonly Color StarLit = new(1f, 0.78f, 0.15f), StarDim = new(0.2f, 0.18f, 0.16f, 0.85f);

    /// <summary>Each won level's tile shows the best stars it was won with.</summary>
    private void DrawStars(string key, int open)
    {
        for (int a = 0; a < LevelStars.Count; a++)
        {
            var row = LevelStars[a];
            if (row == null) continue;
            int stars = Math.Clamp(Prefs.GetInt(key + a), 0, 3);
            row.SetActive(stars > 0 && a < open);
            var t = row.Transform;
            for (int i = 0; i < t.ChildCount; i++)
                if (t.GetChild(i).SceneObject.GetComponent<Image>() is { } img) img.Color = i < stars ? StarLit : StarDim;
        }
    }

    /// <summary>A level video counts while the counter is at most this: the video limit, or one below the panel's last button.</summary>
    private static int VideoLimit(LevelSetDef levels) => Math.Min(VideoUnlockLimit, levels.UnlockCap - 1);

    private static void Show(List<SceneObject> list, int i, bool shown)
    {
        if (i < list.Count) list[i]?.SetActive(shown);
    }

    /// <summary>A level video paid: one more level of the current mode.</summary>
    public void watch_video_to_unlock()
    {
        var mode = GameModes.Saved;
        if (mode == null || !mode.Levels.HasPanel) return;
        mode.Levels.CountUnlock(VideoUnlockLimit);
        DrawLevels(mode);
    }

    public void UnlockDriftMode()
    {
        // The video's count and the opened mode land together.
        using var tx = Prefs.Transaction();
        if (CountModeVideo(Keys.UnlockDriftMode, driftText, driftLock)) OpenDrift();
        tx.Commit();
    }

    public void UnlockChallenegeMode() => CountModeVideo(Keys.UnlockChallengeMode, challenegeText, challenegeLock);
    public void UnlockGaintMode() => CountModeVideo(Keys.UnlockGiantMode, giantText, giantLock);
    public void UnlockSecretMode() => CountModeVideo(Keys.UnlockSecrectMode, SecrectText, SecrectLock);

    /// <summary>One video towards an extra mode; true when this one opened it.</summary>
    private static bool CountModeVideo(string key, Text? label, SceneObject? cover)
    {
        int v = Prefs.Add(key, 1);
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

    /// <summary>The number a level button and the level HUD show, by the mode's label rule.</summary>
    public static int LevelLabel(int mode, int index, bool secondPage) =>
        GameModes.Find(mode)?.Levels.Label(index, secondPage) ?? index + 1;
}

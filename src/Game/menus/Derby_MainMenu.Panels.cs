using Crushpit.Game.Ads;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

// Panel moves, the second selection panel, settings, exit, the free-coins video and the links.
public sealed partial class Derby_MainMenu
{
    public SceneObject? Setting_Panel;
    public Slider? SoundSlider;
    /// <summary>The privacy policy read in the game, opened from the settings.</summary>
    public PolicyPage? PrivacyPolicyPage;

    public void ModetoMain() { SetPanel(Modes, false); SetPanel(Home, true); }
    public void LeveltoMode() { SetPanel(DerbyLevels, false); SetPanel(Modes, true); }
    public void LeveltoMode2() { SetPanel(BulgeLevels, false); SetPanel(Modes, true); }
    public void LeveltoMode3() { SetPanel(DriftLevels, false); SetPanel(Modes, true); }

    public void GaragePanel()
    {
        SetPanel(Home, false);
        SetPanel(BulgeLevels, true);
        var music = mainManager?.GetComponent<AudioSource>();
        if (music != null) { music.Stop(); music.Mute = true; }
    }

    public void GaragetoMain() { SetPanel(Garage, false); SetPanel(Home, true); }

    /// <summary>Back from the garage to the level panel of the current mode.</summary>
    public void GaragetoLevel()
    {
        SetPanel(Garage, false);
        var levels = GameModes.Saved?.Levels;
        SetPanel(levels != null && levels.HasPanel ? levels.Panel : BulgeLevels, true);
        Bg?.SetActive(true);
    }

    public void GaragetoLevelBulge()
    {
        SetPanel(Garage, false);
        SetPanel(BulgeLevels, true);
        Bg?.SetActive(true);
    }

    // The second selection panel's moves wait in real time, so they run at time scale 0 too.
    public void CharacterSelection() => StartSequence(ToCharacters());
    public void BackfromCharacterss() => StartSequence(FromCharacters());

    public void BackFromCharacterSelection()
    {
        SetPanel(Garage, true);
        SetPanel(Characters, false);
    }

    private IEnumerator<Yield> ToCharacters()
    {
        loadingScreen?.SetActive(true);
        yield return Yield.Realtime(0.6f);
        SetPanel(Garage, false);
        yield return Yield.Realtime(0.1f);
        SetPanel(Characters, true);
        yield return Yield.Realtime(0.1f);
        for (int i = 0; i < oldCars.Count; i++) oldCars[i]?.SetActive(false);
        yield return Yield.Realtime(0.1f);
        loadingScreen?.SetActive(false);
    }

    private IEnumerator<Yield> FromCharacters()
    {
        loadingScreen?.SetActive(true);
        yield return Yield.Realtime(0.6f);
        SetPanel(Garage, true);
        yield return Yield.Realtime(0.1f);
        for (int i = 0; i < Players.Count; i++) Players[i]?.SetActive(false);
        yield return Yield.Realtime(0.1f);
        SetPanel(Characters, false);
        loadingScreen?.SetActive(false);
    }

    public void SettingPanel()
    {
        Setting_Panel?.SetActive(true);
        SetPanel(Home, false);
        HelperAdsScript.ShowMediumBanner();
    }

    public void CloseSetting()
    {
        Setting_Panel?.SetActive(false);
        SetPanel(Home, true);
        HelperAdsScript.HideMediumBanner();
    }

    public void ExitPanel()
    {
        SetPanel(Home, false);
        SetPanel(Exit, true);
        HelperAdsScript.ShowMediumBanner();
    }

    public void NO()
    {
        SetPanel(Home, true);
        SetPanel(Exit, false);
        HelperAdsScript.HideMediumBanner();
    }

    /// <summary>Exit confirmed: the game quits cleanly, storing nothing.</summary>
    public void Yes() => SceneFlow.Quit();

    /// <summary>The home's daily reward button opens the daily reward panel (not the exit confirmation).</summary>
    public void DailyRwd()
    {
        DailReward_panel?.SetActive(true);
        SetPanel(Home, false);
    }

    public void DailyRwdBackMain()
    {
        DailReward_panel?.SetActive(false);
        SetPanel(Home, true);
    }

    public void WatchRewardVideo() => HelperAdsScript.ShowRewardedVideo(RewardTypes.Rwrd100);

    /// <summary>The slider moved: store the volume; the audio output applies the stored master volume to all sound.</summary>
    public void SoundValueChange()
    {
        if (SoundSlider == null) return;
        PlayerSettings.Current.SetMasterVolume(SoundSlider.Value);
    }

    private void SetUpVolume()
    {
        // The settings read (and warn about) the stored volume once; the options page's MASTER VOLUME is the same value.
        float v = PlayerSettings.Current.MasterVolumeFraction;
        if (SoundSlider == null) return;
        SoundSlider.SetWithoutNotify(v);
        SoundSlider.Bind(this, nameof(SoundValueChange));
        watchedSettings ??= PlayerSettings.Current;
        watchedSettings.Changed -= MasterVolumeChanged;
        watchedSettings.Changed += MasterVolumeChanged;
    }

    private PlayerSettings? watchedSettings;

    /// <summary>The options page's MASTER VOLUME moves the slider too (and a reset puts it back).</summary>
    private void MasterVolumeChanged(PlayerSetting s)
    {
        if (s == PlayerSettings.MasterVolume && SoundSlider != null) SoundSlider.SetWithoutNotify(PlayerSettings.Current.MasterVolumeFraction);
    }

    protected override void OnDestroy()
    {
        if (watchedSettings != null) watchedSettings.Changed -= MasterVolumeChanged;
    }

    /// <summary>The settings' advert choices: the consent form again.</summary>
    public void AdvertChoices() => HelperAdsScript.ShowPrivacyOptions();

    /// <summary>The settings' privacy policy: the page shipped with the game, readable without a browser.</summary>
    public void PrivacyPage() => PrivacyPolicyPage?.Open();

    public void PrivacyLink() => Links.Open(GameSettings.Current.Links.PrivacyPolicy, "privacy policy");
    public void MoreLink() => Links.Open(GameSettings.Current.Links.StoreListing, "publisher store listing");
    public void RateUSLink() => Links.Open(GameSettings.Current.Links.RatingPage, "rating page");
}

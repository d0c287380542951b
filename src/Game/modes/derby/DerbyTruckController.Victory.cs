using System.Globalization;
using Crushpit.Game.Modes;

namespace Crushpit.Game.Modes.Derby;

public sealed partial class DerbyTruckController
{
    private bool offerOpen;
    private bool successShown;
    private bool skipped;

    /// <summary>The success panel has been opened for this level.</summary>
    public bool SuccessShown => successShown;
    /// <summary>The double-reward offer is waiting for the player or its advert.</summary>
    public bool OfferOpen => offerOpen;

    /// <summary>Starts the victory sequence once per level: the clock stops, the coin layer goes, the cutscene runs.</summary>
    public void LastCutScene()
    {
        if (VictoryStarted) return;
        VictoryStarted = true;
        // A won level can no longer run out of time.
        foreach (var t in Runtime.FindObjectsOfType<TimeManager_Derby>(includeInactive: true)) t.StopClock();
        UIManager_Derby.Show(Hud?.CoinParticlesPanel, false);
        cutSceneRutine = StartSequence(CutScene());
    }

    private UIManager_Derby? Hud => IsAlive(UIManager_Derby.Insta) ? UIManager_Derby.Insta : null;

    /// <summary>The victory sequence (scaled time).</summary>
    public IEnumerator<Yield> CutScene()
    {
        var hud = Hud;
        yield return Yield.Seconds(2f);

        MiniMapGate.Show(hud?.MiniMap, false);
        PlayerVehicle?.SetActive(false);
        hud?.MainGP?.Stop();
        Player_HealthBar?.SetActive(false);
        SetCamera(FollowCam, false);
        CarController?.SetActive(false);
        UIManager_Derby.Show(hud?.CutScene_Text, true);
        Monster_Cam?.SetActive(true);
        SetAnimator(MainDoor_Entrance, true);
        LoaderDemo?.SetActive(true);
        yield return Yield.Seconds(5f);

        hud?.CutsceneBG?.Play();
        Loader_Cam?.SetActive(true);
        SetCamera(Monster_Cam, false);
        SetAnimator(MainDoor_Entrance, false);
        yield return Yield.Seconds(1f);

        ModeRig.SetPathFollower(Loader, true);
        yield return Yield.Seconds(3f);

        ModeRig.SetPathFollower(MyLoader, false);
        SetCamera(Loader_Cam, false);
        CamAnim?.SetActive(true);
        SetAnimator(DiggerAttack, true);
        yield return Yield.Seconds(2f);

        SetCamera(Loader_Cam, true);
        CamAnim?.SetActive(false);
        Dumy1?.SetActive(false);
        LoaderDumy1?.SetActive(true);
        UIManager_Derby.Show(hud?.SkipBTN, true);
        yield return Yield.Seconds(30.5f);

        ModeRig.StopWheelSpinners(MyLoader);
        hud?.CutsceneBG?.Stop();
        if (animator != null && newController != null) animator.Controller = newController;
        UIManager_Derby.Show(hud?.CutScene_Text, false);
        UIManager_Derby.Show(hud?.GoodJob, true);
        yield return Yield.Seconds(3f);

        MiniMapGate.Show(hud?.MiniMap, false);
        yield return Yield.Seconds(1f);

        UIManager_Derby.Show(hud?.GoodJob, false);
        UIManager_Derby.Show(hud?.VictoryPanel, true);
        yield return Yield.Seconds(3f);

        Loader?.GetComponent<AudioSource>()?.Stop();
        OpenOffer();
    }

    private void OpenOffer()
    {
        offerOpen = true;
        UIManager_Derby.Show(Hud?.SkipBTN, false);
        UIManager_Derby.Show(Hud?.RewardedInterstitial, true);
        StopSequence(autoBuyRutine);
        autoBuyRutine = StartSequence(AutoBuyShow());
    }

    /// <summary>The double-reward countdown, on real time so it runs under a paused game.</summary>
    public IEnumerator<Yield> AutoBuyShow()
    {
        for (int i = AdWaitTime; i >= 0; i--)
        {
            if (AdTimeCounter != null) AdTimeCounter.Value = i.ToString(CultureInfo.InvariantCulture);
            yield return Yield.Realtime(1f);
        }
        autoBuyRutine = null;
        WatchVideoToDoubleReward();
    }

    /// <summary>Asks for the double-reward advert; with none to show it goes on as if the offer was declined.</summary>
    public void WatchVideoToDoubleReward()
    {
        if (!offerOpen) return;
        StopSequence(autoBuyRutine);
        autoBuyRutine = null;
        AdCalls.ShowMediumBanner();
        if (!AdCalls.ShowRewardedInterstitial("RwrdInterDouble")) { offerOpen = false; StartSequence(RewardInter()); return; }
        // The offer stays open until the advert pays (RewrdInterCoins200) or the controller reports it unpaid
        // (closed, offline or no advert), which comes back through NoThanks, so the level always pays.
        UIManager_Derby.Show(Hud?.RewardedInterstitial, false);
    }

    /// <summary>Declines the offer (its button, or the advert closing unpaid): the plain reward.</summary>
    public void NoThanks()
    {
        if (!offerOpen) return;
        offerOpen = false;
        StopSequence(autoBuyRutine);
        autoBuyRutine = null;
        StartSequence(RewardInter());
        AdCalls.ShowMediumBanner();
    }

    /// <summary>The plain reward (scaled time).</summary>
    public IEnumerator<Yield> RewardInter()
    {
        offerOpen = false;
        UIManager_Derby.Show(Hud?.RewardedInterstitial, false);
        yield return Yield.Seconds(0.5f);
        AdCalls.ShowInterstitial();
        Success();
    }

    /// <summary>The double-reward advert paid (from the HUD's <c>RewrdInterCoins200</c>).</summary>
    public void OnSuccess()
    {
        offerOpen = false;
        StopSequence(autoBuyRutine);
        autoBuyRutine = null;
        StartSequence(CompleteVideoSuccess());
    }

    /// <summary>The doubled reward (scaled time).</summary>
    public IEnumerator<Yield> CompleteVideoSuccess()
    {
        UIManager_Derby.Show(Hud?.VictoryPanel, false);
        yield return Yield.Seconds(1f);
        Success();
    }

    /// <summary>The skip button of the victory sequence.</summary>
    public void SkipBTN()
    {
        // Only while the victory sequence plays, and once.
        if (skipped || cutSceneRutine == null || cutSceneRutine.Finished) return;
        skipped = true;
        StopSequence(cutSceneRutine);
        cutSceneRutine = null;
        StartSequence(SkipRwdInter());
    }

    /// <summary>The skip path (scaled time): victory panel, success panel with its payment, then the offer to double it.</summary>
    public IEnumerator<Yield> SkipRwdInter()
    {
        var hud = Hud;
        UIManager_Derby.Show(hud?.SkipBTN, false);
        UIManager_Derby.Show(hud?.CutScene_Text, false);
        UIManager_Derby.Show(hud?.GoodJob, false);
        LoaderDemo?.SetActive(false);
        UIManager_Derby.Show(hud?.VictoryPanel, true);
        yield return Yield.Seconds(5f);
        UIManager_Derby.Show(hud?.VictoryPanel, false);
        Success();
        OpenOffer();
    }

    /// <summary>The skip path's offer ended after the reward was already paid: close it.</summary>
    internal void OfferSettled()
    {
        offerOpen = false;
        StopSequence(autoBuyRutine);
        autoBuyRutine = null;
        UIManager_Derby.Show(Hud?.RewardedInterstitial, false);
    }

    private void Success()
    {
        successShown = true;
        var hud = Hud;
        if (hud == null) { Log.Warn("derby victory with no HUD in the scene"); return; }
        hud.SuccessPannel();
    }

    private static void SetAnimator(SceneObject? o, bool on)
    {
        var a = o?.GetComponent<Animator>();
        if (a != null) a.Enabled = on;
    }
}

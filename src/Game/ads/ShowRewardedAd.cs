/*
 * Passes a pressed button's reward type to the advert facade and keeps it in RewardType, from
 * which GiveUserReWard later picks the reward to pay.
 */
namespace Crushpit.Game.Ads;

/// <summary>The behaviour behind the rewarded-video buttons; each button passes its reward type.</summary>
public sealed class ShowRewardedAd : Behaviour
{
    public static ShowRewardedAd? instance { get => RunStatic<ShowRewardedAd>.Value; set => RunStatic<ShowRewardedAd>.Value = value; }
    public string RewardType = "";

    protected override void OnEnable()
    {
        // A live holder keeps the slot and a newcomer destroys its own scene object; re-enabling
        // the holder passes.
        if (IsAlive(instance) && instance != this) { Destroy(SceneObject); return; }
        instance = this;
    }

    protected override void OnDestroy()
    {
        // A refused duplicate must not clear the holder's slot.
        if (instance == this) instance = null;
    }

    public void ShowAd(string Type)
    {
        RewardType = Type ?? "";
        if (!IsVideoType(RewardType)) return;
        // The main menu's route pays this type; without a running menu the video would earn
        // nothing.
        if (RewardType == RewardTypes.MyLevelUnlock && !HelperAdsScript.MainMenuRegistered) return;
        HelperAdsScript.ShowRewardedVideo(RewardType);
    }

    /// <summary>The same dispatch as the facade's, for scene bindings.</summary>
    public void GiveUserReWard()
    {
        Log.Error("GiveUserReWard  " + RewardType);
        if (RewardType == RewardTypes.MyLevelUnlock && !HelperAdsScript.MainMenuRegistered) return;
        HelperAdsScript.giveReward(RewardType);
    }

    private static bool IsVideoType(string type)
    {
        // Exact match: "Skip" passes, "skip" and the interstitial type "UnlockCar" do not.
        for (int i = 0; i < RewardTypes.Video.Count; i++) if (RewardTypes.Video[i] == type) return true;
        return false;
    }
}

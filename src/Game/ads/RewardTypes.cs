namespace Crushpit.Game.Ads;

/// <summary>The reward-type strings a rewarded advert carries, compared exactly.</summary>
public static class RewardTypes
{
    // Rewarded videos, paid through HelperAdsScript.giveReward
    public const string Rwrd100 = "Rwrd100";
    public const string MyLevelUnlock = "MyLevelUnlock";
    public const string Rwrd2x = "Rwrd2x";
    public const string BulghRwrd2x = "BulghRwrd2x";
    public const string Rwrd4x = "Rwrd4x";
    public const string MoreTime = "MoreTime";
    public const string GiantMode = "GiantMode";
    public const string DriftMode = "DriftMode";
    public const string SecretMode = "SecretMode";
    public const string ChallengeMode = "ChallengeMode";
    public const string Skip = "Skip";
    /// <summary>The crash course's upgrade on offer for a video, granted free.</summary>
    public const string BulghUpgrade = "BulghUpgrade";

    // Rewarded interstitials, paid by the ad controller itself
    public const string UnlockCar = "UnlockCar";
    public const string UnlockCharacter = "UnlockCharacter";
    public const string RwrdInterDouble = "RwrdInterDouble";

    /// <summary>The rewarded-video types, in dispatch order.</summary>
    public static readonly IReadOnlyList<string> Video = new[] { Rwrd100, MyLevelUnlock, Rwrd2x, BulghRwrd2x, Rwrd4x, MoreTime, GiantMode, DriftMode, SecretMode, ChallengeMode, Skip, BulghUpgrade };
    public static readonly IReadOnlyList<string> Interstitial = new[] { UnlockCar, UnlockCharacter, RwrdInterDouble };
}

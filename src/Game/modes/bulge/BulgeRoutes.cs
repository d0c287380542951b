namespace Crushpit.Game.Modes.Bulge;

/// <summary>The crash course's operations that paid adverts reach, as the reward routes name them.</summary>
public static class BulgeRoutes
{
    public const string Coins200 = Crushpit.Game.Ads.RewardRoutes.BulghCoins200;
    public const string Coins400 = Crushpit.Game.Ads.RewardRoutes.BulghCoins400;
    public const string Upgrade = "C_GameManager.TryUpgradeByVideo";
}

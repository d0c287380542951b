namespace Crushpit.Game.Modes.Derby;

/// <summary>The derby screens' operations that paid adverts reach, as the reward routes name them.</summary>
public static class DerbyRoutes
{
    public const string Coins200 = "UIManager_Derby.Coins200";
    public const string RewardInterCoins200 = "UIManager_Derby.RewrdInterCoins200";
    public const string NoThanks = "DerbyTruckController.NoThanks";
}

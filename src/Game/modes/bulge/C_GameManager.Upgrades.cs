using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Bulge;

public sealed partial class C_GameManager
{
    public void UpgradeEngine() => Buy(upgradeEngine, Keys.EngineLevelSuffix);
    public void UpgradeBoost() => Buy(upgradeBoost, Keys.BoostLevelSuffix);
    public void UpgradeBonus() => Buy(upgradeBonus, Keys.BonusLevelSuffix);

    public void TryUpgradeEngine(bool isSucceed) => Grant(upgradeEngine, Keys.EngineLevelSuffix, isSucceed);
    public void TryUpgradeBoost(bool isSucceed) => Grant(upgradeBoost, Keys.BoostLevelSuffix, isSucceed);
    public void TryUpgradeBonus(bool isSucceed) => Grant(upgradeBonus, Keys.BonusLevelSuffix, isSucceed);

    /// <summary>The paid video of the card that offers one: that card's level, free.</summary>
    public void TryUpgradeByVideo()
    {
        for (int i = 0; i < upgradeButtons.Count; i++)
            if (upgradeButtons[i].canUpgradeByVideo) { Grant(upgradeButtons[i], upgradeButtons[i].Suffix, true); return; }
        Log.Warn("upgrade video paid with no card offering one; nothing granted");
    }

    /// <summary>Buys one level with course cash: only below level 100 and only when the cash covers the price.</summary>
    private void Buy(BulgeUpgradeButton? button, string suffix)
    {
        var car = playerVehicle;
        if (car == null) return;
        int level = car.Level(suffix);
        if (level >= BulgeRules.MaxUpgradeLevel) return;
        int price = BulgeRules.UpgradePrice(level);
        if (C_API.GetCurrency() < price) { Log.Info($"upgrade {suffix} costs {price}; the course cash is {C_API.GetCurrency()}"); return; }
        C_API.ConsumeCurrency(price);
        Store(car, suffix, level + 1);
    }

    /// <summary>One level for a watched video: the offer goes, the level is stored without payment, never past 100.</summary>
    private void Grant(BulgeUpgradeButton? button, string suffix, bool isSucceed)
    {
        var car = playerVehicle;
        if (!isSucceed || car == null) return;
        if (button != null) button.canUpgradeByVideo = false;
        int level = car.Level(suffix);
        if (level >= BulgeRules.MaxUpgradeLevel) { RefreshUpgrades(); return; }
        Store(car, suffix, level + 1);
    }

    private void Store(C_CarController car, string suffix, int level)
    {
        Prefs.SetInt(car.Name + suffix, level);
        UpgradesBought++;
        car.ApplyUpgrades();
        if (suffix == Keys.BonusLevelSuffix && !gameStarted) bonusLevel = level;
        RefreshUpgrades();
    }

    /// <summary>Every card shows the truck's level and price against the course cash now.</summary>
    public void RefreshUpgrades()
    {
        for (int i = 0; i < upgradeButtons.Count; i++) upgradeButtons[i].Refresh(playerVehicle);
    }
}

using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Bulge;

public enum UpgradeKind { Engine, Boost, Bonus }

/// <summary>
/// One upgrade card of the crash course: the truck's level, the price of the next level in course cash, a buy
/// button that is live only when the cash covers it, and, on the one card that offers it, a free level for a video.
/// </summary>
public sealed class BulgeUpgradeButton : Behaviour, IVideoUpgradeButton
{
    public UpgradeKind kind;
    public Text? levelText, priceText;
    public Button? buyButton;
    /// <summary>The video offer (shown on the card chosen for it).</summary>
    public SceneObject? videoButton;
    public Image? levelBar;

    public bool canUpgradeByVideo { get; set; }
    public bool IsLocked { get; private set; }

    public void Lock() { IsLocked = true; if (videoButton != null) videoButton.GetComponent<Button>()!.Interactable = false; }
    public void Unlock() { IsLocked = false; if (videoButton != null) videoButton.GetComponent<Button>()!.Interactable = true; }

    public string Suffix => kind switch
    {
        UpgradeKind.Engine => Keys.EngineLevelSuffix,
        UpgradeKind.Boost => Keys.BoostLevelSuffix,
        _ => Keys.BonusLevelSuffix,
    };

    /// <summary>Shows the truck's level and the next price; buying is live only when the course cash covers it.</summary>
    public void Refresh(C_CarController? car)
    {
        int level = car != null ? car.Level(Suffix) : 0;
        bool max = level >= BulgeRules.MaxUpgradeLevel;
        int price = BulgeRules.UpgradePrice(level);
        if (levelText != null) levelText.Value = "LV " + level.ToString(CultureInfo.InvariantCulture);
        if (priceText != null) priceText.Value = max ? "MAX" : price.ToString(CultureInfo.InvariantCulture);
        if (levelBar != null) levelBar.FillAmount = level / (float)BulgeRules.MaxUpgradeLevel;
        if (buyButton != null) buyButton.Interactable = car != null && !max && C_API.GetCurrency() >= price;
        if (videoButton != null) videoButton.SetActive(canUpgradeByVideo && !max && car != null);
    }
}

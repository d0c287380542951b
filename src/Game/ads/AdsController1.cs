namespace Crushpit.Game.Ads;

/// <summary>
/// The controller copy some scenes carry: it registers in its own <see cref="Instance"/> and leaves the top
/// banner as it is around app-open adverts. Nothing else in the game names it.
/// </summary>
public sealed class AdsController1 : AdsController
{
    public static new AdsController1? Instance { get => RunStatic<AdsController1>.Value; set => RunStatic<AdsController1>.Value = value; }

    protected override bool Claim()
    {
        if (IsAlive(Instance) && Instance != this) return false;
        Instance = this;
        return true;
    }

    protected override bool IsRegistered => Instance == this;
    protected override bool HidesBannerForAppOpen => false;
    protected override bool ShowsBannerAfterAppOpen => false;
    protected override bool LogsBannerDestroy => false;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

using Crushpit.Content.Ads;
using Crushpit.Game.Ads;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;
using Crushpit.Kits.Analytics;

namespace Crushpit.Game.Tests.Ads;

/// <summary>The game as installed for a player, in the menu scene, with the consent question answered.</summary>
internal sealed class AdsWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public TestEngine E { get; }
    public AdService Service => AdService.Current!;
    public AnalyticsService Analytics => AnalyticsService.Current!;
    public AdsController C => AdsController.Instance!;
    public AdOverlayView View => E.Runtime.FindObjectOfType<AdOverlayView>(true)!;
    public Screen Screen { get; }

    /// <param name="bare">an empty scene instead of the menu, for tests that need no menu screens running</param>
    /// <param name="capped">keep the placement policy's desktop defaults (otherwise every advert may show, as these tests ask them)</param>
    public AdsWorld(string? dir = null, bool answerConsent = true, bool bare = true, bool capped = false)
    {
        E = new TestEngine(dir, registerGameScenes: true);
        if (!capped) Service.Policy.Settings = Uncapped;
        if (bare) E.Runtime.Scenes.RegisterExtra("Bare", _ => { });
        E.Runtime.Scenes.LoadNow(bare ? "Bare" : SceneFlow.MainMenu);
        Assert.True(E.StepUntil(() => C.IsAdsIntitialized && (Service.ShowingConsent != null || C.ConsentSettled), 600));
        if (answerConsent && Service.ShowingConsent != null) Assert.True(E.Click("AdOverlayView.ConsentPersonalised"));
        if (answerConsent) Assert.True(E.StepUntil(() => C.ConsentSettled, 600));
        Screen = new SceneObject("Screens").AddComponent<Screen>();
    }

    public static readonly AdPlacementSettings Uncapped = new() { InterstitialIntervalSeconds = 0, RunGraceSeconds = 0, AppOpenPerDay = 1000, OnPause = true, OnFocusLoss = true };

    public float Now => E.Runtime.Timing.UnscaledTime;
    public string LoadingText => C.LoadingText!.Value;
    public bool OverlayOn => C.LoadingCanvas!.ActiveSelf;

    public void Seconds(float s) => E.Step((int)MathF.Round(s / Dt), Dt);

    /// <summary>Steps until the condition holds; answers the seconds it took.</summary>
    public float Until(Func<bool> condition, float maxSeconds = 30f)
    {
        float start = Now;
        Assert.True(E.StepUntil(condition, (int)(maxSeconds / Dt), Dt), "condition not reached in time");
        return Now - start;
    }

    public void Dispose() => E.Dispose();
}

/// <summary>Stands in for the screens that pay rewards: registers every route and records what was paid.</summary>
internal sealed class Screen : Behaviour
{
    public readonly List<string> Paid = new();
    public static readonly string[] AllRoutes =
    {
        RewardRoutes.MainMenuCoins100, RewardRoutes.MainMenuLevelUnlock, RewardRoutes.MainMenuGiantMode, RewardRoutes.MainMenuDriftMode,
        RewardRoutes.MainMenuSecretMode, RewardRoutes.MainMenuChallengeMode, DerbyRoutes.Coins200, DerbyRoutes.RewardInterCoins200,
        DerbyRoutes.NoThanks, RewardRoutes.BulghCoins200, RewardRoutes.BulghCoins400, RewardRoutes.FreeModeRestart,
        RewardRoutes.CutsceneSkip, RewardRoutes.GarageUnlockCar, RewardRoutes.GarageCloseAutoBuy, RewardRoutes.CharacterUnlock,
    };

    public void RegisterAll(params string[] except)
    {
        foreach (var r in AllRoutes)
            if (Array.IndexOf(except, r) < 0) { var route = r; RewardRoutes.Register(route, this, () => Paid.Add(route)); }
    }
}

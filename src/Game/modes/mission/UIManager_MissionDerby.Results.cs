using System.Globalization;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Mission;

public sealed partial class UIManager_MissionDerby
{
    public const string WreckedReason = "Your truck is scrap. Get back in there!";
    public const string TimeUpReason = "Time is up!";
    public const string RivalReason = "A rival crossed the line first.";

    private void TimeUp() => FailWith(TimeUpReason);

    /// <summary>Opens the fail panel (the player's truck was wrecked) and freezes the game.</summary>
    public void FailPannels() => FailWith(WreckedReason);

    /// <summary>The mission is lost: the whole fail panel, play frozen, and no win can follow.</summary>
    public void FailWith(string reason)
    {
        // A mission already won keeps its victory (a late ram or the clock cannot fail it).
        if (VictoryStarted) { Log.Info($"fail refused: {Running} is already won"); return; }
        if (IsShown(FailPanel)) return;
        Failed = true;
        Clock?.StopClock();
        CloseOffers();
        Show(PausePanel, false);
        Show(CoinParticlesPanel, false);
        Show(ShowBanner, true);
        SetText(FailReason, reason);
        Time.TimeScale = 0f;
        AdCalls.Analytics?.LevelFailed_Panel_Opened();
        Show(FailPanel, true);
        AdCalls.ShowInterstitial();
        Focus(FailFocus);
    }

    /// <summary>
    /// The complete panel and the mission reward. It opens only for a mission that ran and did not fail, and the
    /// reward is paid once per accepted mission however often it is called.
    /// </summary>
    public void SuccessPannel()
    {
        if (Running == MissionKind.None || Failed)
        {
            Log.Info($"complete panel refused: {(Failed ? "the mission failed" : "no mission is under way")}");
            return;
        }
        VictoryStarted = true;
        Clock?.StopClock();
        if (RewardPaid)
        {
            Show(CompletePanel, true);
            ShowTotal();
            return;
        }
        AdCalls.ShowInterstitial();
        Show(CoinParticlesPanel, false);
        var c = Controller;
        c?.ShowGroup(-1);
        if (c != null && c.Derby_vehicles.Count > 0) Show(c.Derby_vehicles[0], false);
        CloseOffers();
        Show(CompletePanel, true);
        CompleteOpened++;
        AdCalls.Analytics?.LevelComplete_Panel_Opened();
        Reward();
        Invoke(showBanner ??= ShowMediumBanner, 3f);
        Focus(CompleteFocus);
    }

    /// <summary>Reward level × 50 plus a bonus of 100 to 300, doubled when set; shown and added to the coins.</summary>
    private void Reward()
    {
        int level = LevelIndex * 50;
        SetText(CoinText, level.ToString(CultureInfo.InvariantCulture));
        int bonus = Runtime.Random.Range(100, 301);
        SetText(Reward_text, bonus.ToString(CultureInfo.InvariantCulture));
        total = level + bonus;
        if (doubleRewardDone) total *= 2;
        RewardPaid = true;
        ShowTotal();
        Keys.AddCoins(total);
        ShowBalance();
    }

    private void ShowTotal() => SetText(TotalWinCoinsText, total.ToString(CultureInfo.InvariantCulture));

    /// <summary>The complete panel's next: back to the briefing of a fresh hub, where any mission can be played again.</summary>
    public void NextLevelButton()
    {
        MarkUi();
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        if (IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Closed();
        SetText(Controller?.enemy_Monster, "");
        Show(CompletePanel, false);
        Reload();
    }

    /// <summary>The result panels' restart: the scene again, opening on its briefing.</summary>
    public void RestartButton()
    {
        MarkUi();
        PlayButtonSound();
        if (IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Closed();
        if (IsShown(FailPanel)) AdCalls.Analytics?.LevelFailed_Panel_Closed();
        Show(CompletePanel, false);
        Show(FailPanel, false);
        Reload();
    }

    public void HomeButton()
    {
        MarkUi();
        CancelInvoke(showBanner ??= ShowMediumBanner);
        AdCalls.HideMediumBanner();
        PlayButtonSound();
        Time.TimeScale = 1f;
        AdCalls.Analytics?.GamePlay_Scene_Closed();
        SceneFlow.Load(SceneFlow.MainMenu);
    }
}

using System.Globalization;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Mission;

public sealed partial class UIManager_MissionDerby
{
    /// <summary>Offer panel of a mission, in mission order.</summary>
    public SceneObject? OfferPanel(MissionKind kind) => kind switch
    {
        MissionKind.Derby9 => Mission9_Panel,
        MissionKind.Derby10 => Mission10_Panel,
        MissionKind.CoinCollect => MissionCoinCollect_Panel,
        MissionKind.Racing => MissionCarRacing_Panel,
        _ => null,
    };

    public bool AnyOfferShown => IsShown(Mission9_Panel) || IsShown(Mission10_Panel) || IsShown(MissionCoinCollect_Panel) || IsShown(MissionCarRacing_Panel);

    /// <summary>A zone's offer: the strip makes way for the panel, its accept button takes the focus.</summary>
    public void OpenOffer(MissionKind kind)
    {
        var panel = OfferPanel(kind);
        if (panel == null) return;
        // Offers belong to the hub: not over the briefing, a running mission or a paused game.
        if (Running != MissionKind.None || IsShown(ObjPanel) || PauseHeld) return;
        CloseOffers();
        Show(CoinParticlesPanel, false);
        Show(panel, true);
        int i = Missions.Index(kind);
        if (i >= 0 && i < OfferAccept.Count) Focus(OfferAccept[i]);
    }

    /// <summary>Leaving a zone closes its offer.</summary>
    public void CloseOffer(MissionKind kind)
    {
        var panel = OfferPanel(kind);
        if (!IsShown(panel)) return;
        Show(panel, false);
        if (Running == MissionKind.None && !IsShown(ObjPanel)) Show(CoinParticlesPanel, true);
    }

    /// <summary>The offers' decline button (Esc / pad B): back to the hub with the strip.</summary>
    public void DeclineOffer()
    {
        MarkUi();
        PlayButtonSound();
        CloseOffers();
        if (Running == MissionKind.None && !IsShown(ObjPanel)) Show(CoinParticlesPanel, true);
    }

    private void CloseOffers()
    {
        Show(Mission9_Panel, false);
        Show(Mission10_Panel, false);
        Show(MissionCoinCollect_Panel, false);
        Show(MissionCarRacing_Panel, false);
    }

    public void Mission9() => Accept(MissionKind.Derby9);
    public void Mission10() => Accept(MissionKind.Derby10);
    public void Mission_CoinCollect() => Accept(MissionKind.CoinCollect);
    public void Mission_CarRacing() => Accept(MissionKind.Racing);

    /// <summary>
    /// Starts a mission from the hub: its title and goal, its counter and clock from zero, its own content group,
    /// the truck at rest on the mission's start point.
    /// </summary>
    private void Accept(MissionKind kind)
    {
        MarkUi();
        if (Running != MissionKind.None)
        {
            Log.Warn($"mission {kind} refused: {Running} is already under way");
            return;
        }
        var info = Missions.Of(kind);
        var c = Controller;
        Running = kind;
        VictoryStarted = Failed = RewardPaid = false;
        // Every mission counts from nothing, whatever ran before it in this visit.
        opponent = 0;
        if (c != null) c.count = 0;
        Prefs.DeleteKey(Keys.CoinReward);
        LevelIndex = Missions.IsDerby(kind) ? info.Wrecks : SceneLevelIndex;
        Total_opponent = info.Wrecks;

        Show(levelObject, true);
        SetText(leveltext, info.Title);
        SetText(GoalText, info.Goal);
        Prefs.SetString(Keys.SelectedMission, info.SavedName);
        // The panel events name the accepted mission.
        AdCalls.Analytics?.Refresh();
        Show(MissionDiff_Checks, false);
        CloseOffers();
        Show(CoinParticlesPanel, kind != MissionKind.Racing);
        Show(OponentObject, Missions.IsDerby(kind));
        if (Missions.IsDerby(kind)) SetText(OponentTxt, info.Wrecks.ToString(CultureInfo.InvariantCulture));
        Show(CoinObj, kind == MissionKind.CoinCollect);
        Show(RaceObj, kind == MissionKind.Racing);
        Show(HubGuide, false);
        ShowCoinCount(0);
        Show(TimeObject, true);
        if (Clock != null)
        {
            int i = Missions.Index(kind);
            Clock.Restart(i < MissionSeconds.Length ? MissionSeconds[i] : Clock.timeToCompleteLevel);
        }
        if (c != null)
        {
            // Reaction pictures of an earlier mission's wrecks go.
            for (int i = 0; i < c.Emoji.Count; i++) Show(c.Emoji[i], false);
            c.ShowGroup(info.Group);
            c.PlaceTruck(info.Start);
            Show(c.CarController, true);
        }
        PlayButtonSound();
    }

    /// <summary>True while <paramref name="kind"/> runs and is neither won nor lost.</summary>
    public bool CountsFor(MissionKind kind) => kind != MissionKind.None && Running == kind && !VictoryStarted && !Failed;

    /// <summary>
    /// The one gate every win goes through: true once, for the running mission, if it has not failed. The clock
    /// stops; later wins of the same mission are ignored.
    /// </summary>
    public bool TryBeginVictory(MissionKind kind)
    {
        if (!CountsFor(kind))
        {
            Log.Info($"win of {kind} ignored (running {Running}, won {VictoryStarted}, failed {Failed})");
            return false;
        }
        VictoryStarted = true;
        Clock?.StopClock();
        return true;
    }

    /// <summary>A wreck in the running derby mission.</summary>
    public void UpdateEnemyCount()
    {
        if (!Missions.IsDerby(Running) || !CountsFor(Running))
        {
            Log.Info($"wreck not counted: no derby mission open ({Running})");
            return;
        }
        opponent++;
        SetText(OponentTxt, opponent.ToString(CultureInfo.InvariantCulture) + "/" + Total_opponent.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A coin picked up; the coin mission shows its count and may be won.</summary>
    public void CoinPicked(int coinReward)
    {
        if (!CountsFor(MissionKind.CoinCollect)) return;
        ShowCoinCount(coinReward / Missions.CoinValue);
    }

    private void ShowCoinCount(int n)
    {
        int target = Missions.CoinTarget / Missions.CoinValue;
        SetText(CoinCountText, Math.Min(n, target).ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Bursts n coin particles and pays n coins half a second later.</summary>
    public void EnableCoinParticles(int val)
    {
        if (val <= 0) return;
        CoinParticles?.GetComponent<ParticleSystem>()?.Emit(val);
        if (!IsActiveAndEnabled) { Log.Warn($"{nameof(UIManager_MissionDerby)} on '{Name}' is switched off; {val} coins are not paid."); return; }
        (dueCoins ??= new DueCoins(Pay)).Add(this, val);
    }

    private DueCoins? dueCoins;

    private void Pay(int n)
    {
        Keys.AddCoins(n);
        ShowBalance();
    }

    protected override void OnDisable()
    {
        // Leaving the screen (home, restart, next) pays at once what is still due: those coins were earned.
        dueCoins?.PayAll(this);
    }
}

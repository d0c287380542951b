using System.Globalization;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Derby;

public sealed partial class UIManager_Derby
{
    /// <summary>Opens the success panel; the first call in a scene unlocks one more level and pays the reward.</summary>
    public void SuccessPannel()
    {
        Show(CoinParticlesPanel, false);
        // The victory caption has had its moment: the result stands alone.
        Show(VictoryPanel, false);
        if (!IsShown(CompletePanel)) AdCalls.Analytics?.LevelComplete_Panel_Opened();
        Show(CompletePanel, true);
        // The level's unlock, stars and payment land together, or none does.
        using var tx = Prefs.Transaction();
        if (!Completed)
        {
            var levels = GameModes.Find(ModeIds.Derby)?.Levels;
            int button = levels?.ButtonOf(LevelIndex, levels.OnSecondPage) ?? LevelIndex;
            levels?.RaiseUnlock(button);
            StarsEarned = DerbyStars.Earned(PlayerHealthShare(), ClockShare());
            DerbyStars.Keep(button, StarsEarned);
            Completed = true;
        }
        ShowStars();
        if (RewardPaid)
        {
            // A level pays once: later openings (the skip path, a second caller) only show what was paid.
            tx.Commit();
            ShowTotal();
            return;
        }
        CalculateReward();
        tx.Commit();
    }

    /// <summary>The player's health left at the win, 0 to 1 (0 when the truck went up in the last blast).</summary>
    private static float PlayerHealthShare()
    {
        var c = DerbyTruckController.insta;
        var truck = IsAlive(c) ? c!.PlayerVehicle : null;
        var h = truck != null && IsAlive(truck) ? truck.GetComponent<Crushpit.Game.Combat.PlayerHealth>() : null;
        return h == null ? 0f : MathX.Clamp01(h.health / Crushpit.Game.Combat.PlayerHealth.maxHealth);
    }

    /// <summary>The clock left at the win, 0 to 1 of the level's time.</summary>
    private float ClockShare()
    {
        var clock = Runtime.FindObjectOfType<TimeManager_Derby>();
        if (clock == null || clock.FullTime <= 0f) return 0f;
        return MathX.Clamp01(clock.timeToCompleteLevel / clock.FullTime);
    }

    private static readonly Color StarLit = new(1f, 0.78f, 0.15f), StarDim = new(0.25f, 0.23f, 0.2f, 0.9f);

    private void ShowStars()
    {
        for (int i = 0; i < Stars.Count; i++) if (Stars[i] != null) Stars[i].Color = i < StarsEarned ? StarLit : StarDim;
    }

    /// <summary>Level reward 100 × (L + 1) plus a bonus of 100 to 300, doubled when the advert paid; shown and paid once.</summary>
    public void CalculateReward()
    {
        if (RewardPaid) { ShowTotal(); return; }
        int reward = 100 * (LevelIndex + 1);
        SetText(CoinText, reward.ToString(CultureInfo.InvariantCulture));
        int bonus = Runtime.Random.Range(100, 301);
        SetText(Reward_text, bonus.ToString(CultureInfo.InvariantCulture));
        total = reward + bonus;
        if (doubleRewardDone) total *= 2;
        RewardPaid = true;
        ShowTotal();
        Keys.AddCoins(total);
        ShowBalance();
        if (doubleRewardDone) Show(RewardDouble, false);
    }

    /// <summary>Rewarded video "Rwrd2x" after the success panel paid: pays the total once more, once per scene.</summary>
    public void Coins200()
    {
        if (!RewardPaid || doubleRewardDone)
        {
            Log.Warn("double reward arrived with nothing to double; ignored");
            Show(RewardDouble, false);
            return;
        }
        doubleRewardDone = true;
        Keys.AddCoins(total);
        total *= 2;
        ShowTotal();
        ShowBalance();
        Show(RewardDouble, false);
    }

    /// <summary>Rewarded interstitial "RwrdInterDouble" of the victory offer: the reward will be doubled.</summary>
    public void RewrdInterCoins200()
    {
        if (RewardPaid)
        {
            // The skip path already paid: the offer's advert doubles that payment.
            Coins200();
            DerbyTruckController.insta?.OfferSettled();
            return;
        }
        doubleRewardDone = true;
        Show(RewardDouble, false);
        if (IsAlive(DerbyTruckController.insta)) DerbyTruckController.insta!.OnSuccess();
        else SuccessPannel();
    }

    /// <summary>Bursts n coin particles and pays n coins half a second later.</summary>
    public void EnableCoinParticles(int n)
    {
        if (n <= 0) return;
        CoinParticles?.GetComponent<ParticleSystem>()?.Emit(n);
        if (!IsActiveAndEnabled) { Log.Warn($"{nameof(UIManager_Derby)} on '{Name}' is switched off; {n} hit coins are not paid."); return; }
        (dueCoins ??= new DueCoins(Pay)).Add(this, n);
    }

    private DueCoins? dueCoins;

    /// <summary>The delayed payment of hit coins.</summary>
    private void Pay(int n)
    {
        Keys.AddCoins(n);
        ShowBalance();
    }

    protected override void OnDisable()
    {
        // Leaving the screen (home, restart, next level) pays at once what is still due: those coins were earned.
        dueCoins?.PayAll(this);
    }

    private void ShowTotal()
    {
        SetText(TotalWinCoinsText, total.ToString(CultureInfo.InvariantCulture));
        Show(DoubleRow, doubleRewardDone);
    }
}

using System.Globalization;
using Crushpit.Game.Ads;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>
/// What the garage and the second selection screen share: browse a truck list, show its stats and price,
/// buy with coins, the unlock-by-video offer with its countdown, and Play.
/// </summary>
public abstract class TruckShowroom : Behaviour
{
    public List<PlayerValues> DerbyCars = new();
    public SceneObject? DerbyVehicles;
    public SceneObject? derbyCarScroll, bulgeCarScroll, driftCarScroll;
    /// <summary>The list of the current mode.</summary>
    public List<PlayerValues> Cars = new();
    public int current;
    public Image? Speed_Bar, Handling_Bar, Grip_Bar, Torque_Bar;
    /// <summary>The price display; its child 0 holds the price text.</summary>
    public SceneObject? BuyPriceBar;
    public SceneObject? BuyButton, PlayButton, PlayButton2;
    /// <summary>The not-enough-coins message.</summary>
    public SceneObject? message;
    public SceneObject? AutoBuyPanel;
    public Text? AdTimeCounter;
    public float AdWaitTime = 5f;
    public AudioClip? buttonSound;
    public SceneObject? loading;
    /// <summary>An owned truck has already been shown since the garage was last shown.</summary>
    public bool isfirst;
    /// <summary>The running offer countdown, so a browse or a purchase can stop it.</summary>
    public Sequence? countdown;
    /// <summary>Name and description of the truck shown.</summary>
    public Text? TruckName, TruckInfo;

    /// <summary>The reward type the offer's video is asked for under.</summary>
    protected abstract string UnlockReward { get; }

    /// <summary>The garage list being shown, as the mode rows define it.</summary>
    protected RosterDef? ShownRoster;

    /// <summary>Ownership is stored under the prefix of the list being shown, so coins always buy what is on screen.</summary>
    protected string OwnershipPrefix => ShownRoster?.OwnershipPrefix ?? Keys.DerbyPlayer;

    protected override void OnEnable()
    {
        isfirst = false;
        ActivateVehicles();
        GetPlayerInfo();
        CheckUnlockedPlayers();
        DrawLockMarks();
    }

    public abstract void ActivateVehicles();

    /// <summary>Saved ownership clears the Locked flag; it never sets it.</summary>
    public void CheckUnlockedPlayers()
    {
        var prefix = OwnershipPrefix;
        for (int i = 0; i < Cars.Count; i++)
            if (Keys.Owns(prefix, i)) Cars[i].Locked = false;
    }

    /// <summary>Shows truck <see cref="current"/>: its model, stats and price, and Buy or Play.</summary>
    public void GetPlayerInfo()
    {
        if (Cars.Count == 0) return;
        if (current < 0 || current >= Cars.Count) current = 0; // a shorter list than the last mode's
        for (int i = 0; i < Cars.Count; i++) Cars[i].PlayerObject?.SetActive(i == current);
        var car = Cars[current];
        SetFill(Speed_Bar, car.Speed);
        SetFill(Handling_Bar, car.Handling);
        SetFill(Grip_Bar, car.Grip);
        SetFill(Torque_Bar, car.Torque);
        if (BuyPriceBar != null && BuyPriceBar.Transform.ChildCount > 0)
        {
            var price = BuyPriceBar.Transform.GetChild(0).SceneObject.GetComponentInChildren<Text>(true);
            if (price != null) price.Value = car.CoinsPrice.ToString(CultureInfo.InvariantCulture);
        }
        if (TruckName != null) TruckName.Value = car.Name;
        if (TruckInfo != null) TruckInfo.Value = car.Info;

        if (car.Locked)
        {
            PlayButton?.SetActive(false);
            PlayButton2?.SetActive(false);
            BuyButton?.SetActive(true);
            BuyPriceBar?.SetActive(true);
            AutoBuyPanel?.SetActive(true);
            StopCountdown();
            countdown = StartSequence(OfferCountdown());
        }
        else
        {
            if (isfirst) { PlayButton?.SetActive(false); PlayButton2?.SetActive(true); }
            else { PlayButton?.SetActive(true); PlayButton2?.SetActive(false); isfirst = true; }
            BuyButton?.SetActive(false);
            BuyPriceBar?.SetActive(false);
            AutoBuyPanel?.SetActive(false);
        }
    }

    private static void SetFill(Image? bar, int stat) { if (bar != null) bar.FillAmount = stat / 100f; }

    public virtual void SelectCar(int val)
    {
        StopCountdown();
        current = val;
        GetPlayerInfo();
    }

    public void Previous()
    {
        StopCountdown();
        AutoBuyPanel?.SetActive(false);
        if (Cars.Count == 0) return;
        current = current <= 0 ? Cars.Count - 1 : current - 1;
        GetPlayerInfo();
    }

    public void Next()
    {
        StopCountdown();
        AutoBuyPanel?.SetActive(false);
        if (Cars.Count == 0) return;
        current = current >= Cars.Count - 1 ? 0 : current + 1;
        GetPlayerInfo();
    }

    /// <summary>Buys the truck shown: the balance must be strictly greater than the price.</summary>
    public void Buy()
    {
        if (Cars.Count == 0 || current < 0 || current >= Cars.Count) return;
        var car = Cars[current];
        int coins = Prefs.GetInt(Keys.Coins);
        if (car.CoinsPrice < coins)
        {
            // The truck and its price land together: a kill between them must not leave one without the other.
            using (var tx = Prefs.Transaction())
            {
                Prefs.SetInt(Keys.Numbered(OwnershipPrefix, current), 1);
                Keys.AddCoins(-car.CoinsPrice);
                tx.Commit();
            }
            if (IsAlive(Derby_MainMenu.instaMain)) Derby_MainMenu.instaMain!.UpdateCoins();
            StopCountdown();
            car.Locked = false;
            GetPlayerInfo();
            DrawLockMarks();
        }
        else
        {
            message?.SetActive(true);
            Invoke(off, 2f);
        }
    }

    public void off() => message?.SetActive(false);

    /// <summary>Counts AdWaitTime (whole seconds) down to 0, one second each in real time, then asks for the video.</summary>
    private IEnumerator<Yield> OfferCountdown()
    {
        int n = (int)AdWaitTime;
        while (n >= 0)
        {
            if (AdTimeCounter != null) AdTimeCounter.Value = n.ToString(CultureInfo.InvariantCulture);
            yield return Yield.Realtime(1f);
            n--;
        }
        countdown = null;
        WatchVideoToUnlockPlayer();
    }

    protected void StopCountdown()
    {
        if (countdown == null) return;
        StopSequence(countdown);
        countdown = null;
    }

    public void WatchVideoToUnlockPlayer()
    {
        if (IsAlive(AdsController.Instance)) HelperAdsScript.ShowRewardedInterstitial(UnlockReward);
        AutoBuyPanel?.SetActive(false);
    }

    public void CloseAutoBuy()
    {
        AutoBuyPanel?.SetActive(false);
        StopCountdown();
    }

    public void NoThanks()
    {
        BuyButton?.SetActive(true);
        PlayButton?.SetActive(false);
        PlayButton2?.SetActive(false);
    }

    /// <summary>The unlock video paid: the truck shown becomes owned.</summary>
    protected void GrantCurrent()
    {
        if (Cars.Count == 0 || current < 0 || current >= Cars.Count) return;
        Prefs.SetInt(Keys.Numbered(OwnershipPrefix, current), 1);
        CheckUnlockedPlayers();
        Cars[current].Locked = false;
        AutoBuyPanel?.SetActive(false);
        SelectCar(current);
    }

    /// <summary>Play: stores the truck and opens the level of the current mode through the menu's loading bar.</summary>
    public void ButtonNexLevel()
    {
        Prefs.SetInt(Keys.SelectedDerby, current);
        // Only a mode with a garage list opens from here; its scene reads the truck from its own key too.
        var mode = GameModes.Saved;
        if (mode?.Roster is { } roster)
        {
            if (roster.TruckKey != Keys.SelectedDerby) Prefs.SetInt(roster.TruckKey, current);
            Derby_MainMenu.instaMain?.ShowLoadingScreen(mode.Scene);
        }
        if (IsAlive(AdsController.Instance)) HelperAdsScript.ShowInterstitial();
    }

    public void OnLoading() => loading?.SetActive(true);

    public void ButtonBack()
    {
        GetComponent<AudioSource>()?.PlayOneShot(buttonSound);
        SceneFlow.Previous();
    }

    public void ScreenLoad() => SceneFlow.Next();

    /// <summary>Truck buttons show their lock mark (child 1) while the truck is locked.</summary>
    protected virtual void DrawLockMarks() { }
}

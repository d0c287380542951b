using Crushpit.Game.Ads;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>The garage (menu panel 1): the chosen mode's trucks, their stats and prices, buying and Play.</summary>
public sealed class Vehicle_Selection : TruckShowroom
{
    public static Vehicle_Selection? insta;

    public List<PlayerValues> BulgeCars = new(), DriftCars = new();
    public SceneObject? BuldgeVehicles, DriftVehicles;
    /// <summary>Truck buttons parallel to each list; child 1 of each is its lock mark.</summary>
    public List<SceneObject> DerbyCarBtns = new(), bulgeCarBtns = new(), driftCarBtns = new();
    public List<SceneObject> CarBtns = new();

    protected override string UnlockReward => RewardTypes.UnlockCar;

    protected override string PrefixOf(List<PlayerValues> list) =>
        ReferenceEquals(list, BulgeCars) ? Keys.BulgePlayer : ReferenceEquals(list, DriftCars) ? Keys.DriftPlayer : Keys.DerbyPlayer;

    protected override void Awake()
    {
        Prefs.SetInt(Keys.Numbered(Keys.DerbyPlayer, 0), 1);
        Prefs.SetInt(Keys.Numbered(Keys.BulgePlayer, 0), 1);
        Prefs.SetInt(Keys.Numbered(Keys.DriftPlayer, 0), 1);
    }

    protected override void Start()
    {
        if (IsAlive(insta) && insta != this) { Destroy(SceneObject); return; }
        insta = this;
        RewardRoutes.Register(RewardRoutes.GarageUnlockCar, this, UnlockCar);
        RewardRoutes.Register(RewardRoutes.GarageCloseAutoBuy, this, CloseAutoBuy);
        Prefs.SetInt(Keys.SelectedDerby, 0);
        Time.TimeScale = 1f;
    }

    public override void ActivateVehicles()
    {
        int mode = Prefs.GetInt(Keys.SelectMode);
        switch (mode)
        {
            case 0: Use(DerbyVehicles, DerbyCarBtns, DerbyCars, derbyCarScroll); break;
            case 1: Use(BuldgeVehicles, bulgeCarBtns, BulgeCars, bulgeCarScroll); break;
            case 4: Use(DriftVehicles, driftCarBtns, DriftCars, driftCarScroll); break;
            default:
                // The Free and Mission modes have no garage list; with nothing shown yet, show the Derby trucks.
                if (Cars.Count > 0) break;
                if (mode < 0 || mode > 4) Log.Warn($"saved mode '{Keys.SelectMode}' = {mode} is unknown; the garage shows the Derby trucks");
                Use(DerbyVehicles, DerbyCarBtns, DerbyCars, derbyCarScroll);
                break;
        }
    }

    private void Use(SceneObject? group, List<SceneObject> buttons, List<PlayerValues> cars, SceneObject? scroll)
    {
        DerbyVehicles?.SetActive(group == DerbyVehicles);
        BuldgeVehicles?.SetActive(group == BuldgeVehicles);
        DriftVehicles?.SetActive(group == DriftVehicles);
        CarBtns = buttons;
        Cars = cars;
        derbyCarScroll?.SetActive(scroll == derbyCarScroll);
        bulgeCarScroll?.SetActive(scroll == bulgeCarScroll);
        driftCarScroll?.SetActive(scroll == driftCarScroll);
    }

    public override void SelectCar(int val)
    {
        StopCountdown();
        DrawLockMarks();
        current = val;
        GetPlayerInfo();
    }

    protected override void DrawLockMarks()
    {
        for (int a = 0; a < CarBtns.Count && a < Cars.Count; a++)
        {
            var btn = CarBtns[a];
            if (btn == null || btn.Transform.ChildCount < 2) continue;
            var mark = btn.Transform.GetChild(1).SceneObject;
            mark.SetActive(true);
            if (!Cars[a].Locked) mark.SetActive(false);
        }
    }

    /// <summary>The unlock video paid (reward "UnlockCar").</summary>
    public void UnlockCar() => GrantCurrent();
}

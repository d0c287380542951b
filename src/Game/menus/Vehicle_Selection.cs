using Crushpit.Game.Ads;
using Crushpit.Game.Modes;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Menus;

/// <summary>The garage (menu panel 1): the chosen mode's trucks, their stats and prices, buying and Play.</summary>
public sealed class Vehicle_Selection : TruckShowroom
{
    public static Vehicle_Selection? insta { get => RunStatic<Vehicle_Selection>.Value; set => RunStatic<Vehicle_Selection>.Value = value; }

    public List<PlayerValues> BulgeCars = new(), DriftCars = new();
    public SceneObject? BuldgeVehicles, DriftVehicles;
    /// <summary>Truck buttons parallel to each list; child 1 of each is its lock mark.</summary>
    public List<SceneObject> DerbyCarBtns = new(), bulgeCarBtns = new(), driftCarBtns = new();
    public List<SceneObject> CarBtns = new();

    protected override string UnlockReward => RewardTypes.UnlockCar;

    protected override void Awake()
    {
        // Truck 0 of every garage list is owned from the start.
        foreach (var mode in GameModes.Table.All)
            if (mode.Roster != null) Prefs.SetInt(Keys.Numbered(mode.Roster.OwnershipPrefix, 0), 1);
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

    /// <summary>One garage list as the scene lays it out: its models, buttons, trucks and scrolling list.</summary>
    private readonly record struct Shelf(SceneObject? Group, List<SceneObject> Buttons, List<PlayerValues> Cars, SceneObject? Scroll);

    /// <summary>The scene's list for a roster, by the ownership prefix the mode row gives it.</summary>
    private Shelf? ShelfOf(RosterDef roster) => roster.OwnershipPrefix switch
    {
        Keys.DerbyPlayer => new Shelf(DerbyVehicles, DerbyCarBtns, DerbyCars, derbyCarScroll),
        Keys.BulgePlayer => new Shelf(BuldgeVehicles, bulgeCarBtns, BulgeCars, bulgeCarScroll),
        Keys.DriftPlayer => new Shelf(DriftVehicles, driftCarBtns, DriftCars, driftCarScroll),
        _ => null,
    };

    public override void ActivateVehicles()
    {
        int id = GameModes.SavedId;
        var mode = GameModes.Find(id);
        var shelf = mode?.Roster is { } roster ? ShelfOf(roster) : null;
        if (shelf != null) { Use(shelf.Value, mode!.Roster!); return; }
        // A mode with no garage list; with nothing shown yet, show the first list.
        if (Cars.Count > 0) return;
        if (mode == null) Log.Warn($"saved mode '{Keys.SelectMode}' = {id} is unknown; the garage shows the first truck list");
        var first = FirstRoster();
        if (first != null && ShelfOf(first) is { } s) Use(s, first);
    }

    private static RosterDef? FirstRoster()
    {
        foreach (var mode in GameModes.Table.All) if (mode.Roster != null) return mode.Roster;
        return null;
    }

    private void Use(Shelf shelf, RosterDef roster)
    {
        DerbyVehicles?.SetActive(shelf.Group == DerbyVehicles);
        BuldgeVehicles?.SetActive(shelf.Group == BuldgeVehicles);
        DriftVehicles?.SetActive(shelf.Group == DriftVehicles);
        CarBtns = shelf.Buttons;
        Cars = shelf.Cars;
        ShownRoster = roster;
        derbyCarScroll?.SetActive(shelf.Scroll == derbyCarScroll);
        bulgeCarScroll?.SetActive(shelf.Scroll == bulgeCarScroll);
        driftCarScroll?.SetActive(shelf.Scroll == driftCarScroll);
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

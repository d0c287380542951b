using Crushpit.Game.Combat;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes.Free;

/// <summary>
/// The free-mode scene's level controller: it fixes the scene's own truck number and puts that truck at the start.
/// The run itself (briefing, clock, panels) belongs to <see cref="UIManager_FreeMode"/>.
/// </summary>
public sealed class FreeModeTruckController : Behaviour, ILevelOutcome
{
    /// <summary>The registered controller of the running free-mode scene.</summary>
    public static FreeModeTruckController? insta { get => RunStatic<FreeModeTruckController>.Value; set => RunStatic<FreeModeTruckController>.Value = value; }

    /// <summary>Root of the environment; shown when the player starts.</summary>
    public SceneObject? envoirment;
    /// <summary>Player trucks by truck number; entry 0 is hidden in Drift.</summary>
    public List<SceneObject> Derby_vehicles = new();
    /// <summary>Start points; entry 0 is the Free-mode start.</summary>
    public List<SceneObject> Veh_Pos = new();
    /// <summary>The truck number this scene drives.</summary>
    public int v_index;

    /// <summary>The truck placed by <see cref="Init"/>, once it ran.</summary>
    public SceneObject? PlayerVehicle { get; private set; }

    protected override void Awake()
    {
        if (IsAlive(insta) && insta != this) { Destroy(SceneObject); return; }
        insta = this;
        RunningMode.RegisterController(this);
        // The scene drives its own truck: the saved derby truck number is overwritten with it.
        Prefs.SetInt(Keys.SelectedDerby, v_index);
        v_index = Prefs.GetInt(Keys.SelectedDerby);
    }

    protected override void OnDestroy()
    {
        if (insta == this) insta = null;
        RunningMode.UnregisterController(this);
    }

    /// <summary>A completed Free run or parked Drift level cannot be failed any more.</summary>
    bool ILevelOutcome.LevelWon => UIManager_FreeMode.Insta is { } hud && IsAlive(hud) && hud.Completed;

    /// <summary>Shows the scene's truck and its speed read-out and puts it at the start point.</summary>
    public void Init()
    {
        if (v_index < 0 || v_index >= Derby_vehicles.Count || Derby_vehicles[v_index] == null)
        {
            Log.Warn($"free-mode truck {v_index} is not in the scene's list of {Derby_vehicles.Count}");
            return;
        }
        var truck = Derby_vehicles[v_index];
        truck.SetActive(true);
        var speed = truck.GetComponent<CarDetector>()?.SpeedTxt;
        speed?.SceneObject.Transform.Parent?.SceneObject.SetActive(true);
        if (Veh_Pos.Count > 0 && Veh_Pos[0] != null)
        {
            var at = Veh_Pos[0].Transform;
            // A teleported truck keeps no speed from where it was.
            var car = truck.GetComponent<Crushpit.Kits.Vehicle.VehicleController>();
            if (car != null) car.PlaceAt(at.Position, at.Rotation);
            else truck.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        }
        PlayerVehicle = truck;
    }
}

using Crushpit.Content.Derby;
using Crushpit.Content.Menus;
using Crushpit.Content.Scenes;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Free;

/// <summary>The drift car, its parked copy and the bodies the garage's drift trucks give them.</summary>
public sealed class DriftCarParts
{
    public SceneObject Group = null!, Car = null!, Body = null!, Parked = null!, ParkedBody = null!;
    public VehicleController Controller = null!;
    public List<SceneObject> Bodies = new();
    public List<Material> Paints = new();
}

/// <summary>The trucks of the free-mode scene: the Free-mode truck, and the Drift car with its parked copy.</summary>
public static class FreeTrucks
{
    /// <summary>How far the bodies of the raised drift trucks sit low in their model, made good at set-up.</summary>
    public const float LowBodyDrop = 1f;

    public readonly record struct Hooks(FreeHudParts Hud, FractureBurstPoint Burst, AudioSource Coin, AudioSource Hit, AudioSource BigImpact);

    /// <summary>The scene's own truck (the derby garage's first), hidden until the run starts.</summary>
    public static SceneObject FreeTruck(Transform parent, Hooks h)
    {
        var vc = TruckLooks.Spawn("FreeTruck", FreeArena.Start, Quaternion.Identity, PlayerTrucks.LookOf(0), parent: parent);
        var truck = vc.SceneObject;
        Player(truck, h);
        ProvingGround.NitroRig(vc);
        var coinFx = Parts.Particles(truck.Transform, "CoinSparkle", ParticleKind.CoinBurst, new Vector3(0, 3.2f, 0), 40, 0.35f, new Color(1f, 0.85f, 0.3f), new Color(1f, 0.9f, 0.4f, 0f), 0.6f, 3f, active: false);
        var ring = Parts.Particles(truck.Transform, "CoinRing", ParticleKind.Sparks, new Vector3(0, 1.5f, 0), 30, 0.2f, new Color(1f, 0.95f, 0.6f), new Color(1f, 0.7f, 0.2f, 0f), 0.4f, 5f, active: false);
        truck.Add(new Free_CollectCoins { Particles = coinFx.SceneObject, Particles2 = ring.SceneObject, CoinSound = h.Coin });
        truck.Add(new FreeAutopilot());
        truck.SetActive(false);
        return truck;
    }

    /// <summary>
    /// The drift car with a body holder (dressed at set-up from the garage's choice), and its parked copy: a still
    /// model of the same car that the parking cut swaps in at the bay.
    /// </summary>
    public static DriftCarParts DriftCar(Transform? parent, Vector3 start, Hooks h)
    {
        var p = new DriftCarParts();
        var group = new SceneObject("DriftCars", parent);
        p.Group = group;
        var vc = VehicleBuilder.Build("DriftCar", start, Quaternion.Identity, VehicleFrame.MonsterTruck, group.Transform, VehicleHandling.DriftPreset);
        TruckLooks.BuildWheels(vc.SceneObject, Rosters.Drift[0].Look);
        var engine = vc.SceneObject.Add(new AudioSource { Clip = new AudioClip("engine", 2f), Loop = true, SpatialBlend = 1f, MinDistance = 6f, Volume = 0.6f });
        var skid = new SceneObject("Skid", vc.Transform).Add(new AudioSource { Clip = new AudioClip("skid", 1.5f), Loop = true, SpatialBlend = 1f, MinDistance = 5f });
        vc.EngineSound = engine;
        vc.SkidSound = skid;
        p.Controller = vc;
        p.Car = vc.SceneObject;
        p.Body = new SceneObject("DriftCarBody", vc.Transform);
        Player(p.Car, h);
        p.Car.Add(new DriftPilot());

        var parked = new SceneObject("DriftCarParked", group.Transform);
        TruckLooks.BuildWheels(parked, Rosters.Drift[0].Look);
        p.ParkedBody = new SceneObject("DuplicateDriftCarBody", parked.Transform);
        DerbyLook.MapMarker(parked.Transform, new Color(0.9f, 0.3f, 0.9f), 5f, DerbyLook.MapKind.Goal);
        parked.SetActive(false);
        p.Parked = parked;

        // One body per garage drift truck; the raised ones are modelled a unit low, as their set-up expects.
        var wardrobe = new SceneObject("DriftCarMeshes", group.Transform);
        for (int i = 0; i < Rosters.Drift.Length; i++)
        {
            var look = Rosters.Drift[i].Look;
            var paint = TruckLooks.PaintOf(look);
            var holder = new SceneObject("Body" + i, wardrobe.Transform);
            var body = TruckLooks.BuildBody(holder, look, paintMaterial: paint);
            if (Array.IndexOf(UIManager_FreeMode.RaisedBodies, i) >= 0) body.Transform.LocalPosition = new Vector3(0, -LowBodyDrop, 0);
            holder.SetActive(false);
            p.Bodies.Add(holder);
            p.Paints.Add(paint);
        }
        // Until the set-up dresses it, the car wears the first truck's body.
        var first = Prefab.Instantiate(p.Bodies[0], p.Body.Transform);
        first.SetActive(true);
        var firstParked = Prefab.Instantiate(p.Bodies[0], p.ParkedBody.Transform);
        firstParked.SetActive(true);
        group.SetActive(false);
        return p;
    }

    /// <summary>The player's hands, the contact hub with its show camera, and the map marker.</summary>
    private static void Player(SceneObject truck, Hooks h)
    {
        truck.Tag = CombatTags.Player;
        truck.Add(new PlayerVehicleInput { Controls = h.Hud.Drive });
        truck.Add(new VehicleAI { Mode = AIMode.Waypoints, Enabled = false });
        truck.Add(new TruckLink());
        truck.Add(new KeepOnTheFloor { Half = FreeArena.Half });
        DerbyLook.MapMarker(truck.Transform, new Color(0.2f, 0.9f, 1f), 6f, DerbyLook.MapKind.Player);
        var showCam = new SceneObject("SideCam", truck.Transform);
        showCam.Add(new Camera { FieldOfView = 55f, Depth = 8, CullingMask = DerbyLook.WorldMask });
        showCam.SetActive(false);
        truck.Add(new CarDetector
        {
            Exploder = h.Burst,
            SpeedTxt = h.Hud.SpeedText, ShowsKmh = true,
            SideCam = showCam,
            coinFx = h.Coin, hitFx = h.Hit, BigImapactFx = h.BigImpact,
            // The jump triggers' side shot until a fire ring picks its own.
            SideCamPos = new Vector3(7f, 1.5f, 1f), SideCamRot = new Vector3(5f, -100f, 0f), CamRot_Time = 1.2f,
        });
    }
}

using Crushpit.Content.Menus;
using Crushpit.Content.Vehicles;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Kits.Fracture;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Derby;

/// <summary>The player's derby trucks, one per garage entry, in the garage's order.</summary>
public static class PlayerTrucks
{
    /// <summary>Health a full ram by the player takes off a derby enemy (scaled by how it lands).</summary>
    public const float RamDamage = 52f;
    /// <summary>Health a ram takes off an enemy, per contact, where blows are not scaled (the missions).</summary>
    public const float FlatRamDamage = 20f;

    /// <summary>The drivable look of garage truck <paramref name="index"/>, the one the garage shows.</summary>
    public static TruckLook LookOf(int index) => Rosters.Derby[index].Look;

    /// <summary>What the trucks hook into; <paramref name="Fights"/>: the derby's rams that count by how they land, and an autopilot that fights.</summary>
    public readonly record struct Hooks(DerbyHudParts Hud, FractureBurstPoint Burst, VehicleControls Controls, AudioSource Coin, AudioSource Hit, AudioSource BigImpact, bool Fights = false);

    public static List<SceneObject> Build(Transform parent, Hooks h)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < Rosters.Derby.Length; i++) list.Add(Truck(parent, i, h));
        return list;
    }

    /// <summary>
    /// A player truck, tagged "Player" and inactive until the level starts: the kit's vehicle and the player's
    /// hands on it, the contact hub with its show camera, health on the HUD bar, the ram dealer and the autopilot.
    /// </summary>
    private static SceneObject Truck(Transform parent, int index, Hooks h)
    {
        var vc = TruckLooks.Spawn("PlayerTruck" + index, Vector3.Zero, Quaternion.Identity, LookOf(index), parent: parent);
        // The garage's stats are what the truck drives with.
        vc.Tune = Rosters.Derby[index].TuneAgainst(Rosters.Derby[0]);
        vc.RecoverFacing = Vector3.Zero; // a truck freed from a wall faces the middle of the bowl
        var truck = vc.SceneObject;
        truck.SetActive(false);
        truck.Tag = "Player";
        var input = truck.Add(new PlayerVehicleInput { Controls = h.Controls });
        var nitro = Scenes.ProvingGround.NitroRig(vc);
        input.NitroPressed += nitro.UseBoost;
        truck.Add(h.Fights
            ? new VehicleAI { Mode = AIMode.Chase, Tactics = AITactics.Fight, Patience = 2.5f, BackOffSeconds = 0.6f, RegroupDistance = 10f, Enabled = false }
            : new VehicleAI { Mode = AIMode.Chase, Enabled = false });
        truck.Add(new TruckLink());
        truck.Add(new Autopilot());
        truck.Add(new KeepInBowl { HalfLength = DerbyLevels.HalfLength, HalfWidth = DerbyLevels.HalfWidth });
        truck.Add(new PlayerHealth { HealthBar = h.Hud.HealthFill });
        truck.Add(new DamageDealer { damageAmount = h.Fights ? RamDamage : FlatRamDamage, minImpactSpeed = DerbyFighters.MinRamSpeed, scaleByImpact = h.Fights });

        DerbyLook.MapMarker(truck.Transform, new Color(0.2f, 0.9f, 1f), 5f, DerbyLook.MapKind.Player);
        var showCam = new SceneObject("SideCam", truck.Transform);
        showCam.Add(new Camera { FieldOfView = 55f, Depth = 8, CullingMask = DerbyLook.WorldMask });
        showCam.SetActive(false);
        var exhaust = Parts.Particles(truck.Transform, "Exhaust", ParticleKind.Smoke, new Vector3(0.8f, 3f, -1f), 10, 0.5f, new Color(0.2f, 0.2f, 0.2f, 0.5f), new Color(0.3f, 0.3f, 0.3f, 0f), 1.2f, 1.5f);
        truck.Add(new CarDetector
        {
            Exploder = h.Burst,
            SpeedTxt = h.Hud.SpeedText, ShowsKmh = true,
            SideCam = showCam,
            coinFx = h.Coin, hitFx = h.Hit, BigImapactFx = h.BigImpact,
            Smoke = new List<SceneObject> { exhaust.SceneObject },
        });
        return truck;
    }
}

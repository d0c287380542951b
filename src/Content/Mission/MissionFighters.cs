using Crushpit.Content.Derby;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Mission;
using Crushpit.Kits.Paths;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Mission;

/// <summary>The trucks the missions bring in: derby enemies that hunt the player, and race rivals on the route.</summary>
public static class MissionFighters
{
    /// <summary>Health of a mission derby enemy: three good rams.</summary>
    public const float EnemyHealth = 50f;

    /// <summary>An enemy truck, tagged "Enemy", hunting the mission's player truck; wrecks count on the HUD.</summary>
    public static SceneObject Enemy(Transform parent, string name, Vector3 at, float yaw, TruckPaint paint, DerbyEffects fx, float aggression)
    {
        var frame = DerbyTrucks.EnemyFrame;
        var vc = VehicleBuilder.Build(name, at, Parts.Yaw(yaw), frame, parent);
        var truck = vc.SceneObject;
        truck.SetActive(false);
        truck.Tag = "Enemy";
        DerbyTrucks.Look(truck.Transform, paint);
        var loose = DerbyTrucks.DressWheels(truck, frame.WheelRadius, frame.WheelWidth);
        Solids.Trigger(truck, frame.HullSize + new Vector3(0.5f, 0.6f, 0.7f), frame.HullCenter);
        loose.Add(new SphereCollider { Radius = frame.WheelRadius, Enabled = false });
        loose.Add(new Rigidbody { Mass = 60f, IsKinematic = true });
        var smoke = DerbyEffects.Smoke(truck.Transform, new Vector3(0, 2.4f, 1.6f));
        var flames = DerbyEffects.Flames(truck.Transform, new Vector3(0, 2.1f, 1.7f));
        var wreck = new SceneObject("BurnedCar", truck.Transform);
        DerbyTrucks.WreckShell(wreck.Transform, paint.Body, paint.Scale);
        wreck.Add(new LeaveRemains());
        wreck.SetActive(false);
        DerbyLook.MapMarker(truck.Transform, new Color(1f, 0.15f, 0.1f), 4.5f, DerbyLook.MapKind.Enemy);

        truck.Add(new VehicleAI { Mode = AIMode.Chase, Aggression = aggression });
        truck.Add(new HuntMissionPlayer());
        truck.Add(new KeepInBowl { HalfLength = DerbyLevels.HalfLength, HalfWidth = DerbyLevels.HalfWidth });
        truck.Add(new TruckLink());
        truck.Add(new EnemyHealth
        {
            maxHealth = EnemyHealth, health = EnemyHealth,
            DumyCar = wreck, DumyTireBounce = loose, Particles_Effect = fx.Impact,
            FlameParticle = flames, SmokeParticle = smoke,
        });
        truck.Add(new DamageDealer { damageAmount = DerbyFighters.EnemyRamDamage, minImpactSpeed = DerbyFighters.MinRamSpeed });
        var engine = DerbySounds.Source(truck.Transform, "Engine", DerbySounds.Engine, loop: true, volume: 0.35f, spatial: 1f);
        engine.PlayOnAwake = true;
        vc.EngineSound = engine;
        truck.SetActive(true); // its mission group decides when it shows
        return truck;
    }

    /// <summary>A race rival driving the route's waypoints at its own pace; it has no health and fights nobody.</summary>
    public static SceneObject Rival(Transform parent, string name, Vector3 at, float yaw, TruckPaint paint, IReadOnlyList<Vector3> route, float speed)
    {
        var frame = DerbyTrucks.EnemyFrame;
        var vc = VehicleBuilder.Build(name, at, Parts.Yaw(yaw), frame, parent);
        var truck = vc.SceneObject;
        truck.SetActive(false);
        DerbyTrucks.Look(truck.Transform, paint);
        DerbyTrucks.DressWheels(truck, frame.WheelRadius, frame.WheelWidth);
        DerbyLook.MapMarker(truck.Transform, new Color(0.2f, 0.6f, 1f), 4.5f, DerbyLook.MapKind.Ally);
        var path = new SceneObject("Route", truck.Transform.Parent).Add(new WaypointPath { Closed = false });
        // The path starts on the rival's own grid spot: the follower sets off from the point nearest the truck, and
        // that must not be the start line's checkpoint of a later lap.
        path.Fixed.Add(at);
        path.Fixed.AddRange(route);
        truck.Add(new PathFollower { Path = path, TargetSpeed = speed, ReachRadius = 6f });
        truck.Add(new KeepInBowl { HalfLength = DerbyLevels.HalfLength, HalfWidth = DerbyLevels.HalfWidth });
        truck.Add(new TruckLink());
        var engine = DerbySounds.Source(truck.Transform, "Engine", DerbySounds.Engine, loop: true, volume: 0.3f, spatial: 1f);
        engine.PlayOnAwake = true;
        vc.EngineSound = engine;
        truck.SetActive(true);
        return truck;
    }
}

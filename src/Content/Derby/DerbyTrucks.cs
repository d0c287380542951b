using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Derby;

/// <summary>How an arena truck looks: paint, trim, size, and the boss extras.</summary>
public readonly record struct TruckPaint(Color Body, Color Trim, float Scale = 1f, bool Boss = false, bool Fires = false);

/// <summary>The enemy and boss monster trucks of the bowl, and the burnt wrecks they leave.</summary>
public static class DerbyTrucks
{
    /// <summary>Enemy liveries, picked in turn.</summary>
    public static readonly TruckPaint[] EnemyPaints =
    {
        new(new Color(0.75f, 0.12f, 0.1f), new Color(0.95f, 0.85f, 0.2f)),
        new(new Color(0.12f, 0.35f, 0.75f), new Color(0.92f, 0.92f, 0.95f)),
        new(new Color(0.18f, 0.55f, 0.2f), new Color(0.1f, 0.1f, 0.1f)),
        new(new Color(0.55f, 0.18f, 0.6f), new Color(1f, 0.6f, 0.1f)),
        new(new Color(0.92f, 0.5f, 0.08f), new Color(0.15f, 0.15f, 0.15f)),
        new(new Color(0.85f, 0.85f, 0.82f), new Color(0.8f, 0.1f, 0.1f)),
    };

    public static readonly TruckPaint BossFire = new(new Color(0.08f, 0.08f, 0.09f), new Color(0.9f, 0.12f, 0.06f), 1.35f, Boss: true, Fires: true);
    public static readonly TruckPaint BossNoFire = new(new Color(0.28f, 0.3f, 0.32f), new Color(1f, 0.72f, 0.1f), 1.3f, Boss: true);

    /// <summary>The physical frame of a regular enemy (the kit's monster truck) and of a boss (a third bigger, heavier).</summary>
    public static readonly Crushpit.Kits.Vehicle.VehicleFrame EnemyFrame = Crushpit.Kits.Vehicle.VehicleFrame.MonsterTruck;
    public static readonly Crushpit.Kits.Vehicle.VehicleFrame BossFrame = new()
    {
        Mass = 2900f, WheelRadius = 1.05f, WheelWidth = 0.9f, HalfTrack = 1.7f, FrontAxle = 1.9f, RearAxle = -1.82f,
        MountHeight = 1.6f, Travel = 0.6f, HullCenter = new(0, 2.0f, 0.05f), HullSize = new(3.2f, 1.4f, 5.6f), CenterOfMass = new(0, 0.95f, 0.1f),
    };

    /// <summary>
    /// Builds the body of a monster truck under <paramref name="parent"/>: big tyres, a lifted frame, a pickup body
    /// with cab, roll bar and ram bumper; bosses add spikes, armour plates and glowing eyes. The wheels are the
    /// vehicle kit's; <see cref="DressWheels"/> puts tyres on them.
    /// </summary>
    public static SceneObject Look(Transform parent, TruckPaint paint)
    {
        var body = new Material { Name = "Paint", Color = paint.Body, Metallic = 0.35f, Smoothness = 0.55f };
        var trim = new Material { Name = "Trim", Color = paint.Trim, Metallic = 0.2f, Smoothness = 0.4f };
        var model = Group(parent, "Model");
        var m = model.Transform;
        model.Transform.LocalScale = new Vector3(paint.Scale);
        Mesh(m, "Frame", MeshShape.Box, new Vector3(1.6f, 0.35f, 3.9f), DerbyLook.DarkSteel, new Vector3(0, 1.05f, 0));
        Mesh(m, "AxleF", MeshShape.Cylinder, new Vector3(0.22f, 2.4f, 0.22f), DerbyLook.DarkSteel, new Vector3(0, 0.85f, 1.45f), Euler(0, 0, 90), segments: 8);
        Mesh(m, "AxleR", MeshShape.Cylinder, new Vector3(0.22f, 2.4f, 0.22f), DerbyLook.DarkSteel, new Vector3(0, 0.85f, -1.4f), Euler(0, 0, 90), segments: 8);
        Mesh(m, "Body", MeshShape.Box, new Vector3(2.3f, 0.9f, 4.3f), body, new Vector3(0, 1.75f, 0));
        Mesh(m, "Stripe", MeshShape.Box, new Vector3(2.34f, 0.22f, 4.34f), trim, new Vector3(0, 1.75f, 0), shadows: false);
        Mesh(m, "Cab", MeshShape.Box, new Vector3(2.0f, 0.85f, 1.7f), body, new Vector3(0, 2.62f, -0.1f));
        Mesh(m, "Windscreen", MeshShape.Box, new Vector3(1.8f, 0.6f, 0.05f), new Material { Color = new Color(0.1f, 0.14f, 0.2f), Smoothness = 0.9f }, new Vector3(0, 2.65f, 0.76f), Euler(-12, 0, 0), shadows: false);
        Mesh(m, "RollBar", MeshShape.Box, new Vector3(2.1f, 0.14f, 0.14f), DerbyLook.Steel, new Vector3(0, 3.15f, -0.9f), shadows: false);
        Mesh(m, "Ram", MeshShape.Box, new Vector3(2.5f, 0.45f, 0.35f), DerbyLook.Steel, new Vector3(0, 1.35f, 2.3f));
        Mesh(m, "RamBar", MeshShape.Box, new Vector3(0.18f, 0.9f, 0.18f), DerbyLook.Steel, new Vector3(-0.8f, 1.5f, 2.35f), shadows: false);
        Mesh(m, "RamBar2", MeshShape.Box, new Vector3(0.18f, 0.9f, 0.18f), DerbyLook.Steel, new Vector3(0.8f, 1.5f, 2.35f), shadows: false);
        Mesh(m, "LampL", MeshShape.Box, new Vector3(0.34f, 0.2f, 0.08f), DerbyLook.LampGlow, new Vector3(-0.75f, 1.95f, 2.17f), shadows: false);
        Mesh(m, "LampR", MeshShape.Box, new Vector3(0.34f, 0.2f, 0.08f), DerbyLook.LampGlow, new Vector3(0.75f, 1.95f, 2.17f), shadows: false);
        Mesh(m, "TailL", MeshShape.Box, new Vector3(0.3f, 0.18f, 0.06f), DerbyLook.RedGlow, new Vector3(-0.8f, 1.85f, -2.16f), shadows: false);
        Mesh(m, "TailR", MeshShape.Box, new Vector3(0.3f, 0.18f, 0.06f), DerbyLook.RedGlow, new Vector3(0.8f, 1.85f, -2.16f), shadows: false);
        Mesh(m, "Exhaust", MeshShape.Cylinder, new Vector3(0.16f, 1.3f, 0.16f), DerbyLook.Steel, new Vector3(0.9f, 2.9f, -0.9f), segments: 8);
        if (paint.Boss)
        {
            // Armour plates, a spiked plough and red eyes: the bosses read as the meanest thing in the bowl.
            Mesh(m, "ArmourL", MeshShape.Box, new Vector3(0.12f, 0.7f, 3.4f), DerbyLook.Rust, new Vector3(-1.2f, 1.75f, 0), shadows: false);
            Mesh(m, "ArmourR", MeshShape.Box, new Vector3(0.12f, 0.7f, 3.4f), DerbyLook.Rust, new Vector3(1.2f, 1.75f, 0), shadows: false);
            Mesh(m, "Plough", MeshShape.Box, new Vector3(2.9f, 0.8f, 0.25f), trim, new Vector3(0, 1.3f, 2.55f), Euler(-15, 0, 0));
            for (int i = 0; i < 5; i++)
                Mesh(m, "Spike" + i, MeshShape.Cone, new Vector3(0.22f, 0.7f, 0.22f), DerbyLook.Steel, new Vector3(-1.2f + i * 0.6f, 1.35f, 2.95f), Euler(90, 0, 0), shadows: false, segments: 8);
            for (int i = 0; i < 3; i++)
                Mesh(m, "RoofSpike" + i, MeshShape.Cone, new Vector3(0.16f, 0.5f, 0.16f), DerbyLook.Steel, new Vector3(-0.6f + i * 0.6f, 3.3f, -0.1f), shadows: false, segments: 8);
            Mesh(m, "EyeL", MeshShape.Box, new Vector3(0.4f, 0.14f, 0.08f), DerbyLook.RedGlow, new Vector3(-0.55f, 2.75f, 0.8f), shadows: false);
            Mesh(m, "EyeR", MeshShape.Box, new Vector3(0.4f, 0.14f, 0.08f), DerbyLook.RedGlow, new Vector3(0.55f, 2.75f, 0.8f), shadows: false);
            if (paint.Fires)
            {
                var flame = Particles(m, "ExhaustFlame", ParticleKind.NitroFlame, new Vector3(0.9f, 3.6f, -0.9f), 30, 0.35f, new Color(0.4f, 0.6f, 1f), new Color(1f, 0.3f, 0.05f, 0f), 0.35f, 3f);
                flame.Gravity = Vector3.Zero;
            }
        }
        return model;
    }

    /// <summary>Dresses the kit's wheel visuals with big tyres; the front-left tyre is a loose part that can break off.</summary>
    public static SceneObject DressWheels(SceneObject truck, float radius, float width)
    {
        SceneObject? loose = null;
        foreach (var name in Crushpit.Kits.Vehicle.VehicleBuilder.WheelNames)
        {
            var visual = truck.Find(name + "/Visual");
            if (visual == null) continue;
            var tyre = Group(visual.Transform, name == "Wheel_FL" ? "LooseTyre" : "Tyre");
            Mesh(tyre.Transform, "Rubber", MeshShape.Wheel, new Vector3(width, 2 * radius, 2 * radius), DerbyLook.Rubber, Vector3.Zero, segments: 20);
            Mesh(tyre.Transform, "Rim", MeshShape.Wheel, new Vector3(width + 0.04f, radius, radius), DerbyLook.Steel, Vector3.Zero, shadows: false, segments: 12);
            if (name == "Wheel_FL") loose = tyre;
        }
        return loose!;
    }

    /// <summary>
    /// A burnt-out truck: blackened body on flat rims, smoke and a few flames. Its "Remains" child stays in the bowl
    /// after the smoking wreck is cleared away.
    /// </summary>
    public static SceneObject WreckShell(Transform parent, Color tint, float scale)
    {
        var charred = new Material { Name = "Charred", Color = Color.Lerp(new Color(0.06f, 0.05f, 0.05f), tint, 0.18f), Texture = "metal", Metallic = 0.2f, Smoothness = 0.1f };
        var remains = Group(parent, "Remains");
        var r = remains.Transform;
        remains.Transform.LocalScale = new Vector3(scale);
        Mesh(r, "Hulk", MeshShape.Box, new Vector3(2.3f, 0.8f, 4.2f), charred, new Vector3(0, 0.9f, 0), Euler(3, 0, -6));
        Mesh(r, "CrushedCab", MeshShape.Box, new Vector3(1.9f, 0.5f, 1.6f), charred, new Vector3(0.1f, 1.5f, -0.2f), Euler(-8, 10, 9));
        Mesh(r, "Ram", MeshShape.Box, new Vector3(2.4f, 0.4f, 0.3f), DerbyLook.Rust, new Vector3(0.2f, 0.6f, 2.1f), Euler(0, 12, 20));
        for (int i = 0; i < 3; i++)
            Mesh(r, "FlatTyre" + i, MeshShape.Wheel, new Vector3(0.7f, 1.3f, 1.3f), DerbyLook.Rubber, new Vector3(i == 1 ? 1.3f : -1.3f, 0.55f, i == 2 ? -1.6f : 1.6f), Euler(0, 0, i * 7f), segments: 14);
        // Scrap a truck can shove aside: a fixed block here would appear under the truck that rammed it and
        // beach it, and a bowl of them pens the trucks in.
        Solids.Box(remains, new Vector3(2.4f, 1.8f, 4.3f), new Vector3(0, 0.9f, 0));
        remains.Add(new Rigidbody { Mass = 900f, Drag = 0.8f, AngularDrag = 2f, CenterOfMass = new Vector3(0, 0.7f, 0) });
        Particles(parent, "WreckSmoke", ParticleKind.Smoke, new Vector3(0, 2f, 0.5f), 18, 1.5f * scale, new Color(0.1f, 0.1f, 0.1f, 0.8f), new Color(0.2f, 0.2f, 0.2f, 0f), 3f, 2.5f);
        Particles(parent, "WreckFire", ParticleKind.Fire, new Vector3(0, 1.4f, 1.2f), 30, 0.7f * scale, new Color(1f, 0.7f, 0.25f), new Color(0.8f, 0.1f, 0.02f, 0f), 0.7f, 2f);
        return remains;
    }
}

/// <summary>Puts together the fighting trucks of the bowl: look, body, health, damage, effects and driver.</summary>
public static class DerbyFighters
{
    /// <summary>Health a mission enemy's ram takes off the player, per contact (the derby's fighters scale theirs by how they land).</summary>
    public const float EnemyRamDamage = 2f;
    /// <summary>Rams slower than this (m/s) only scrape paint.</summary>
    public const float MinRamSpeed = 2.5f;

    /// <summary>
    /// An enemy truck waiting at its spot, tagged "Enemy": the kit's vehicle with its AI driver hunting the player,
    /// health with smoke, flames and a tyre that breaks off, a ram skin that hurts the player, and its own wreck.
    /// </summary>
    public static SceneObject Enemy(Transform parent, string name, Vector3 at, float yaw, TruckPaint paint, DerbyEffects fx, float health, FighterTuning tuning)
    {
        var frame = paint.Boss ? DerbyTrucks.BossFrame : DerbyTrucks.EnemyFrame;
        var vc = Crushpit.Kits.Vehicle.VehicleBuilder.Build(name, at, Parts.Yaw(yaw), frame, parent);
        var truck = vc.SceneObject;
        truck.SetActive(false);
        truck.Tag = "Enemy";
        DerbyTrucks.Look(truck.Transform, paint);
        var loose = DerbyTrucks.DressWheels(truck, frame.WheelRadius, frame.WheelWidth);
        float s = paint.Scale;
        // A skin a little larger than the hull: the player's truck entering it is rammed.
        Solids.Trigger(truck, frame.HullSize + new Vector3(0.5f, 0.6f, 0.7f), frame.HullCenter);
        loose.Add(new SphereCollider { Radius = frame.WheelRadius, Enabled = false });
        loose.Add(new Rigidbody { Mass = 60f, IsKinematic = true });

        var smoke = DerbyEffects.Smoke(truck.Transform, new Vector3(0, 2.4f, 1.6f) * s, s);
        var flames = DerbyEffects.Flames(truck.Transform, new Vector3(0, 2.1f, 1.7f) * s, s);
        var wreck = Wreck(truck.Transform, paint);
        DerbyLook.MapMarker(truck.Transform, paint.Boss ? new Color(1f, 0.45f, 0.05f) : new Color(1f, 0.15f, 0.1f), paint.Boss ? 6.5f : 4.5f, paint.Boss ? DerbyLook.MapKind.Boss : DerbyLook.MapKind.Enemy);
        var marker = HealthMarker(truck.Transform, (frame.HullCenter.Y + frame.HullSize.Y * 0.5f + (paint.Boss ? 2.6f : 1.9f)) * s, paint.Boss);

        var flame = tuning.Nitro > 0f ? NitroFlame(truck.Transform, frame, s) : null;
        truck.Add(new Crushpit.Kits.Vehicle.VehicleAI
        {
            Mode = Crushpit.Kits.Vehicle.AIMode.Chase, Tactics = Crushpit.Kits.Vehicle.AITactics.Fight, IsBoss = tuning.Boss,
            Aggression = tuning.Aggression, Patience = tuning.Patience, Dodging = tuning.Dodging,
            NitroAcceleration = tuning.Nitro, NitroEffect = flame, MaxAttackers = tuning.Attackers,
        });
        truck.Add(new HuntPlayer());
        truck.Add(new KeepInBowl { HalfLength = DerbyLevels.HalfLength, HalfWidth = DerbyLevels.HalfWidth });
        truck.Add(new TruckLink());
        var life = truck.Add(new Crushpit.Game.Combat.EnemyHealth
        {
            maxHealth = health, health = health,
            DumyCar = wreck, DumyTireBounce = loose, Particles_Effect = fx.Impact,
            FlameParticle = flames, SmokeParticle = smoke, StunSeconds = tuning.StunSeconds,
        });
        marker.Health = life;
        truck.Add(new Crushpit.Game.Combat.DamageDealer { damageAmount = tuning.RamDamage, minImpactSpeed = MinRamSpeed, scaleByImpact = true });
        var engine = DerbySounds.Source(truck.Transform, "Engine", DerbySounds.Engine, loop: true, volume: 0.35f, spatial: 1f);
        engine.PlayOnAwake = true;
        vc.EngineSound = engine;
        truck.SetActive(true); // its level group (or the boss list) decides when it shows
        return truck;
    }

    /// <summary>
    /// The bar over an enemy: a dark frame with the health fill, turned to the camera; a boss's is wider, edged in
    /// orange and crowned with spikes so it reads as the boss from across the bowl.
    /// </summary>
    private static Crushpit.Game.Combat.HealthMarker HealthMarker(Transform truck, float height, bool boss)
    {
        float w = boss ? 3.4f : 2.4f, h = boss ? 0.42f : 0.32f;
        var group = new SceneObject("HealthMarker", truck);
        group.Transform.LocalPosition = new Vector3(0, height, 0);
        var frameColor = boss ? new Color(1f, 0.45f, 0.05f) : new Color(0.05f, 0.05f, 0.06f);
        Mesh(group.Transform, "Frame", MeshShape.Box, new Vector3(w + 0.16f, h + 0.16f, 0.06f), new Material { Name = "MarkerFrame", Color = frameColor, Emissive = boss ? frameColor : Color.Black, Unlit = true }, new Vector3(0, 0, -0.02f), shadows: false);
        Mesh(group.Transform, "Back", MeshShape.Box, new Vector3(w, h, 0.07f), new Material { Name = "MarkerBack", Color = new Color(0.12f, 0.02f, 0.02f), Unlit = true }, Vector3.Zero, shadows: false);
        var fillMat = new Material { Name = "MarkerFill", Color = new Color(0.2f, 0.9f, 0.3f), Emissive = new Color(0.2f, 0.9f, 0.3f), Unlit = true };
        var fill = Mesh(group.Transform, "Fill", MeshShape.Box, new Vector3(w, h, 0.08f), fillMat, new Vector3(0, 0, 0.01f), shadows: false);
        // The colour-blind-safe HUD marks an enemy's bar with a point down at it as well (the boss has its crown).
        if (!boss)
        {
            var notch = Mesh(group.Transform, "SafeNotch", MeshShape.Cone, new Vector3(0.5f, 0.5f, 0.5f), new Material { Name = "MarkerNotch", Color = Game.Dressing.ColourBlindLook.Blue, Emissive = Game.Dressing.ColourBlindLook.Blue, Unlit = true },
                new Vector3(0, h * 0.5f + 0.4f, 0), shadows: false, segments: 4);
            notch.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            notch.SetActive(false);
            group.Add(new Game.Dressing.ColourBlindLook { SafeOnly = notch });
        }
        if (boss)
            for (int i = 0; i < 3; i++)
                Mesh(group.Transform, "Crown" + i, MeshShape.Cone, new Vector3(0.32f, i == 1 ? 0.7f : 0.5f, 0.32f), new Material { Name = "MarkerCrown", Color = frameColor, Emissive = frameColor, Unlit = true }, new Vector3(-0.7f + i * 0.7f, h * 0.5f + 0.45f, 0), shadows: false, segments: 8);
        return group.Add(new Crushpit.Game.Combat.HealthMarker
        {
            Group = group.Transform, Fill = fill.Transform, FillRenderer = fill.GetComponent<MeshRenderer>(), Width = w,
        });
    }

    /// <summary>Blue exhaust flames behind the cab, lit while the driver's nitro burns.</summary>
    private static SceneObject NitroFlame(Transform truck, Crushpit.Kits.Vehicle.VehicleFrame frame, float scale)
    {
        var group = new SceneObject("NitroFlame", truck);
        for (int i = 0; i < 2; i++)
        {
            var f = Particles(group.Transform, "Flame" + i, ParticleKind.NitroFlame, new Vector3(i == 0 ? -0.6f : 0.6f, 1.6f, -frame.HullSize.Z * 0.5f - 0.2f) * scale,
                50, 0.45f * scale, new Color(0.4f, 0.7f, 1f), new Color(1f, 0.4f, 0.1f, 0f), 0.25f, 6f);
            f.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        group.SetActive(false);
        return group;
    }

    /// <summary>The burnt-wreck template carried (hidden) by its truck.</summary>
    private static SceneObject Wreck(Transform truck, TruckPaint paint)
    {
        var w = new SceneObject("BurnedCar", truck);
        DerbyTrucks.WreckShell(w.Transform, paint.Body, paint.Scale);
        w.Add(new LeaveRemains());
        w.SetActive(false);
        return w;
    }
}

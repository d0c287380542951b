/*
 * Fits weapons, a lock warning, an enemy pointer and a second sky onto a bowl that already exists,
 * in one pass through Dress. Dress makes one set of inactive weapon templates, then passes it to
 * ArmBoss and Turret, which attach the weapons and each return a Launcher. Those launchers collect
 * in one list, which the lock cue on the HUD then receives. The pointer and the skies need only
 * the arena and the scene. The work here is setup: aiming, firing and damage belong to the
 * components it attaches, tuned by the two projectile settings.
 */
using Crushpit.Content.Ui;
using Crushpit.Game.Combat;
using Crushpit.Game.Dressing;
using Crushpit.Kits.Weapons;
using static Crushpit.Content.Derby.Parts;

namespace Crushpit.Content.Derby;

/// <summary>
/// What arms and dresses the bowl: the firing bosses' rocket pods, the turrets of the late levels, the missile-lock
/// cue on the HUD, the pointer to the nearest enemy, and the bowl's two skies (the floodlit night and a dusk).
/// </summary>
public static class DerbyArmoury
{
    /// <summary>A boss's homing rockets: slow to turn, so a hard swerve or a wall shakes them off.</summary>
    public static readonly ProjectileTuning BossRocket = new()
    {
        Motion = ProjectileMotion.Homing,
        Speed = 34f,
        TurnRate = 50f,
        HomingDelay = 0.35f,
        Lifetime = 3.5f,
        Damage = 3,
        BlastRadius = 3.5f,
        BlastDamage = 2,
        BlastPush = 3f,
    };

    /// <summary>A turret's shells: straight and dropping, aimed where the truck is, so a moving truck dodges them.</summary>
    public static readonly ProjectileTuning TurretShell = new()
    {
        Motion = ProjectileMotion.Straight,
        Speed = 42f,
        Gravity = 6f,
        Lifetime = 3f,
        Damage = 3,
        BlastRadius = 3f,
        BlastDamage = 2,
        BlastPush = 2.5f,
    };

    /// <summary>Turrets stand at these spots of levels 8 to 10 (0-based level index, position).</summary>
    private static readonly (int Level, Vector3 At)[] Turrets =
    {
        (7, new Vector3(0f, 0f, -26f)),
        (8, new Vector3(-30f, 0f, 12f)),
        (9, new Vector3(30f, 0f, 12f)),
        (9, new Vector3(-30f, 0f, -12f)),
    };

    /// <summary>
    /// The four looks are children of Root, and all launchers share these same objects, so a change
    /// to one template reaches bosses and turrets alike wherever both use it, as with Flash and
    /// Blast.
    /// </summary>
    public sealed record Templates(SceneObject Root, SceneObject Rocket, SceneObject Shell, SceneObject Flash, SceneObject Blast);

    /// <summary>
    /// Call it once the arena, HUD, bosses and level groups exist. The position of a group in
    /// levelGroups is its 0-based level, matching the Level numbers in Turrets, so the list must be
    /// in level order.
    /// </summary>
    public static void Dress(Scene scene, Arena arena, DerbyHudParts hud, List<SceneObject> firingBosses, List<SceneObject> levelGroups, DerbyEffects fx)
    {
        var t = BuildTemplates(fx);
        // Bosses go in first, and turret names take the running count: with two firing bosses the
        // first turret is "Turret2". A turret whose level has no group is skipped, so eight groups
        // give only the one at index 7, while ten give all four.
        var launchers = new List<Launcher>();
        foreach (var boss in firingBosses) launchers.Add(ArmBoss(boss, t));
        foreach (var (level, at) in Turrets)
            if (level < levelGroups.Count) launchers.Add(Turret(levelGroups[level].Transform, "Turret" + launchers.Count, at, t));
        LockCue(hud, launchers);
        Pointer(arena);
        // Set 1 is read from the scene's current render settings, so the bowl's night look must
        // already be applied. The arena root must also still hold "FloodKey", which the sky setup
        // looks up by name.
        Skies(scene, arena);
    }

    private static Templates BuildTemplates(DerbyEffects fx)
    {
        var root = new SceneObject("WeaponTemplates");
        // Switched off before anything is hung under it, so the templates' flame, lights and
        // PlayOnAwake whoosh sit beneath an inactive parent and don't show or sound in the bowl
        // themselves.
        root.SetActive(false);
        var rt = root.Transform;

        // A rocket: a dark body with a red nose and fins, a white-hot tail, a long flame and a thick smoke trail,
        // large enough to read at forty metres.
        var rocket = Group(rt, "Rocket");
        // One material instance serves both the rocket's tail and the shell's ball, so retinting
        // it changes both.
        var hot = new Material { Color = new Color(1f, 0.85f, 0.5f), Emissive = new Color(1f, 0.6f, 0.2f), Unlit = true };
        var red = new Material { Color = new Color(0.95f, 0.15f, 0.07f), Emissive = new Color(0.35f, 0.04f, 0.02f) };
        // Cylinders stand along Y, so the 90 degree turn lays the body along Z, the rocket's
        // forward axis. It reaches 0.65 each way; the nose sits at 0.9, which is 0.65 plus half
        // its own 0.5 length, so the two meet.
        Mesh(rocket.Transform, "Body", MeshShape.Cylinder, new Vector3(0.36f, 1.3f, 0.36f), new Material { Color = new Color(0.85f, 0.85f, 0.82f), Metallic = 0.4f }, Vector3.Zero, Euler(90, 0, 0), shadows: false);
        Mesh(rocket.Transform, "Nose", MeshShape.Cone, new Vector3(0.38f, 0.5f, 0.38f), red, new Vector3(0, 0, 0.9f), Euler(90, 0, 0), shadows: false);
        Mesh(rocket.Transform, "Fins", MeshShape.Box, new Vector3(0.9f, 0.06f, 0.35f), red, new Vector3(0, 0, -0.5f), shadows: false);
        Mesh(rocket.Transform, "Fins2", MeshShape.Box, new Vector3(0.06f, 0.9f, 0.35f), red, new Vector3(0, 0, -0.5f), shadows: false);
        Mesh(rocket.Transform, "Tail", MeshShape.Sphere, new Vector3(0.45f, 0.45f, 0.45f), hot, new Vector3(0, 0, -0.72f), shadows: false);
        Particles(rocket.Transform, "Flame", ParticleKind.NitroFlame, new Vector3(0, 0, -0.8f), 110, 0.45f, new Color(1f, 0.75f, 0.3f, 0.95f), new Color(1f, 0.2f, 0.05f, 0f), 0.22f, 2f);
        Point(rocket.Transform, "Glow", new Vector3(0, 0, -0.9f), new Color(1f, 0.6f, 0.25f), 2f, 8f);
        // At the rocket's speed of 34, a 1.1 second trail stretches about 37 m behind it; the
        // shell's 0.35 seconds at 42 gives about 15 m.
        rocket.Add(new TrailRenderer { Time = 1.1f, Width = 0.6f, Color = new Color(0.85f, 0.82f, 0.78f, 0.6f) });
        rocket.Add(new AudioSource { Clip = DerbySounds.FireWhoosh, SpatialBlend = 1f, Volume = 0.5f, PlayOnAwake = true });
        rocket.Add(new RocketColisionChecker { bulletCarExplosion = fx.Impact });

        var shell = Group(rt, "Shell");
        Mesh(shell.Transform, "Ball", MeshShape.Sphere, new Vector3(0.34f, 0.34f, 0.34f), hot, Vector3.Zero, shadows: false);
        shell.Add(new TrailRenderer { Time = 0.35f, Width = 0.22f, Color = new Color(1f, 0.6f, 0.2f, 0.6f) });

        var flash = Group(rt, "MuzzleFlash");
        Mesh(flash.Transform, "Glow", MeshShape.Sphere, new Vector3(0.9f, 0.9f, 0.9f), new Material { Color = new Color(1f, 0.9f, 0.6f, 0.85f), Emissive = new Color(1f, 0.7f, 0.3f), Unlit = true }, Vector3.Zero, shadows: false);
        var sparks = Particles(flash.Transform, "Sparks", ParticleKind.Sparks, Vector3.Zero, 220, 0.08f, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.4f, 0.05f, 0f), 0.3f, 7f);
        // Looping is turned off here and on the three blast emitters, so each gives a single short
        // burst instead of emitting on.
        sparks.Looping = false; sparks.Duration = 0.1f;

        var blast = Group(rt, "RocketBlast");
        var ball = Particles(blast.Transform, "Fireball", ParticleKind.Explosion, Vector3.Zero, 160, 0.55f, new Color(1f, 0.6f, 0.2f, 0.55f), new Color(0.4f, 0.05f, 0.02f, 0f), 0.5f, 4.5f);
        ball.Looping = false; ball.Duration = 0.15f;
        var debris = Particles(blast.Transform, "Debris", ParticleKind.Sparks, Vector3.Zero, 200, 0.1f, new Color(1f, 0.8f, 0.4f), new Color(0.9f, 0.3f, 0f, 0f), 0.8f, 10f);
        // Only the debris is given gravity, so its sparks arc down while the fireball and smoke
        // don't fall.
        debris.Looping = false; debris.Duration = 0.12f; debris.Gravity = new Vector3(0, -9.8f, 0);
        var smoke = Particles(blast.Transform, "Smoke", ParticleKind.Smoke, new Vector3(0, 0.5f, 0), 30, 0.9f, new Color(0.16f, 0.15f, 0.14f, 0.8f), new Color(0.1f, 0.1f, 0.1f, 0f), 1.4f, 1.8f);
        smoke.Looping = false; smoke.Duration = 0.4f;
        Point(blast.Transform, "Light", new Vector3(0, 1f, 0), new Color(1f, 0.6f, 0.25f), 3f, 14f);
        blast.Add(new AudioSource { SpatialBlend = 1f, Volume = 0.9f });

        return new Templates(root, rocket, shell, flash, blast);
    }

    /// <summary>A rocket pod on the boss's roof that fires at the player's truck within 45 m.</summary>
    private static Launcher ArmBoss(SceneObject boss, Templates t)
    {
        // Top of the hull: its centre height plus half its size. The pod goes 0.25 above that,
        // half the rack's 0.5 height, so the rack rests on the roof. The measure comes from the
        // shared BossFrame, so a boss with another hull height would have its pod floating or
        // sunk.
        var roof = DerbyTrucks.BossFrame.HullCenter.Y + DerbyTrucks.BossFrame.HullSize.Y / 2f;
        var pod = Group(boss.Transform, "RocketPod", new Vector3(0, roof + 0.25f, -0.6f));
        var metal = new Material { Color = new Color(0.12f, 0.12f, 0.13f), Metallic = 0.7f, Smoothness = 0.5f };
        Mesh(pod.Transform, "Rack", MeshShape.Box, new Vector3(1.3f, 0.5f, 1.5f), metal, Vector3.Zero);
        for (int i = 0; i < 2; i++)
            Mesh(pod.Transform, "Tube" + i, MeshShape.Cylinder, new Vector3(0.38f, 1.6f, 0.38f), new Material { Color = new Color(0.85f, 0.12f, 0.06f) }, new Vector3(i == 0 ? -0.32f : 0.32f, 0.1f, 0.15f), Euler(90, 0, 0));
        // Ammo equals MagazineSize, so the pod starts loaded. The tubes end at 0.15 + 0.8 = 0.95
        // forward, and the muzzle at 1.1 lies just beyond them, midway between the two. Carrier is
        // looked up now, so the boss needs its Rigidbody before this runs.
        var launcher = pod.Add(new Launcher
        {
            Projectile = BossRocket,
            ProjectileLook = t.Rocket,
            MuzzleFlash = t.Flash,
            BlastEffect = t.Blast,
            FireSound = DerbySounds.FireWhoosh,
            BlastSound = DerbySounds.Blast,
            FireInterval = 3f,
            MagazineSize = 2,
            Ammo = 2,
            ReloadSeconds = 7f,
            LockOnSeconds = 1.6f,
            MuzzleOffset = new Vector3(0, 0.2f, 1.1f),
            Carrier = boss.GetComponent<Rigidbody>(),
        });
        pod.Add(new AudioSource { SpatialBlend = 1f, Volume = 0.8f });
        boss.Add(new WeaponController11 { WeaponLists = { pod }, range = 45f, TargetTag = CombatTags.Player });
        return launcher;
    }

    /// <summary>A turret on a concrete plinth: turns toward the player's truck, lobs shells, and falls to rams.</summary>
    private static Launcher Turret(Transform level, string name, Vector3 at, Templates t)
    {
        var concrete = new Material { Color = new Color(0.5f, 0.5f, 0.52f), Texture = "concrete" };
        var steel = new Material { Color = new Color(0.2f, 0.22f, 0.24f), Metallic = 0.6f };
        var stripe = new Material { Color = new Color(1f, 0.72f, 0.1f), Texture = "stripes" };
        // The centre is raised by half the 1.2 height so the plinth stands on the ground. This
        // object also takes the ram damage: at 0.2 per m/s against a health of 1, a hit at 5 m/s
        // empties it.
        var baseObj = SolidCylinder(level, name, 2.6f, 1.2f, concrete, at + new Vector3(0, 0.6f, 0));
        Mesh(baseObj.Transform, "Band", MeshShape.Cylinder, new Vector3(2.7f, 0.25f, 2.7f), stripe, new Vector3(0, 0.45f, 0), shadows: false);
        // Placed relative to the plinth's centre, whose top is at 0.6. The dome reaches 0.6 below
        // the head, down to 0.5, so it sinks slightly into the plinth and leaves no gap.
        var head = Group(baseObj.Transform, "Head", new Vector3(0, 1.1f, 0));
        Mesh(head.Transform, "Dome", MeshShape.Sphere, new Vector3(1.7f, 1.2f, 1.7f), steel, Vector3.Zero);
        var gun = Group(head.Transform, "Gun", new Vector3(0, 0.15f, 0.5f));
        Mesh(gun.Transform, "Barrel", MeshShape.Cylinder, new Vector3(0.3f, 1.7f, 0.3f), steel, new Vector3(0, 0, 0.7f), Euler(90, 0, 0));
        // The barrel's tip is at 0.7 + 0.85 = 1.55, so a muzzle at 1.6 starts shells just clear of
        // it. Unlike the boss's pod, this one sets neither a lock-on time nor a carrier. Hits must
        // hold at least three sounds.
        var launcher = gun.Add(new Launcher
        {
            Projectile = TurretShell,
            ProjectileLook = t.Shell,
            MuzzleFlash = t.Flash,
            BlastEffect = t.Blast,
            FireSound = DerbySounds.Hits[2],
            BlastSound = DerbySounds.Blast,
            FireInterval = 2.6f,
            MagazineSize = 3,
            Ammo = 3,
            ReloadSeconds = 5f,
            MuzzleOffset = new Vector3(0, 0, 1.6f),
        });
        gun.Add(new AudioSource { SpatialBlend = 1f, Volume = 0.7f });
        gun.Add(new WeaponController11 { WeaponLists = { gun }, range = 40f, TargetTag = CombatTags.Player });
        // The gun is a child of the head, so turning the head swings the barrel too. The head's
        // range of 60 exceeds the gun's 40.
        head.Add(new EnemyShoot1 { shoot = gun, TargetTag = CombatTags.Player, Range = 60f });
        // Rams lower it; the ram that empties it knocks it out.
        baseObj.Add(new ShooterHealth { health = 1f, maxHealth = 1f, RamDamagePerMps = 0.2f });
        return launcher;
    }

    /// <summary>
    /// Runs after both launcher loops, so the list already holds every boss and turret weapon.
    /// </summary>
    private static void LockCue(DerbyHudParts hud, List<Launcher> launchers)
    {
        var panel = UiBuilder.Box(hud.Hud, "MissileLock", UiBuilder.Top, new Vector2(0, 268), new Vector2(420, 74), new Color(0.35f, 0.02f, 0.02f, 0.82f), radius: 16, pivot: new Vector2(0.5f, 0));
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var caption = UiBuilder.Label(panel, "Caption", "MISSILE LOCK", 34, UiBuilder.Top, new Vector2(0, 22), new Vector2(400, 40), new Color(1f, 0.85f, 0.8f), bold: true);
        var track = UiBuilder.Box(panel, "Track", UiBuilder.Bottom, new Vector2(0, -12), new Vector2(380, 10), new Color(0, 0, 0, 0.5f), radius: 5);
        // Anchored to the track's left edge and shifted by 190, half its 380 width, so it covers
        // the track exactly. Progress shows through FillAmount, which starts at zero, and not
        // through a change of size.
        var fill = UiBuilder.Box(track, "Fill", UiBuilder.Left, new Vector2(190, 0), new Vector2(380, 10), new Color(1f, 0.25f, 0.15f), radius: 5);
        var bar = fill.GetComponent<Image>()!;
        bar.FillAmount = 0f;
        panel.SetActive(false);
        // The cue sits on its own object under the HUD because the panel starts inactive; a
        // component on the panel would be switched off along with it.
        new SceneObject("LockOnCue", hud.Hud.Transform).Add(new LockOnCue { Launchers = launchers, Panel = panel, Bar = bar, Caption = caption });
    }

    /// <summary>A chevron hovering over the player's truck that points at the nearest enemy.</summary>
    private static void Pointer(Arena arena)
    {
        // Parked 50 m below the floor, out of sight until the detector moves it.
        var pointer = Group(arena.Root.Transform, "EnemyPointer", new Vector3(0, -50f, 0));
        var glow = new Material { Color = new Color(1f, 0.3f, 0.1f, 0.8f), Emissive = new Color(1f, 0.25f, 0.05f), Unlit = true };
        // Turned to point along +Z, so the chevron's forward axis is the way it points. The turn
        // also makes the 0.25 side its vertical thickness, leaving a flat arrowhead.
        Mesh(pointer.Transform, "Tip", MeshShape.Cone, new Vector3(0.7f, 1.1f, 0.25f), glow, new Vector3(0, 0, 0.6f), Euler(90, 0, 0), shadows: false);
        Mesh(pointer.Transform, "Shaft", MeshShape.Box, new Vector3(0.3f, 0.12f, 0.8f), glow, new Vector3(0, 0, -0.1f), shadows: false);
        pointer.Add(new EnemyDetector { enemyTag = CombatTags.Enemy, OffSet = new Vector3(0, -4.4f, 0), HangOverPlayer = true });
    }

    /// <summary>Set 1 is the floodlit night the bowl is built with; set 2 a dusk under a low sun with the floodlights off.</summary>
    private static void Skies(Scene scene, Arena arena) =>
        BowlSkies.Add(scene, arena.Root, BowlSkies.Dusk, new Vector3(-0.8f, -0.45f, 0.35f), new Color(1f, 0.78f, 0.55f));
}

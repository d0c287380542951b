/*
 * Exercises weapons frame by frame at 60 frames a second, from a single launcher up to turrets,
 * shooters and exploding props. The small builders At, Crate, Gun and Turret place the parts, and
 * a first step lets them start before anything is asked of them. A launcher is asked to fire and
 * may refuse; a shot that leaves is tracked by the engine's ProjectileWorld, and Hurt records what
 * lands. The remaining tests cover choosing and losing targets, the shooter's death and a prop
 * that must blow up once.
 */
using Crushpit.Game.Combat;
using Crushpit.Kits.Weapons;

namespace Crushpit.Game.Tests.Combat;

/// <summary>Launchers, projectiles and the armed pieces built on them: pace, flight, damage, and the shooter's parts.</summary>
public class WeaponTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Keeps the sum and the number of hits apart, so one blow of 25 can be told from a direct hit
    /// with blast damage added.
    /// </summary>
    private sealed class Hurt : Behaviour, IProjectileDamageable
    {
        public int Taken, Hits;
        public void ApplyDamage(int damage) { Taken += damage; Hits++; }
    }

    private static SceneObject At(string name, Vector3 p)
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        return o;
    }

    /// <summary>
    /// Without a body the crate stays where it is put; with one it can be pushed by a blast, and
    /// gravity is off so that nothing else moves it.
    /// </summary>
    private static (SceneObject Obj, Hurt Hurt) Crate(Vector3 p, bool body = false)
    {
        var o = At("Crate", p);
        o.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        if (body) o.Add(new Rigidbody { Mass = 50f, UseGravity = false });
        return (o, o.Add(new Hurt()));
    }

    /// <summary>
    /// With no blast radius by default, damage can come just from a direct hit. The zero muzzle
    /// offset makes shots leave from the gun's own position, which keeps distances easy to work
    /// out.
    /// </summary>
    private static Launcher Gun(Vector3 at, ProjectileTuning? tuning = null, SceneObject? target = null)
    {
        var o = At("Gun", at);
        return o.Add(new Launcher
        {
            Projectile = tuning ?? new ProjectileTuning { Speed = 60f, Damage = 20, BlastRadius = 0f },
            Target = target,
            MuzzleOffset = Vector3.Zero,
            FireInterval = 0.5f,
            MagazineSize = 3,
            Ammo = 3,
            ReloadSeconds = 2f,
        });
    }

    [Fact]
    public void ALauncherKeepsItsPaceEmptiesItsMagazineAndReloads()
    {
        using var e = new TestEngine();
        var gun = Gun(Vector3.Zero);
        e.Step(1, Dt);
        int fired = 0;
        var times = new List<long>();
        // Counted from the first shot, shots fall near frames 0, 30, 60, 180, 210 and 240. The
        // next reload runs to about 360, beyond the loop, so there is no seventh.
        for (int f = 0; f < 300; f++) // five seconds of asking every frame
        {
            if (gun.FireOnce()) { fired++; times.Add(e.Frame); }
            e.Step(1, Dt);
        }
        // Three shots half a second apart, two seconds of reload, then three more.
        Assert.Equal(6, fired);
        Assert.Equal(30, times[1] - times[0]);
        Assert.Equal(30, times[2] - times[1]);
        // Two seconds are 120 frames; the spare two allow for rounding when frame times are
        // summed.
        Assert.InRange(times[3] - times[2], 120, 122);
    }

    [Fact]
    public void AStraightShotStrikesWhatIsInItsWayAndTheBlastReachesOnlyWhatIsNear()
    {
        using var e = new TestEngine();
        var (_, front) = Crate(new Vector3(0, 0, 20));
        // The shot strikes the front crate's near face at z = 19. The nearest corner of this one
        // is about 2.1 away, inside the blast radius of 5.
        var (_, beside) = Crate(new Vector3(3, 0, 20.5f));
        // Its nearest face is 11 to the side, well outside the blast.
        var (_, far) = Crate(new Vector3(12, 0, 20));
        // The box spans x from -3.5 to -1.5, so it is clear of the flight line and moves by the
        // blast alone.
        var (loose, _) = Crate(new Vector3(-2.5f, 0, 18f), body: true);
        var gun = Gun(Vector3.Zero, new ProjectileTuning { Speed = 60f, Damage = 25, BlastRadius = 5f, BlastDamage = 10, BlastPush = 6f });
        e.Step(1, Dt);
        Assert.True(gun.FireOnce());
        Assert.True(e.StepUntil(() => ProjectileWorld.Of(e.Runtime).InFlight == 0, 120, Dt));
        Assert.Equal(25, front.Taken);
        Assert.Equal(1, front.Hits); // the struck one is not hurt again by its own blast
        // More than nothing but less than the full 10, because blast damage falls off with
        // distance.
        Assert.InRange(beside.Taken, 1, 9);
        Assert.Equal(0, far.Taken);
        Assert.True(loose.GetComponent<Rigidbody>()!.Velocity.Length() > 0.5f);
    }

    [Fact]
    public void AHomingShotWaitsForItsLockThenTurnsOntoATargetAStraightOneWouldMiss()
    {
        using var e = new TestEngine();
        var (target, hurt) = Crate(new Vector3(14, 0, 30));
        var tuning = new ProjectileTuning { Motion = ProjectileMotion.Homing, Speed = 30f, TurnRate = 120f, HomingDelay = 0.1f, Damage = 15, BlastRadius = 0f };
        var gun = Gun(Vector3.Zero, tuning, target);
        gun.LockOnSeconds = 1f;
        gun.Transform.Rotation = Quaternion.Identity; // faces +Z, the target is off to the side
        e.Step(1, Dt);
        int framesToFire = 0;
        // The launcher refuses until the lock is complete, one second or about 60 frames. The
        // limit inside the loop turns a lock that never completes into a failure instead of an
        // endless wait.
        while (!gun.FireOnce()) { e.Step(1, Dt); framesToFire++; Assert.True(framesToFire < 200); }
        Assert.InRange(framesToFire, 58, 62);
        // Firing uses up the lock, so the next shot has to build it again.
        Assert.Equal(0f, gun.LockProgress);
        // Aimed at first, then the target steps aside: only steering brings the rocket onto it.
        target.Transform.Position = new Vector3(-8, 0, 30);
        Assert.True(e.StepUntil(() => ProjectileWorld.Of(e.Runtime).InFlight == 0, 300, Dt));
        // There is no blast radius, so 15 means the rocket itself struck the crate.
        Assert.Equal(15, hurt.Taken);
    }

    [Fact]
    public void ShotsInFlightAllocateNothingOnceTheirCopiesExist()
    {
        using var e = new TestEngine();
        // At speed 50 the near face, 24 away, is reached in about half a second, so each round
        // covers flights and bursts as well as firing.
        Crate(new Vector3(0, 0, 25));
        var look = new SceneObject("RocketLook");
        look.Add(new TrailRenderer());
        // Switched off, because the look and the blast serve as patterns and should not appear in
        // the scene themselves.
        look.SetActive(false);
        var blast = new SceneObject("Blast");
        blast.SetActive(false);
        var gun = Gun(Vector3.Zero, new ProjectileTuning { Speed = 50f, BlastRadius = 4f });
        gun.ProjectileLook = look;
        gun.BlastEffect = blast;
        gun.ReloadSeconds = 0.2f;
        e.Step(5, Dt);
        // A round is 1.5 seconds of asking every frame; refusals are ignored, since the launcher
        // sets its own pace.
        void Round() { for (int f = 0; f < 90; f++) { gun.FireOnce(); e.Step(1, Dt); } }
        // The first rounds fill the pools and the runtime's own first-use caches.
        for (int r = 0; r < 4; r++) Round();
        // A shot that allocates does so in every round; the runtime's own one-off work (a method tiering up on a
        // loaded machine) does not repeat, so the quietest of three measured pairs of rounds tells them apart.
        long fewest = long.MaxValue;
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            Round();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // Guards against a hollow pass: zero bytes would prove nothing if no shot had been fired
        // and burst.
        Assert.True(ProjectileWorld.Of(e.Runtime).Bursts >= 4);
    }

    /// <summary>
    /// The launcher has no interval and a large magazine, so it does not hold the controller back.
    /// Targets start 500 or more away, out of range, and each test moves in the ones it needs.
    /// Tests count the controller's Requests, not the shots that leave.
    /// </summary>
    private static (WeaponController11 Ctl, Launcher Gun, SceneObject[] Targets) Turret(int targets = 6)
    {
        var o = At("Turret", Vector3.Zero);
        var gunObj = new SceneObject("Launcher");
        gunObj.Transform.SetParent(o.Transform, keepWorld: false);
        var gun = gunObj.Add(new Launcher { FireInterval = 0f, MagazineSize = 1000, Ammo = 1000 });
        var ctl = o.Add(new WeaponController11 { WeaponLists = { gunObj } });
        var ts = new SceneObject[targets];
        for (int i = 0; i < targets; i++) { ts[i] = At("T" + i, new Vector3(0, 0, 500 + i)); ctl.target.Add(ts[i]); }
        return (ctl, gun, ts);
    }

    [Fact]
    public void ATargetJustInsideRangeIsFiredAtOneSecondLaterAndStillReceivesShotsAfterLeaving()
    {
        using var e = new TestEngine();
        var (ctl, _, ts) = Turret();
        // Exactly at range (50 in single precision) is out.
        ts[0].Transform.Position = new Vector3(30, 0, 40);
        // Three seconds, well past the one-second delay, so zero requests cannot simply mean that
        // it is too early.
        e.Step(180, Dt);
        Assert.Equal(0, ctl.Requests);
        // The distance is the root of 900 + 1592.01, about 49.92, just under the limit.
        ts[0].Transform.Position = new Vector3(30, 0, 39.9f);
        long entered = e.Frame;
        // It leaves half a second later, before any shot was asked for.
        e.Step(30, Dt);
        ts[0].Transform.Position = new Vector3(0, 0, 400);
        Assert.Equal(0, ctl.Requests);
        Assert.True(e.StepUntil(() => ctl.Requests > 0, 120, Dt));
        Assert.InRange(e.Frame - entered, 59, 61);
        // The shots asked for while it was near keep coming until 1.5 s, then stop.
        Assert.True(e.StepUntil(() => ctl.Requests >= 29, 60, Dt));
        int settled = ctl.Requests;
        // Each frame in range leads to one request a second later, so 30 frames in range give
        // about 30 requests between frames 60 and 90.
        Assert.InRange(e.Frame - entered, 88, 92);
        e.Step(60, Dt);
        // The wait above ended at 29, so a last request or two may still be due.
        Assert.InRange(ctl.Requests - settled, 0, 2);
        int stopped = ctl.Requests;
        e.Step(60, Dt);
        Assert.Equal(stopped, ctl.Requests);
    }

    [Fact]
    public void MissingDestroyedAndSwitchedOffTargetsArePassedOver()
    {
        using var e = new TestEngine();
        var (ctl, _, ts) = Turret();
        foreach (var t in ts) t.Transform.Position = new Vector3(0, 0, 10);
        // Three kinds of absent target are set up: a destroyed object still in the list, a
        // switched-off one and an empty entry.
        EngineObject.Destroy(ts[2]);
        ts[4].SetActive(false);
        ctl.target[5] = null;
        e.Step(70, Dt);
        Assert.DoesNotContain(e.LogLines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
        // Targets 0, 1 and 3 are served: three asks a frame once the first second has passed.
        Assert.InRange(ctl.Requests, 3 * 9, 3 * 11);
        EngineObject.Destroy(ts[0]); EngineObject.Destroy(ts[1]); EngineObject.Destroy(ts[3]);
        // Requests already on their way need up to a second to run out before the count can be
        // expected to stand still.
        e.Step(61, Dt);
        int r = ctl.Requests;
        e.Step(30, Dt);
        Assert.Equal(r, ctl.Requests);
    }

    [Fact]
    public void LaunchWeaponPicksTheLauncherAndIgnoresAnIndexItDoesNotHave()
    {
        using var e = new TestEngine();
        var (ctl, first, _) = Turret();
        var second = new SceneObject("Second");
        var g2 = second.Add(new Launcher { FireInterval = 0f, MagazineSize = 10, Ammo = 10 });
        // Added after the turret's own launcher, so its index is 1; with two launchers in the
        // list, 7 is out of bounds.
        ctl.WeaponLists.Add(second);
        e.Step(1, Dt);
        ctl.LaunchWeapon(7);
        Assert.Equal(0, first.ShotsFired + g2.ShotsFired);
        ctl.LaunchWeapon(1);
        Assert.Equal(1, ctl.CurrentWeapon);
        Assert.Equal((0, 1), (first.ShotsFired, g2.ShotsFired));
    }

    /// <summary>
    /// The range limit is 60. The height of 5 hardly matters: 59 across becomes about 59.2 and 61
    /// becomes 61.2, so both stay on their side of it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 59f, 61f }, 0)]          // the nearer, in range
    [InlineData(new[] { 30f, 40f }, 1)]          // both in range: the later one in the list
    [InlineData(new[] { 61f, 70f }, -1)]         // none in range: facing kept
    public void AShooterFacesTheLastTargetInRange(float[] distances, int faced)
    {
        using var e = new TestEngine();
        var shooter = At("Shooter", Vector3.Zero);
        var s = shooter.Add(new EnemyShoot1());
        for (int i = 0; i < distances.Length; i++)
        {
            // Each target on its own bearing, and above, so only the yaw may follow.
            float a = (i + 1) * 0.9f;
            s.Target.Add(At("T" + i, new Vector3(MathF.Sin(a) * distances[i], 5f, MathF.Cos(a) * distances[i])));
        }
        e.Step(2, Dt);
        var fwd = shooter.Transform.Forward;
        Assert.Equal(0f, fwd.Y, 4);
        // Compared exactly, because with nothing in range the shooter must not have been turned at
        // all.
        if (faced < 0) { Assert.Equal(Vector3.UnitZ, fwd); return; }
        float want = (faced + 1) * 0.9f;
        Assert.Equal(MathF.Sin(want), fwd.X, 3);
        Assert.Equal(MathF.Cos(want), fwd.Z, 3);
    }

    [Fact]
    public void AShooterKeepsItsFirstTargetOnTheActivePlayerAsTrucksComeAndGo()
    {
        using var e = new TestEngine();
        var s = At("Shooter", Vector3.Zero).Add(new EnemyShoot1 { TargetTag = CombatTags.Player });
        e.Step(2, Dt);
        // The first slot exists even while there is no truck to fill it, so indexing it does not
        // throw.
        Assert.Null(s.Target[0]);
        // A truck tagged but switched off is no target; the one the level then picks is, within half a second.
        var spare = At("Spare", new Vector3(0, 0, 30));
        spare.Tag = CombatTags.Player;
        spare.SetActive(false);
        var truck = At("Truck", new Vector3(0, 0, 20));
        // 40 frames are two thirds of a second, longer than the half second between looks, so each
        // wait below takes in at least one.
        e.Step(40, Dt);
        Assert.Null(s.Target[0]);
        truck.Tag = CombatTags.Player;
        e.Step(40, Dt);
        Assert.Same(truck, s.Target[0]);
        // Swapped: the first truck goes away and the spare comes on.
        truck.SetActive(false);
        spare.SetActive(true);
        e.Step(40, Dt);
        Assert.Same(spare, s.Target[0]);
        EngineObject.Destroy(spare);
        e.Step(40, Dt);
        // The first truck still carries the tag but is switched off, so the slot empties instead
        // of going back to it.
        Assert.Null(s.Target[0]);
    }

    [Fact]
    public void AShooterWhoseHealthWasLoweredInFifthsDiesAtThePlayersTouch()
    {
        using var e = new TestEngine();
        var shooter = At("Shooter", Vector3.Zero);
        var gun = new SceneObject("Gun");
        gun.Transform.SetParent(shooter.Transform, false);
        var s = shooter.Add(new EnemyShoot1 { shoot = gun });
        var bar = new SceneObject("Bar").Add(new Image());
        var h = shooter.Add(new ShooterHealth { HealthBar = bar });
        shooter.Add(new BoxCollider { Size = new Vector3(2, 2, 2) });
        // Builds a trigger with its own body, parked 50 away. It touches the shooter only when a
        // test step moves it there.
        SceneObject Toucher(string tag)
        {
            var o = At(tag, new Vector3(0, 0, 50));
            o.Tag = tag;
            o.Add(new BoxCollider { Size = new Vector3(1, 1, 1), IsTrigger = true });
            o.Add(new Rigidbody { UseGravity = false });
            return o;
        }
        var hand = Toucher(ShooterHealth.PlayerHand);
        var enemy = Toucher(CombatTags.Enemy);
        e.Step(1, Dt);
        h.DecreaseHealth(0.2f);
        // Calling this directly runs the death check without a touch, and with health left it must
        // do nothing.
        h.EnemyHealth();
        Assert.False(s.Dead); // 0.8 left
        for (int i = 0; i < 4; i++) h.DecreaseHealth(0.2f); // 1 - 5 x 0.2 in single precision is not exactly 0
        // The bar has to read exactly empty even though the subtraction leaves a tiny remainder.
        Assert.Equal(0f, bar.FillAmount);
        // The enemy goes first, at zero health, to show that the tag matters; after the hand's
        // touch the shooter is dead and the check would be worthless.
        CombatRig.Put(enemy.GetComponent<Rigidbody>()!, Vector3.Zero);
        e.Step(3, Dt);
        Assert.False(s.Dead);
        CombatRig.Put(hand.GetComponent<Rigidbody>()!, Vector3.Zero);
        e.Step(3, Dt);
        Assert.True(s.Dead);
        e.Step(1, Dt);
        Assert.False(EngineObject.IsAlive(gun));
        Assert.Null(shooter.GetComponent<ShooterHealth>());
        // The gun and the health component go within a step of death, but the shooter itself stays
        // five seconds; two frames are added as margin.
        e.Step(5 * 60 + 2, Dt);
        Assert.False(EngineObject.IsAlive(shooter));
    }

    [Fact]
    public void ThePointerFollowsTheNearestEnemyKeepsASwitchedOffOneAndWaitsQuietlyWhenNoneIsLeft()
    {
        using var e = new TestEngine();
        var player = At("Player", Vector3.Zero);
        var camObj = At("Cam", new Vector3(0, 5, -8));
        var cam = camObj.Add(new Camera());
        Func<Vector3, SceneObject> enemy = p => { var o = At("E", p); o.Tag = CombatTags.Enemy; return o; };
        var e10 = enemy(new Vector3(10, 0, 0));
        // This one and the next are both 20 away. The test expects the one created first to win
        // the tie.
        var e20a = enemy(new Vector3(0, 0, 20));
        enemy(new Vector3(-20, 0, 0));
        var pointer = At("Pointer", Vector3.Zero).Add(new EnemyDetector { Player = player, Pointer_Cam = cam, OffSet = new Vector3(0, 1, 0), enemyTag = CombatTags.Enemy });
        e.Step(1, Dt);
        Assert.Same(e10, pointer.nearestEnemy);
        // Switching the enemy off does not start a new search; the pointer lets go of it once it
        // is destroyed.
        e10.SetActive(false);
        e.Step(5, Dt);
        Assert.Same(e10, pointer.nearestEnemy);
        EngineObject.Destroy(e10);
        e.Step(2, Dt);
        Assert.Same(e20a, pointer.nearestEnemy);
        // The offset is subtracted from the camera's position: 5 - 1 gives a height of 4.
        Assert.Equal(new Vector3(0, 4, -8), pointer.Transform.Position);
        foreach (var o in e.Runtime.FindAllWithTag(CombatTags.Enemy)) EngineObject.Destroy(o);
        e.Step(90, Dt);
        Assert.Null(pointer.nearestEnemy);
        Assert.DoesNotContain(e.LogLines, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void ABlasterGoesOffOnceHoweverOftenAHurdleHitsIt()
    {
        using var e = new TestEngine();
        var fx = new SceneObject("Boom");
        fx.SetActive(false);
        var wreck = new SceneObject("Scorch");
        wreck.SetActive(false);
        var prop = At("Barrel", Vector3.Zero);
        prop.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
        var blaster = prop.Add(new Blaster { Particles_Effect = fx, DumyCar = wreck });
        var hurdle = At("Hurdle", new Vector3(0, 0, 5));
        hurdle.Tag = Blaster.Hurdle;
        hurdle.Add(new BoxCollider { Size = new Vector3(1, 1, 1) });
        var rb = hurdle.Add(new Rigidbody { UseGravity = false });
        e.Step(1, Dt);
        // The second pass repeats the hit on a blaster that has already gone off.
        for (int i = 0; i < 2; i++)
        {
            // From here the faces are 2 apart, which speed 20 covers in about six frames, well
            // within the 20 stepped.
            rb.Transform.Position = new Vector3(0, 0, 3);
            rb.Velocity = new Vector3(0, 0, -20);
            e.Step(20, Dt);
        }
        Assert.True(blaster.Blown);
        // Matching by prefix also catches a copy with a longer name, and ActiveSelf leaves out the
        // pattern while it is switched off.
        Assert.Equal(1, e.Scene.Roots.Count(o => o.Name.StartsWith("Scorch", StringComparison.Ordinal) && o.ActiveSelf));
    }
}

/*
 * Checks who loses health when trucks collide or touch trigger volumes, and what follows from it:
 * sounds, sparks, health bars, wrecks and end panels. Damage dealers sit on the attacking object
 * and health behaviours on the target, while a sound bank, a separate behaviour with hit points of
 * its own, supplies the crunch clips. Tests of rams set a velocity and let physics make the
 * contact; others place a body inside a trigger or call the health methods directly. Enemies start
 * at 70 health and the player at 100, so the expected values are those figures less the blows
 * taken.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using static Crushpit.Game.Tests.Combat.CombatRig;
using static Crushpit.Game.Tests.Combat.EnemyRig;

namespace Crushpit.Game.Tests.Combat;

public class DamageTests
{
    /// <summary>
    /// Builds a bank with two clips, so a hit has something to play whichever clip is picked.
    /// </summary>
    private static DamageManager_Derby Bank(string tag = "Untagged")
    {
        var bank = new SceneObject("Bank") { Tag = tag }.Add(new DamageManager_Derby());
        bank.HitSound.Add(new AudioClip("crunch1"));
        bank.HitSound.Add(new AudioClip("crunch2"));
        return bank;
    }

    /// <summary>
    /// Counts sounds by the scene objects whose names begin with "OneShot ", walking the whole
    /// scene, so the result covers sounds from any source and not just the bank under test.
    /// </summary>
    private static int OneShots(TestEngine e)
    {
        int n = 0;
        e.Runtime.Walk(o => { if (o.Name.StartsWith("OneShot ", StringComparison.Ordinal)) n++; });
        return n;
    }

    /// <summary>A truck rams a still target at <paramref name="speed"/> and the step of the hit is run.</summary>
    private static void Ram(TestEngine e, Rigidbody rammer, float speed)
    {
        rammer.Velocity = new Vector3(speed, 0, 0);
        // Sixty frames are 1.2 s. At 10 m/s that is up to 12 m of travel, enough to close the 6 m
        // between the centres in these tests and to play out what follows the hit.
        e.Step(60, Dt);
    }

    /// <summary>
    /// Covers both directions of damage in one scene: first the player's dealer hurts the enemy by
    /// the default 10, then a dealer on the enemy's front hurts the player by 10.
    /// </summary>
    [Fact]
    public void PlayerRamsAnEnemyAndAnEnemyRamsThePlayer()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        Bank();
        var (hub, _, playerBody) = Truck(new Vector3(-6, 0, 0));
        var playerHealth = hub.SceneObject.Add(new PlayerHealth { HealthBar = new SceneObject("Bar").AddComponent<Image>() });
        var sparks = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        hub.SceneObject.Add(new DamageDealer { HitSparks = sparks });
        var enemy = Enemy<EnemyHealth>(new Vector3(0, 0, 0));
        e.Step(2, Dt);

        Ram(e, playerBody, 12f);
        Assert.Equal(60f, enemy.health);
        Assert.Equal(14, sparks.PendingBurst);
        Assert.InRange(sparks.Transform.Position.X, -2f, 0f); // at the bumpers, between the two trucks
        Assert.Equal(100f, playerHealth.health);

        // The enemy's front trigger deals the player damage.
        var front = new SceneObject("Front", enemy.Transform) { Tag = CombatTags.EnemyHit };
        // The 2 m box centred 3 m ahead covers 2 to 4 m in front of the enemy, so the player
        // placed 3.2 m ahead is inside it.
        front.Transform.LocalPosition = new Vector3(0, 0, 3);
        front.Add(new BoxCollider { Size = new Vector3(2, 2, 2), IsTrigger = true });
        front.AddComponent<DamageDealer>();
        // The place is taken from the enemy's current position because the ram may have pushed it
        // from the origin.
        Put(playerBody, enemy.Transform.Position + new Vector3(0, 0, 3.2f));
        e.Step(2, Dt);
        Assert.Equal(90f, playerHealth.health);
        Assert.Equal(0.9f, playerHealth.HealthBar!.FillAmount, 4);
        Assert.Equal(60f, enemy.health);
    }

    /// <summary>Player truck at the origin facing +z, enemy truck with a ram skin, both with dealers that scale their blows.</summary>
    private static (PlayerHealth Player, Rigidbody PlayerBody, EnemyHealth Enemy, Rigidbody EnemyBody) Duel(Vector3 enemyAt, float enemyYaw)
    {
        Mode(ModeIds.Free);
        var (hub, _, playerBody) = Truck(Vector3.Zero);
        var player = hub.SceneObject.Add(new PlayerHealth());
        // The player's full blow is 30 and the enemy's 10, so the two sides' damage can be told
        // apart. Both need 2.5 m/s and both are scaled by where and how fast the hit lands.
        hub.SceneObject.Add(new DamageDealer { damageAmount = 30f, minImpactSpeed = 2.5f, scaleByImpact = true });
        var enemy = Enemy<EnemyHealth>(enemyAt);
        // At yaw 0 the enemy faces +z; -90 turns its nose to -x, 90 to +x and 180 to -z.
        enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, enemyYaw * MathX.Deg2Rad);
        // This trigger box is the ram skin: it can register a touch apart from the solid body, so
        // one ram may deal two blows.
        enemy.SceneObject.Add(new BoxCollider { Size = new Vector3(2.6f, 2f, 4.6f), IsTrigger = true });
        enemy.SceneObject.Add(new DamageDealer { damageAmount = 10f, minImpactSpeed = 2.5f, scaleByImpact = true });
        return (player, playerBody, enemy, enemy.GetComponent<Rigidbody>()!);
    }

    [Fact]
    public void AParkedTruckRammedInTheSideTakesTheBlowAndTheRammerTakesNothing()
    {
        using var e = new TestEngine();
        Bank();
        // The enemy comes from the player's right, nose first, into the parked player's side.
        var (player, _, enemy, enemyBody) = Duel(new Vector3(6, 0, 0), -90f);
        e.Step(2, Dt);
        enemyBody.Velocity = new Vector3(-10f, 0, 0);
        e.Step(60, Dt);
        // The parked player's dealer is part of the same contact, yet the enemy keeps its full 70:
        // the standing truck deals nothing.
        Assert.Equal(70f, enemy.health);
        // A full side blow is 10 times 1.3, or 13. The player must lose at least half of it, 6.5,
        // and at most 13 times the cap on the speed share.
        Assert.InRange(player.health, 100f - 10f * 1.3f * RamImpact.MaxSpeedShare, 100f - 10f * 1.3f * 0.5f);
    }

    /// <summary>
    /// The second value is the zone factor expected for the struck face: 1.3 on a side and 0.45 on
    /// a nose.
    /// </summary>
    [Theory]
    [InlineData(90f, 1.3f)] // the player drives into the enemy's side
    [InlineData(180f, 0.45f)] // nose to nose (the enemy parked facing the player)
    public void ThePlayersRamCountsMoreOnASideThanOnANose(float enemyYaw, float zone)
    {
        using var e = new TestEngine();
        Bank();
        var (player, playerBody, enemy, _) = Duel(new Vector3(0, 0, 6.5f), enemyYaw);
        e.Step(2, Dt);
        playerBody.Velocity = new Vector3(0, 0, 8f);
        e.Step(60, Dt);
        float taken = 70f - enemy.health;
        // A solid blow and a skin blow, each a full 30 scaled by the zone at about the full speed of 8 m/s.
        Assert.InRange(taken, 30f * zone * 0.6f, 2f * 30f * zone * 1.1f);
        // Less than 2 points of loss is tolerated, since the pushed enemy may brush the player
        // back.
        Assert.True(player.health > 98f, $"the parked enemy hurt the player ({player.health})");
    }

    /// <summary>
    /// Two friendly contacts: an enemy with a dealer rams another enemy, and the player's truck is
    /// put inside a dealer volume that carries the Player tag. Both targets must keep full health.
    /// </summary>
    [Fact]
    public void AnEnemysDealerNeverHurtsEnemiesAndThePlayersNeverHurtsThePlayer()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var rammer = Enemy<EnemyHealth>(new Vector3(-6, 0, 0), "Rammer");
        rammer.SceneObject.AddComponent<DamageDealer>();
        var target = Enemy<EnemyHealth>(Vector3.Zero, "Target");
        var spikes = Volume(CombatTags.Player, new Vector3(0, 0, 30), new Vector3(3, 3, 3), "PlayerSpikes");
        spikes.AddComponent<DamageDealer>();
        var (hub, _, body) = Truck(new Vector3(0, 0, 60));
        var health = hub.SceneObject.AddComponent<PlayerHealth>();
        e.Step(2, Dt);
        Ram(e, rammer.GetComponent<Rigidbody>()!, 10f);
        Assert.Equal(70f, target.health);
        Put(body, new Vector3(0, 0, 30));
        e.Step(2, Dt);
        Assert.Equal(100f, health.health);
    }

    [Fact]
    public void SolidHitPlaysABankSoundOnlyWhenItDamages()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        Bank();
        var (hub, _, body) = Truck(new Vector3(-6, 0, 0));
        hub.SceneObject.AddComponent<DamageDealer>();
        var wall = Solid("Untagged", new Vector3(0, 0, 0), new Vector3(1, 5, 5), "Wall");
        e.Step(2, Dt);
        body.Velocity = new Vector3(10, 0, 0);
        // The speed dropping from 10 to below 5 proves the truck struck the wall, so the missing
        // sound means a harmless hit and not a miss.
        Assert.True(e.StepUntil(() => body.Velocity.X < 5f, 60, Dt));
        Assert.Equal(0, OneShots(e));

        // This lane is 12 m along z from the first, clear of the wall, which reaches 2.5 m from
        // the origin.
        var enemy = Enemy<EnemyHealth>(new Vector3(0, 0, 12));
        Put(body, new Vector3(-6, 0, 12));
        e.Step(2, Dt);
        body.Velocity = new Vector3(10, 0, 0);
        // Stopping on the frame when health first drops leaves no time for a second hit, so
        // exactly one sound can be expected.
        Assert.True(e.StepUntil(() => enemy.health < 70f, 60, Dt));
        Assert.Equal(1, OneShots(e));
        Assert.True(EngineObject.IsAlive(wall));
    }

    /// <summary>
    /// A target with two health behaviours must not be charged twice for one blow: EnemyHealth
    /// takes the 10 and the EnemyHealth_Car beside it stays at 10.
    /// </summary>
    [Fact]
    public void AnEnemyWithBothMembersIsHurtOnlyThroughEnemyHealth()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var (hub, _, body) = Truck(new Vector3(-6, 0, 0));
        hub.SceneObject.AddComponent<DamageDealer>();
        var enemy = Enemy<EnemyHealth>(Vector3.Zero);
        var car = enemy.SceneObject.AddComponent<EnemyHealth_Car>();
        e.Step(2, Dt);
        Ram(e, body, 10f);
        Assert.Equal(60f, enemy.health);
        Assert.Equal(10f, car.health);
    }

    [Fact]
    public void TouchesBelowTheImpactThresholdDealNothing()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var (hub, _, body) = Truck(new Vector3(-6, 0, 0));
        hub.SceneObject.Add(new DamageDealer { minImpactSpeed = 4f });
        var enemy = Enemy<EnemyHealth>(Vector3.Zero);
        e.Step(2, Dt);
        Ram(e, body, 2f);
        Assert.Equal(70f, enemy.health);
        // Both trucks return to their starting places, so the second run differs in speed: 9 m/s
        // clears the threshold of 4 and costs the enemy 10.
        Put(body, new Vector3(-6, 0, 0));
        enemy.Transform.Position = Vector3.Zero;
        e.Step(2, Dt);
        Ram(e, body, 9f);
        Assert.Equal(60f, enemy.health);
    }

    [Fact]
    public void MissionDealerTriggerLeavesMissionOnlyEnemiesAlone()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Mission);
        var dealer = Volume("Untagged", Vector3.Zero, new Vector3(3, 3, 3), "Spikes");
        dealer.AddComponent<DamageDealer_MM>();
        var enemy = Enemy<EnemyHealth_MM>(new Vector3(0, 0, 30));
        e.Step(2, Dt);
        // The enemy is moved in after the scene has settled, so the dealer volume sees it enter.
        enemy.Transform.Position = Vector3.Zero;
        e.Step(2, Dt);
        Assert.Equal(70f, enemy.health);
    }

    /// <summary>
    /// Of 100 health, 95 goes and leaves the bar at 0.05; the next 10 wreck the truck. The wreck
    /// sets health and bar back to full and calls the fail panel, and the third blow changes
    /// nothing: had it counted, health would be 90 or the panel would be called twice.
    /// </summary>
    [Fact]
    public void PlayerWreckedByDamageEndsTheLevelOnTheFailPanelOnce()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var hud = Hud();
        var truck = new SceneObject("PlayerTruck") { Tag = CombatTags.Player };
        var health = truck.Add(new PlayerHealth { HealthBar = new SceneObject("Bar").AddComponent<Image>() });
        e.Step(1, Dt);
        health.DecreaseHealth(95f);
        Assert.Equal(0.05f, health.HealthBar!.FillAmount, 4);
        health.DecreaseHealth(10f);
        health.DecreaseHealth(10f);
        Assert.Equal(PlayerHealth.maxHealth, health.health);
        Assert.Equal(1f, health.HealthBar.FillAmount);
        Assert.Equal(1, hud.FailCalls);
        // The truck is still there when the call returns; its removal shows after the next frame.
        e.Step(1, Dt);
        Assert.False(EngineObject.IsAlive(truck));
    }

    [Fact]
    public void HealthAboveTheMaximumKeepsTheBarFull()
    {
        using var e = new TestEngine();
        var health = new SceneObject("PlayerTruck").Add(new PlayerHealth { HealthBar = new SceneObject("Bar").AddComponent<Image>() });
        e.Step(1, Dt);
        // Healing is not capped, so 100 plus 25 gives 125, but the bar's fill is held at 1.
        health.AddHealth(25f);
        Assert.Equal(125f, health.health);
        Assert.Equal(1f, health.HealthBar!.FillAmount);
    }

    [Theory]
    [InlineData("Player", 2000)]
    [InlineData("Enemy", 100)]
    [InlineData("Untagged", 55)]
    public void BankHitPointsFollowTheTagOfItsObject(string tag, int hp)
    {
        using var e = new TestEngine();
        var o = new SceneObject("Bank") { Tag = tag };
        // The bank is added while its object is off, so tag and hit points are in place before it
        // is switched on. The Player tag then replaces the 55 with 2000 and Enemy with 100, while
        // Untagged keeps it.
        o.SetActive(false);
        var bank = o.Add(new DamageManager_MM { HP = 55 });
        o.SetActive(true);
        Assert.Equal(hp, bank.HP);
    }

    [Fact]
    public void BankTakesProjectileDamageUntilBelowZeroAndRegistersTheFirstOfAScene()
    {
        using var e = new TestEngine();
        var bank = Bank();
        var second = Bank();
        e.Step(1, Dt);
        Assert.Same(bank, DamageManager_Derby.insta_Derby);
        // Banks sit on trucks: a second one is not registered but its truck stays.
        Assert.True(EngineObject.IsAlive(second.SceneObject));

        // Zero still counts as standing: the first hit takes it to -1 with a sound, and once below
        // zero a further hit is ignored and silent.
        bank.HP = 0;
        bank.ApplyDamage(1);
        Assert.Equal(-1, bank.HP);
        Assert.Equal(1, OneShots(e));
        bank.ApplyDamage(1);
        Assert.Equal(-1, bank.HP);
        Assert.Equal(1, OneShots(e));
    }

    [Fact]
    public void MissionBankOpensTheSuccessPanelAtOnceOrAfterItsBeat()
    {
        using var e = new TestEngine();
        var hud = Hud();
        var bank = new SceneObject("Bank").AddComponent<DamageManager_MM>();
        e.Step(1, Dt);
        Assert.Same(bank, DamageManager_MM.insta_MM);
        bank.Success();
        Assert.Equal(1, hud.SuccessCalls);
        bank.Chalgya();
        // The delayed call must not have opened the panel at 1.08 s but must have by 57 frames,
        // 1.14 s. The count goes from 1 to 2 because the direct call above already opened it once.
        e.Step(54, Dt); // 1.08 s
        Assert.Equal(1, hud.SuccessCalls);
        e.Step(3, Dt);
        Assert.Equal(2, hud.SuccessCalls);
    }

    [Fact]
    public void EnemyFrontTriggerSendsTheChargingEnemyBackOnlyWhenItMeetsThePlayer()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        var derby = new SceneObject("Derby").AddComponent<DerbyTruckController>();
        var back = new SceneObject("BoostPoint");
        back.Transform.Position = new Vector3(40, 0, 40);
        // With a single boost point in the list the enemy's destination is certain.
        derby.EnemyBoost_Pos.Add(back);
        var enemy = Enemy<EnemyHealth>(Vector3.Zero);
        var booster = new SceneObject("Booster", enemy.Transform);
        var untagged = Volume("Untagged", new Vector3(0, 0, 3), new Vector3(2, 2, 2), "Bumper");
        untagged.Transform.SetParent(enemy.Transform);
        untagged.Add(new EnemyFront_Trigger { Enemy = enemy.SceneObject, Booster = booster });
        var front = Volume(CombatTags.EnemyHit, new Vector3(0, 0, 3), new Vector3(2, 2, 2), "Front");
        front.Transform.SetParent(enemy.Transform);
        front.Add(new EnemyFront_Trigger { Enemy = enemy.SceneObject, Booster = booster });
        var (_, _, player) = Truck(new Vector3(0, 0, 60));
        // The crate has a body and a collider and overlaps both front volumes from the start, so
        // it would set them off if the tag of the visitor did not matter.
        var other = new SceneObject("Crate");
        other.Transform.Position = new Vector3(0, 0, 3);
        other.Add(new BoxCollider { Size = Vector3.One });
        other.Add(new Rigidbody { UseGravity = false });
        e.Step(3, Dt);
        Assert.True(booster.ActiveSelf); // a crate is not the player
        Assert.Equal(Vector3.Zero, enemy.Transform.Position);

        // The crate is removed and a frame is run before the player arrives, so the reaction can
        // be put down to the player.
        EngineObject.Destroy(other);
        e.Step(1, Dt);
        Put(player, new Vector3(0, 0, 4.5f));
        e.Step(2, Dt);
        Assert.False(booster.ActiveSelf);
        Assert.Equal(back.Transform.Position, enemy.Transform.Position);
        // Besides losing its booster and being moved, the enemy is made kinematic, so physics no
        // longer pushes it.
        Assert.True(enemy.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void WreckTriggerThrowsTheBreakableCopyApart()
    {
        using var e = new TestEngine();
        var trigger = Volume(CombatTags.Enemy, Vector3.Zero, new Vector3(3, 3, 3), "Crusher");
        var model = Template("Breakable");
        // The door hangs under a part, not under the root, so the test also covers pieces nested
        // more than one level deep.
        new SceneObject("Door", model.Transform.GetChild(0));
        trigger.Add(new EnemyDamage { dummyCar = model, bulletCarExplosion = Template("Boom") });
        var victim = new SceneObject("Victim");
        victim.Transform.Position = new Vector3(0, 0, 20);
        victim.Add(new BoxCollider { Size = Vector3.One });
        var rb = victim.Add(new Rigidbody { UseGravity = false });
        e.Step(2, Dt);
        Put(rb, Vector3.Zero);
        e.Step(2, Dt);
        Assert.False(victim.ActiveSelf);
        var parts = new List<SceneObject>();
        e.Runtime.Walk(o => { if (o.Name is "Breakable Template" or "Breakable Part" or "Door") parts.Add(o); });
        // The walk may pick up the template's own objects under the same names, so the active flag
        // selects the thrown copy: root, part and door, each cut loose from its parent and given a
        // body.
        Assert.Equal(3, parts.Count(p => p.ActiveInHierarchy));
        Assert.All(parts.Where(p => p.ActiveInHierarchy), p =>
        {
            Assert.Null(p.Transform.Parent);
            Assert.NotNull(p.GetComponent<Rigidbody>());
        });
        // After another 2.2 s no thrown piece may remain as an active object with a body.
        e.Step(110, Dt);
        Assert.DoesNotContain(parts, p => p.ActiveInHierarchy && EngineObject.IsAlive(p) && p.GetComponent<Rigidbody>() != null);
    }

    [Fact]
    public void TriggerEnemyIsWreckedByThePlayersFirstTouch()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var target = Enemy<EnemyTriggerDestroy>(Vector3.Zero);
        // The trigger reaches 3 m along z, so with the player's centre at 4 m it is the truck's
        // front or rear that touches it.
        target.SceneObject.Add(new BoxCollider { Size = new Vector3(4, 3, 6), IsTrigger = true });
        var (_, _, player) = Truck(new Vector3(0, 0, 40));
        e.Step(2, Dt);
        Put(player, new Vector3(0, 0, 4));
        e.Step(2, Dt);
        Assert.True(target.IsDead);
    }
}

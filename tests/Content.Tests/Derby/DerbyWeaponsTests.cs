/*
 * Fires real rockets in a running level and follows them to their effect on the kill count, the
 * win and the player's health. Both tests open a level through DerbySceneTests, press start and
 * close any advert, since the player's truck exists only after that. One builds its own launcher
 * from the boss rocket, and the other switches on a boss and waits for it to lock on and fire.
 */
using Crushpit.Content.Derby;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Kits.Weapons;

namespace Crushpit.Content.Tests.Derby;

/// <summary>The bowl's weapons in a running level: a rocket wreck counts once, and the firing bosses shoot back.</summary>
public class DerbyWeaponsTests
{
    [Fact]
    public void ARocketWreckCountsOnceAndTheLevelCanStillBeWon()
    {
        // Level 0 has just two enemies, so one rocket wreck and one direct kill must win it.
        using var e = DerbySceneTests.Open(0);
        Assert.True(e.StepUntil(() => e.Click("UIManager_Derby.StartGame"), maxFrames: 60 * 80));
        DerbySceneTests.CloseAdverts(e);
        e.Step(2);
        var c = DerbyTruckController.insta!;
        var enemies = c.Derby_Levels[c.Level].Find("Enemies")!.Transform;
        var first = enemies.GetChild(0).SceneObject.GetComponent<EnemyHealthBase>()!;
        var second = enemies.GetChild(1).SceneObject.GetComponent<EnemyHealthBase>()!;

        // A straight rocket from the scene's own rocket, fired at the first enemy from beside it.
        var gunObj = new SceneObject("TestGun");
        var at = first.Transform.Position;
        gunObj.Transform.Position = at + new Vector3(0, 1.5f, -12f);
        gunObj.Transform.LookAt(at + new Vector3(0, 1f, 0));
        // The copy changes only motion and speed, and everything else stays as the boss rocket has
        // it. At 60 m/s the 12 m take about 12 frames, well within the 60 allowed below. With no
        // fire interval the second shot need not wait.
        var gun = gunObj.Add(new Launcher
        {
            Projectile = DerbyArmoury.BossRocket with { Motion = ProjectileMotion.Straight, Speed = 60f },
            ProjectileLook = e.Find("WeaponTemplates/Rocket"),
            MuzzleOffset = Vector3.Zero,
            FireInterval = 0f,
        });
        // Gives the new launcher a frame in the scene before it is asked to fire.
        e.Step(1);
        Assert.True(gun.FireOnce());
        Assert.True(e.StepUntil(() => first.IsDead, 60));
        e.Step(5);
        Assert.Equal(1, c.count);
        Assert.StartsWith("1", c.enemy_Monster!.Value);
        // A second rocket into the wreck counts nothing more.
        gun.FireOnce();
        e.Step(60);
        Assert.Equal(1, c.count);

        // The second kill brings the count to two of two. Victory here shows that the extra rocket
        // left the count usable.
        second.DecreaseHealth(1000f);
        e.Step(5);
        Assert.True(c.VictoryStarted);
    }

    [Fact]
    public void AFiringBossLocksOnAndItsRocketsHurtThePlayer()
    {
        using var e = DerbySceneTests.Open(1);
        Assert.True(e.StepUntil(() => e.Click("UIManager_Derby.StartGame"), maxFrames: 60 * 80));
        DerbySceneTests.CloseAdverts(e);
        e.Step(2);
        var c = DerbyTruckController.insta!;
        var player = c.PlayerVehicle!;
        var health = player.GetComponent<PlayerHealth>()!;
        var boss = c.bossEnemies[0];
        // The boss starts inactive, so the test switches it on itself instead of playing until it
        // is due.
        boss.SetActive(true);
        // The boss holds still 30 m off the player's truck, facing it.
        boss.GetComponent<Crushpit.Kits.Vehicle.VehicleAI>()!.Enabled = false;
        var p = player.Transform.Position;
        boss.Transform.Position = p + new Vector3(0, 0, 30f);
        boss.Transform.LookAt(p);
        var pod = boss.Transform.Find("RocketPod")!.SceneObject.GetComponent<Launcher>()!;
        var cue = e.Runtime.FindObjectOfType<LockOnCue>()!;
        // The order matters: the warning has to come before the first shot, and the health to
        // compare with is read between the two.
        Assert.True(e.StepUntil(() => cue.Strongest > 0f, 60 * 3), "no lock-on cue");
        Assert.True(cue.Panel!.ActiveInHierarchy);
        float before = health.health;
        Assert.True(e.StepUntil(() => pod.ShotsFired > 0, 60 * 4), "the boss never fired");
        Assert.True(e.StepUntil(() => health.health < before, 60 * 3), "the rocket did not hurt the player");
    }
}

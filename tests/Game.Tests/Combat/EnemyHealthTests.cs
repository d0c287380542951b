/*
 * Checks how enemy vehicles take damage, from the first hit effect to the burnt wreck, and how
 * derby and mission controllers count those wrecks. Each test creates a TestEngine, sets the mode,
 * builds vehicles and any controller, then steps the engine before the first hit so that they have
 * started. Hits are direct calls to DecreaseHealth, and most results are read back at once, while
 * timers and destruction need further steps. Dt is a fiftieth of a second here, so 50 steps make
 * one second.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using static Crushpit.Game.Tests.Combat.CombatRig;
using static Crushpit.Game.Tests.Combat.EnemyRig;

namespace Crushpit.Game.Tests.Combat;

public class EnemyHealthTests
{
    /// <summary>
    /// Health starts at 70, and both limits are inclusive: smoke at 30 or less, flame and the loose
    /// wheel at 20 or less. The rows sit one point either side of each limit.
    /// </summary>
    [Theory]
    [InlineData(39f, false, false)] // 31 left
    [InlineData(40f, true, false)]  // 30: smoke only
    [InlineData(49f, true, false)]  // 21
    [InlineData(50f, true, true)]   // 20: flames and the wheel goes
    public void EnemyHealthDeclinesBySmokeThenFlameAndAWheel(float damage, bool smoke, bool flame)
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var enemy = Enemy<EnemyHealth>(Vector3.Zero);
        // Taken before the hit, because the wheel leaves the truck's hierarchy at the flame stage
        // and is still checked afterwards.
        var wheel = enemy.DumyTireBounce!;
        e.Step(1, Dt);
        enemy.DecreaseHealth(damage);
        Assert.Equal(70f - damage, enemy.health);
        Assert.Equal(smoke, enemy.SmokeParticle!.ActiveSelf);
        Assert.Equal(flame, enemy.FlameParticle!.ActiveSelf);
        Assert.Equal(flame, wheel.Transform.Parent == null);
        Assert.Equal(flame, wheel.GetComponent<SphereCollider>()!.Enabled);
        // A kinematic body ignores forces, so the wheel has to drop that flag to fall and bounce
        // once it is off.
        Assert.Equal(!flame, wheel.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(1, CountNamed(e, "Blast Effect Template")); // the hit effect, every hit
        // 355 steps are 7.1 seconds, enough for a detached wheel to be removed; a wheel still on
        // the truck has to survive the same wait.
        e.Step(7 * 50 + 5, Dt);
        Assert.Equal(!flame, EngineObject.IsAlive(wheel));
    }

    [Fact]
    public void AHitEffectIsSwitchedOffAfterItsLifetimeAndTheSameCopyPlaysAtTheNextHit()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var enemy = Enemy<EnemyHealth>(Vector3.Zero);
        var sparks = new SceneObject("Sparks", enemy.Particles_Effect!.Transform).AddComponent<ParticleSystem>();
        // Without looping the system cannot start over by itself once it has played out.
        sparks.Looping = false;
        e.Step(1, Dt);
        enemy.DecreaseHealth(5f);
        var first = Active(e, "Blast Effect Template");
        Assert.True(first.GetComponentsInChildren<ParticleSystem>()[0].IsPlaying);
        // Dividing by Dt turns seconds into steps. The cast drops any fraction, and the five extra
        // steps cover that and the step on which the timer fires.
        e.Step((int)(enemy.EffectLifetime / Dt) + 5, Dt);
        Assert.Equal(0, CountNamed(e, "Blast Effect Template"));
        // The enemy moves between the hits, so a reused copy left at its old place would fail the
        // position check below.
        enemy.Transform.Position = new Vector3(4, 0, 0);
        enemy.DecreaseHealth(5f);
        var second = Active(e, "Blast Effect Template");
        Assert.Same(first, second);
        Assert.Equal(enemy.Transform.Position, second.Transform.Position);
        Assert.True(second.GetComponentsInChildren<ParticleSystem>()[0].IsPlaying);
    }

    /// <summary>
    /// Inactive copies are skipped, so a used effect waiting for its next hit is not found. With
    /// several matches the last one walked wins; with none the result is null despite the non-null
    /// return type, and the caller's next use of it fails.
    /// </summary>
    private static SceneObject Active(TestEngine e, string name)
    {
        SceneObject? found = null;
        e.Runtime.Walk(o => { if (o.Name == name && o.ActiveInHierarchy) found = o; });
        return found!;
    }

    /// <summary>
    /// The last check falls 505 steps, or 10.1 seconds, after the first hit but just 5.1 after the
    /// second. The driver is back on by then, so a second hit does not extend the first one's stun.
    /// </summary>
    [Fact]
    public void EachHitStunsTheAiDriverForTenSecondsOfItsOwn()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var enemy = Enemy<EnemyHealth>(Vector3.Zero);
        var ai = enemy.GetComponent<FakeVehicle>()!;
        e.Step(1, Dt);
        enemy.DecreaseHealth(1);
        Assert.False(ai.AiDriverEnabled);
        e.Step(250, Dt);             // 5 s later, a second hit
        enemy.DecreaseHealth(1);
        e.Step(255, Dt);             // the first hit's timer switches it back on
        Assert.True(ai.AiDriverEnabled);
    }

    /// <summary>
    /// One point off 10 leaves 9, and the car goes straight to flames without a smoke stage. The
    /// wheel field is already null when DecreaseHealth returns, with no step in between.
    /// </summary>
    [Fact]
    public void LightCarBurnsAndLosesItsWheelOnItsFirstHit()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var car = Enemy<EnemyHealth_Car>(Vector3.Zero);
        e.Step(1, Dt);
        Assert.Equal(10f, car.health);
        car.DecreaseHealth(1);
        Assert.True(car.FlameParticle!.ActiveSelf);
        Assert.False(car.SmokeParticle!.ActiveSelf);
        Assert.Null(car.DumyTireBounce);
        Assert.False(car.GetComponent<FakeVehicle>()!.AiDriverEnabled);
    }

    [Theory]
    [InlineData(ModeIds.Bulge)]
    [InlineData(ModeIds.Free)]
    public void AWreckOutsideDerbyAndMissionLeavesABurntWreckForSevenSecondsAndCountsNothing(int mode)
    {
        using var e = new TestEngine();
        Mode(mode);
        var enemy = Enemy<EnemyHealth>(new Vector3(5, 0, 0));
        // The sound source is not handed to the enemy; it carries the agreed name and exists
        // before the first step.
        var blast = new SceneObject(CombatTags.BlastName).AddComponent<AudioSource>();
        blast.Clip = new AudioClip("blast");
        e.Step(1, Dt);
        // 500 against 70 would leave -430; the assert below requires health to stop at 0.
        enemy.DecreaseHealth(500f);
        Assert.Equal(0f, enemy.health);
        Assert.True(enemy.IsDead);
        Assert.True(blast.IsPlaying);
        // Read before the next step, after which the enemy's own object is gone; the wreck has to
        // outlive it.
        var wreck = enemy.BurnedCar!;
        Assert.Equal(new Vector3(5, 0, 0), wreck.Transform.Position);
        e.Step(1, Dt);
        Assert.False(EngineObject.IsAlive(enemy.SceneObject));
        // This makes 301 steps since the hit, or 6.02 seconds, with the wreck still there. The 60
        // steps after it bring the total to 7.22 seconds, past its lifetime.
        e.Step(6 * 50, Dt);
        Assert.True(EngineObject.IsAlive(wreck));
        e.Step(60, Dt);
        Assert.False(EngineObject.IsAlive(wreck));
        // The scene holds no derby or mission controller, so wrecking has to manage without one
        // and log no error.
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]"));
    }

    [Theory]
    [InlineData("stun")]
    [InlineData("wreck")]
    [InlineData("crunch")]
    public void AFightsHitsAndWrecksAllocateNothingOnceTheLevelIsReady(string what)
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        var (hub, _, _) = Truck(new Vector3(0, 0, 60));
        // The last level: its wreck total is far off, so no wreck here wins it.
        Derby(9, hub.SceneObject);
        // Two enemies serve the warm-up and two each of the three attempts, 2 + 3 * 2 = 8. More
        // attempts need a longer array.
        var enemies = new EnemyHealth[8];
        for (int i = 0; i < enemies.Length; i++) enemies[i] = Enemy<EnemyHealth>(new Vector3(i * 8 - 28, 0, 0), "E" + i);
        // Several crunches, as the bank has: each is first played mid-fight.
        AudioClip[] clips = [new("crunch 1"), new("crunch 2"), new("crunch 3"), new("crunch 4")];
        e.Step(2, Dt);
        // What the level readies while it loads.
        foreach (var h in enemies) h.PrepareRemains();
        // Preparing remains and voices may allocate, so both are done before any measuring starts.
        OneShotAudio.Prepare(DamageManagerBase.ReadyVoices, clips);
        void Hit(int i)
        {
            var h = enemies[i];
            switch (what)
            {
                case "stun": h.DecreaseHealth(5f); break;
                case "wreck": h.DecreaseHealth(h.maxHealth); break;
                // Hits 2 and 3 pick the third and fourth clips, which the warm-up has not played;
                // hit 4 wraps round to the first.
                default: OneShotAudio.PlayAt(clips[i % clips.Length], h.Transform.Position); break;
            }
        }
        // The first two fill the runtime's own first-use caches; each later pair hits enemies not hit before.
        Hit(0); Hit(1);
        e.Step(1, Dt);
        long fewest = long.MaxValue;
        // Work that allocates on every hit shows in each pair, while one-off runtime work does not
        // repeat. The smallest figure is therefore the one that counts, and a zero ends the loop
        // early.
        for (int attempt = 0; attempt < 3 && fewest > 0; attempt++)
        {
            // The counter covers the current thread, so allocations made on other threads do not
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Hit(2 + attempt * 2);
            Hit(3 + attempt * 2);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Saves the level before the controller exists, so the controller finds it whenever it first
    /// reads it. The rules and the counter label are set before the controller is added to its
    /// object.
    /// </summary>
    private static DerbyTruckController Derby(int level, SceneObject truck)
    {
        Prefs.SetInt(Keys.SelectedLevelDerby, level);
        var label = new SceneObject("Counter").AddComponent<Text>();
        var c = new SceneObject("DerbyController").Add(new DerbyTruckController { LevelRules = Crushpit.Content.Derby.DerbyLevels.Rules, enemy_Monster = label });
        c.PlayerVehicle = truck;
        return c;
    }

    [Fact]
    public void DerbyWrecksCountOnceEachAndOnlyTheWinningOneStartsTheKillCameraAndVictory()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Derby);
        var (hub, _, _) = Truck(new Vector3(0, 0, 40));
        var derby = Derby(0, hub.SceneObject);
        var a = Enemy<EnemyHealth>(new Vector3(-5, 0, 0), "A");
        var b = Enemy<EnemyHealth_Car>(new Vector3(5, 0, 0), "B");
        var c = Enemy<EnemyTriggerDestroy>(new Vector3(15, 0, 0), "C");
        e.Step(2, Dt);
        // The first level asks for two wrecks, and three enemies stand ready so that one is left
        // to wreck after the win.
        Assert.Equal("0/2", derby.enemy_Monster!.Value);

        // Two killing hits in one step wreck once.
        a.DecreaseHealth(100f);
        a.DecreaseHealth(100f);
        Assert.Equal(1, derby.count);
        Assert.Equal("1/2", derby.enemy_Monster.Value);
        Assert.False(hub.SideCam!.ActiveSelf);
        Assert.False(derby.VictoryStarted);
        e.Step(1, Dt);

        // The car has 10 health, so this hit is exactly enough to wreck it.
        b.DecreaseHealth(10f);
        Assert.Equal(2, derby.count);
        Assert.True(hub.SideCam.ActiveSelf);
        Assert.True(derby.VictoryStarted);
        Assert.NotNull(derby.cutSceneRutine);

        // A wreck after the win changes nothing.
        var victory = derby.cutSceneRutine;
        c.DecreaseHealth(c.maxHealth);
        Assert.Equal(2, derby.count);
        // The same routine object shows that the late wreck did not start victory a second time.
        Assert.Same(victory, derby.cutSceneRutine);
    }

    [Fact]
    public void MissionWrecksOfTheDerbyMembersCountOnTheMissionHud()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Mission);
        var (hub, _, _) = Truck(new Vector3(0, 0, 40));
        var mission = new SceneObject("Mission").AddComponent<FakeMission>();
        mission.PlayerVehicle = hub.SceneObject;
        var a = Enemy<EnemyHealth>(new Vector3(-5, 0, 0), "A");
        var b = Enemy<EnemyHealth>(new Vector3(5, 0, 0), "B");
        e.Step(2, Dt);
        // Exactly the full 70 health, so one hit makes one wreck.
        a.DecreaseHealth(70f);
        Assert.Equal(1, mission.opponent);
        Assert.Equal(0, mission.Successes);
        b.DecreaseHealth(70f);
        Assert.Equal(2, mission.opponent);
        Assert.Equal(1, mission.Successes);
        Assert.True(hub.SideCam!.ActiveSelf);
        Assert.Equal(0, mission.count); // the derby members leave the controller's own counter alone
    }

    [Fact]
    public void MissionMembersCountIntoTheControllerShowTheirReactionAndWinAtTheLevelTotal()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Mission);
        Prefs.SetInt(Keys.SelectedLevelMission, 0);
        var mission = new SceneObject("Mission").AddComponent<FakeMission>();
        mission.Particles_Blast = Template("Mission Blast");
        // The truck's wreck switches on entry 0 and the car's entry 2, so the list needs three
        // entries, all switched off beforehand.
        for (int i = 0; i < 3; i++) { var em = new SceneObject("Emoji" + i); em.SetActive(false); mission.EmojiList.Add(em); }
        var truck = Enemy<EnemyHealth_MM>(Vector3.Zero, "Truck");
        var car = Enemy<EnemyHealth_Car_MM>(new Vector3(8, 0, 0), "Car");
        var wheel = truck.DumyTireBounce!;
        e.Step(2, Dt);

        truck.DecreaseHealth(49f); // 21: nothing yet
        Assert.Equal(0, CountNamed(e, "Blast Effect Template"));
        truck.DecreaseHealth(1f);  // 20: effect, and the wheel hangs loose but stays on
        Assert.Equal(1, CountNamed(e, "Blast Effect Template"));
        Assert.False(wheel.GetComponent<Rigidbody>()!.IsKinematic);
        // Here the mission truck differs from EnemyHealth, which unparents the wheel at the same
        // 20 points.
        Assert.Same(truck.Transform, wheel.Transform.Parent);
        // A hit short of a wreck leaves this driver on, where EnemyHealth would stun it.
        Assert.True(truck.GetComponent<FakeVehicle>()!.AiDriverEnabled);

        truck.DecreaseHealth(100f);
        Assert.Equal(1, mission.count);
        Assert.True(mission.EmojiList[0].ActiveSelf);
        // The wreck's effect comes from the controller's Particles_Blast; its own name keeps it
        // apart from the hit effect counted above.
        Assert.Equal(1, CountNamed(e, "Mission Blast Template"));
        Assert.Equal(0, mission.Successes);
        car.DecreaseHealth(10f);
        Assert.True(mission.EmojiList[2].ActiveSelf);
        Assert.Equal(2, mission.count);
        Assert.Equal(1, mission.Successes);
        Assert.Equal(0, mission.opponent);
    }

    /// <summary>
    /// With 7 saved, the wreck is still counted, but no level total can be met. The outcome is a
    /// warning that names the setting, without a win or an exception.
    /// </summary>
    [Fact]
    public void ASavedMissionLevelOutsideTheListWarnsAndWinsNothing()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Mission);
        Prefs.SetInt(Keys.SelectedLevelMission, 7);
        var mission = new SceneObject("Mission").AddComponent<FakeMission>();
        var truck = Enemy<EnemyHealth_MM>(Vector3.Zero);
        e.Step(1, Dt);
        truck.DecreaseHealth(100f);
        Assert.Equal(1, mission.count);
        Assert.Equal(0, mission.Successes);
        Assert.Contains(e.LogLines, l => l.StartsWith("[warn]") && l.Contains("selected_levelMission"));
    }
}

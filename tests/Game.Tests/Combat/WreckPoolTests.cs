using Crushpit.Game.Combat;
using static Crushpit.Game.Tests.Combat.CombatRig;
using static Crushpit.Game.Tests.Combat.EnemyRig;

namespace Crushpit.Game.Tests.Combat;

public class WreckPoolTests
{
    /// <summary>Counts its moments, to see that a readied wreck sleeps until the kill.</summary>
    private sealed class Moments : Behaviour
    {
        public int Awakes, Starts;
        protected override void Awake() => Awakes++;
        protected override void Start() => Starts++;
    }

    private static (EnemyHealth Enemy, Moments InTemplate) ReadyEnemy(Vector3 at)
    {
        var enemy = Enemy<EnemyHealth>(at);
        var moments = enemy.DumyCar!.AddComponent<Moments>();
        return (enemy, moments);
    }

    /// <summary>
    /// A wreck readied at the level's start sleeps on its shelf, then wakes at the kill at the death pose as a fresh copy
    /// would, and goes 7 s later; after a scene load the next level's enemies ready their own and the old ones are gone.
    /// </summary>
    [Fact]
    public void AReadiedWreckWakesAtTheKillAndALoadedSceneReadiesItsOwn()
    {
        using var e = new TestEngine();
        e.Runtime.Scenes.Register("ArenaA", _ => { });
        e.Runtime.Scenes.Register("ArenaB", _ => { });
        Mode(ModeIds.Free);
        var pool = WreckPool.Of(e.Runtime);
        var effects = EffectPool.Of(e.Runtime);
        EnemyHealth? previous = null;
        foreach (var arena in new[] { "ArenaA", "ArenaB", "ArenaA" })
        {
            e.Runtime.Scenes.LoadNow(arena);
            if (previous != null)
            {
                // The last level's copies went with its scene: nothing stale is handed out.
                Assert.Equal(0, pool.Ready(previous.DumyCar!));
                Assert.False(EngineObject.IsAlive(previous.BurnedCar));
            }
            var (enemy, template) = ReadyEnemy(new Vector3(5, 0, 2));
            e.Step(1, Dt);
            enemy.PrepareRemains();
            Assert.Equal(1, pool.Ready(enemy.DumyCar!));
            Assert.Equal(BurningEnemyHealthBase.ReadyEffects, effects.Free(enemy.Particles_Effect!));
            Assert.Equal(0, template.Awakes);

            enemy.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
            enemy.DecreaseHealth(500f);
            var wreck = enemy.BurnedCar!;
            Assert.Equal(0, pool.Ready(enemy.DumyCar!));
            Assert.Null(wreck.Transform.Parent);
            Assert.True(wreck.ActiveInHierarchy);
            Assert.True(Vector3.Distance(new Vector3(5, 0, 2), wreck.Transform.Position) < 1e-4f);
            Assert.True(Quaternion.Dot(enemy.Transform.Rotation, wreck.Transform.Rotation) > 0.9999f);
            Assert.Equal("Wreck Part", wreck.Transform.GetChild(0).SceneObject.Name);
            var moments = wreck.GetComponent<Moments>()!;
            Assert.NotSame(template, moments);
            Assert.Equal(1, moments.Awakes);
            e.Step(1, Dt);
            Assert.Equal(1, moments.Starts);
            // The killing hit's sparks and the blast came from the readied effects.
            Assert.Equal(BurningEnemyHealthBase.ReadyEffects - 2, effects.Free(enemy.Particles_Effect!));
            e.Step(7 * 60 + 2, Dt);
            Assert.False(EngineObject.IsAlive(wreck));
            previous = enemy;
        }
        Assert.DoesNotContain(e.LogLines, l => l.StartsWith("[error]") || l.StartsWith("[warn]"));
    }

    [Fact]
    public void AnEnemyWithNothingReadiedStillLeavesItsWreck()
    {
        using var e = new TestEngine();
        Mode(ModeIds.Free);
        var (enemy, template) = ReadyEnemy(new Vector3(-3, 0, 0));
        e.Step(1, Dt);
        enemy.DecreaseHealth(500f);
        Assert.True(enemy.BurnedCar!.ActiveInHierarchy);
        Assert.Equal(new Vector3(-3, 0, 0), enemy.BurnedCar.Transform.Position);
        Assert.Equal(1, enemy.BurnedCar.GetComponent<Moments>()!.Awakes);
        Assert.Equal(0, template.Awakes);
    }
}

/*
 * Plays derby rounds without a screen through DerbyFixture, which takes the saved level and truck
 * and hands back the controller, HUD, trucks and bosses. A test normally calls Hud.StartGame,
 * reports destroyed enemies with Wreck, advances frames with E.Step and then reads the
 * controller's state. Wreck's result is compared with the number of wins those wrecks should
 * bring. The boss wave needs stepped frames before its trucks and the raised total appear, so the
 * order of wrecking, stepping and checking matters.
 */
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;

namespace Crushpit.Game.Tests.Derby;

public class DerbyLevelTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, "dirt")]
    [InlineData(4, 2, 4, 2, "sand")]
    [InlineData(9, 1, 9, 1, "ice")]
    [InlineData(12, 7, 0, 0, "dirt")]   // out of range: level 0, truck 0
    [InlineData(-3, -1, 0, 0, "dirt")]
    public void StartPlacesTheSavedTruckInTheSavedLevel(int savedLevel, int savedTruck, int level, int truck, string floor)
    {
        using var f = new DerbyFixture(savedLevel, savedTruck);
        f.Hud.StartGame();
        Assert.Equal(level, f.Ctl.Level);
        Assert.Same(f.Trucks[truck], f.Ctl.PlayerVehicle);
        Assert.True(f.Trucks[truck].ActiveSelf);
        // Counting the active trucks catches a start that shows the chosen one but leaves another
        // visible beside it.
        Assert.Equal(1, f.Trucks.Count(t => t.ActiveSelf));
        Assert.True(f.Levels[level].ActiveSelf);
        Assert.Equal(f.Starts[level].Transform.Position, f.Trucks[truck].Transform.Position);
        Assert.Equal(floor, f.Ctl.MainFloorTexture!.Name);
        Assert.Same(f.Trucks[truck].Transform, f.Ctl.CarCamera!.GetComponent<Crushpit.Kits.Vehicle.FollowCamera>()!.Target);
        Assert.False(f.Hud.ObjPanel!.ActiveSelf);
        Assert.True(f.Hud.MiniMap!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // True for rows where a saved number had to be replaced, such as level 12 becoming 0. The
        // row 4, 2 gives false, so a needless warning fails the test as well as a missing one.
        bool bad = savedLevel != level || savedTruck != truck;
        Assert.Equal(bad, f.E.LogLines.Any(l => l.StartsWith("[warn]") && l.Contains("outside")));
        Assert.Equal(savedLevel, Prefs.GetInt(Keys.SelectedLevelDerby)); // nothing saved is changed
    }

    [Fact]
    public void LevelZeroHasNoBossWaveAndItsSecondWreckWins()
    {
        using var f = new DerbyFixture(0);
        f.Hud.StartGame();
        f.E.Step();
        Assert.Equal("0/2", f.Ctl.enemy_Monster!.Value);
        // The first of two wrecks moves the label to 1/2 and returns 0; the second returns 1 and
        // starts the victory.
        Assert.Equal(0, f.Wreck(1));
        Assert.Equal("1/2", f.Ctl.enemy_Monster.Value);
        Assert.Equal(1, f.Wreck(1));
        Assert.True(f.Ctl.VictoryStarted);
        // Ten seconds is well past the four a boss wave takes to enter on level 1, so a late wave
        // would show up here.
        f.E.Step(600);
        Assert.False(f.Ctl.EnemyCheck);
        Assert.All(f.Bosses, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void BossWaveStartsOnceAtTheThresholdAndTheLevelIsWonOnlyWhenTheBossIsDown()
    {
        using var f = new DerbyFixture(1);
        f.Hud.StartGame();
        Assert.Equal(0, f.Wreck(3));
        Assert.True(f.Ctl.EnemyCheck);
        Assert.False(f.Ctl.VictoryStarted); // the threshold wreck does not also win
        // Four seconds and two spare frames bring the boss in. The total then counts it, 3 regular
        // wrecks + 1 boss = 4, which is why the label reads 3/4.
        f.E.Step(60 * 4 + 2);
        Assert.True(f.Ctl.Monster_Cam!.ActiveSelf);
        Assert.True(f.Ctl.MainDoorBlast!.ActiveSelf);
        Assert.False(f.Ctl.MainDoor_Entrance!.ActiveSelf);
        Assert.Equal(1, f.Bosses.Count(b => b.ActiveSelf));
        Assert.Equal(4, f.Ctl.WinTotal);
        Assert.Equal("3/4", f.Ctl.enemy_Monster!.Value);
        // The boss camera holds for three seconds, after which the player's camera must be enabled
        // again.
        f.E.Step(60 * 3 + 2);
        Assert.False(f.Ctl.Monster_Cam.ActiveSelf);
        Assert.True(f.Ctl.CarCamera!.GetComponent<Camera>()!.Enabled);
        Assert.Equal(1, f.Wreck(1));
        Assert.Equal(0, f.Wreck(2)); // later wrecks neither count nor win again
        Assert.Equal(4, f.Ctl.count);
        f.E.Step(600);
        // Both boss lists are summed, so a second wave from either one would push the count above
        // one.
        Assert.Equal(1, f.Bosses.Count(b => b.ActiveSelf) + f.NoFire.Count(b => b.ActiveSelf));
    }

    [Fact]
    public void LevelTwoBringsOneBossAndOneNonShootingBoss()
    {
        using var f = new DerbyFixture(2);
        f.Hud.StartGame();
        f.Wreck(3);
        f.E.Step(60 * 5);
        Assert.Equal(1, f.Bosses.Count(b => b.ActiveSelf));
        Assert.Equal(1, f.NoFire.Count(b => b.ActiveSelf));
        // Three regular enemies plus the two bosses.
        Assert.Equal(5, f.Ctl.WinTotal);
    }

    [Fact]
    public void WhenBothDrawsPickTheSameBossTheTotalCountsTheOneThatEntered()
    {
        bool sawSame = false, sawTwo = false;
        // The seed decides whether the two draws match, so seeds are tried until both outcomes
        // have been seen, with 16 as the limit.
        for (int seed = 1; seed <= 16 && !(sawSame && sawTwo); seed++)
        {
            using var f = new DerbyFixture(5, seed: seed, prefs: _ => { });
            f.Ctl.totalCount_Durby = new[] { 2, 4, 5, 6, 7, 8, 9, 10, 11, 12 }; // regular + two bosses, as the arena sets it
            f.Hud.StartGame();
            f.Wreck(6);
            f.E.Step(60 * 5);
            int active = f.Bosses.Count(b => b.ActiveSelf);
            Assert.Equal(active, f.Ctl.BossesEntered);
            // Index 5 of the array gives 8, which is 6 regular + 2 bosses. If both draws pick the
            // same truck, one boss enters and the total must drop to 7, or the level could not be
            // won.
            Assert.Equal(6 + active, f.Ctl.WinTotal);
            if (active == 1) sawSame = true; else sawTwo = true;
            // With one boss this wrecks nothing, with two it wrecks the first; either way the win
            // has to wait for the last one.
            Assert.Equal(0, f.Wreck(active - 1));
            Assert.Equal(1, f.Wreck(1));
        }
        Assert.True(sawSame && sawTwo);
    }

    [Fact]
    public void ChangeVehicleShowsTheNextTruckAndWraps()
    {
        using var f = new DerbyFixture(0);
        var follow = f.Ctl.CarCamera!.GetComponent<Crushpit.Kits.Vehicle.FollowCamera>()!;
        for (int i = 1; i <= 4; i++)
        {
            f.Ctl.ChangeVehicle();
            // With three trucks the four presses show 1, 2, 0, 1, so the wrap and the step after
            // it are both covered.
            int shown = i % 3;
            Assert.Equal(shown, f.Ctl.v_index);
            Assert.Equal(new[] { shown }, Enumerable.Range(0, 3).Where(k => f.Trucks[k].ActiveSelf));
            Assert.Same(f.Trucks[shown].Transform, follow.Target);
        }
    }
}

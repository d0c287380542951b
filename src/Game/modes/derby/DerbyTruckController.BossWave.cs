namespace Crushpit.Game.Modes.Derby;

public sealed partial class DerbyTruckController
{
    /// <summary>The boss wave: the gate camera, the blast, the bosses, back to the follow camera (scaled time).</summary>
    public IEnumerator<Yield> MonsterCheck()
    {
        yield return Yield.Seconds(2f);
        SetCamera(FollowCam, false);
        MainDoorShow(Monster_Cam, true);
        yield return Yield.Seconds(2f);

        MainDoorShow(MainDoorBlast, true);
        MainDoorShow(MainDoor_Entrance, false);
        int entered = 0;
        entered += Enter(bossEnemies, Runtime.Random.Range(0, 2));
        var wave = Rule?.Wave ?? BossWave.None;
        if (wave == BossWave.Two) entered += Enter(bossEnemies, Runtime.Random.Range(0, 2));
        if (wave == BossWave.OneAndNoFire) entered += Enter(Boss_Enemy_NoFire, Runtime.Random.Range(0, 2));
        BossesEntered = entered;
        BossWaveEntered = true;
        RefreshCounter();
        if (entered < PlannedBosses) Log.Info($"derby level {Level}: {entered} of {PlannedBosses} bosses entered; the level's total follows");
        // With no boss able to enter the regular wrecks may already be enough.
        if (count >= WinTotal && !VictoryStarted) LastCutScene();
        yield return Yield.Seconds(3f);

        // A victory inside these seconds owns the cameras now.
        if (VictoryStarted) yield break;
        SetCamera(FollowCam, true);
        MainDoorShow(Monster_Cam, false);
    }

    /// <summary>Activates one boss; 1 when it entered now, 0 when it was already in (the same draw twice) or missing.</summary>
    private static int Enter(List<SceneObject> list, int r)
    {
        if (r < 0 || r >= list.Count || list[r] == null) { Log.Warn($"boss entry {r} is missing"); return 0; }
        var boss = list[r];
        if (boss.ActiveSelf) return 0;
        boss.SetActive(true);
        return 1;
    }

    private static void MainDoorShow(SceneObject? o, bool on) => o?.SetActive(on);
}

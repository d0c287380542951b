using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Mission;
using Crushpit.Game.Shell;
using Crushpit.Kits.Ads;
using Crushpit.Kits.Vehicle;

namespace Crushpit.Content.Tests.Mission;

/// <summary>The mission scene, headless, opened on its briefing and started into the hub.</summary>
public sealed class MissionWorld : IDisposable
{
    public TestEngine E { get; }
    public UIManager_MissionDerby Hud => UIManager_MissionDerby.Insta!;
    public MissionDerbyController C => MissionDerbyController.insta!;
    public SceneObject Truck => C.Derby_vehicles[C.CurrentDerbyMonster];

    public MissionWorld(Action? prefs = null, bool start = true, int seed = 7)
    {
        E = new TestEngine(seed: seed, registerGameScenes: true);
        Prefs.SetInt(Keys.SelectMode, 3);
        Prefs.SetString(ConsentInformation.ChoiceKey, ConsentInformation.NonPersonalised);
        AdService.Current!.Settings.Fill = false;
        prefs?.Invoke();
        E.Runtime.Scenes.LoadNow(SceneFlow.Mission);
        E.Step();
        if (start) StartHub();
    }

    /// <summary>Waits for the briefing's OK, presses it and lets the hub open.</summary>
    public void StartHub()
    {
        Assert.True(E.StepUntil(() => E.Click("UIManager_MissionDerby.StartGame"), 60 * 15), "the briefing never offered its OK");
        E.Step(18);
    }

    public int Coins => Prefs.GetInt(Keys.Coins);

    public List<EnemyHealthBase> Enemies(int group) =>
        C.Derby_Levels[group].GetComponentsInChildren<EnemyHealthBase>().Where(h => !h.IsDead).ToList();

    /// <summary>Wrecks one live enemy of the group outright.</summary>
    public void Wreck(int group, int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Enemies(group)[0].DecreaseHealth(1000f);
            E.Step();
        }
    }

    /// <summary>Puts the player's truck at a point at rest and lets physics see it there.</summary>
    public void MoveTruck(Vector3 at, int frames = 3)
    {
        Truck.GetComponent<VehicleController>()!.PlaceAt(at, Truck.Transform.Rotation);
        E.Step(frames);
    }

    /// <summary>Seconds of scaled game time at 60 frames a second.</summary>
    public void Seconds(float s) => E.Step((int)MathF.Round(s * 60f));

    public static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    public void Dispose() => E.Dispose();
}

/*
 * Plays the free-mode scene in its Drift setting inside a test engine, from set-up to the next
 * level. OpenDrift stores the course index and page and hands over to FreeRunTests.Open, which
 * writes the mode, loads the scene and steps it. The tests then act through the shared Hud or by
 * placing and driving the car, and read the outcome from Prefs, labels and scene objects. Saved
 * values that shape the start must be stored before the load, and timed work shows up only once
 * the engine has been stepped, at 60 steps to the second.
 */
using Crushpit.Game.Ads;
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Modes.Free;
using Crushpit.Game.Shell;
using static Crushpit.Content.Tests.Free.FreeRunTests;

namespace Crushpit.Content.Tests.Free;

/// <summary>The Drift half of the free-mode scene: set-up, labels, the tutorial's course, parking, reward and the level wrap.</summary>
public class DriftLevelTests
{
    /// <summary>
    /// Opens mode 4 on a course given by a zero-based index and a page; the known pages show level
    /// page * 10 + index + 1, so index 9 on page 1 is level 20. The callback runs after both values
    /// are stored and before the scene loads, so it can add or replace saved values.
    /// </summary>
    private static TestEngine OpenDrift(int index, int page, Action? before = null) => Open(4, () =>
    {
        Prefs.SetInt(Keys.SelectedLevelDrift, index);
        Prefs.SetInt(Keys.IsNextLevels, page);
        before?.Invoke();
    });

    private static string Label(TestEngine e) => e.Find("Canvas/HUD/LevelNumber/Number")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Levels 1, 10, 11 and 20 (both pages share the ten courses) played by the drift autopilot, which presses the
    /// keys a player would: every prompt passed, the bay reached, the ending with its fade, 100 coins once, the next
    /// level open and the labels right.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(9, 0, 10)]
    [InlineData(0, 1, 11)]
    [InlineData(9, 1, 20)]
    public void TheScriptedPlayerFinishesTheLevel(int index, int page, int level)
    {
        using var e = OpenDrift(index, page, () =>
        {
            Prefs.SetInt(Keys.UnlockedLevelsDrift, level);
            Prefs.SetInt(Keys.Coins, 1000);
        });
        Assert.Equal(level.ToString(), Label(e));
        // An active OK button marks the end of the typing, with 12 s allowed. On a timeout a plain
        // message is compared instead, so the failure tells an unfinished briefing from one with
        // wrong words.
        Assert.Equal(FreeMode_TextTyping.DriftText, e.StepUntil(() => Hud.ObjPanel!.Find("Panel/OK")!.ActiveSelf, 60 * 12)
            ? e.Find("Canvas/ObjPanel/Panel/BriefingText")!.GetComponent<Text>()!.Value : "briefing never finished");
        e.Runtime.Services.Get<GameFlags>()!.Autopilot = true;

        var car = e.Find("DriftCars/DriftCar")!;
        var hub = car.GetComponent<CarDetector>()!;
        // The page plays no part in the course name: levels 1 and 11 both use DriftLevel1, levels
        // 10 and 20 both use DriftLevel10.
        var course = e.Find("DriftLevels/DriftLevel" + (index + 1))!;
        var prompts = course.GetComponentsInChildren<TriggerData>().Where(t => t.PauseGame).Select(t => t.GetComponent<BoxCollider>()!).ToList();
        bool sawPrompt = false, sawFade = false;
        var fader = ScreenFader.Instance!;
        // The condition also gathers evidence while it polls. A prompt and the fade come and go,
        // so |= keeps a sighting once made, and the fade counts only while the car is parked,
        // which rules out one at the scene's start. Polling ends at Completed or after 120 s.
        bool done = e.StepUntil(() =>
        {
            sawPrompt |= Hud.instructionBox!.ActiveInHierarchy && Time.TimeScale == 0f;
            sawFade |= hub.Parked && fader.ImageEnabled;
            return Hud.Completed;
        }, 60 * 120);
        Assert.True(done, $"level {level} not finished: parked {hub.Parked}, at {car.Transform.Position}");
        Assert.True(sawPrompt, "no tutorial prompt was shown");
        Assert.All(prompts, c => Assert.False(c.Enabled)); // every prompt fired, once
        Assert.True(hub.Parked && sawFade);
        var parked = e.Find("DriftCars/DriftCarParked")!;
        Assert.True(parked.ActiveSelf && !car.ActiveSelf);
        Assert.True(course.Find("ParkingBay/EndCutscene/RotateCam")!.ActiveSelf);
        Assert.True(Hud.CompletePanel!.ActiveInHierarchy);
        Assert.True(e.Find("Canvas/CompletePanel/Panel/DriftButtons")!.ActiveSelf);
        Assert.Equal("Drift level " + level + " complete", Hud.CompleteSub!.Value);
        Assert.Equal(1100, Prefs.GetInt(Keys.Coins));
        Assert.Equal(Math.Min(level + 1, 20), Prefs.GetInt(Keys.UnlockedLevelsDrift));

        Hud.SuccessPannel(); // a late second call pays nothing more
        Assert.Equal(1100, Prefs.GetInt(Keys.Coins));

        // NEXT LEVEL goes on: 1 → 2, 10 → 11, 11 → 12, 20 → 1.
        Hud.RestartButton();
        e.Step(5);
        // The level number doubles as the zero-based number of the next level. Level 10 gives 10,
        // hence index 0 on page 1; level 20 gives 0, hence index 0 on page 0 and label 1.
        int next = level % 20;
        Assert.Equal((next % 10, next / 10), (Prefs.GetInt(Keys.SelectedLevelDrift), Prefs.GetInt(Keys.IsNextLevels)));
        Assert.Equal((next + 1).ToString(), Label(e));
    }

    [Theory]
    [InlineData(0, 0, "1")]
    [InlineData(9, 0, "10")]
    [InlineData(0, 1, "11")]
    [InlineData(9, 1, "20")]
    [InlineData(4, 2, "1")] // an unknown page leaves the scene's label as it is
    public void TheLevelLabelFollowsIndexAndPage(int index, int page, string shown)
    {
        using var e = OpenDrift(index, page);
        Assert.Equal(shown, Label(e));
        Hud.StartGame();
        e.Step(40);
        Assert.Equal(shown, Label(e));
    }

    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(8, 0, 9, 0)]
    [InlineData(9, 0, 0, 1)]
    [InlineData(9, 1, 0, 0)]
    [InlineData(9, 2, 0, 2)]
    public void NextLevelWrapsTheIndexAndFlipsThePage(int index, int page, int nextIndex, int nextPage)
    {
        // The HUD button and the video reward must lead to the same next level. Each pass opens
        // its own engine and stores index and page again, so the second starts from the same
        // place.
        foreach (bool byVideo in new[] { false, true })
        {
            using var e = OpenDrift(index, page);
            // Written first so that their absence later proves a deletion; keys that had not been
            // there would pass the check unseen.
            foreach (var k in new[] { Keys.CoinReward, Keys.GCoins2, Keys.Currency }) Prefs.SetInt(k, 7);
            var before = e.Scene;
            if (byVideo) Assert.True(RewardRoutes.Invoke(RewardRoutes.FreeModeRestart)); // "MoreTime" skips a level
            else Hud.RestartButton();
            e.Step(5);
            Assert.Equal((nextIndex, nextPage), (Prefs.GetInt(Keys.SelectedLevelDrift), Prefs.GetInt(Keys.IsNextLevels)));
            Assert.NotSame(before, e.Scene);
            Assert.False(Prefs.HasKey(Keys.CoinReward) || Prefs.HasKey(Keys.GCoins2) || Prefs.HasKey(Keys.Currency));
        }
    }

    /// <summary>
    /// RestartButton depends on the mode: in Drift it moves on a level, here in mode 2 it leaves
    /// both stored indices alone. The differing values 3 and 2 would show one overwriting the
    /// other.
    /// </summary>
    [Fact]
    public void InFreeModeRestartIsAFreshRunOfTheSameLevel()
    {
        using var e = Open(2, () => { Prefs.SetInt(Keys.SelectedLevelDrift, 3); Prefs.SetInt(Keys.SelectedLevelFreeMode, 2); });
        Hud.RestartButton();
        e.Step(5);
        Assert.Equal((3, 2), (Prefs.GetInt(Keys.SelectedLevelDrift), Prefs.GetInt(Keys.SelectedLevelFreeMode)));
        Assert.Equal(SceneFlow.FreeMode, e.Scene.Name);
    }

    /// <summary>
    /// The stored value becomes the larger of itself and the level after the one won, with 20 as
    /// the ceiling. Index 3 on page 0 is level 4: with nothing stored it gives 5, with 18 stored it
    /// stays 18. Index 8 on page 1 is level 19 and lifts a stored 5 straight to 20.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null, 2)]  // a first win opens level 2
    [InlineData(3, 0, null, 5)]  // winning level 4 opens level 5
    [InlineData(3, 0, 18, 18)]   // a replay opens nothing new
    [InlineData(8, 1, 5, 20)]    // level 19 opens the panel's last button
    [InlineData(9, 1, 20, 20)]   // never past the twenty buttons
    public void AWinPaysAHundredOnceAndOpensTheLevelAfterIt(int index, int page, int? stored, int after)
    {
        using var e = OpenDrift(index, page, () =>
        {
            if (stored is int s) Prefs.SetInt(Keys.UnlockedLevelsDrift, s);
            Prefs.SetInt(Keys.Coins, 50);
        });
        Hud.SuccessPannel();
        Hud.SuccessPannel();
        Assert.Equal(150, Prefs.GetInt(Keys.Coins));
        Assert.Equal(after, Prefs.GetInt(Keys.UnlockedLevelsDrift));
        Assert.Equal("150", Hud.CoinText!.Value);
    }

    [Theory]
    [InlineData(3, 1f)]
    [InlineData(8, 1f)]
    [InlineData(5, 0f)]
    public void TheSetUpDressesTheDriftCarOnceAndLocksTheTutorialControls(int truck, float raised)
    {
        using var e = OpenDrift(6, 0, () => Prefs.SetInt(Keys.SelectedVehicle, truck));
        var body = Hud.driftCarBody!;
        var copy = Hud.duplicateDriftCarBody!;
        // Measured against each body's own car: the drift car settles on its springs meanwhile.
        float bodyY = body.Transform.LocalPosition.Y, copyY = copy.Transform.LocalPosition.Y;
        // StartGame is called twice in one frame and again 3 steps later, inside the 0.2 s set-up.
        // If a repeat took effect, truck 3 could stand 2 units higher instead of the expected 1,
        // or wear a second body.
        Hud.StartGame();
        Hud.StartGame(); // a double click
        e.Step(3);
        Hud.StartGame();
        e.Step(40);

        Assert.Equal(bodyY + raised, body.Transform.LocalPosition.Y, 3);
        Assert.Equal(copyY + raised, copy.Transform.LocalPosition.Y, 3);
        foreach (var holder in new[] { body, copy })
        {
            var worn = holder.Transform.Children.Select(c => c.SceneObject).Where(o => EngineObject.IsAlive(o) && o.ActiveSelf).ToList();
            Assert.Single(worn);
            Assert.StartsWith("Body" + truck, worn[0].Name);
            Assert.Contains(worn[0].GetComponentsInChildren<MeshRenderer>(true), r => ReferenceEquals(r.Material, Hud.DriftCarMaterial[truck]));
        }
        Assert.False(e.Find("Derby_vehicles/FreeTruck")!.ActiveSelf);
        Assert.True(Hud.driftCars!.ActiveSelf);
        var courses = Hud.driftLevels!.Transform.Children.Select(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == 6), courses);
        foreach (var o in new[] { Hud.right, Hud.left, Hud.brake, Hud.nitro }) Assert.False(o!.GetComponent<Button>()!.Interactable);
        foreach (var o in new[] { Hud.brake, Hud.nitro, Hud.leveltime, Hud.coinsBar, Hud.CoinParticlesPanel, Hud.brokenProbs, Hud.envoirmentcoins })
            Assert.False(o!.ActiveSelf, o.Name + " should be hidden in Drift");
        Assert.False(Hud.race!.GetComponent<Crushpit.Kits.Vehicle.TouchControl>()!.ControlsEnabled);
        Assert.Equal(Crushpit.Kits.Vehicle.VehicleHandling.DriftPreset, Crushpit.Kits.Vehicle.VehicleSettings.Current.Preset);
        // The keyboard throttle stays live: W drives the drift car.
        e.Runtime.Input.SetKey(Key.W, true);
        e.Step(60);
        Assert.True(Hud.DriftCar!.Speed > 5f);
    }

    /// <summary>
    /// Off the desktop, memory and model decide: 2048 MB drops the scenery, and so does the exact
    /// name Redmi at 4096 MB, while Redmi Note and lower-case redmi keep it. On a desktop the
    /// quality level decides: 2 keeps it with 2048 MB, 0 drops it with 16384.
    /// </summary>
    [Theory]
    [InlineData(2048, false, "Pixel", 0, false)]
    [InlineData(4096, false, "Redmi", 0, false)]
    [InlineData(4096, false, "Redmi Note", 0, true)]
    [InlineData(4096, false, "redmi", 0, true)]
    [InlineData(2048, true, "Desktop", 2, true)]
    [InlineData(16384, true, "Desktop", 0, false)] // on a desktop the low quality level lets them go
    public void HeavySceneryGoesOnWeakMachines(int memory, bool desktop, string model, int quality, bool kept)
    {
        using var e = OpenDrift(0, 0);
        var d = e.Runtime.Device;
        d.MemoryMB = memory; d.Desktop = desktop; d.Model = model;
        GraphicsQuality.Current.Level = quality;
        Hud.CheckForDeviceDependentObjects();
        // Assert.All passes on an empty list, so the list is first shown to hold something.
        Assert.NotEmpty(Hud.deviceDependentSceneObjects);
        Assert.All(Hud.deviceDependentSceneObjects, o => Assert.Equal(kept, o.ActiveSelf));
    }

    [Fact]
    public void ParkingRunsTheEndingThroughTheFadeToTheCompletePanel()
    {
        using var e = OpenDrift(0, 0);
        Hud.StartGame();
        e.Step(40);
        var car = e.Find("DriftCars/DriftCar")!;
        var bay = e.Find("DriftLevels/DriftLevel1/ParkingBay")!;
        var end = bay.Find("EndCutscene")!;
        var spot = bay.Find("CarParkPosition")!;
        var parked = e.Find("DriftCars/DriftCarParked")!;
        car.GetComponent<Crushpit.Kits.Vehicle.VehicleController>()!.PlaceAt(bay.Find("Park")!.Transform.Position + new Vector3(0, 0.3f, 0), bay.Transform.Rotation);
        e.Step(3);
        Assert.True(end.ActiveSelf);
        Assert.True(bay.Find("EndCutscene/ParkCam")!.ActiveSelf);
        e.Step(60);   // 1 s: still dark, the copy not yet in
        Assert.False(parked.ActiveSelf);
        e.Step(40);   // 1.5 s after parking: swapped at black
        Assert.True(parked.ActiveSelf && !car.ActiveSelf);
        Assert.Equal(spot.Transform.Position, parked.Transform.Position);
        float anim = end.GetComponent<EndCutSceneHandler>()!.AnimDuration;
        Assert.False(Hud.CompletePanel!.ActiveInHierarchy);
        // The panel is due about anim + 5 s after parking, and 3 + 60 + 40 steps have already gone
        // by. With anim at 4, that is 540 steps: 434 more make 537, just short of it, and the 10
        // after that make 547, just past it.
        e.Step((int)((anim + 5f) * 60) - 100 - 6);
        Assert.False(Hud.CompletePanel!.ActiveInHierarchy);
        e.Step(10);
        Assert.True(Hud.CompletePanel!.ActiveInHierarchy);
    }
}

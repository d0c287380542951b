/*
 * Checks what the derby screen tells the player by setting state on small hand-built scenes,
 * stepping the engine, then reading label texts and transforms. These tests build only the objects
 * they need on a bare TestEngine, with the truck and enemy coming from CombatRig and EnemyRig. The
 * displays refresh as frames run, so a Step has to come between a change and the assertion on it.
 */
using Crushpit.Game.Combat;
using Crushpit.Game.Modes.Derby;
using Crushpit.Game.Shell;
using Crushpit.Game.Tests.Combat;

namespace Crushpit.Game.Tests.Derby;

/// <summary>The derby screen as a desktop player reads it: km/h under its label, the controls of the device in use, health over enemies.</summary>
public class DerbyDesktopHudTests
{
    [Fact]
    public void UnderAKmhLabelTheReadoutShowsTheTrucksOwnKmh()
    {
        using var e = new TestEngine();
        var (hub, vehicle, _) = CombatRig.Truck(Vector3.Zero);
        hub.ShowsKmh = true;
        // 20 m/s × 3.6 is 72 km/h; with ShowsKmh off the same speed reads as twice that, 144.
        vehicle.Speed = 20f; // m/s
        e.Step(2);
        Assert.Equal("72", hub.SpeedTxt!.Value);
        hub.ShowsKmh = false;
        e.Step(1);
        Assert.Equal("144", hub.SpeedTxt.Value); // the doubled figure without the label
    }

    // With mph chosen the read-out and its caption both change, at once and with no new scene.
    [Fact]
    public void WithMphChosenTheReadoutAndItsCaptionShowMph()
    {
        using var e = new TestEngine();
        var (hub, vehicle, _) = CombatRig.Truck(Vector3.Zero);
        hub.ShowsKmh = true;
        var caption = new SceneObject("Unit").AddComponent<Text>();
        caption.SceneObject.Add(new SpeedUnitLabel { Kmh = "SPEED km/h", Mph = "SPEED mph" });
        vehicle.Speed = 20f; // m/s: 72 km/h, 44.7 mph
        e.Step(2);
        Assert.Equal(("72", "SPEED km/h"), (hub.SpeedTxt!.Value, caption.Value));
        // The setting changes on the running engine, so one step has to carry it to both the
        // read-out and the caption. The figure is cut, not rounded: 44.7 mph shows as 44.
        PlayerSettings.Of(e.Runtime).Set(PlayerSettings.SpeedUnit, 1);
        e.Step(1);
        Assert.Equal(("44", "SPEED mph"), (hub.SpeedTxt.Value, caption.Value));
    }

    [Fact]
    public void TheBriefingExplainsTheControlsOfTheDeviceInUse()
    {
        using var e = new TestEngine();
        var hint = new SceneObject("Hint").Add(new ControlsHint { Label = new SceneObject("Text").AddComponent<Text>() });
        var input = e.Runtime.Input;
        // Nothing is released between these presses, so the hint has to follow the device used
        // last, not whichever is still held down.
        input.SetMouseButton(MouseButton.Left, true);
        e.Step();
        Assert.Equal(ControlsHint.Mouse, hint.Label!.Value);
        input.SetKey(Key.W, true);
        e.Step();
        Assert.Equal(ControlsHint.Keyboard, hint.Label.Value);
        input.GamepadConnected = true;
        input.SetPadButton(PadButton.A, true);
        e.Step();
        Assert.Equal(ControlsHint.Gamepad, hint.Label.Value);

        // Rebound, the hint names the player's own controls.
        var keys = Crushpit.Kits.Vehicle.DriveBindings.Current;
        keys.SetKey(Crushpit.Kits.Vehicle.DriveAction.Nitro, Crushpit.Kits.Vehicle.BindSlot.Key, Key.X, swap: false);
        keys.SetPad(Crushpit.Kits.Vehicle.DriveAction.Nitro, PadButton.X, swap: false);
        e.Step();
        Assert.Contains("X nitro", hint.Label.Value);
        Assert.StartsWith("RT / LT drive", hint.Label.Value);
        // A fresh key press takes the hint back from the pad to the keyboard, whose text must
        // carry the rebound key too.
        input.SetKey(Key.S, true);
        e.Step();
        Assert.Contains("SPACE drift · X nitro", hint.Label.Value);
    }

    [Fact]
    public void AnEnemysBarEmptiesWithItsHealthAndTurnsRed()
    {
        using var e = new TestEngine();
        var enemy = EnemyRig.Enemy<EnemyHealth>(Vector3.Zero);
        var group = new SceneObject("Marker", enemy.Transform);
        var fill = new SceneObject("Fill", group.Transform);
        var renderer = fill.Add(new MeshRenderer { Material = new Material() });
        var marker = group.Add(new HealthMarker { Health = enemy, Group = group.Transform, Fill = fill.Transform, FillRenderer = renderer, Width = 2f });
        e.Step(2);
        Assert.Equal(1f, fill.Transform.LocalScale.X, 3);
        // Taking 52.5 leaves a quarter, so the rig's enemy starts with 70 health.
        enemy.DecreaseHealth(52.5f); // a quarter left
        e.Step(1);
        Assert.Equal(0.25f, fill.Transform.LocalScale.X, 3);
        // The fill scales about its centre, so it moves by half the lost width to keep one end in
        // place: (1 − 0.25) × 2 / 2 = 0.75.
        Assert.Equal(0.75f, fill.Transform.LocalPosition.X, 3); // still starts at the bar's left end
        Assert.True(renderer.Material!.Color.R > renderer.Material.Color.G, "a badly hurt enemy's bar is red");
    }
}

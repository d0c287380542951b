/*
 * Checks the car's input actions from the outside: which keys, buttons and axes feed each action,
 * how enabling gates the values, how callbacks are swapped and how bad descriptions fail. Tests
 * set raw device state on the engine's input and read the result through CarInputs. Actions give
 * values only while enabled, so Enable has to come before a read or a callback that expects input.
 */
using Crushpit.Game.Driving;
using Crushpit.Kits.InputActions;

namespace Crushpit.Game.Tests.Driving;

public class CarInputsTests
{
    /// <summary>
    /// Each row holds the inputs held together, separated by spaces, then the action and its
    /// expected value. Opposite inputs cancel, so "A D" gives -1 + 1 = 0. The "S" row for the brake
    /// and the "Up" row for moveV guard against bindings that should not exist.
    /// </summary>
    public static TheoryData<string, string, float> Cases => new()
    {
        { "", "moveH", 0f }, { "", "moveV", 0f }, { "", "brake", 0f }, { "", "up_down", 0f },
        { "A", "moveH", -1f }, { "D", "moveH", 1f }, { "A D", "moveH", 0f },
        { "W", "moveV", 1f }, { "S", "moveV", -1f }, { "S W", "moveV", 0f },
        { "Space", "brake", 1f }, { "S", "brake", 0f },
        { "mouse:left", "up_down", 1f }, { "mouse:right", "up_down", -1f }, { "mouse:left mouse:right", "up_down", 0f },
        { "pad:leftx=0.8", "moveH", 0.8f }, { "pad:rt=1", "moveV", 1f }, { "pad:lt=1", "moveV", -1f }, { "pad:A", "brake", 1f },
        { "Up", "moveV", 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ActionsReadTheirBindings(string held, string action, float expected)
    {
        using var e = new TestEngine();
        var inputs = new CarInputs();
        inputs.Enable();
        var input = e.Runtime.Input;
        // With a dead zone the stick value could be cut or rescaled, and the 0.8 row would no
        // longer read back as 0.8.
        input.StickDeadZone = 0f;
        // Dropping empty entries makes the "" rows hold nothing at all; otherwise an empty name
        // would reach the key parser.
        foreach (var h in held.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (h.StartsWith("mouse:")) input.SetMouseButton(h == "mouse:left" ? MouseButton.Left : MouseButton.Right, true);
            else if (h == "pad:A") input.SetPadButton(PadButton.A, true);
            else if (h.StartsWith("pad:"))
            {
                var kv = h[4..].Split('=');
                var axis = kv[0] switch { "leftx" => PadAxis.LeftX, "rt" => PadAxis.RightTrigger, _ => PadAxis.LeftTrigger };
                // The invariant culture keeps "0.8" readable on machines whose decimal sign is a
                // comma.
                input.SetAxis(axis, float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            }
            else { Assert.True(InputState.TryParseKey(h, out var k)); input.SetKey(k, true); }
        }
        e.Step();
        Assert.Equal(expected, inputs.FindAction(action, true)!.ReadValue(), 3);
    }

    /// <summary>
    /// W is already held when the map is enabled, and the value turns from 0 to 1 without another
    /// step. Disabling brings it back to 0 though the key is still down.
    /// </summary>
    [Fact]
    public void DescriptionHoldsOneMapOfFourActions_AndDisabledActionsReadZero()
    {
        using var e = new TestEngine();
        var inputs = new CarInputs();
        Assert.Equal("carInputs", inputs.asset.Name);
        Assert.Empty(inputs.controlSchemes);
        Assert.Equal(new[] { "moveH", "moveV", "brake", "up_down" }, inputs.Select(a => a.Name));
        Assert.Equal(InputActionType.PassThrough, inputs.carAction.moveH.Type);
        Assert.Equal("Clamp(min=-2,max=2)", inputs.bindings.First().Processors);
        e.Runtime.Input.SetKey(Key.W, true);
        e.Step();
        Assert.Equal(0f, inputs.carAction.moveV.ReadValue());
        inputs.Enable();
        Assert.True(inputs.carAction.enabled);
        Assert.Equal(1f, inputs.carAction.moveV.ReadValue());
        inputs.Disable();
        Assert.Equal(0f, inputs.carAction.moveV.ReadValue());
    }

    /// <summary>
    /// Writes one entry per call whatever the phase, so the log shows both who was called and how
    /// often.
    /// </summary>
    private sealed class Handlers(List<string> log, string who) : ICarActionActions
    {
        public void OnMoveH(CallbackContext c) => log.Add(who + ":H");
        public void OnMoveV(CallbackContext c) => log.Add(who + ":V");
        public void OnBrake(CallbackContext c) => log.Add(who + ":B");
        public void OnUp_down(CallbackContext c) => log.Add(who + ":U");
    }

    [Fact]
    public void SetCallbacksReplacesTheEarlierHandlers()
    {
        using var e = new TestEngine();
        var inputs = new CarInputs();
        inputs.Enable();
        var log = new List<string>();
        var map = inputs.carAction;
        map.SetCallbacks(new Handlers(log, "one"));
        map.SetCallbacks(new Handlers(log, "two"));
        e.Runtime.Input.SetKey(Key.D, true);
        e.Step();
        Assert.Equal(new[] { "two:H", "two:H" }, log); // started and performed
        // Clearing first means that anything found later can only come from releasing D after the
        // handlers were removed.
        log.Clear();
        map.SetCallbacks(null);
        e.Runtime.Input.SetKey(Key.D, false);
        e.Step();
        Assert.Empty(log);
    }

    /// <summary>
    /// Broken JSON fails while loading, but a missing action fails only when it is looked up with
    /// throwIfNotFound set. The path "m/a" names the map first and the action second.
    /// </summary>
    [Fact]
    public void MalformedDescriptionIsAFormatError()
    {
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson("{ not json"));
        var asset = InputActionAsset.FromJson("""{"name":"x","maps":[{"name":"m","actions":[{"name":"a","type":"Value"}],"bindings":[]}],"controlSchemes":[]}""");
        Assert.Throws<ArgumentException>(() => asset.FindAction("m/missing", throwIfNotFound: true));
        Assert.NotNull(asset.FindAction("m/a"));
    }
}

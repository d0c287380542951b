/*
 * Checks the game's JSON commands against a live process: clicks, pointer and key input, access to
 * members, stored values, clock, device, time and scenes. Each test starts a GameProcess of its
 * own, sends commands through Ok, which returns the answer, or through Error, which returns the
 * text of a refusal, and ends by checking for exit code 0. Clicks and calls act at once, while
 * pointer and key events wait for the next step, so the order of input, step and check matters.
 * The stored key GameStarter shows whether the privacy screen was really accepted.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>The commands answer as documented, and reach the game the way a player's devices do.</summary>
public class ProtocolTests(ITestOutputHelper output)
{
    [Fact]
    public void HiddenOrLockedButtonsRefuseClicksAndNothingHappens()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "step" });
        const string accept = "Canvas/PrivacypolicyBg/Panel/Accept";
        // Locks the button but leaves it visible, so the refusals below are about the lock; hidden
        // buttons are refused with another message further down.
        g.Ok(new { cmd = "set", path = accept, component = "Button", member = "Interactable", value = false });
        var buttons = g.Ok(new { cmd = "buttons" }).GetProperty("buttons").EnumerateArray().ToList();
        // A locked button is still listed, and Single also fails if it is listed twice.
        var listed = buttons.Single(b => b.GetProperty("path").GetString() == accept);
        Assert.False(listed.GetProperty("interactable").GetBoolean());
        Assert.Equal("ACCEPT", listed.GetProperty("label").GetString());
        Assert.Equal("Splash.LoadScene", listed.GetProperty("bound").GetString());

        Assert.Contains("not interactable", g.Error(new { cmd = "click", bound = "Splash.LoadScene" }));
        Assert.Contains("not interactable", g.Error(new { cmd = "click", path = accept }));
        // Accepting stores this key, so its absence proves that the refused clicks had no effect.
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "GameStarter" }).GetProperty("present").GetBoolean());

        // Once past the privacy screen its buttons are hidden: a click by path or by binding is refused.
        g.Ok(new { cmd = "set", path = accept, component = "Button", member = "Interactable", value = true });
        // The path names the label inside the button, and the click still counts for the button.
        // The refusals that follow, with no step in between, show that it took effect at once.
        g.Ok(new { cmd = "click", path = accept + "/Label" });
        Assert.Contains("hidden", g.Error(new { cmd = "click", bound = "Splash.GameQuit" }));
        Assert.Contains("hidden", g.Error(new { cmd = "click", path = "Canvas/PrivacypolicyBg/Panel/Decline" }));
        g.Ok(new { cmd = "step" });
        // The scene has not changed, so Accept is missing from the list because it is hidden, not
        // because its scene is gone.
        Assert.Equal("Start", g.Ok(new { cmd = "scene" }).GetProperty("name").GetString());
        Assert.DoesNotContain(g.Ok(new { cmd = "buttons" }).GetProperty("buttons").EnumerateArray(), b => b.GetProperty("path").GetString() == accept);
        Assert.Equal(0, g.CloseAndWait());
    }

    [Fact]
    public void PointerAndKeysReachButtonsLikeTheDevices()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "step" });
        // A member can be a dotted chain. The centre comes back as a list of x and y, in the same
        // coordinates that the pointer command takes.
        var centre = g.Ok(new { cmd = "get", path = "Canvas/PrivacypolicyBg/Panel/Accept", component = "UiRect", member = "WorldRect.Center" }).GetProperty("value");
        float x = centre[0].GetSingle(), y = centre[1].GetSingle();

        // Pressing off the button and releasing on it is no click.
        g.Ok(new { cmd = "pointer", x = 5, y = 5, down = true });
        g.Ok(new { cmd = "step" });
        // Only the release is over the button; the press was at 5, 5. The step between them makes
        // the game see the two in separate frames.
        g.Ok(new { cmd = "pointer", x, y, down = false });
        g.Ok(new { cmd = "step" });
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "GameStarter" }).GetProperty("present").GetBoolean());

        // Nothing happens between steps; the press and release land on the next frame.
        g.Ok(new { cmd = "pointer", x, y, down = true });
        // Both events arrive before the same frame, so the game has to keep them in order. If it
        // looked only at the latest state, the button would seem never pressed.
        g.Ok(new { cmd = "pointer", x, y, down = false });
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "GameStarter" }).GetProperty("present").GetBoolean());
        g.Ok(new { cmd = "step" });
        Assert.Equal("true", g.Ok(new { cmd = "prefs", op = "get", key = "GameStarter", kind = "string" }).GetProperty("value").GetString());
        Assert.False(g.Ok(new { cmd = "find", path = "Canvas/PrivacypolicyBg" }).GetProperty("activeInHierarchy").GetBoolean());
        Assert.Equal(0, g.CloseAndWait());
    }

    [Fact]
    public void EscapePressesTheCancelButton()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "step" });
        g.Ok(new { cmd = "input", key = "Escape", down = true });
        g.Ok(new { cmd = "input", key = "Escape", down = false });
        // Send does not insist on an answer as Ok does: the game is about to quit and may be gone
        // before it replies. The 200 further frames give it time to show its message first.
        g.Send(new { cmd = "step" });
        // Decline is the cancel button: the game says why, quits, and the process ends cleanly.
        g.SendRaw("{\"cmd\":\"step\",\"frames\":200}");
        Assert.Equal(0, g.WaitForExit());
    }

    [Fact]
    public void MembersAreReadWrittenAndCalledOnTheLiveInstance()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "step" });
        // Naming a type reaches its live instance without a path; the checks further down go by
        // path and component instead.
        Assert.Equal("Main_Menu", g.Ok(new { cmd = "get", type = "Splash", member = "SceneName" }).GetProperty("value").GetString());
        // A member that refers to an object is answered with its path and state, and one that
        // refers to a component also names the component. The caller can use that path in its next
        // command.
        var bg = g.Ok(new { cmd = "get", type = "Splash", member = "SplashBg" }).GetProperty("value");
        Assert.Equal("Canvas/SplashBg", bg.GetProperty("path").GetString());
        Assert.False(bg.GetProperty("active").GetBoolean());
        var label = g.Ok(new { cmd = "get", type = "Splash", member = "PercText" }).GetProperty("value");
        Assert.Equal("Text", label.GetProperty("component").GetString());
        Assert.Equal("0%", label.GetProperty("text").GetString());
        Assert.Equal("Canvas/SplashBg/PercText", label.GetProperty("path").GetString());
        Assert.Equal(1.0, g.Ok(new { cmd = "get", type = "Splash", member = "slider.FillAmount" }).GetProperty("value").GetDouble());
        Assert.Equal(1920.0, g.Ok(new { cmd = "get", path = "Canvas", component = "UiRect", member = "WorldRect" }).GetProperty("value").GetProperty("Width").GetDouble());

        var components = g.Ok(new { cmd = "get", path = "Canvas", member = "Components" }).GetProperty("value").EnumerateArray().ToList();
        // The sequence is compared in order, so the canvas component has to come before its
        // rectangle.
        Assert.Equal(new[] { "Canvas", "UiRect" }, components.Select(c => c.GetProperty("component").GetString()));
        Assert.All(components, c => Assert.Equal("Canvas", c.GetProperty("path").GetString()));

        const string fill = "Canvas/SplashBg/LoadingBar/Fill";
        Assert.Equal("Horizontal", g.Ok(new { cmd = "get", path = fill, component = "Image", member = "Fill" }).GetProperty("value").GetString());
        // Names of choices are accepted in any case, as "vertical" shows, and read back in their
        // proper form. An unknown name is refused with the list of valid ones.
        g.Ok(new { cmd = "set", path = fill, component = "Image", member = "Fill", value = "vertical" });
        Assert.Equal("Vertical", g.Ok(new { cmd = "get", path = fill, component = "Image", member = "Fill" }).GetProperty("value").GetString());
        Assert.Contains("expected one of None, Horizontal, Vertical, Radial", g.Error(new { cmd = "set", path = fill, component = "Image", member = "Fill", value = "Sideways" }));
        // All these parts can be held exactly as floats, so they can be compared without a
        // tolerance; 0.1 could not be relied on in the same way.
        g.Ok(new { cmd = "set", path = fill, component = "Image", member = "Color", value = new[] { 1, 0.5, 0.25, 1 } });
        Assert.Equal(new[] { 1f, 0.5f, 0.25f, 1f }, g.Ok(new { cmd = "get", path = fill, component = "Image", member = "Color" }).GetProperty("value").EnumerateArray().Select(v => v.GetSingle()).ToArray());

        // Operations on a path: a hidden panel shown by calling its object's SetActive.
        g.Ok(new { cmd = "call", path = "Canvas/SplashBg", member = "SetActive", args = new[] { true } });
        Assert.True(g.Ok(new { cmd = "find", path = "Canvas/SplashBg" }).GetProperty("active").GetBoolean());
        // Hides the panel again, so the splash part below starts from the usual state.
        g.Ok(new { cmd = "call", path = "Canvas/SplashBg", member = "SetActive", args = new[] { false } });

        var pos = g.Ok(new { cmd = "get", path = "Main Camera", component = "Transform", member = "Position" }).GetProperty("value");
        Assert.Equal(3, pos.GetArrayLength());
        // Written with set but read back with find, so the change must have reached the object
        // itself. A list of the wrong length is refused.
        g.Ok(new { cmd = "set", path = "Main Camera", component = "Transform", member = "Position", value = new[] { 1, 2.5, 3 } });
        Assert.Equal(new[] { 1f, 2.5f, 3f }, g.Ok(new { cmd = "find", path = "Main Camera" }).GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray());
        Assert.Contains("list of 3 numbers", g.Error(new { cmd = "set", path = "Main Camera", component = "Transform", member = "Position", value = new[] { 1, 2 } }));

        // A shorter bar, then the accept operation called directly: the menu opens after 0.5 s.
        g.Ok(new { cmd = "set", type = "Splash", member = "WaitTime", value = 0.5 });
        Assert.Equal(0.5, g.Ok(new { cmd = "get", type = "Splash", member = "WaitTime" }).GetProperty("value").GetDouble());
        var called = g.Ok(new { cmd = "call", type = "Splash", member = "LoadScene" });
        // The operation returns nothing, so the answer has no value property at all, not one
        // holding null.
        Assert.False(called.TryGetProperty("value", out _));
        // 30 frames are the 0.5 s set above, at 60 frames a second. StepUntilScene then steps on
        // until the menu is the active scene.
        g.Ok(new { cmd = "step", frames = 30 });
        g.StepUntilScene("Main_Menu", 20);
        Assert.Equal("Main_Menu", g.Ok(new { cmd = "get", type = "SceneFlow", member = "ActiveName" }).GetProperty("value").GetString());
        // The splash object went with its scene, so asking for it is an error and not an answer
        // from an old instance.
        Assert.Contains("no live Splash", g.Error(new { cmd = "get", type = "Splash", member = "WaitTime" }));
        Assert.Equal(0, g.CloseAndWait());
    }

    [Fact]
    public void SavedValuesClockDeviceTimeAndScenes()
    {
        using var g = GameProcess.Start(output);
        // A missing key reads as 0 for a whole number unless the command brings its own default,
        // as the 7 does next.
        Assert.Equal(0, g.Ok(new { cmd = "prefs", op = "get", key = "Coins", kind = "int" }).GetProperty("value").GetInt32());
        Assert.Equal(7, g.Ok(new { cmd = "prefs", op = "get", key = "Coins", kind = "int", @default = 7 }).GetProperty("value").GetInt32());
        g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 250 });
        g.Ok(new { cmd = "prefs", op = "set", key = "Sound", kind = "float", value = 0.25 });
        g.Ok(new { cmd = "prefs", op = "set", key = "claimTime", kind = "string", value = "01/02/2026 10:00:00" });
        Assert.Equal(250, g.Ok(new { cmd = "prefs", op = "get", key = "Coins", kind = "int" }).GetProperty("value").GetInt32());
        Assert.Equal(0.25, g.Ok(new { cmd = "prefs", op = "get", key = "Sound", kind = "float" }).GetProperty("value").GetDouble());
        Assert.Equal("01/02/2026 10:00:00", g.Ok(new { cmd = "prefs", op = "get", key = "claimTime", kind = "string" }).GetProperty("value").GetString());
        Assert.True(g.Ok(new { cmd = "prefs", op = "has", key = "Coins" }).GetProperty("present").GetBoolean());
        // Keys are case-sensitive: "coins" is missing although "Coins" is stored.
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "coins" }).GetProperty("present").GetBoolean());
        g.Ok(new { cmd = "prefs", op = "delete", key = "Coins" });
        // Deleting removes the key itself. Reading it would give 0 either way, so only "has" can
        // tell the difference.
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "Coins" }).GetProperty("present").GetBoolean());

        Assert.Equal("2026-03-04T05:06:07", g.Ok(new { cmd = "clock", set = "2026-03-04T05:06:07" }).GetProperty("now").GetString());
        // The advance is in seconds, and 86400 make one day. The two frames of 0.5 s that follow
        // move the clock on by one more second, from 07 to 08.
        Assert.Equal("2026-03-05T05:06:07", g.Ok(new { cmd = "clock", advance = 86400 }).GetProperty("now").GetString());
        g.Ok(new { cmd = "step", frames = 2, dt = 0.5 });
        Assert.Equal("2026-03-05T05:06:08", g.Ok(new { cmd = "clock" }).GetProperty("now").GetString());

        var device = g.Ok(new { cmd = "device", memoryMB = 2048, model = "Phone X", desktop = false, online = false });
        Assert.Equal(2048, device.GetProperty("memoryMB").GetInt32());
        Assert.Equal("Phone X", device.GetProperty("model").GetString());
        Assert.False(device.GetProperty("desktop").GetBoolean());
        // Read through the running game, to show that the setting reached the device the game
        // itself asks.
        Assert.False(g.Ok(new { cmd = "get", type = "GameRuntime", member = "CurrentOrNull.Device.Online" }).GetProperty("value").GetBoolean());

        // A scale of 0 stops game time but not unscaled time, so after ten frames the first must
        // be unchanged and the second ahead. The fixed step is compared to six places because 0.02
        // has no exact binary form.
        var time = g.Ok(new { cmd = "time", scale = 0 });
        Assert.Equal(0, time.GetProperty("timeScale").GetDouble());
        Assert.Equal(0.02, time.GetProperty("fixedDeltaTime").GetDouble(), 6);
        double before = time.GetProperty("time").GetDouble();
        g.Ok(new { cmd = "step", frames = 10 });
        var after = g.Ok(new { cmd = "time" });
        Assert.Equal(before, after.GetProperty("time").GetDouble());
        Assert.True(after.GetProperty("unscaledTime").GetDouble() > before);

        // An incomplete name is accepted and the answer says which scene was loaded.
        // GamePlay_Derby begins the same way, so a test that needs a certain scene should give its
        // full name.
        var loaded = g.Ok(new { cmd = "load", scene = "GamePlay_" });
        Assert.Equal("GamePlay_Mission", loaded.GetProperty("name").GetString());
        Assert.Equal(5, loaded.GetProperty("buildIndex").GetInt32());
        // The load has finished by the time the command answers, so no step is needed before using
        // the scene.
        Assert.False(loaded.GetProperty("loading").GetBoolean());
        Assert.Equal("Main_Menu", g.Ok(new { cmd = "load", buildIndex = 1 }).GetProperty("name").GetString());
        Assert.Equal("Main_Menu", g.Ok(new { cmd = "step" }).GetProperty("scene").GetString());

        // Ends the game by command, where the other tests mostly close it with CloseAndWait; both
        // ways must give exit code 0.
        g.Ok(new { cmd = "quit" });
        Assert.Equal(0, g.WaitForExit());
    }
}

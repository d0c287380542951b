namespace Crushpit.EndToEnd.Tests;

/// <summary>
/// A player's first and second start with the default advert policy, driven with keys where a player would use
/// them: the consent form waits for a choice, the second start reaches a usable menu in under 3 s, PLAY reaches
/// driving in level 1 in under 20 s, no advert comes on the way or on pause, and the keyboard stays where it belongs.
/// </summary>
public class RespectfulAdvertsTests(ITestOutputHelper output)
{
    private const int Fps = 60;

    private static void Press(GameProcess g, string key)
    {
        g.Ok(new { cmd = "input", key, down = true });
        g.Ok(new { cmd = "step" });
        g.Ok(new { cmd = "input", key, down = false });
        g.Ok(new { cmd = "step" });
    }

    private static bool Active(GameProcess g, string path) => g.Ok(new { cmd = "find", path }).GetProperty("activeInHierarchy").GetBoolean();
    private static bool Focused(GameProcess g, string path) => g.Ok(new { cmd = "get", path, component = "Button", member = "IsFocused" }).GetProperty("value").GetBoolean();
    private static JsonElement Ads(GameProcess g) => g.Ok(new { cmd = "ads" });
    private static bool AdvertUp(GameProcess g) => Ads(g).GetProperty("showing").ValueKind != JsonValueKind.Null || Active(g, "AdsController/AdsLoadingCanvas");

    /// <summary>Steps a frame at a time until the condition holds; answers the frames it took.</summary>
    private static int Until(GameProcess g, Func<bool> done, int max, string what, int chunk = 1)
    {
        for (int n = 0; n <= max; n += chunk)
        {
            if (done()) return n;
            g.Ok(new { cmd = "step", frames = chunk });
        }
        throw g.Fail($"{what} within {max} frames");
    }

    [Fact]
    public void SecondStartAndPlayToDrivingWithTheDefaultPolicy()
    {
        using var dir = new TempDir();
        using (var g = GameProcess.Start(output, dir.Path))
        {
            g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
            Until(g, () => Ads(g).GetProperty("consentFormShowing").GetBoolean(), 120, "the consent form opened");
            // Neither answer has the focus: the first Enter only shows where the focus is, the second answers.
            Assert.False(Focused(g, "AdSurface/ConsentForm/Panel/Personalised"));
            Press(g, "Enter");
            Assert.True(Ads(g).GetProperty("consentFormShowing").GetBoolean());
            Press(g, "Right");
            Assert.True(Focused(g, "AdSurface/ConsentForm/Panel/NonPersonalised"));
            Press(g, "Enter");
            Assert.False(Ads(g).GetProperty("consentFormShowing").GetBoolean());
            Assert.Equal("non_personalised", g.Ok(new { cmd = "prefs", op = "get", key = "ads_consent_choice", kind = "string" }).GetProperty("value").GetString());
            g.StepUntilScene("Main_Menu", 300);
            // The first day brings no opening advert.
            g.Ok(new { cmd = "step", frames = 240 });
            Assert.False(AdvertUp(g));
            g.Ok(new { cmd = "click", bound = "Mydailyreward.Getreward" });
            g.Ok(new { cmd = "step", frames = 200 });
            Assert.Equal(0, g.CloseAndWait());
        }

        using (var g = GameProcess.Start(output, dir.Path))
        {
            int menu = Until(g, () => g.Ok(new { cmd = "scene" }).GetProperty("name").GetString() == "Main_Menu" && g.HasButton("Derby_MainMenu.Play") && !AdvertUp(g), 6 * Fps, "a usable menu");
            output.WriteLine($"second start to a usable menu: {menu / (float)Fps:0.00} s ({menu} frames at 60 fps)");
            Assert.True(menu < 3 * Fps, $"the menu took {menu} frames");
            g.Ok(new { cmd = "step", frames = 30 });
            Assert.Equal(new[] { "Banner" }, Ads(g).GetProperty("banners").EnumerateArray().Select(b => b.GetString()));

            // Settings: the volume slider has the focus and moves with the arrows; the advert choices reopen the form.
            g.Ok(new { cmd = "click", bound = "Derby_MainMenu.SettingPanel" });
            g.Ok(new { cmd = "step", frames = 2 });
            Assert.True(Focused(g, "Canvas/SettingPanel/Panel/SoundSlider"));
            Press(g, "Left");
            Press(g, "Left");
            Assert.Equal(0.8, g.Ok(new { cmd = "prefs", op = "get", key = "Sound", kind = "float" }).GetProperty("value").GetDouble(), 3);
            g.Ok(new { cmd = "click", bound = "Derby_MainMenu.AdvertChoices" });
            Until(g, () => Ads(g).GetProperty("consentFormShowing").GetBoolean(), 120, "the advert choices opened the consent form");
            g.Ok(new { cmd = "click", bound = "AdOverlayView.ConsentPersonalised" });
            g.Ok(new { cmd = "click", bound = "Derby_MainMenu.PrivacyPage" });
            Assert.True(Active(g, "Canvas/PrivacyPolicy"));
            Press(g, "Escape");
            Assert.False(Active(g, "Canvas/PrivacyPolicy"));
            Press(g, "Escape");
            Assert.True(Active(g, "Canvas/Home"));

            // PLAY to driving in level 1, the intro skipped with its video as a player in a hurry would.
            int frames = 0;
            void Step(int n) { g.Ok(new { cmd = "step", frames = n }); frames += n; }
            int fullScreen = 0;
            g.Ok(new { cmd = "click", bound = "Derby_MainMenu.Play" });
            while (!Active(g, "Canvas/ModeSelection")) { Step(5); if (AdvertUp(g)) fullScreen++; }
            g.Ok(new { cmd = "click", bound = "Derby_MainMenu.ModeSelection", arg = 0 });
            g.Ok(new { cmd = "click", bound = "Derby_MainMenu.LevelSelection", arg = 0 });
            Step(1);
            if (AdvertUp(g)) fullScreen++;
            g.Ok(new { cmd = "click", bound = "Vehicle_Selection.ButtonNexLevel" });
            while (g.Ok(new { cmd = "scene" }).GetProperty("name").GetString() != "GamePlay_Derby") Step(5);
            while (!g.HasButton("CutScenehandler.RequestSkip")) Step(5);
            g.Ok(new { cmd = "click", bound = "CutScenehandler.RequestSkip" });
            while (Ads(g).GetProperty("showing").GetString() != "Rewarded") Step(5);
            while (!Ads(g).GetProperty("showing").ValueKind.Equals(JsonValueKind.Null) && !g.HasButton("AdOverlayView.CloseAd")) Step(5);
            while (g.Ok(new { cmd = "get", type = "AdOverlayView", member = "CurrentAd.Finished" }).GetProperty("value").GetBoolean() == false) Step(5);
            g.Ok(new { cmd = "click", bound = "AdOverlayView.CloseAd" });
            // The briefing's START has the focus: one Enter starts the level (the pause button behind it cannot be reached).
            while (!g.HasButton("UIManager_Derby.StartGame")) Step(5);
            Step(1);
            Press(g, "Enter");
            frames += 2;
            Assert.False(Active(g, "Canvas/ObjPanel"));
            Assert.False(Active(g, "Canvas/PausePanel"));
            Step(1);
            Assert.False(AdvertUp(g));
            Assert.Equal(1.0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
            output.WriteLine($"menu PLAY to driving in level 1: {frames / (float)Fps:0.00} s ({frames} frames), the intro skipped with its rewarded video; {fullScreen} other full-screen adverts");
            Assert.Equal(0, fullScreen);
            Assert.True(frames < 20 * Fps, $"PLAY to driving took {frames} frames");

            // While driving the arrows only steer: no button takes the focus.
            foreach (var k in new[] { "Left", "Right", "Up", "Down", "Enter" }) Press(g, k);
            Assert.False(Focused(g, "Canvas/HUD/PauseButton"));
            Assert.False(Active(g, "Canvas/PausePanel"));
            // The banner strip is kept free: the pause button shows below it.
            var rect = g.Ok(new { cmd = "find", path = "Canvas/HUD/PauseButton" }).GetProperty("rect");
            Assert.True(rect[1].GetDouble() >= 90, $"the pause button's top is at {rect[1].GetDouble()}");
            // Esc pauses, and a pause brings no advert.
            Press(g, "Escape");
            Assert.True(Active(g, "Canvas/PausePanel"));
            Assert.True(Focused(g, "Canvas/PausePanel/Panel/Resume"));
            g.Ok(new { cmd = "step", frames = 240 });
            Assert.False(AdvertUp(g));
            Assert.Equal("no adverts when the player pauses", Ads(g).GetProperty("policyRefusal").GetString());
            Assert.Equal(0.0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
            Press(g, "Enter");
            Assert.False(Active(g, "Canvas/PausePanel"));
            Assert.Equal(0, g.CloseAndWait());
        }
    }
}

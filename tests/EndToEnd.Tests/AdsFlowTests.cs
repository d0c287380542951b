/*
 * Plays through consent, a rewarded advert and a refused one by sending commands to a running
 * game, and checks that bad advert commands are turned down. Time moves on by step commands, so
 * the frame counts decide which stage of an advert each check sees. The ads command serves both to
 * change settings and to read the current state.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>The house adverts as a player meets them, driven through the automation interface.</summary>
public class AdsFlowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Returns the text of the object at the path; Ok is used for commands that are expected to
    /// succeed.
    /// </summary>
    private static string Text(GameProcess g, string path) => g.Ok(new { cmd = "find", path }).GetProperty("text").GetString()!;

    [Fact]
    public void ConsentThenARewardedVideoWatchedToTheEndThenOneThatCannotBeHad()
    {
        using var g = GameProcess.Start(output);
        g.Ok(new { cmd = "step", frames = 60 });
        // The consent form is not up on the first scene; it is expected after Splash.LoadScene and
        // some frames more.
        Assert.False(g.Ok(new { cmd = "ads" }).GetProperty("consentFormShowing").GetBoolean());
        g.Ok(new { cmd = "click", bound = "Splash.LoadScene" });
        g.Ok(new { cmd = "step", frames = 60 });
        Assert.True(g.Ok(new { cmd = "ads" }).GetProperty("consentFormShowing").GetBoolean());
        g.Ok(new { cmd = "click", bound = "AdOverlayView.ConsentPersonalised" });
        g.Ok(new { cmd = "step", frames = 120 });
        // The same answer already carries the new value, 3 in place of the 5 that the other test
        // finds in a fresh game.
        var settings = g.Ok(new { cmd = "ads", showSeconds = 3 });
        Assert.Equal("Banner", settings.GetProperty("banners")[0].GetString());
        Assert.Equal(3, settings.GetProperty("showSeconds").GetDouble());

        g.Ok(new { cmd = "call", type = "AdsController", member = "ShowRewardedAd", args = new[] { "Rwrd100" } });
        // A single frame after the call, play is already stopped and the loading message is up,
        // before any advert shows.
        Assert.Equal(0, g.Ok(new { cmd = "step" }).GetProperty("timeScale").GetDouble());
        Assert.Equal("Please Wait Loading Ads...", Text(g, "AdsController/AdsLoadingCanvas/LoadingText"));
        g.Ok(new { cmd = "step", frames = 170 });
        var showing = g.Ok(new { cmd = "ads" });
        Assert.Equal("Rewarded", showing.GetProperty("showing").GetString());
        Assert.Equal(0, g.Ok(new { cmd = "step" }).GetProperty("timeScale").GetDouble()); // the game waits under the advert
        // These frames outlast the three seconds set above, so the reward note is up before the
        // advert is closed.
        g.Ok(new { cmd = "step", frames = 200 });
        Assert.Equal("Reward earned!", Text(g, "//RewardNote"));
        g.Ok(new { cmd = "click", bound = "AdOverlayView.CloseAd" });
        Assert.Equal(JsonValueKind.Null, g.Ok(new { cmd = "ads" }).GetProperty("showing").ValueKind);

        // The events are taken once the advert has closed, and clear = true asks for the list to
        // be emptied with the same command.
        var events = g.Ok(new { cmd = "analytics", clear = true }).GetProperty("events").EnumerateArray().ToList();
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "user_watched_rewarded_ad");
        // The last ad_impression is taken, so one listed earlier for another advert does not
        // disturb the check; 30000 micros are 0.03 dollars.
        var paid = events.Last(e => e.GetProperty("name").GetString() == "ad_impression").GetProperty("params");
        Assert.Equal(30000, paid.GetProperty("valuemicros").GetInt64());
        Assert.Equal("USD", paid.GetProperty("currency").GetString());
        Assert.Equal("crushpit-house/rewarded", paid.GetProperty("adunitid").GetString());

        // No advert to be had: the message shows for two seconds and play goes on.
        g.Ok(new { cmd = "ads", fill = false });
        g.Ok(new { cmd = "call", type = "AdsController", member = "ShowRewardedAd", args = new[] { "Rwrd100" } });
        // After 60 frames the message still stands and time is stopped; 130 more, 190 in all,
        // carry the game past the two seconds and back to normal speed.
        g.Ok(new { cmd = "step", frames = 60 });
        Assert.Equal("Ads Not Available This Time...", Text(g, "AdsController/AdsLoadingCanvas/LoadingText"));
        Assert.Equal(0, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
        g.Ok(new { cmd = "step", frames = 130 });
        Assert.Equal(1, g.Ok(new { cmd = "time" }).GetProperty("timeScale").GetDouble());
        Assert.False(g.Ok(new { cmd = "find", path = "//AdsLoadingCanvas" }).GetProperty("active").GetBoolean());
        Assert.Empty(g.Ok(new { cmd = "eventlog" }).GetProperty("lines").EnumerateArray());
        Assert.Equal(0, g.CloseAndWait());
    }

    /// <summary>
    /// Each row is a raw line and a part of the error it must give. The second row pairs a valid
    /// online value with a bad showSeconds, so finding online still true afterwards shows that the
    /// good half was not applied either.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"ads\",\"fill\":\"yes\"}", "ads: 'fill' must be true or false")]
    [InlineData("{\"cmd\":\"ads\",\"online\":false,\"showSeconds\":-2}", "ads: 'showSeconds' must be a number")]
    [InlineData("{\"cmd\":\"ads\",\"volume\":1}", "ads: unknown field 'volume'")]
    [InlineData("{\"cmd\":\"analytics\",\"clear\":1}", "analytics: 'clear' must be true or false")]
    [InlineData("{\"cmd\":\"eventlog\",\"all\":true}", "eventlog: unknown field 'all' (eventlog takes no fields)")]
    public void BadAdvertFieldsAreRefusedAndChangeNothing(string line, string says)
    {
        using var g = GameProcess.Start(output);
        var a = g.Send(line);
        Assert.False(a.GetProperty("ok").GetBoolean());
        Assert.Contains(says, a.GetProperty("error").GetString());
        // Without fields the command reads the settings, which must still be those of a fresh
        // game.
        var settings = g.Ok(new { cmd = "ads" });
        Assert.True(settings.GetProperty("online").GetBoolean());
        Assert.Equal(5, settings.GetProperty("showSeconds").GetDouble());
        Assert.Equal(0, g.CloseAndWait());
    }
}

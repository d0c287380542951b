/*
 * Sends a table of malformed or refused commands to one running game and checks that each gets its
 * own error, then reads the game's state back to show that nothing moved. The table pairs each
 * line with a piece of its expected message, and its order matters because answers are matched to
 * lines by position. The test first sets a known coin count and steps one frame, so that the later
 * checks have values to compare with. A new bad line belongs in the table, and if it aims at a
 * value not yet read back, a check for that value belongs at the end.
 */
namespace Crushpit.EndToEnd.Tests;

/// <summary>Every kind of bad line is refused with a message naming the problem; the game and its saves go on unharmed.</summary>
public class BadInputTests(ITestOutputHelper output)
{
    /// <summary>Each line with a piece of the message it must answer.</summary>
    private static readonly (string Line, string Says)[] BadLines =
    {
        ("this is not json", "not JSON"),
        ("{\"cmd\":\"scene\"", "not JSON"),
        ("", "empty line"),
        ("[1,2,3]", "JSON object"),
        ("42", "JSON object"),
        ("{}", "missing field 'cmd'"),
        ("{\"cmd\":5}", "'cmd' must be a text"),
        ("{\"cmd\":\"fly\"}", "unknown command 'fly'"),
        ("{\"cmd\":\"scene\",\"verbose\":true}", "unknown field 'verbose'"),
        ("{\"cmd\":\"step\",\"frames\":\"ten\"}", "'frames' must be a whole number"),
        ("{\"cmd\":\"step\",\"frames\":2.5}", "'frames' must be a whole number"),
        ("{\"cmd\":\"step\",\"frames\":-3}", "'frames' must be between"),
        ("{\"cmd\":\"step\",\"dt\":-1}", "'dt' must be between"),
        ("{\"cmd\":\"find\"}", "missing field 'path'"),
        ("{\"cmd\":\"load\",\"scene\":\"Nowhere\"}", "no scene named 'Nowhere'"),
        ("{\"cmd\":\"load\",\"buildIndex\":99}", "'buildIndex' must be between"),
        ("{\"cmd\":\"click\",\"path\":\"Canvas/NoSuchThing\"}", "no object at path 'Canvas/NoSuchThing'"),
        ("{\"cmd\":\"click\",\"path\":\"Canvas\"}", "is not a button"),
        ("{\"cmd\":\"click\",\"bound\":\"Splash.Fly\"}", "no button bound to Splash.Fly"),
        ("{\"cmd\":\"get\",\"type\":\"NoSuchClass\",\"member\":\"x\"}", "no class named 'NoSuchClass'"),
        ("{\"cmd\":\"get\",\"type\":\"Splash\",\"member\":\"Colour\"}", "Splash has no field, property or operation 'Colour'"),
        ("{\"cmd\":\"get\",\"type\":\"Splash\"}", "missing field 'member'"),
        ("{\"cmd\":\"get\",\"path\":\"Canvas\",\"component\":\"Slider\",\"member\":\"Value\"}", "'Canvas' has no component Slider"),
        ("{\"cmd\":\"set\",\"type\":\"Splash\",\"member\":\"WaitTime\",\"value\":\"slow\"}", "value for Splash.WaitTime: expected a number"),
        ("{\"cmd\":\"set\",\"type\":\"Splash\",\"member\":\"SceneName\",\"value\":12}", "value for Splash.SceneName: expected a text"),
        ("{\"cmd\":\"set\",\"type\":\"Splash\",\"member\":\"PrivacyPolicyUrl\",\"value\":\"https://x.example\"}", "read-only"),
        ("{\"cmd\":\"set\",\"type\":\"Splash\",\"member\":\"WaitTime\"}", "missing field 'value'"),
        ("{\"cmd\":\"call\",\"type\":\"Splash\",\"member\":\"StartGame\",\"args\":[1]}", "expected a text"),
        ("{\"cmd\":\"call\",\"type\":\"Splash\",\"member\":\"LoadScene\",\"args\":[1,2,3]}", "takes no 3 arguments"),
        ("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"Coins\",\"kind\":\"int\",\"value\":\"lots\"}", "'value' must be a whole number"),
        ("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"Coins\",\"kind\":\"int\",\"value\":3000000000}", "'value' must be between"),
        ("{\"cmd\":\"prefs\",\"op\":\"set\",\"key\":\"Coins\",\"kind\":\"money\",\"value\":1}", "'kind' must be int, float or string"),
        ("{\"cmd\":\"prefs\",\"op\":\"wipe\",\"key\":\"Coins\"}", "'op' must be get, set, delete or has"),
        ("{\"cmd\":\"prefs\",\"op\":\"get\",\"kind\":\"int\"}", "missing field 'key'"),
        ("{\"cmd\":\"input\",\"key\":\"Banana\",\"down\":true}", "unknown key 'Banana'"),
        ("{\"cmd\":\"input\",\"key\":\"W\"}", "missing field 'down'"),
        ("{\"cmd\":\"input\",\"key\":\"W\",\"down\":\"yes\"}", "'down' must be true or false"),
        ("{\"cmd\":\"input\",\"mouse\":\"thumb\",\"down\":true}", "unknown mouse button 'thumb'"),
        ("{\"cmd\":\"input\",\"gamepad\":\"Turbo\",\"down\":true}", "unknown gamepad control 'Turbo'"),
        ("{\"cmd\":\"input\",\"gamepad\":\"LeftX\",\"value\":3}", "'value' must be between"),
        ("{\"cmd\":\"pointer\",\"x\":10}", "missing field 'y'"),
        ("{\"cmd\":\"clock\",\"set\":\"yesterday\"}", "'set' must be a local date-time"),
        ("{\"cmd\":\"clock\",\"advance\":\"1h\"}", "'advance' must be a number"),
        ("{\"cmd\":\"device\",\"memoryMB\":-5}", "'memoryMB' must be between"),
        ("{\"cmd\":\"device\",\"online\":\"no\",\"memoryMB\":1}", "'online' must be true or false"),
        ("{\"cmd\":\"time\",\"scale\":\"fast\"}", "'scale' must be a number"),
        ("{\"cmd\":\"log\",\"level\":\"loud\"}", "'level' must be info, warn or error"),
        ("{\"cmd\":\"screenshot\",\"file\":\"shot.png\"}", "needs a window"),
        // The advert and analytics services are installed now, so their commands are refused only for bad fields.
        ("{\"cmd\":\"ads\",\"showSeconds\":\"long\"}", "'showSeconds' must be a number"),
        ("{\"cmd\":\"analytics\",\"clear\":\"yes\"}", "'clear' must be true or false"),
    };

    /// <summary>
    /// Works in three stages: set known values, send the whole table and read its answers, then
    /// query what the bad lines aimed at. A failure in the second stage goes through g.Fail with
    /// the offending line in its text, as the table's position alone would be hard to trace.
    /// </summary>
    [Fact]
    public void ABurstOfBadLinesIsAnsweredOneByOneAndChangesNothing()
    {
        using var g = GameProcess.Start(output);
        // Several bad lines aim at this same key, with a text, an unknown kind and 3000000000,
        // which is above the int limit of 2147483647. A stored 5 makes an overwrite, a wrapped
        // number or a deletion visible later.
        g.Ok(new { cmd = "prefs", op = "set", key = "Coins", kind = "int", value = 5 });
        // Brings the frame count to 1, the base for the last frame check.
        g.Ok(new { cmd = "step" });

        // All lines go out before any answer is read.
        foreach (var (line, _) in BadLines) g.SendRaw(line);
        // Goes through the table a second time in the same order. The empty line and the lines
        // that are not JSON need an answer too: one missing or extra answer would shift all later
        // ones against their lines.
        foreach (var (line, says) in BadLines)
        {
            var a = g.Read();
            // An accepted line is reported with the full answer, which shows what the game took it
            // to mean.
            if (a.GetProperty("ok").GetBoolean()) throw g.Fail($"'{line}' was accepted: {a.GetRawText()}");
            var error = a.GetProperty("error").GetString()!;
            // The expected piece may stand anywhere in the message but must match exactly,
            // including upper and lower case.
            if (!error.Contains(says, StringComparison.Ordinal)) throw g.Fail($"'{line}' answered \"{error}\", expected it to say \"{says}\"");
        }

        // The refused load commands, one with an unknown scene name and one with build index 99,
        // must leave the first scene in place.
        Assert.Equal("Start", g.Ok(new { cmd = "scene" }).GetProperty("name").GetString());
        Assert.Equal(5, g.Ok(new { cmd = "prefs", op = "get", key = "Coins", kind = "int" }).GetProperty("value").GetInt32());
        Assert.False(g.Ok(new { cmd = "prefs", op = "has", key = "GameStarter" }).GetProperty("present").GetBoolean());
        // Two bad lines tried to set WaitTime, one with a text and one with no value at all; it
        // must still be 1.5.
        Assert.Equal(1.5, g.Ok(new { cmd = "get", type = "Splash", member = "WaitTime" }).GetProperty("value").GetDouble());
        var device = g.Ok(new { cmd = "device" });
        // One refused line carried a valid memoryMB of 1 beside a bad online value. Reading 8192
        // here shows that a command with one bad field applies none of its fields.
        Assert.Equal(8192, device.GetProperty("memoryMB").GetInt32());
        Assert.True(device.GetProperty("online").GetBoolean());
        // This step is the second to be accepted. A count above 2 would mean that one of the
        // refused step commands, such as the one with 2.5 frames, had still advanced the game.
        Assert.Equal(2, g.Ok(new { cmd = "step" }).GetProperty("frame").GetInt32());
        Assert.Equal(0, g.CloseAndWait());
    }
}

/*
 * Checks the replay file format and the folder of saved replays, all starting from one small
 * replay built by Sample. That replay is encoded and decoded to compare its parts, its bytes are
 * damaged to see which message refuses them, and its input stream is checked alone. Copies of the
 * encoded bytes then fill a folder to show what pruning keeps.
 */
using System.Numerics;

namespace Crushpit.Engine.Tests.Recording;

public class ReplayFileTests
{
    private static Replay Sample()
    {
        // The two Frame records must agree with Frames = 2 in the header, and their times, 1/60 +
        // 1/30, add up to its 0.05 seconds. The stream check below relies on this count as well.
        var w = new ReplayStreamWriter();
        w.Op(ReplayStream.Key); w.Byte((byte)Key.W); w.Byte(1);
        w.Op(ReplayStream.Frame); w.Float(1f / 60f);
        w.Op(ReplayStream.Axis); w.Byte((byte)PadAxis.LeftX); w.Float(-0.5f);
        w.Op(ReplayStream.MouseMove); w.Vector(new Vector2(100, 200));
        w.Op(ReplayStream.Call); w.String("click"); w.String("Canvas/HUD/PauseButton");
        w.Op(ReplayStream.Frame); w.Float(1f / 30f);
        var setup = new ReplaySetup { Seed = 7, Draws = 1234, FrameCount = 99, TimeD = 1.5, Accumulator = 0.01, TimeScale = 1f };
        setup.HeldKeys.Add((int)Key.Space);
        setup.Axes[(int)PadAxis.RightTrigger] = 0.75f;
        // Kind 0 goes with a long, 1 with a double and 2 with a string, so the round trip covers
        // one value of each.
        setup.Prefs.Add(("coins", 0, 500L));
        setup.Prefs.Add(("volume", 1, 0.25));
        setup.Prefs.Add(("name", 2, "Rex"));
        setup.Settings["autopilot"] = "1";
        return new Replay
        {
            Header = new ReplayHeader
            {
                GameVersion = "1.2.3", Scene = "GamePlay_Derby", Level = "Level 4", Truck = "Truck 2",
                Date = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc), Result = "Won", Frames = 2, Seconds = 0.05f, FinalHash = 0xDEADBEEFCAFEUL,
            },
            Setup = setup, Stream = w.ToArray(), StreamLength = w.Length,
        };
    }

    [Fact]
    public void AReplayReadsBackAsItWasWritten()
    {
        var r = Sample();
        var back = ReplayFile.Decode(ReplayFile.Encode(r));
        Assert.Equivalent(r.Header, back.Header);
        Assert.Equal(r.Stream, back.Stream);
        Assert.Equal(7, back.Setup.Seed);
        Assert.Equal(1234, back.Setup.Draws);
        Assert.Equal(0.01, back.Setup.Accumulator);
        Assert.Equal(new[] { (int)Key.Space }, back.Setup.HeldKeys);
        Assert.Equal(0.75f, back.Setup.Axes[(int)PadAxis.RightTrigger]);
        Assert.Equal(r.Setup.Prefs, back.Setup.Prefs);
        Assert.Equal("1", back.Setup.Settings["autopilot"]);
    }

    /// <summary>
    /// Each first text must match an arm of the switch in the test below, or that case throws
    /// ArgumentException. The messages also fix the order of checks: a cut file and another format
    /// are reported as such, not as a checksum mismatch.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "empty", "This replay file is empty." },
        { "garbage", "This file is not a Crushpit replay." },
        { "truncated", "This replay file is cut short." },
        { "flipped", "This replay file is damaged (its checksum does not match)." },
        { "newer", "This replay was made by another version of the game (replay format 3; this one reads 2)." },
        { "appended", "This replay file is damaged (it has data past its end)." },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithOneClearLine(string damage, string line)
    {
        var good = ReplayFile.Encode(Sample());
        byte[] bad = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => "PK\u0003\u0004 this is a zip, not a replay"u8.ToArray(),
            "truncated" => good[..(good.Length / 2)],
            "flipped" => Flip(good, good.Length - 10),
            "newer" => Flip(good, 4, 0x01),
            "appended" => [.. good, 0, 1, 2],
            _ => throw new ArgumentException(damage),
        };
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "bad" + ReplayFile.Extension);
            File.WriteAllBytes(path, bad);
            var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(path));
            Assert.Equal(line, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay as they were. With no mask it inverts the whole
    /// byte; with one it flips only those bits. The "newer" case turns the 2 at index 4 into 2 ^ 1
    /// = 3, the format its message names.
    /// </summary>
    private static byte[] Flip(byte[] data, int at, byte with = 0)
    {
        var copy = (byte[])data.Clone();
        copy[at] = with != 0 ? (byte)(copy[at] ^ with) : (byte)~copy[at];
        return copy;
    }

    [Fact]
    public void AStreamWithAnUnknownOpcodeOrTheWrongFrameCountIsNotWellFormed()
    {
        var r = Sample();
        // The sample has two frames, so 2 passes and 3 fails. The shortened stream at the end is
        // checked against 1, since the cut removes the last frame; the count is then right and
        // only the broken call can fail it.
        Assert.True(ReplayStream.IsWellFormed(r.Stream, r.StreamLength, 2));
        Assert.False(ReplayStream.IsWellFormed(r.Stream, r.StreamLength, 3));
        var s = (byte[])r.Stream.Clone();
        s[0] = 99;
        Assert.False(ReplayStream.IsWellFormed(s, s.Length, 2));
        // A call whose argument runs past the end.
        Assert.False(ReplayStream.IsWellFormed(r.Stream, r.StreamLength - 10, 1));
    }

    [Fact]
    public void TheFolderKeepsTheNewestTwentyAndEveryStarredOne()
    {
        using var e = new TestEngine();
        var replays = e.Runtime.Replays;
        Directory.CreateDirectory(replays.Folder);
        var bytes = ReplayFile.Encode(Sample());
        // Names run from 20260000 to 20260024 in the order written. The contents are identical, so
        // the header date cannot tell them apart.
        for (int i = 0; i < 25; i++) File.WriteAllBytes(Path.Combine(replays.Folder, $"2026{i:D4}{ReplayFile.Extension}"), bytes);
        replays.SetStarred(Path.Combine(replays.Folder, $"20260000{ReplayFile.Extension}"), true);
        File.WriteAllBytes(Path.Combine(replays.Folder, $"20269999{ReplayFile.Extension}"), "junk"u8.ToArray());
        // Of 26 files, 21 stay: the starred 20260000 and the newest twenty others, which are the
        // junk file and 20260024 down to 20260006. An unreadable file thus takes a place like any
        // other and is listed with its refusal.
        replays.Prune();
        var left = replays.List();
        Assert.Equal(Replays.Kept + 1, left.Count);
        Assert.Contains(left, x => x.Name == "20260000" && x.Starred);
        Assert.DoesNotContain(left, x => x.Name == "20260004");
        Assert.Equal("This file is not a Crushpit replay.", left[0].Refusal);
    }
}

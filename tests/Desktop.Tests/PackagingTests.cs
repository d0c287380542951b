/*
 * Checks two things a release relies on: the folder CommandLine.ResolveDataDir picks on each
 * operating system, and the pictures GameIcon.WriteAll leaves on disk. The folder cases hand over
 * a dictionary lookup as the environment. The icon test writes into a temporary folder of its own,
 * decodes each PNG with Png.Read, then walks the .ico directory by byte offsets.
 */
using System.Buffers.Binary;
using Crushpit.Desktop.Devices;

namespace Crushpit.Desktop.Tests;

/// <summary>What the release packages rely on: the data folder each platform expects, and the icon files.</summary>
public class PackagingTests
{
    [Theory]
    [InlineData(CommandLine.Os.Linux, null, "/home/ana/.local/share/crushpit")]
    [InlineData(CommandLine.Os.Linux, "XDG_DATA_HOME=/data", "/data/crushpit")]
    [InlineData(CommandLine.Os.Linux, "XDG_DATA_HOME=relative/dir", "/home/ana/.local/share/crushpit")]
    [InlineData(CommandLine.Os.Windows, "APPDATA=/win/Roaming", "/win/Roaming/Crushpit")]
    [InlineData(CommandLine.Os.Windows, null, "/home/ana/AppData/Roaming/Crushpit")]
    [InlineData(CommandLine.Os.MacOS, "XDG_DATA_HOME=/data", "/home/ana/Library/Application Support/Crushpit")]
    public void TheDataFolderFollowsThePlatformsHabit(CommandLine.Os os, string? extra, string expected)
    {
        var env = new Dictionary<string, string> { ["HOME"] = "/home/ana", ["USERPROFILE"] = "/home/ana" };
        // A case sets one variable as NAME=value. Only the first two pieces of the split are used,
        // so the value must not hold another '='.
        if (extra != null) { var kv = extra.Split('='); env[kv[0]] = kv[1]; }
        Assert.Equal(expected, CommandLine.ResolveDataDir(null, k => env.GetValueOrDefault(k), os));
        // The flag wins everywhere.
        Assert.Equal(Path.GetFullPath("/tmp/mine"), CommandLine.ResolveDataDir("/tmp/mine", k => env.GetValueOrDefault(k), os));
    }

    [Fact]
    public void TheIconSetHoldsEverySizeAsAReadablePicture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crushpit-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameIcon.WriteAll(dir);
            foreach (int size in GameIcon.PackageSizes)
            {
                var png = Png.Read(Path.Combine(dir, $"crushpit-{size}.png"));
                Assert.Equal((size, size), (png.Width, png.Height));
                Assert.Equal(0, png.Rgba[3]); // the corner is see-through
                // Byte offset of the middle pixel at four bytes a pixel: for size 16 it is (8 * 16
                // + 8) * 4 = 544.
                int centre = ((size / 2) * size + size / 2) * 4;
                Assert.True(png.Rgba[centre] < 60 && png.Rgba[centre + 3] == 255, $"dark hub at {size}px");
                int orange = 0;
                for (int p = 0; p < png.Rgba.Length; p += 4)
                    if (png.Rgba[p] > 200 && png.Rgba[p + 1] is > 100 and < 180 && png.Rgba[p + 2] < 80) orange++;
                Assert.InRange(orange / (float)(size * size), 0.2f, 0.6f); // the tread is the picture's colour
            }
            var ico = File.ReadAllBytes(Path.Combine(dir, "crushpit.ico"));
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            Assert.Equal(GameIcon.PackageSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
            for (int i = 0; i < GameIcon.PackageSizes.Length; i++)
            {
                // The header takes 6 bytes and each directory entry 16, so the third entry starts
                // at 38. Entries must follow the order of PackageSizes.
                var entry = ico.AsSpan(6 + 16 * i);
                int size = GameIcon.PackageSizes[i];
                // The width is a single byte in which 256 is stored as 0; 48 stays 48.
                Assert.Equal(size % 256, entry[0]);
                int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                Assert.True(offset + length <= ico.Length);
                // 'P' is the second byte of the PNG signature, so the entry must hold a PNG and
                // not a bitmap.
                Assert.Equal((byte)'P', ico[offset + 1]);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}

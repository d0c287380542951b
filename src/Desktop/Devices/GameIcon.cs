using System.Buffers.Binary;
using System.IO.Compression;

namespace Crushpit.Desktop.Devices;

/// <summary>
/// The game's icon, an orange wheel with a dark hub and lug nuts, drawn in plain code so the window, the
/// Linux package's PNGs and the Windows .ico all come from one picture and no image file ships in the repository.
/// </summary>
public static class GameIcon
{
    /// <summary>Sizes the packages carry; the window uses 64.</summary>
    public static readonly int[] PackageSizes = { 16, 32, 48, 64, 128, 256 };

    private static readonly (byte R, byte G, byte B) Rim = (24, 24, 28), Tread = (255, 140, 20);

    /// <summary>Straight (not premultiplied) RGBA pixels, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        var px = new byte[size * size * 4];
        float s = size / 64f;
        float c = size / 2f;
        // Four samples a pixel keep the edges smooth at 16 px.
        ReadOnlySpan<float> offsets = stackalloc float[] { 0.25f, 0.75f };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (float oy in offsets)
                    foreach (float ox in offsets)
                    {
                        var (cr, cg, cb, ca) = Sample(x + ox - c, y + oy - c, s);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (y * size + x) * 4;
                if (a > 0) { px[i] = (byte)(r / a); px[i + 1] = (byte)(g / a); px[i + 2] = (byte)(b / a); }
                px[i + 3] = (byte)MathF.Round(a / 4f * 255f);
            }
        return px;
    }

    private static (float R, float G, float B, float A) Sample(float dx, float dy, float s)
    {
        float d = MathF.Sqrt(dx * dx + dy * dy) / s;
        if (d > 31f) return (0, 0, 0, 0);
        if (d <= 12f || d > 26f) return (Rim.R, Rim.G, Rim.B, 1);
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.PI / 4;
            float nx = dx / s - MathF.Cos(ang) * 19f, ny = dy / s - MathF.Sin(ang) * 19f;
            if (nx * nx + ny * ny <= 9f) return (Rim.R, Rim.G, Rim.B, 1);
        }
        return (Tread.R, Tread.G, Tread.B, 1);
    }

    /// <summary>The icon as a PNG file of <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(int size) => EncodePng(Pixels(size), size, size);

    /// <summary>A Windows icon holding every package size as PNG entries (Vista and later read these).</summary>
    public static byte[] Ico()
    {
        var images = PackageSizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int sz = PackageSizes[i];
            w.Write((byte)(sz >= 256 ? 0 : sz)); w.Write((byte)(sz >= 256 ? 0 : sz));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Writes the icon set a package needs into <paramref name="dir"/>: crushpit-N.png per size and crushpit.ico.</summary>
    public static void WriteAll(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (int sz in PackageSizes) File.WriteAllBytes(Path.Combine(dir, $"crushpit-{sz}.png"), Png(sz));
        File.WriteAllBytes(Path.Combine(dir, "crushpit.ico"), Ico());
    }

    private static byte[] EncodePng(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits a channel, RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                for (int y = 0; y < h; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * w * 4, w * 4);
                }
            }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}

/*
 * Holds a recorded run in memory and turns it into a checked binary file and back. Write encodes a
 * Replay and swaps it into place; Read and ReadHeader load the bytes and pass them to Decode,
 * which checks the framing and checksum before it parses the contents. The fields carry no tags,
 * so each Write method and its Read partner must list them in the same order and types. Unreadable
 * or malformed files surface as ReplayRefusedException, whose message is fit to show the player.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Crushpit.Engine;

/// <summary>What a replay list shows, and what playback checks against.</summary>
public sealed class ReplayHeader
{
    public string GameVersion { get; set; } = "";
    /// <summary>
    /// Must not be empty in a file: ReadHeader refuses a header without a scene.
    /// </summary>
    public string Scene { get; set; } = "";
    public string Level { get; set; } = "";
    public string Truck { get; set; } = "";
    /// <summary>When the run was played, in UTC.</summary>
    public DateTime Date { get; set; }
    public string Result { get; set; } = "";
    /// <summary>
    /// Decode hands this to the stream check, so it must agree with the frames actually in the
    /// stream.
    /// </summary>
    public int Frames { get; set; }
    public float Seconds { get; set; }
    /// <summary>The pose hash of every rigid body at the run's last frame.</summary>
    public ulong FinalHash { get; set; }
}

/// <summary>The engine's state at the moment the recorded scene began to build.</summary>
public sealed class ReplaySetup
{
    public int Seed;
    public long Draws;
    public long FrameCount;
    public double TimeD, UnscaledTimeD, FixedTimeD, Accumulator;
    public float TimeScale = 1f, FixedDeltaTime = 0.02f, MaximumDeltaTime = 1f / 3f;
    public bool PadConnected;
    public float StickDeadZone = 0.15f;
    public Vector2 MousePosition;
    /// <summary>Keys, mouse buttons and pad buttons held as the scene began, and the axes' values.</summary>
    public List<int> HeldKeys = new(), HeldMouse = new(), HeldPad = new();
    /// <summary>
    /// The length is written to the file and must equal PadAxis.Count on reading, so adding an axis
    /// makes existing files refuse to load.
    /// </summary>
    public float[] Axes = new float[(int)PadAxis.Count];
    /// <summary>
    /// Kind picks how the value is stored: 0 as a long, 1 as a double, 2 as a string.
    /// </summary>
    public List<(string Key, int Kind, object Value)> Prefs = new();
    /// <summary>
    /// Ordinal order keeps the written order independent of the machine's culture.
    /// </summary>
    public SortedDictionary<string, string> Settings = new(StringComparer.Ordinal);
}

/// <summary>A recorded run: its header, its starting state and the stream of frames and input changes.</summary>
public sealed class Replay
{
    public ReplayHeader Header { get; init; } = new();
    public ReplaySetup Setup { get; init; } = new();
    /// <summary>The frame stream, uncompressed (see <see cref="ReplayStream"/>).</summary>
    public byte[] Stream { get; init; } = Array.Empty<byte>();
    /// <summary>
    /// Bytes of Stream in use. The array may be longer, and Encode writes just this many; after
    /// Decode the two lengths are equal.
    /// </summary>
    public int StreamLength { get; init; }
}

/// <summary>A replay file the game will not play, with the one line the player is shown.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// The replay file: "CPRY", format version (u16), header length (u32) and header, body length (u32) and the
/// deflated body (setup and frame stream), then a CRC-32 of everything before it. Little-endian throughout.
/// </summary>
public static class ReplayFile
{
    /// <summary>2 added calls to the frame stream; files of format 1 have none and read as they are.</summary>
    public const ushort FormatVersion = 2;
    /// <summary>
    /// Versions from this one up to FormatVersion are accepted by Decode.
    /// </summary>
    private const ushort OldestReadable = 1;
    public const string Extension = ".cprp";
    private static readonly byte[] Magic = "CPRY"u8.ToArray();

    /// <summary>
    /// Writes a temporary file beside the target and then moves it over, so a write that fails
    /// halfway leaves an existing replay untouched. A leftover .tmp is overwritten by the next
    /// attempt.
    /// </summary>
    public static void Write(string path, Replay r)
    {
        var bytes = Encode(r);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Header and body are built in their own buffers first, because their lengths go in front of
    /// them.
    /// </summary>
    public static byte[] Encode(Replay r)
    {
        var header = new MemoryStream();
        using (var w = new BinaryWriter(header, Encoding.UTF8, leaveOpen: true)) WriteHeader(w, r.Header);
        var body = new MemoryStream();
        // The deflater must be closed before body.Length is read, since closing it flushes the
        // last compressed bytes. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8, leaveOpen: true))
        {
            WriteSetup(w, r.Setup);
            w.Write(r.StreamLength);
            w.Write(r.Stream, 0, r.StreamLength);
        }
        var all = new MemoryStream();
        all.Write(Magic);
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(n, FormatVersion); all.Write(n[..2]);
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)header.Length); all.Write(n);
        header.Position = 0; header.CopyTo(all);
        BinaryPrimitives.WriteUInt32LittleEndian(n, (uint)body.Length); all.Write(n);
        body.Position = 0; body.CopyTo(all);
        // GetBuffer returns the whole backing array, spare capacity included, so the span is cut
        // to the written length. The checksum is computed before its own four bytes are appended.
        BinaryPrimitives.WriteUInt32LittleEndian(n, Crc32.Of(all.GetBuffer().AsSpan(0, (int)all.Length))); all.Write(n);
        return all.ToArray();
    }

    /// <summary>The header only (for lists); the whole file is still checked.</summary>
    public static ReplayHeader ReadHeader(string path) => Decode(ReadBytes(path), headerOnly: true).Header;

    public static Replay Read(string path) => Decode(ReadBytes(path), headerOnly: false);

    private static byte[] ReadBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"This replay could not be read ({e.Message}).");
        }
    }

    /// <summary>
    /// Checks run from the outside in: signature, version, lengths, checksum, then contents. A
    /// header-only result has a default Setup and an empty Stream, so it cannot be played.
    /// </summary>
    public static Replay Decode(byte[] data, bool headerOnly = false)
    {
        if (data.Length == 0) throw new ReplayRefusedException("This replay file is empty.");
        // Six bytes are the least that hold the four-byte signature and the version.
        if (data.Length < 6 || !data.AsSpan(0, 4).SequenceEqual(Magic)) throw new ReplayRefusedException("This file is not a Crushpit replay.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        if (version is < OldestReadable or > FormatVersion)
            throw new ReplayRefusedException($"This replay was made by another version of the game (replay format {version}; this one reads {FormatVersion}).");
        // With a 100-byte header and a 500-byte body, the header starts at 10, the body length
        // sits at 110, the body starts at 114 and the checksum at 614, making 618 bytes in all.
        int at = 6;
        int headerLen = ReadLength(data, ref at);
        int headerAt = at; at += headerLen;
        int bodyLen = ReadLength(data, ref at);
        int bodyAt = at; at += bodyLen;
        // ReadLength lets the body run to the very end of the data, so room for the checksum needs
        // its own test.
        if (data.Length < at + 4) throw Truncated();
        if (data.Length > at + 4) throw new ReplayRefusedException("This replay file is damaged (it has data past its end).");
        if (Crc32.Of(data.AsSpan(0, at)) != BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at)))
            throw new ReplayRefusedException("This replay file is damaged (its checksum does not match).");
        try
        {
            using var hr = new BinaryReader(new MemoryStream(data, headerAt, headerLen), Encoding.UTF8);
            var header = ReadHeader(hr);
            // The checksum has covered the body by now, but the body is not inflated, which keeps
            // listing cheap.
            if (headerOnly) return new Replay { Header = header };
            using var br = new BinaryReader(new DeflateStream(new MemoryStream(data, bodyAt, bodyLen), CompressionMode.Decompress), Encoding.UTF8);
            var setup = ReadSetup(br);
            int streamLen = br.ReadInt32();
            // The limit is 64 MiB (67,108,864 bytes), tested before ReadBytes is asked for that
            // many.
            if (streamLen < 0 || streamLen > 64 << 20) throw new InvalidDataException("stream length");
            var stream = br.ReadBytes(streamLen);
            // ReadBytes returns a shorter array at the end of the data instead of throwing.
            if (stream.Length != streamLen) throw new EndOfStreamException();
            if (!ReplayStream.IsWellFormed(stream, streamLen, header.Frames)) throw new InvalidDataException("stream");
            return new Replay { Header = header, Setup = setup, Stream = stream, StreamLength = streamLen };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or OverflowException)
        {
            // Past a good checksum this means a writer fault, not a damaged disk: still, refuse it the same way.
            throw new ReplayRefusedException("This replay file is damaged (its contents do not read).");
        }
    }

    private static ReplayRefusedException Truncated() => new("This replay file is cut short.");

    /// <summary>
    /// Reads a u32 length, moves at past it and makes sure that many bytes remain. Comparing as
    /// unsigned before the cast means a value such as 0xFFFFFFFF is refused rather than turning
    /// negative.
    /// </summary>
    private static int ReadLength(byte[] data, ref int at)
    {
        if (data.Length < at + 4) throw Truncated();
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
        at += 4;
        if (n > (uint)(data.Length - at)) throw Truncated();
        return (int)n;
    }

    /// <summary>
    /// Field order is the file format: ReadHeader must match it. The date is stored as UTC ticks,
    /// and ToUniversalTime treats a date of unspecified kind as local.
    /// </summary>
    private static void WriteHeader(BinaryWriter w, ReplayHeader h)
    {
        w.Write(h.GameVersion); w.Write(h.Scene); w.Write(h.Level); w.Write(h.Truck);
        w.Write(h.Date.ToUniversalTime().Ticks); w.Write(h.Result); w.Write(h.Frames); w.Write(h.Seconds); w.Write(h.FinalHash);
    }

    private static ReplayHeader ReadHeader(BinaryReader r)
    {
        var h = new ReplayHeader
        {
            GameVersion = r.ReadString(), Scene = r.ReadString(), Level = r.ReadString(), Truck = r.ReadString(),
        };
        long ticks = r.ReadInt64();
        // Keeps the ticks within what the DateTime constructor accepts.
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("date");
        h.Date = new DateTime(ticks, DateTimeKind.Utc);
        h.Result = r.ReadString(); h.Frames = r.ReadInt32(); h.Seconds = r.ReadSingle(); h.FinalHash = r.ReadUInt64();
        if (h.Frames < 0 || h.Scene.Length == 0) throw new InvalidDataException("header");
        return h;
    }

    /// <summary>
    /// Field order is the format here too, mirrored by ReadSetup. Lists and maps are written as a
    /// count followed by their items.
    /// </summary>
    private static void WriteSetup(BinaryWriter w, ReplaySetup s)
    {
        w.Write(s.Seed); w.Write(s.Draws); w.Write(s.FrameCount);
        w.Write(s.TimeD); w.Write(s.UnscaledTimeD); w.Write(s.FixedTimeD); w.Write(s.Accumulator);
        w.Write(s.TimeScale); w.Write(s.FixedDeltaTime); w.Write(s.MaximumDeltaTime);
        w.Write(s.PadConnected); w.Write(s.StickDeadZone); w.Write(s.MousePosition.X); w.Write(s.MousePosition.Y);
        WriteInts(w, s.HeldKeys); WriteInts(w, s.HeldMouse); WriteInts(w, s.HeldPad);
        w.Write(s.Axes.Length); foreach (var a in s.Axes) w.Write(a);
        w.Write(s.Prefs.Count);
        foreach (var (k, kind, v) in s.Prefs)
        {
            w.Write(k); w.Write((byte)kind);
            switch (kind)
            {
                case 0: w.Write(Convert.ToInt64(v)); break;
                case 1: w.Write(Convert.ToDouble(v)); break;
                // Invariant culture keeps the text the same on machines with other regional
                // settings. ReadSetup accepts kind 2 for text and refuses higher kinds.
                default: w.Write(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? ""); break;
            }
        }
        w.Write(s.Settings.Count);
        foreach (var kv in s.Settings) { w.Write(kv.Key); w.Write(kv.Value); }
    }

    /// <summary>
    /// Relies on C# evaluating initialisers and arguments from left to right, so rearranging them
    /// changes which bytes each field receives.
    /// </summary>
    private static ReplaySetup ReadSetup(BinaryReader r)
    {
        var s = new ReplaySetup
        {
            Seed = r.ReadInt32(), Draws = r.ReadInt64(), FrameCount = r.ReadInt64(),
            TimeD = r.ReadDouble(), UnscaledTimeD = r.ReadDouble(), FixedTimeD = r.ReadDouble(), Accumulator = r.ReadDouble(),
            TimeScale = r.ReadSingle(), FixedDeltaTime = r.ReadSingle(), MaximumDeltaTime = r.ReadSingle(),
            PadConnected = r.ReadBoolean(), StickDeadZone = r.ReadSingle(),
        };
        s.MousePosition = new Vector2(r.ReadSingle(), r.ReadSingle());
        if (s.Draws < 0) throw new InvalidDataException("draws");
        // The enum counts bound the held codes, so a code outside the current enums refuses the
        // file.
        s.HeldKeys = ReadInts(r, (int)Key.Count); s.HeldMouse = ReadInts(r, (int)MouseButton.Count); s.HeldPad = ReadInts(r, (int)PadButton.Count);
        int axes = r.ReadInt32();
        if (axes != (int)PadAxis.Count) throw new InvalidDataException("axes");
        for (int i = 0; i < axes; i++) s.Axes[i] = r.ReadSingle();
        int n = Count(r);
        for (int i = 0; i < n; i++)
        {
            var k = r.ReadString();
            int kind = r.ReadByte();
            // The string arm leaves the arms without a common type, so each converts to object by
            // itself and kind 0 stays a boxed long. With just the long and double arms, longs
            // would become doubles.
            object v = kind switch
            {
                0 => r.ReadInt64(),
                1 => r.ReadDouble(),
                2 => r.ReadString(),
                _ => throw new InvalidDataException("pref kind"),
            };
            s.Prefs.Add((k, kind, v));
        }
        n = Count(r);
        // The key is read before the value, and a repeated key keeps its last value.
        for (int i = 0; i < n; i++) s.Settings[r.ReadString()] = r.ReadString();
        return s;
    }

    /// <summary>
    /// Reads an item count, refusing negatives and anything above 1,048,576 before a list is sized
    /// from it.
    /// </summary>
    private static int Count(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 1 << 20) throw new InvalidDataException("count");
        return n;
    }

    private static void WriteInts(BinaryWriter w, List<int> list) { w.Write(list.Count); foreach (var v in list) w.Write(v); }

    /// <summary>
    /// Accepts values from 0 to bound - 1; one value outside refuses the whole file.
    /// </summary>
    private static List<int> ReadInts(BinaryReader r, int bound)
    {
        int n = Count(r);
        var list = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            int v = r.ReadInt32();
            if (v < 0 || v >= bound) throw new InvalidDataException("held input");
            list.Add(v);
        }
        return list;
    }
}

/// <summary>CRC-32 (the zip polynomial), table-driven.</summary>
public static class Crc32
{
    private static readonly uint[] Table = Build();

    /// <summary>
    /// Each entry is the remainder of one byte after eight shifts, low bit first, which is why the
    /// constant is the bit-reversed polynomial. For 128, seven shifts leave 1 and the eighth gives
    /// 0xEDB88320.
    /// </summary>
    private static uint[] Build()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Starts from all ones and inverts at the end, as the zip checksum does; empty input gives 0.
    /// Each byte picks a table entry through the low eight bits of the running value.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

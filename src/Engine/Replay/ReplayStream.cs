using System.Buffers.Binary;
using System.Numerics;

namespace Crushpit.Engine;

/// <summary>
/// The frame stream: the input changes written between two frames, then the frame's real-time delta.
/// One byte of opcode, then its operands (little-endian); a frame is opcode 1 and a float. A call (opcode 9) is
/// what reached the game without being input: its kind and its argument, each a u16 length and UTF-8 bytes.
/// </summary>
public static class ReplayStream
{
    public const byte Frame = 1, Key = 2, Mouse = 3, Pad = 4, Axis = 5, MouseMove = 6, Wheel = 7, PadConnect = 8, Call = 9;

    /// <summary>Operand bytes after each opcode (0 for an unknown one).</summary>
    public static int OperandLength(byte op) => op switch
    {
        Frame => 4,
        Key or Mouse or Pad => 2,
        Axis => 5,
        MouseMove => 8,
        Wheel => 4,
        PadConnect => 1,
        _ => -1,
    };

    /// <summary>Operand bytes of the op at <paramref name="at"/> - 1, also for a call; -1 when unknown or past the end.</summary>
    public static int OperandLength(byte[] s, int at, int length)
    {
        byte op = s[at - 1];
        if (op != Call) return OperandLength(op);
        if (at + 2 > length) return -1;
        int kind = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at));
        if (at + 2 + kind + 2 > length) return -1;
        int arg = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at + 2 + kind));
        return 2 + kind + 2 + arg;
    }

    /// <summary>The kind and argument of the call whose operands start at <paramref name="at"/>.</summary>
    public static (string Kind, string Arg) ReadCall(byte[] s, int at)
    {
        int kind = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at));
        int arg = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at + 2 + kind));
        return (System.Text.Encoding.UTF8.GetString(s, at + 2, kind), System.Text.Encoding.UTF8.GetString(s, at + 4 + kind, arg));
    }

    /// <summary>Every opcode known, every operand in range, and exactly <paramref name="frames"/> frames.</summary>
    public static bool IsWellFormed(byte[] s, int length, int frames)
    {
        int at = 0, seen = 0;
        while (at < length)
        {
            byte op = s[at++];
            int n = OperandLength(s, at, length);
            if (n < 0 || at + n > length) return false;
            switch (op)
            {
                case Frame:
                    float dt = BinaryPrimitives.ReadSingleLittleEndian(s.AsSpan(at));
                    if (!float.IsFinite(dt) || dt < 0f) return false;
                    seen++;
                    break;
                case Key: if (s[at] == 0 || s[at] >= (int)Engine.Key.Count) return false; break;
                case Mouse: if (s[at] >= (int)MouseButton.Count) return false; break;
                case Pad: if (s[at] >= (int)PadButton.Count) return false; break;
                case Axis: if (s[at] >= (int)PadAxis.Count) return false; break;
            }
            at += n;
        }
        return seen == frames;
    }
}

/// <summary>A growing byte buffer that writes the frame stream; sized up front so recording a run does not allocate.</summary>
public sealed class ReplayStreamWriter
{
    private byte[] buffer = new byte[256 * 1024];
    public int Length { get; private set; }
    public byte[] Buffer => buffer;

    public void Reset() => Length = 0;

    private Span<byte> Take(int n)
    {
        if (Length + n > buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        var span = buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Op(byte op) => Take(1)[0] = op;
    public void Byte(byte v) => Take(1)[0] = v;
    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Vector(Vector2 v) { Float(v.X); Float(v.Y); }

    /// <summary>A u16 length and the UTF-8 bytes (cut at 65,535 bytes).</summary>
    public void String(string v)
    {
        int n = Math.Min(System.Text.Encoding.UTF8.GetByteCount(v), ushort.MaxValue);
        BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)n);
        var bytes = System.Text.Encoding.UTF8.GetBytes(v);
        bytes.AsSpan(0, n).CopyTo(Take(n));
    }

    public byte[] ToArray() => buffer.AsSpan(0, Length).ToArray();
}

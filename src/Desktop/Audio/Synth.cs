/*
 * Generates and shapes sound in float arrays. The oscillators take a phase in cycles, not radians;
 * Note and the drum methods add into a buffer, so layers overlap, and the filters, Normalize and
 * Edges rework it in place. Sums can pass 1, so normalise before ToPcm or ToWav, which clamp.
 * Noise advances one shared seed, so its samples depend on the order of calls.
 */
namespace Crushpit.Desktop.Audio;

/// <summary>Small sound-making helpers over mono float buffers at 44.1 kHz.</summary>
internal static class Synth
{
    public const int Rate = 44100;
    /// <summary>
    /// Must not be zero: the shifts and XORs in Noise would then yield zero for ever.
    /// </summary>
    private static uint seed = 22222;

    /// <summary>
    /// The low 24 bits are scaled to run from -1 to just under 1.
    /// </summary>
    public static float Noise() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFFFF) / 8388608f - 1f; }

    public static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>
    /// Starts at 0, rises to almost 1 just before half a cycle, then jumps to -1.
    /// </summary>
    public static float Saw(double phase) => (float)(2.0 * (phase - Math.Floor(phase + 0.5)));
    public static float Square(double phase) => phase - Math.Floor(phase) < 0.5 ? 1f : -1f;
    public static float Sine(double phase) => (float)Math.Sin(phase * Math.PI * 2);
    public static float Tri(double phase) { double p = phase - Math.Floor(phase); return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); }

    /// <summary>One-pole low-pass in place.</summary>
    public static void LowPass(float[] b, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0;
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); b[i] = y; }
    }

    public static void HighPass(float[] b, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate), y = 0;
        // Subtracts the running low-pass value, leaving what lies above the cutoff.
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); b[i] -= y; }
    }

    public static void Normalize(float[] b, float peak = 0.85f)
    {
        // The tiny floor keeps a silent buffer from dividing by zero; it stays silent.
        float m = 1e-6f;
        foreach (var v in b) m = MathF.Max(m, MathF.Abs(v));
        float k = peak / m;
        for (int i = 0; i < b.Length; i++) b[i] *= k;
    }

    /// <summary>Short fades at both ends so a sound never clicks.</summary>
    public static void Edges(float[] b, float seconds = 0.004f)
    {
        // Capped at half the buffer so the two fades never overlap.
        int n = Math.Min(b.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) { float g = i / (float)n; b[i] *= g; b[^(i + 1)] *= g; }
    }

    /// <summary>Adds a note with an attack-decay envelope.</summary>
    public static void Note(float[] b, double start, double length, double freq, float vol, Func<double, float> wave, float attack = 0.01f, float release = 0.08f)
    {
        int s = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s + i < b.Length; i++)
        {
            // A negative start drops only the part before the buffer.
            if (s + i < 0) continue;
            float t = i / (float)Rate, env = MathF.Min(1f, t / attack) * MathF.Min(1f, (float)(length - t) / release);
            env = MathF.Max(0, env);
            b[s + i] += wave(freq * t) * vol * env;
        }
    }

    public static void Kick(float[] b, double start, float vol)
    {
        int s = (int)(start * Rate), n = (int)(0.25 * Rate);
        double ph = 0;
        for (int i = 0; i < n && s + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Falls from 155 Hz towards 45 Hz, hence the accumulated phase.
            double f = 45 + 110 * Math.Exp(-t * 30);
            ph += f / Rate;
            b[s + i] += Sine(ph) * vol * MathF.Exp(-t * 9);
        }
    }

    public static void Snare(float[] b, double start, float vol)
    {
        int s = (int)(start * Rate), n = (int)(0.18 * Rate);
        for (int i = 0; i < n && s + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            b[s + i] += (Noise() * 0.8f + Sine(180 * t) * 0.4f) * vol * MathF.Exp(-t * 22);
        }
    }

    public static void Hat(float[] b, double start, float vol)
    {
        int s = (int)(start * Rate), n = (int)(0.05 * Rate);
        float prev = 0;
        for (int i = 0; i < n && s + i < b.Length; i++)
        {
            float t = i / (float)Rate, x = Noise();
            // The difference between neighbouring noise samples favours high frequencies, giving a
            // thin hiss.
            b[s + i] += (x - prev) * vol * MathF.Exp(-t * 80);
            prev = x;
        }
    }

    /// <summary>16-bit little-endian PCM samples.</summary>
    public static short[] ToPcm(float[] b)
    {
        var s = new short[b.Length];
        // Clamping first keeps the cast in range; full scale is 32000.
        for (int i = 0; i < b.Length; i++) s[i] = (short)(Math.Clamp(b[i], -1f, 1f) * 32000f);
        return s;
    }

    /// <summary>A complete WAV file image, for raylib's streamed music.</summary>
    public static byte[] ToWav(float[] b)
    {
        var pcm = ToPcm(b);
        using var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        // The u8 tags are written as raw bytes, whereas a string would get a length prefix. The
        // size field leaves out the first 8 of the 44 header bytes, hence 36.
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        // A 16-byte PCM format block: one channel, the rate, bytes per second, 2 bytes per frame,
        // 16 bits.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }
}

/*
 * Renders the game's audio as mono float buffers and maps names onto them. A scene's clip name
 * goes through Resolve to one of the names in All; Make then builds that sound with the Synth
 * helpers, while IsLoop and BusOf tell the player how to play it and which volume applies. The
 * builders mix layers first, filter next and normalise after that, because filtering changes the
 * peak. One-shots end with Edges; the loops skip it, since fading both ends would leave a dip at
 * every repeat.
 */
namespace Crushpit.Desktop.Audio;

/// <summary>The game's sounds and music, made in code at start-up: no audio files ship.</summary>
public static class AudioLibrary
{
    public const string Engine = "engine", Impact = "impact", Glass = "glass", Coin = "coin", Fire = "fire", Click = "click",
        MenuMusic = "menu_music", GameplayMusic = "gameplay_music";

    /// <summary>
    /// AudioSystem loads one clip per entry and Resolve tests each for an exact match. A new name
    /// also needs an arm in Make, or it is rendered as the gameplay music.
    /// </summary>
    public static readonly string[] All = { Engine, Impact, Glass, Coin, Fire, Click, MenuMusic, GameplayMusic };

    /// <summary>Loops are streamed so they repeat without a gap.</summary>
    public static bool IsLoop(string name) => name is Engine or MenuMusic or GameplayMusic;

    /// <summary>The volume a made sound plays through besides the master: music, the engines, or the effects (everything else, clicks too).</summary>
    public enum Bus { Effects, Music, Engine }

    /// <summary>
    /// Expects a name that Resolve has returned. A raw name such as "boss_theme" would land on
    /// Effects, although it resolves to gameplay music.
    /// </summary>
    public static Bus BusOf(string made) => made switch
    {
        MenuMusic or GameplayMusic => Bus.Music,
        Engine => Bus.Engine,
        _ => Bus.Effects,
    };

    /// <summary>Maps any clip name the scenes use onto one of the made sounds.</summary>
    public static string Resolve(string clip)
    {
        // Lower-casing makes the match ignore case. The first test that hits wins, so the order of
        // the tests is part of the result.
        var n = clip.ToLowerInvariant();
        foreach (var known in All) if (n == known) return known;
        if (n.Contains("music") || n.Contains("track") || n.Contains("theme") || n.Contains("bgm") || n.Contains("song"))
            return n.Contains("menu") ? MenuMusic : GameplayMusic;
        if (n.Contains("engine") || n.Contains("motor") || n.Contains("rev") || n.Contains("idle")) return Engine;
        if (n.Contains("glass") || n.Contains("shatter") || n.Contains("window")) return Glass;
        if (n.Contains("coin") || n.Contains("cash") || n.Contains("money") || n.Contains("pickup") || n.Contains("reward")) return Coin;
        if (n.Contains("fire") || n.Contains("whoosh") || n.Contains("flame") || n.Contains("nitro") || n.Contains("boost") || n.Contains("ring")) return Fire;
        // Tested before the bare "menu" below, so "menu_click" gives Click and not the menu music.
        if (n.Contains("click") || n.Contains("button") || n.Contains("ui") || n.Contains("tap")) return Click;
        if (n.Contains("menu")) return MenuMusic;
        // An empty or unrecognised name still gets a sound.
        return Impact;
    }

    public static float[] Make(string name) => name switch
    {
        Engine => MakeEngine(),
        Impact => MakeImpact(),
        Glass => MakeGlass(),
        Coin => MakeCoin(),
        Fire => MakeFire(),
        Click => MakeClick(),
        MenuMusic => MakeMusic(menu: true),
        _ => MakeMusic(menu: false),
    };

    /// <summary>One second of a V8-ish burble at 55 Hz; the game's pitch follows the revs.</summary>
    private static float[] MakeEngine()
    {
        var b = Synth.Buffer(1f);
        // The rumble is filtered on its own, so the 180 Hz cut does not touch the tones.
        var rumble = Synth.Buffer(1f);
        for (int i = 0; i < rumble.Length; i++) rumble[i] = Synth.Noise();
        Synth.LowPass(rumble, 180);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i / (double)Synth.Rate;
            // Whole cycles per second so the loop is seamless.
            float fire = Synth.Saw(55 * t) * 0.5f + Synth.Square(27.5 * t) * 0.25f + Synth.Sine(110 * t) * 0.3f + Synth.Sine(165 * t) * 0.12f;
            // Swings the level between 0.5 and 1.0 thirteen times a second.
            float pulse = 0.75f + 0.25f * Synth.Sine(13 * t);
            b[i] = fire * pulse + rumble[i] * 1.6f;
        }
        Synth.LowPass(b, 900);
        Synth.Normalize(b, 0.7f);
        return b;
    }

    private static float[] MakeImpact()
    {
        var b = Synth.Buffer(0.6f);
        double ph = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // The pitch falls from 120 Hz towards 40 Hz, so phase is accumulated sample by sample;
            // multiplying a changing frequency by t would bend the pitch wrongly.
            ph += (40 + 80 * MathF.Exp(-t * 25)) / Synth.Rate;
            // The noise dies faster than the tone (14 against 8), so the hit opens as a crack and
            // ends as a thump.
            b[i] = Synth.Noise() * MathF.Exp(-t * 14) * 0.9f + Synth.Sine(ph) * MathF.Exp(-t * 8) * 1.1f;
        }
        Synth.LowPass(b, 1800);
        Synth.Normalize(b);
        Synth.Edges(b);
        return b;
    }

    private static float[] MakeGlass()
    {
        var b = Synth.Buffer(0.9f);
        double[] partials = { 2350, 3120, 4410, 5230, 6870, 7790 };
        for (int k = 0; k < 14; k++)
        {
            // Pings start 35 ms apart plus up to 50 ms of jitter, so the last (k = 13) begins
            // between 0.455 and 0.505 s.
            double start = k * 0.035 + Math.Abs(Synth.Noise()) * 0.05;
            double f = partials[k % partials.Length] * (1 + Synth.Noise() * 0.05);
            int s = (int)(start * Synth.Rate);
            // Each ping lasts at most half a second; the buffer test cuts late ones that would run
            // past 0.9 s.
            for (int i = 0; s + i < b.Length && i < Synth.Rate / 2; i++)
            {
                float t = i / (float)Synth.Rate;
                // Adds, because pings overlap. Later ones fade faster: the decay rate goes from 14
                // to 27.
                b[s + i] += Synth.Sine(f * t) * MathF.Exp(-t * (14 + k)) * 0.25f;
            }
        }
        var crack = Synth.Buffer(0.9f);
        for (int i = 0; i < crack.Length; i++) crack[i] = Synth.Noise() * MathF.Exp(-i / (float)Synth.Rate * 18);
        Synth.HighPass(crack, 2500);
        for (int i = 0; i < b.Length; i++) b[i] += crack[i] * 0.8f;
        Synth.Normalize(b, 0.75f);
        Synth.Edges(b);
        return b;
    }

    private static float[] MakeCoin()
    {
        var b = Synth.Buffer(0.4f);
        Synth.Note(b, 0, 0.08, 988, 0.5f, Synth.Square, 0.002f, 0.02f);
        // Starts 10 ms before the first note ends, so there is no gap. With a 0.25 s release in a
        // 0.3 s note, it begins to fade after 0.05 s.
        Synth.Note(b, 0.07, 0.3, 1319, 0.5f, Synth.Square, 0.002f, 0.25f);
        Synth.LowPass(b, 6000);
        Synth.Normalize(b, 0.6f);
        Synth.Edges(b);
        return b;
    }

    private static float[] MakeFire()
    {
        var b = Synth.Buffer(1.2f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            // Half a sine: 0 at the start, 1 at 0.6 s and back to 0 at 1.2 s. Squaring it below
            // makes the swell gentler at both ends.
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / 1.2f));
            b[i] = Synth.Noise() * env * env;
        }
        Synth.LowPass(b, 1200);
        Synth.HighPass(b, 150);
        Synth.Normalize(b, 0.8f);
        Synth.Edges(b);
        return b;
    }

    private static float[] MakeClick()
    {
        var b = Synth.Buffer(0.07f);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            b[i] = (Synth.Sine(1800 * t) * 0.7f + Synth.Noise() * 0.3f) * MathF.Exp(-t * 90);
        }
        Synth.Normalize(b, 0.5f);
        // A 1 ms fade is 44 samples; the default 4 ms would soften the attack of so short a sound.
        Synth.Edges(b, 0.001f);
        return b;
    }

    /// <summary>Eight bars of a minor-key groove; the menu one is slower and lighter.</summary>
    private static float[] MakeMusic(bool menu)
    {
        double bpm = menu ? 100 : 132;
        double beat = 60 / bpm;
        int bars = 8;
        // Exactly 32 beats, so a repeat lands on the beat: 19.2 s at 100 bpm, about 14.5 s at 132.
        var b = Synth.Buffer((float)(bars * 4 * beat));
        // i - VI - III - VII in A minor.
        double[] roots = { 55.0, 43.65, 65.41, 49.0 };
        // Indexed by the same c as roots, so both tables must keep the same length and order.
        double[][] chords = { new[] { 220.0, 261.63, 329.63 }, new[] { 174.61, 220.0, 261.63 }, new[] { 261.63, 329.63, 392.0 }, new[] { 196.0, 246.94, 293.66 } };
        double[] lead = { 440, 523.25, 587.33, 659.25, 587.33, 523.25, 493.88, 440 };
        for (int bar = 0; bar < bars; bar++)
        {
            int c = bar % 4;
            double t0 = bar * 4 * beat;
            for (int s = 0; s < 8; s++)
            {
                double t = t0 + s * beat / 2;
                // Eighth notes, with odd steps an octave up; the 0.9 leaves a small gap between
                // them.
                Synth.Note(b, t, beat / 2 * 0.9, roots[c] * (s % 2 == 0 ? 1 : 2), menu ? 0.28f : 0.35f, menu ? Synth.Tri : Synth.Saw, 0.005f, 0.05f);
                Synth.Hat(b, t + beat / 4, menu ? 0.12f : 0.2f);
            }
            foreach (var f in chords[c]) Synth.Note(b, t0, 4 * beat, f, menu ? 0.09f : 0.06f, Synth.Tri, 0.2f, 0.4f);
            for (int q = 0; q < 4; q++)
            {
                double t = t0 + q * beat;
                // Gameplay kicks on every beat, the menu on the first and third; the snare takes
                // the second and fourth in both.
                if (!menu || q % 2 == 0) Synth.Kick(b, t, 0.8f);
                if (q % 2 == 1) Synth.Snare(b, t, menu ? 0.25f : 0.4f);
            }
            // The menu holds the lead back until bar 4. The index walks the table by twos from a
            // start that shifts with the bar: bar 0 plays entries 0, 2, 4, 6 and bar 1 plays 3, 5,
            // 7, 1.
            if (!menu || bar >= 4)
                for (int n = 0; n < 4; n++)
                    Synth.Note(b, t0 + n * beat, beat * 0.8, lead[(bar * 3 + n * 2) % lead.Length] * (menu ? 1 : 0.5), 0.11f, Synth.Square, 0.01f, 0.1f);
        }
        Synth.LowPass(b, menu ? 5000 : 7000);
        Synth.Normalize(b, 0.7f);
        return b;
    }
}

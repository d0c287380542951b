/*
 * Keeps raylib playback in step with the audio sources in the scene. TryStart opens the device and
 * loads every library sound into clips; each Update then gathers the sources and the listening
 * position and compares each source with its Voice, which remembers what was last started. Library
 * loops stream from WAV bytes in native memory, everything else plays through aliases. Update has
 * to keep running while music plays, because it also refills the streams. Voices borrow from
 * clips, so they are released first on shutdown.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Crushpit.Engine;
using Crushpit.Game.Shell;
using Raylib_cs;

namespace Crushpit.Desktop.Audio;

/// <summary>
/// Plays the scene's audio sources: one-shots through a small pool of sound aliases, loops as streams, volume
/// from the source, the listener's distance, the game's master volume and the volume of the sound's bus (music,
/// effects, engine).
/// </summary>
public sealed unsafe class AudioSystem : IDisposable
{
    /// <summary>
    /// Up to six plays of one sound can overlap; the seventh takes the oldest alias again and
    /// restarts it.
    /// </summary>
    private const int AliasesPerSound = 6;

    /// <summary>
    /// One loaded library sound. The aliases share the sample data of Sound, and Next is the alias
    /// to hand out next, wrapping round.
    /// </summary>
    private sealed class Clip
    {
        public Sound Sound;
        public Sound[] Aliases = Array.Empty<Sound>();
        public int Next;
        /// <summary>
        /// Owned here and freed in Dispose; stays null for sounds that are not library loops, which
        /// is how UpdateSource picks between stream and alias.
        /// </summary>
        public byte* Wav;
        public int WavBytes;
        public bool Loop;
    }

    /// <summary>
    /// Playback state for one source. PlayCount is the source's count when playback was last
    /// started, and SeenFrame is the last Update that met the source.
    /// </summary>
    private sealed class Voice
    {
        public string Resolved = "";
        public AudioLibrary.Bus Bus;
        public AudioClip? Source;
        public Music Music;
        public bool HasMusic;
        public Sound Alias;
        public int PlayCount;
        public bool Playing;
        public int SeenFrame;
    }

    private readonly Dictionary<string, Clip> clips = new();
    /// <summary>
    /// Keyed by identity, so two sources never share a voice even if they compare equal.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, string> resolved = new();
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioSource> gone = new();
    private readonly List<(AudioClip Clip, float Volume)> shots = new();
    private AudioListener? listener;
    private Camera? taggedCamera;
    private float master = 1f;
    /// <summary>
    /// Indexed by the numeric value of AudioLibrary.Bus, so a new bus needs another slot here and a
    /// line in ReadMaster.
    /// </summary>
    private readonly float[] buses = { 1f, 1f, 1f };
    private int frame;

    private AudioSystem() { }

    /// <summary>Opens the audio device and makes every sound; null (after one line on stderr) when there is no device.</summary>
    public static AudioSystem? TryStart(GameRuntime rt)
    {
        // Must come before the device is opened, since that is when ALSA prints its errors.
        AlsaQuiet.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("crushpit: no audio device could be opened; playing without sound");
            return null;
        }
        var a = new AudioSystem();
        foreach (var name in AudioLibrary.All) a.Load(name);
        a.ReadMaster();
        return a;
    }

    private void Load(string name)
    {
        var samples = AudioLibrary.Make(name);
        var clip = new Clip { Loop = AudioLibrary.IsLoop(name) };
        if (clip.Loop)
        {
            // Streams read the WAV image in place, so it lives in native memory for the whole run.
            var wav = Synth.ToWav(samples);
            clip.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            Marshal.Copy(wav, 0, (IntPtr)clip.Wav, wav.Length);
            clip.WavBytes = wav.Length;
        }
        // Loops are loaded as ordinary sounds too, so they can also be fired as one-shots.
        var pcm = Synth.ToPcm(samples);
        // The array is pinned only for the load; raylib puts the samples into a buffer of its own.
        fixed (short* p = pcm)
        {
            // The sample count equals the array length only because there is one channel.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = Synth.Rate, SampleSize = 16, Channels = 1, Data = p };
            clip.Sound = Raylib.LoadSoundFromWave(wave);
        }
        clip.Aliases = new Sound[AliasesPerSound];
        for (int i = 0; i < AliasesPerSound; i++) clip.Aliases[i] = Raylib.LoadSoundAlias(clip.Sound);
        clips[name] = clip;
    }

    private Music OpenStream(Clip c)
    {
        // The file type is passed as a zero-terminated C string; a u8 literal sits in static data,
        // so its address needs no pinning. Each voice opens its own stream over the shared bytes,
        // so two sources can be at different points of the same loop.
        var m = Raylib.LoadMusicStreamFromMemory((sbyte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref MemoryMarshal.GetReference(".wav\0"u8)), c.Wav, c.WavBytes);
        m.Looping = true;
        return m;
    }

    private string Resolve(AudioClip clip)
    {
        // Cached by name, so the substring tests run once per distinct name.
        if (!resolved.TryGetValue(clip.Name, out var r)) resolved[clip.Name] = r = AudioLibrary.Resolve(clip.Name);
        return r;
    }

    /// <summary>
    /// Rereads everything on each call, so the zero set for a lost focus goes away once the window
    /// is focused again. Without a current runtime the previous volumes stay.
    /// </summary>
    private void ReadMaster()
    {
        if (GameRuntime.CurrentOrNull == null) return;
        var options = PlayerSettings.Current;
        master = options.MasterVolumeFraction;
        buses[(int)AudioLibrary.Bus.Effects] = options.EffectsVolumeFraction;
        buses[(int)AudioLibrary.Bus.Music] = options.MusicVolumeFraction;
        buses[(int)AudioLibrary.Bus.Engine] = options.EngineVolumeFraction;
        // Silent behind other windows when the player asked for it.
        if (!Raylib.IsWindowFocused() && options.IsOn(PlayerSettings.MuteOnFocusLoss)) master = 0f;
    }

    /// <summary>A 2D interface sound at the master volume.</summary>
    public void PlayUi(string name)
    {
        // The name is not passed through Resolve: it must be one of the library's own, and
        // anything else plays nothing.
        if (!clips.TryGetValue(name, out var c)) return;
        var s = c.Aliases[c.Next]; c.Next = (c.Next + 1) % c.Aliases.Length;
        Raylib.SetSoundVolume(s, 0.6f * master * buses[(int)AudioLibrary.BusOf(name)]);
        Raylib.SetSoundPitch(s, 1f);
        Raylib.PlaySound(s);
    }

    public void Update(GameRuntime rt)
    {
        // Serves as the stamp that tells voices met in this pass from stale ones.
        frame++;
        // The volumes come from the settings the pages change, so a change is heard the same frame.
        ReadMaster();
        sources.Clear();
        listener = null;
        taggedCamera = null;
        var roots = rt.Scenes.ActiveScene.Roots;
        // The active scene is walked before the persistent one, so its listener and tagged camera
        // win.
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        roots = rt.Scenes.Persistent.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        // Falls back from the listener to the main camera, then to the world origin.
        var ears = listener?.Transform.Position ?? taggedCamera?.Transform.Position ?? Vector3.Zero;
        float now = rt.Timing.UnscaledTime;
        for (int i = 0; i < sources.Count; i++) UpdateSource(sources[i], ears, now);
        gone.Clear();
        // Stale keys are gathered first, so voices is not changed while it is being enumerated.
        foreach (var kv in voices) if (kv.Value.SeenFrame != frame) gone.Add(kv.Key);
        foreach (var s in gone) { Release(voices[s]); voices.Remove(s); }
    }

    private void Visit(SceneObject o)
    {
        // Skips the whole subtree. Sources in it go unseen, so this same Update releases their
        // voices, and a source that comes back gets a new one.
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AudioSource s) sources.Add(s);
            else if (comps[i] is AudioListener l && listener == null) listener = l;
            else if (comps[i] is Camera c && taggedCamera == null && o.Tag == "MainCamera") taggedCamera = c;
        }
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Visit(kids[i].SceneObject);
    }

    private static float Attenuation(AudioSource s, Vector3 ears)
    {
        if (s.SpatialBlend <= 0f) return 1f;
        float d = Vector3.Distance(s.Transform.Position, ears);
        // Full volume up to MinDistance, then a straight fall to 0 at MaxDistance, squared below.
        // With 5 and 25, a distance of 15 gives 0.5, squared 0.25; a blend of 0.5 brings the
        // result to 0.625. The 0.01 floor avoids dividing by zero when both distances are equal.
        float att = d <= s.MinDistance ? 1f : Math.Clamp(1f - (d - s.MinDistance) / MathF.Max(0.01f, s.MaxDistance - s.MinDistance), 0f, 1f);
        att *= att;
        return 1f + (att - 1f) * Math.Clamp(s.SpatialBlend, 0f, 1f);
    }

    private void UpdateSource(AudioSource s, Vector3 ears, float now)
    {
        s.Tick(now);
        if (!voices.TryGetValue(s, out var v)) { v = new Voice { PlayCount = 0 }; voices[s] = v; }
        v.SeenFrame = frame;
        float vol = s.Mute ? 0f : Math.Clamp(s.Volume, 0f, 1f) * master * Attenuation(s, ears);
        float loopVol = vol * buses[(int)v.Bus];
        // Zero and negative pitches become 0.1.
        float pitch = Math.Clamp(s.Pitch, 0.1f, 4f);

        // A clip set to null does not count as a change: the voice keeps its old clip until the
        // source stops.
        if (s.Clip != v.Source && s.Clip != null)
        {
            Release(v);
            v.Source = s.Clip;
            v.Resolved = Resolve(s.Clip);
            v.Bus = AudioLibrary.BusOf(v.Resolved);
            // Differs from any count of zero or more, so a source that is already playing starts
            // the new clip below.
            v.PlayCount = -1;
        }
        if (s.PendingOneShots > 0)
        {
            shots.Clear();
            s.DrainOneShots(shots);
            for (int i = 0; i < shots.Count; i++)
            {
                var made = Resolve(shots[i].Clip);
                if (!clips.TryGetValue(made, out var c)) continue;
                var a = c.Aliases[c.Next]; c.Next = (c.Next + 1) % c.Aliases.Length;
                // Uses the bus of the shot's own clip. The volume is set once, so a shot does not
                // follow the source if it moves later.
                Raylib.SetSoundVolume(a, Math.Clamp(vol * buses[(int)AudioLibrary.BusOf(made)] * shots[i].Volume, 0f, 1f));
                Raylib.SetSoundPitch(a, pitch);
                Raylib.PlaySound(a);
            }
        }
        // Comes after the one-shots so that a source without a clip of its own can still fire
        // them.
        if (v.Source == null || !clips.TryGetValue(v.Resolved, out var clip)) return;
        bool wantLoop = s.Loop || clip.Loop;
        // Comparing counts rather than a flag catches a source played again while still playing,
        // which restarts it.
        if (s.IsPlaying && s.PlayCount != v.PlayCount)
        {
            v.PlayCount = s.PlayCount;
            if (wantLoop && clip.Wav != null)
            {
                if (!v.HasMusic) { v.Music = OpenStream(clip); v.HasMusic = true; }
                // Stopping rewinds the stream, so a replay begins at the start.
                Raylib.StopMusicStream(v.Music);
                Raylib.PlayMusicStream(v.Music);
            }
            else
            {
                v.Alias = clip.Aliases[clip.Next]; clip.Next = (clip.Next + 1) % clip.Aliases.Length;
                Raylib.PlaySound(v.Alias);
            }
            v.Playing = true;
        }
        else if (!s.IsPlaying && v.Playing)
        {
            if (v.HasMusic) Raylib.StopMusicStream(v.Music); else Raylib.StopSound(v.Alias);
            v.Playing = false;
        }
        if (!v.Playing) return;
        if (v.HasMusic)
        {
            Raylib.SetMusicVolume(v.Music, loopVol);
            Raylib.SetMusicPitch(v.Music, pitch);
            // Refills the stream's buffers; skipped for too long, the music would stutter or fall
            // silent.
            Raylib.UpdateMusicStream(v.Music);
        }
        else
        {
            Raylib.SetSoundVolume(v.Alias, loopVol);
            Raylib.SetSoundPitch(v.Alias, pitch);
            // A short clip set to loop starts again when it ends.
            if (s.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
    }

    /// <summary>
    /// May be called twice, as the flags are cleared. One-shots already fired are not tracked by
    /// the voice and play to their end.
    /// </summary>
    private static void Release(Voice v)
    {
        if (v.HasMusic) { Raylib.StopMusicStream(v.Music); Raylib.UnloadMusicStream(v.Music); v.HasMusic = false; }
        else if (v.Playing) Raylib.StopSound(v.Alias);
        v.Playing = false;
    }

    public void Dispose()
    {
        // Order matters: streams read from Wav and aliases share the data of Sound, so each user
        // goes before what it uses, and the device closes last.
        foreach (var v in voices.Values) Release(v);
        voices.Clear();
        foreach (var c in clips.Values)
        {
            foreach (var a in c.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(c.Sound);
            if (c.Wav != null) NativeMemory.Free(c.Wav);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

namespace Crushpit.Game.Combat;

/// <summary>
/// Plays a clip once at a point in the world from a short-lived source. A source whose clip has ended is switched
/// off and kept for the next hit, so a fight's crunches make no new objects.
/// </summary>
public static class OneShotAudio
{
    public static void PlayAt(AudioClip clip, Vector3 position)
    {
        var rt = GameRuntime.Current;
        var pool = rt.Services.GetOrAdd(static () => new Voices());
        var voice = pool.Take();
        var obj = voice.Object;
        obj.Name = pool.NameOf(clip);
        obj.Transform.Position = position;
        var source = voice.Source;
        source.Clip = clip;
        source.SpatialBlend = 1f;
        obj.SetActive(true);
        source.Play();
        rt.Delayed.After(MathF.Max(0.1f, clip.Length), voice.Back, "OneShot");
    }

    /// <summary>
    /// Readies idle sources while a level loads, so the crunches of a fight's first pile-up take them rather than
    /// make new objects.
    /// </summary>
    public static void Prepare(int count, IReadOnlyList<AudioClip>? clips = null) =>
        GameRuntime.Current.Services.GetOrAdd(static () => new Voices()).Prepare(count, clips);

    /// <summary>Idle sources waiting (tests).</summary>
    public static int Idle => GameRuntime.Current.Services.GetOrAdd(static () => new Voices()).IdleCount;

    /// <summary>A clip drawn with equal chance from the list, or null when it is empty.</summary>
    public static AudioClip? Pick(IReadOnlyList<AudioClip>? clips) =>
        clips == null || clips.Count == 0 ? null : clips[GameRuntime.Current.Random.Range(0, clips.Count)];

    private sealed class Voice
    {
        public readonly SceneObject Object;
        public readonly AudioSource Source;
        public readonly Action Back;

        public Voice(Voices home)
        {
            Object = new SceneObject("OneShot");
            Source = Object.AddComponent<AudioSource>();
            Back = () => home.Return(this);
        }
    }

    /// <summary>The idle sources of a runtime; those that went with an earlier scene are dropped.</summary>
    private sealed class Voices
    {
        private readonly Stack<Voice> idle = new();
        private readonly Dictionary<AudioClip, string> names = new(ReferenceEqualityComparer.Instance);

        public Voice Take()
        {
            while (idle.Count > 0)
            {
                var v = idle.Pop();
                if (EngineObject.IsAlive(v.Object)) return v;
            }
            return new Voice(this);
        }

        public int IdleCount => idle.Count;

        public void Prepare(int count, IReadOnlyList<AudioClip>? clips)
        {
            if (clips != null) for (int i = 0; i < clips.Count; i++) if (clips[i] != null) NameOf(clips[i]);
            int alive = 0;
            foreach (var v in idle) if (EngineObject.IsAlive(v.Object)) alive++;
            if (alive < idle.Count)
            {
                // Sources that went with an earlier scene.
                var keep = idle.Where(v => EngineObject.IsAlive(v.Object)).Reverse().ToArray();
                idle.Clear();
                foreach (var v in keep) idle.Push(v);
            }
            idle.EnsureCapacity(count * 2);
            while (idle.Count < count)
            {
                var v = new Voice(this);
                v.Object.SetActive(false);
                idle.Push(v);
            }
        }

        public void Return(Voice v)
        {
            if (!EngineObject.IsAlive(v.Object)) return;
            v.Source.Stop();
            v.Object.SetActive(false);
            idle.Push(v);
        }

        public string NameOf(AudioClip clip)
        {
            if (!names.TryGetValue(clip, out var n)) { n = "OneShot " + clip.Name; names[clip] = n; }
            return n;
        }
    }
}

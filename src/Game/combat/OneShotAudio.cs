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

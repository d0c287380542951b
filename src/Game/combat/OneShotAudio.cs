namespace Crushpit.Game.Combat;

/// <summary>Plays a clip once at a point in the world from a short-lived source.</summary>
public static class OneShotAudio
{
    public static void PlayAt(AudioClip clip, Vector3 position)
    {
        var obj = new SceneObject("OneShot " + clip.Name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.SpatialBlend = 1f;
        source.Play();
        EngineObject.Destroy(obj, MathF.Max(0.1f, clip.Length));
    }

    /// <summary>A clip drawn with equal chance from the list, or null when it is empty.</summary>
    public static AudioClip? Pick(IReadOnlyList<AudioClip>? clips) =>
        clips == null || clips.Count == 0 ? null : clips[GameRuntime.Current.Random.Range(0, clips.Count)];
}

/*
 * Holds the derby's clips as shared read-only fields and, through Source, hangs a clip on a new
 * child object that can play it. The clips are built once with the class, and variants of one
 * sound sit together in an array for a caller to choose from.
 */
namespace Crushpit.Content.Derby;

/// <summary>The derby's sounds by name; the desktop makes each one at start-up.</summary>
public static class DerbySounds
{
    public static readonly AudioClip Button = new("ui_click", 0.15f);
    public static readonly AudioClip[] Music = { new("music_derby_1", 96f), new("music_derby_2", 96f), new("music_derby_3", 96f) };
    public static readonly AudioClip CutsceneMusic = new("music_cutscene", 60f);
    public static readonly AudioClip Typing = new("typing_loop", 1f);
    public static readonly AudioClip Blast = new("explosion_big", 2.2f);
    public static readonly AudioClip[] Hits = { new("hit_metal_1", 0.6f), new("hit_metal_2", 0.6f), new("hit_metal_3", 0.7f) };
    public static readonly AudioClip Coin = new("coin_pickup", 0.4f);
    public static readonly AudioClip FireWhoosh = new("fire_whoosh", 1.2f);
    public static readonly AudioClip Glass = new("glass_break", 0.8f);
    public static readonly AudioClip Engine = new("engine_loop", 2f);

    /// <summary>An audio source on its own child object.</summary>
    public static AudioSource Source(Transform? parent, string name, AudioClip? clip, bool loop = false, float volume = 1f, float spatial = 0f)
    {
        var o = new SceneObject(name, parent);
        // The component is returned rather than its object, so a caller can go on setting it up,
        // as the enemy truck does with PlayOnAwake.
        return o.Add(new AudioSource { Clip = clip, Loop = loop, Volume = volume, SpatialBlend = spatial });
    }
}

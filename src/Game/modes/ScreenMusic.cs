using Crushpit.Game.Shell;

namespace Crushpit.Game.Modes;

/// <summary>The mode screens' music: the stored track number picks this visit's track and the next one is stored.</summary>
public static class ScreenMusic
{
    /// <summary>Tracks 1 → 2 → 3 → 1; an unknown stored value leaves the music off and the value as it is.</summary>
    public static void PlayNext(AudioSource? player, IReadOnlyList<AudioClip> tracks)
    {
        int track, next;
        switch (Prefs.GetInt(Keys.SoundTrack, 1))
        {
            case 1: track = 0; next = 2; break;
            case 2: track = 1; next = 3; break;
            case 3: track = 2; next = 1; break;
            default: return;
        }
        if (player != null && track < tracks.Count)
        {
            player.Clip = tracks[track];
            player.Loop = true;
            player.Play();
        }
        Prefs.SetInt(Keys.SoundTrack, next);
    }
}

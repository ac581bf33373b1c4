using Jetwake.Platform;

namespace Jetwake;

/// <summary>
/// The race scene's theme on a source of its own, at the stored music volume (the pause panel's slider moves
/// it at once). It gives way for good when the sound manager's music source starts the win or loss jingle.
/// </summary>
public class RaceMusic : Behaviour
{
    public AudioSource? source;
    public AudioClip? theme;
    public SoundManager? manager;

    public override void OnFirstFrame()
    {
        if (source is null) return;
        source.Clip = theme;
        source.Loop = true;
        source.Volume = PreferenceStore.getFloat("music", 1);
        source.Play();
    }

    public override void OnFrame()
    {
        if (source is null || !source.IsPlaying) return;
        if (manager?.musicSource is { IsPlaying: true })
        {
            source.Stop();
            return;
        }
        source.Volume = PreferenceStore.getFloat("music", 1);
    }
}

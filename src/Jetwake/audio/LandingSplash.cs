using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>A splash when the racer's craft comes down on the water, louder for a harder landing.</summary>
public class LandingSplash : Behaviour
{
    public CraftController? craft;
    public AudioSource? source;
    public AudioClip? splash;

    public override void OnCreate()
    {
        if (craft is not null) craft.Landed += OnLanded;
    }

    public override void OnDestroyed()
    {
        if (craft is not null) craft.Landed -= OnLanded;
    }

    private void OnLanded(CraftController _, float downwardSpeed)
    {
        // A muted racer (paused, or past the finish) makes no splash: its source is inactive then.
        if (source is null || !source.IsActiveAndEnabled) return;
        source.Volume = PreferenceStore.getFloat("isSound", 1);
        source.PlayOneShot(splash, Math.Clamp(downwardSpeed / 8f, 0.35f, 1f));
    }
}

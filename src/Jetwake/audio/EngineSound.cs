using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake;

/// <summary>
/// A racer's engine: a looping hum on a source under the racer's "All Audio Sources", its pitch following
/// the craft's speed (revving up in the air) and its loudness the stored effect volume.
/// </summary>
public class EngineSound : Behaviour
{
    public CraftController? craft;
    public AudioSource? source;
    public float idlePitch = 0.55f;
    public float topPitch = 1.45f;
    public float topSpeedKmh = 90f;
    public float volume = 0.55f;

    public override void OnFrame()
    {
        if (craft is null || source is null) return;
        float share = MathUtil.Clamp01(craft.SpeedKmh / topSpeedKmh);
        float target = MathUtil.Lerp(idlePitch, topPitch, share);
        if (craft.IsAirborne) target *= 1.18f; // the jet sucks air: the engine races
        // Eased, so a bump or a landing does not make the pitch jump.
        source.Pitch = MathUtil.Lerp(source.Pitch, target, MathUtil.Clamp01(GameTime.UnscaledDeltaTime * 6f));
        source.Volume = volume * (0.75f + 0.25f * share) * PreferenceStore.getFloat("isSound", 1);
    }
}

using System.Numerics;
using Jetwake.Desktop;
using Jetwake.Platform;

namespace Jetwake.Tests.Desktop;

/// <summary>A test that needs a sound device (CI starts a PulseAudio null sink); skipped where none opens.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> Available = new(() =>
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Raylib_cs.Raylib.InitAudioDevice();
        bool ok = Raylib_cs.Raylib.IsAudioDeviceReady();
        if (ok) Raylib_cs.Raylib.CloseAudioDevice();
        return ok;
    });

    public AudioFactAttribute()
    {
        if (!Available.Value) Skip = "no sound device (start a PulseAudio null sink, as .ci/run does)";
    }
}

/// <summary>The sound card mirrors the engine's sources: plays, stops, loops, overlaps and fades with distance.</summary>
public class AudioDeviceTests
{
    private static AudioClip Tone(string name, float seconds, int rate = 22050)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.2f * MathF.Sin(2 * MathF.PI * 220 * i / rate);
        return new AudioClip(name, s, rate);
    }

    [AudioFact]
    public void Sources_play_loop_stop_overlap_and_fade_with_distance()
    {
        using var host = new HeadlessHost();
        var device = RaylibAudioDevice.TryOpen();
        Assert.NotNull(device);
        host.Engine.Audio.Device = device;
        try
        {
            AudioSource engineSound = null!, horn = null!, far = null!, side = null!;
            SceneObject engineObj = null!;
            var shortClip = Tone("horn", 0.4f);
            host.LoadFixture(scene =>
            {
                scene.Create("Camera").Add(new Camera());
                engineObj = scene.Create("Engine");
                engineSound = engineObj.Add(new AudioSource { Clip = Tone("engine", 0.25f), Loop = true, PlayOnActivate = true });
                horn = scene.Create("Horn").Add(new AudioSource { Clip = shortClip });
                var farObj = scene.Create("Far");
                farObj.Transform.Position = new Vector3(0, 0, -500);
                far = farObj.Add(new AudioSource { Clip = Tone("far", 1f), Loop = true, PlayOnActivate = true, Spatial = true });
                var sideObj = scene.Create("Side");
                sideObj.Transform.Position = new Vector3(40, 0, 0);
                side = sideObj.Add(new AudioSource { Clip = Tone("side", 1f), Loop = true, PlayOnActivate = true, Spatial = true, MinDistance = 8, MaxDistance = 168 });
            });
            host.Step();

            // A looping clip streams, and is still heard after several lengths of itself.
            Assert.True(device!.IsStreaming(engineSound));
            for (int i = 0; i < 50; i++) { host.Step(); Thread.Sleep(16); }
            Assert.Equal(1, device.PlayingVoices(engineSound));

            // Under an inactive object it falls silent; active again, it plays on activation.
            engineObj.SetActive(false);
            host.Step();
            Assert.Equal(0, device.PlayingVoices(engineSound));
            engineObj.SetActive(true);
            host.Step();
            Assert.Equal(1, device.PlayingVoices(engineSound));

            // One-shots overlap each other and the source's own clip.
            horn.Play();
            horn.PlayOneShot(shortClip);
            horn.PlayOneShot(shortClip, 0.5f);
            host.Step();
            Assert.Equal(3, device.PlayingVoices(horn));
            horn.Stop();
            host.Step();
            Assert.Equal(2, device.PlayingVoices(horn));

            // Spatial sources: beyond the far radius silent, to the listener's right panned right.
            Assert.Equal(0f, device.GainOf(far));
            Assert.InRange(device.GainOf(side), 0.75f, 0.85f);
            Assert.True(device.PanOf(side) < 0.5f, "a source on the right pans right (toward 0)");

            // A destroyed source is silenced in the same frame it leaves.
            SceneObject.Destroy(engineObj);
            host.Step();
            host.Step();
            Assert.Equal(0, device.PlayingVoices(engineSound));
        }
        finally
        {
            host.Engine.Audio.Device = new NullAudioDevice();
            device?.Shutdown();
        }
    }
}

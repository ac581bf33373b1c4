/*
 * Checks engine loops, landing splashes and race music on small scenes built by hand, without
 * loading a real race. Racer assembles a drivable craft with its two sources and returns them as a
 * Rig, which the tests step and inspect. Engine and music are judged from the state of their
 * sources. Splashes are one-shots, which leave the queue once a device takes them, so
 * RecordingDevice keeps a list of them for the landing test.
 */
using System.Numerics;
using Jetwake.Platform;
using Jetwake.Platform.Vehicles;

namespace Jetwake.Tests.Audio;

public class RacerSoundTests
{
    /// <summary>Hears what the sources play: every one-shot, by source.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        /// <summary>
        /// Grows over the whole run, so a test can look back at shots from earlier frames.
        /// </summary>
        public readonly List<(AudioSource source, AudioClip clip)> OneShots = new();
        public bool IsReal => false;

        public void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Quaternion listenerRotation)
        {
            foreach (var s in sources)
            {
                foreach (var (clip, _) in s.PendingOneShots) OneShots.Add((s, clip));
                // Emptied after recording, or the same shot would be counted again on the next
                // Update and one landing would look like several.
                s.PendingOneShots.Clear();
            }
        }

        public void Shutdown() { }
    }

    /// <summary>A craft that runs straight on along -Z from a standstill, a ramp ahead, its engine and splash.</summary>
    private sealed record Rig(CraftController craft, AudioSource engine, AudioSource splash, SceneObject sources);

    /// <summary>
    /// Engine and splash hang under one "All Audio Sources" object, so switching that object off
    /// mutes the racer while the craft itself keeps driving.
    /// </summary>
    private static Rig Racer(Scene s, bool ramp = false)
    {
        var obj = s.Create("Player");
        obj.Tag = "Player";
        obj.Add(new RigidBody());
        var craft = obj.Add(new CraftController());
        var sources = obj.CreateChild("All Audio Sources");
        var engineObj = sources.CreateChild("Engine");
        var engine = engineObj.Add(new AudioSource { Clip = SoundBank.Engine, Loop = true, PlayOnActivate = true, Pitch = 0.55f });
        engineObj.Add(new EngineSound { craft = craft, source = engine });
        var splashObj = sources.CreateChild("Splash");
        var splash = splashObj.Add(new AudioSource());
        splashObj.Add(new LandingSplash { craft = craft, source = splash, splash = SoundBank.Splash });
        if (ramp)
        {
            var r = s.Create("Ramp");
            // The craft starts at the origin and runs along -Z, so z = -70 puts the ramp in its
            // path with room to gather speed.
            r.Transform.Position = new Vector3(0, 0, -70);
            r.Add(new Ramp());
        }
        return new Rig(craft, engine, splash, sources);
    }

    [Fact]
    public void The_engine_loops_from_the_start_its_pitch_following_speed_and_stops_with_its_racer_muted()
    {
        using var host = new HeadlessHost();
        Rig r = null!;
        host.LoadFixture(s => r = Racer(s));
        host.Step();
        Assert.True(r.engine.IsPlaying);
        Assert.True(r.engine.Loop);
        // Taken after a single step, while the craft has hardly moved, so it serves as the
        // baseline for the pitch rise.
        float idle = r.engine.Pitch;
        host.StepSeconds(4);
        Assert.True(r.craft.SpeedKmh > 40);
        Assert.True(r.engine.Pitch > idle + 0.3f, $"pitch {r.engine.Pitch} at {r.craft.SpeedKmh} km/h");
        float loud = r.engine.Volume;

        PreferenceStore.setFloat("isSound", 0.5f);
        host.Step();
        // The store still gave full volume when loud was read, so 0.5 must halve it. Two decimals
        // are enough precision, as the craft has driven one more step in between.
        Assert.Equal(loud * 0.5f, r.engine.Volume, 2);

        r.sources.SetActive(false); // pause, or past the finish
        Assert.False(r.engine.IsPlaying);
        // No Play call is needed: the source was built with PlayOnActivate, so activating its
        // parent starts it again.
        r.sources.SetActive(true);
        Assert.True(r.engine.IsPlaying);
    }

    [Fact]
    public void A_landing_splashes_unless_the_racer_is_muted()
    {
        // Each case gets its own host and recorder, so a splash from the first run cannot show up
        // in the muted one.
        foreach (bool muted in new[] { false, true })
        {
            using var host = new HeadlessHost();
            var device = new RecordingDevice();
            host.Engine.Audio.Device = device;
            Rig r = null!;
            host.LoadFixture(s => r = Racer(s, ramp: true));
            host.Step();
            if (muted) r.sources.SetActive(false);
            Assert.True(host.StepUntil(() => r.craft.IsAirborne, 60 * 10), "the craft should take off from the ramp");
            Assert.True(host.StepUntil(() => !r.craft.IsAirborne, 60 * 10));
            // One more step after touchdown lets a splash queued by the landing reach the device
            // before the list is read.
            host.Step();
            var splashes = device.OneShots.Where(o => o.clip == SoundBank.Splash).ToList();
            if (muted) Assert.Empty(splashes);
            else Assert.Same(r.splash, Assert.Single(splashes).source);
        }
    }

    [Fact]
    public void Race_music_plays_at_the_music_volume_and_gives_way_to_the_jingle()
    {
        using var host = new HeadlessHost();
        // Stored before the scene loads, so the music has to pick up 0.8 from the store and not a
        // default.
        PreferenceStore.setFloat("music", 0.8f);
        AudioSource music = null!;
        SoundManager manager = null!;
        host.LoadFixture(s =>
        {
            var audio = s.Create("Audio");
            manager = SoundBank.AddSoundManager(audio);
            var obj = audio.CreateChild("Race Music");
            music = obj.Add(new AudioSource());
            obj.Add(new RaceMusic { source = music, theme = SoundBank.RaceFjord, manager = manager });
        });
        host.Step();
        Assert.Same(SoundBank.RaceFjord, music.Clip);
        Assert.True(music.IsPlaying && music.Loop);
        Assert.Equal(0.8f, music.Volume);

        manager.MusicController(0.3f); // the pause panel's slider
        host.Step();
        Assert.Equal(0.3f, music.Volume);

        SoundManager.PlaySound(NameOfSounds.LevelComplete);
        host.Step();
        Assert.False(music.IsPlaying);
        // Waits half a second beyond the jingle's length, so a theme that resumed after it would
        // be caught.
        host.StepSeconds(SoundBank.Win.Length + 0.5f);
        Assert.False(music.IsPlaying); // for good
    }
}

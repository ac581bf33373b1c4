/*
 * Plays the engine's audio sources through raylib. TryOpen creates the device, Update then runs
 * once a frame, and Shutdown frees everything. Update compares each source with the Voice kept for
 * it and acts on the differences: the main clip runs on a sound alias when played once or on a
 * hand-fed stream when looping, and one-shots borrow aliases from a pool kept per clip. Voices are
 * swept some time after their source is gone, while loaded clips stay until Shutdown.
 */
using System.Numerics;
using Jetwake.Platform;
using RL = Raylib_cs;

namespace Jetwake.Desktop;

/// <summary>
/// The sound card behind the engine's audio sources. Each frame it mirrors every source: a play from the
/// start restarts its voice, a stop silences it, looping clips stream without a gap, one-shots overlap,
/// and spatial sources fade with distance from the listener and pan to its side.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames in each half of a looping voice's stream buffer (about 93 ms at 44.1 kHz).</summary>
    internal const int StreamFrames = 4096;

    /// <summary>
    /// The limit is per clip and shared by all sources that play it.
    /// </summary>
    private const int MaxOneShotsPerClip = 8;

    /// <summary>
    /// The loaded sound holds the samples that its aliases share, so it must outlive every alias
    /// made from it.
    /// </summary>
    private sealed class ClipSound
    {
        public RL.Sound Sound;
        public readonly List<RL.Sound> Pool = new();
        /// <summary>
        /// Pool index to take next when all aliases are busy.
        /// </summary>
        public int NextSteal;
    }

    /// <summary>
    /// What the device last did for one source, so that Update can tell what has changed.
    /// </summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public int PlayCount;
        /// <summary>
        /// Value of _frame when the source was last in the list; an older value means the source
        /// has left it.
        /// </summary>
        public int LastFrame;
        /// <summary>
        /// Set by a start and cleared by a stop. It stays true when a clip runs out by itself, so
        /// it does not prove that anything is sounding.
        /// </summary>
        public bool Active;

        // A clip played once runs on its own alias of the clip's sound.
        public RL.Sound Alias;
        public bool HasAlias;

        // A looping clip runs on a stream the device feeds from the clip.
        public RL.AudioStream Stream;
        /// <summary>
        /// The stream is loaded. It outlives a stop so the next loop can reuse it; Streaming tells
        /// whether it is the one in use.
        /// </summary>
        public bool HasStream;
        public int StreamRate;
        public bool Streaming;
        /// <summary>
        /// Next sample to hand to the mixer, which runs ahead of what is heard.
        /// </summary>
        public int StreamPos;

        /// <summary>
        /// Last values sent to the mixer. -1 lies outside the range of all three, so the next Apply
        /// sends each of them.
        /// </summary>
        public float Gain = -1, Pan = -1, Pitch = -1;
        /// <summary>
        /// Borrowed from the clips' pools: a voice may stop these but must not unload them.
        /// </summary>
        public readonly List<RL.Sound> OneShots = new();
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _sweepScratch = new();
    /// <summary>
    /// Scratch for one half buffer, shared by all streams; Feed overwrites all of it before each
    /// upload.
    /// </summary>
    private readonly float[] _feed = new float[StreamFrames];
    private int _frame;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card, or returns null (after one log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        // Must come before any stream is loaded, as it sets the size of later ones; Feed uploads
        // exactly this many samples at a time.
        RL.Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        // The library's own warning would repeat ours.
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Error);
        RL.Raylib.InitAudioDevice();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // The caller says so in the log when there is none (this may run before the log is set up).
        return RL.Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    public bool IsReal => true;

    /// <summary>Voices playing for a source: its main clip (0 or 1) plus its one-shots still sounding.</summary>
    internal int PlayingVoices(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return 0;
        int n = 0;
        // Active alone is not enough, because a clip that has run out leaves it set; the mixer is
        // asked as well.
        if (v.Active && (v.Streaming ? (bool)RL.Raylib.IsAudioStreamPlaying(v.Stream) : v.HasAlias && RL.Raylib.IsSoundPlaying(v.Alias))) n++;
        for (int i = 0; i < v.OneShots.Count; i++)
            if (RL.Raylib.IsSoundPlaying(v.OneShots[i])) n++;
        return n;
    }

    internal bool IsStreaming(AudioSource source) => _voices.TryGetValue(source, out var v) && v.Active && v.Streaming;

    /// <summary>
    /// Last gain applied: -1 if the voice has had none since its last start, 0 if the source has no
    /// voice.
    /// </summary>
    internal float GainOf(AudioSource source) => _voices.TryGetValue(source, out var v) ? v.Gain : 0f;

    internal float PanOf(AudioSource source) => _voices.TryGetValue(source, out var v) ? v.Pan : 0.5f;

    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Quaternion listenerRotation)
    {
        _frame++;
        var right = Vector3.Transform(MathUtil.Right, listenerRotation);
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            if (!_voices.TryGetValue(src, out var voice))
            {
                voice = new Voice { PlayCount = 0 };
                _voices[src] = voice;
            }
            voice.LastFrame = _frame;
            // Handled before the transform or clip is read. Waiting one-shots are dropped so they
            // cannot sound later.
            if (src.IsDestroyed) { Silence(voice); src.PendingOneShots.Clear(); continue; }

            Spatialise(src, listener, right, out float gain, out float pan);
            // The alias is tied to the old clip's sound and has to go. The stream can stay, since
            // StartStream checks its rate.
            if (voice.Clip != src.Clip)
            {
                StopMain(voice);
                ReleaseAlias(voice);
                voice.Clip = src.Clip;
            }

            bool want = src.IsPlaying && src.Clip is not null && src.IsActiveAndEnabled;
            // PlayCount, not IsPlaying, reveals a restart: going from 3 to 4 while the clip sounds
            // starts it again. Several plays between two updates give one start.
            if (want && src.PlayCount != voice.PlayCount) StartMain(voice, src);
            else if (!want && voice.Active) StopMain(voice);
            // Copied even when nothing started, so a play that was stopped before this update does
            // not start later.
            voice.PlayCount = src.PlayCount;

            if (voice.Active)
            {
                // A clip turned to looping while it played once carries on as a stream.
                if (!voice.Streaming && src.Loop && !RL.Raylib.IsSoundPlaying(voice.Alias)) StartStream(voice, src, (int)(src.Time * src.Clip!.SampleRate));
                // Runs each frame to keep the stream from running dry. If Loop is turned off, the
                // clip plays to its end and silence follows.
                if (voice.Streaming) Feed(voice, src);
                Apply(voice, gain, pan, src.Pitch);
            }

            // Called even when the main clip is not playing, as one-shots do not depend on it.
            PlayOneShots(src, voice, gain, pan);
        }
        // A source that left the list (destroyed, its scene closed) is silenced at once and let go later.
        foreach (var pair in _voices)
            if (pair.Value.LastFrame != _frame && (pair.Value.Active || pair.Value.OneShots.Count > 0)) Silence(pair.Value);
        // Every 120th update, about two seconds at 60 a second.
        if (_frame % 120 == 0) Sweep();
    }

    /// <summary>
    /// Works out level and pan for this frame. With distances 10 and 110, a source 60 away gets 1 -
    /// 50/100 = 0.5 of its volume; directly to the right, side is 1 and pan 0.1.
    /// </summary>
    private static void Spatialise(AudioSource src, Vector3 listener, Vector3 right, out float gain, out float pan)
    {
        gain = MathUtil.Clamp01(src.Volume);
        pan = 0.5f;
        if (!src.Spatial) return;
        var offset = src.Transform.Position - listener;
        float d = offset.Length();
        // Keeps max above min, so the falloff never divides by zero even if the source's distances
        // are equal or reversed.
        float min = MathF.Max(0.01f, src.MinDistance), max = MathF.Max(min + 0.01f, src.MaxDistance);
        // Full level inside the near radius, falling linearly to silence at the far one.
        if (d > min) gain *= MathUtil.Clamp01(1f - (d - min) / (max - min));
        // At the listener's own position there is no direction to normalise, so the pan stays
        // centred.
        if (d > 0.001f)
        {
            // 1 is the left speaker and 0 the right in the mixer's convention; keep a little of both.
            float side = Vector3.Dot(offset / d, right);
            pan = 0.5f - 0.4f * side;
        }
    }

    /// <summary>
    /// Starts the source's clip from the beginning; src.Clip must not be null. An alias left from
    /// an earlier play is reused, which is right only because Update releases it when the clip
    /// changes.
    /// </summary>
    private void StartMain(Voice voice, AudioSource src)
    {
        StopMain(voice);
        var clip = src.Clip!;
        if (src.Loop) { StartStream(voice, src, 0); return; }
        if (!voice.HasAlias)
        {
            var cs = SoundFor(clip);
            // The voice stays inactive, and the next try comes with the next play, since Update
            // has the count recorded by then.
            if (cs is null) return;
            voice.Alias = RL.Raylib.LoadSoundAlias(cs.Sound);
            voice.HasAlias = true;
        }
        voice.Streaming = false;
        voice.Active = true;
        // Alias and stream each keep their own settings in the mixer, so forget the cached ones
        // and let Apply send them afresh.
        voice.Gain = voice.Pan = voice.Pitch = -1;
        RL.Raylib.PlaySound(voice.Alias);
    }

    /// <summary>
    /// Starts or takes over playback on the stream from a given sample. An empty clip is refused
    /// here, which Feed relies on when it wraps to sample 0.
    /// </summary>
    private void StartStream(Voice voice, AudioSource src, int position)
    {
        var clip = src.Clip!;
        if (clip.Samples.Length == 0) return;
        // Otherwise the alias and the stream could sound together.
        if (voice.HasAlias) RL.Raylib.StopSound(voice.Alias);
        // A stream's rate is fixed when it is loaded, so a clip with another rate needs a new one.
        if (voice.HasStream && voice.StreamRate != clip.SampleRate)
        {
            RL.Raylib.UnloadAudioStream(voice.Stream);
            voice.HasStream = false;
        }
        if (!voice.HasStream)
        {
            voice.Stream = RL.Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
            if (!RL.Raylib.IsAudioStreamValid(voice.Stream)) return;
            voice.HasStream = true;
            voice.StreamRate = clip.SampleRate;
        }
        // A position at or past the end becomes the last sample, from which Feed wraps.
        voice.StreamPos = Math.Clamp(position, 0, clip.Samples.Length - 1);
        voice.Streaming = true;
        voice.Active = true;
        voice.Gain = voice.Pan = voice.Pitch = -1;
        // Fed before the play call so that the clip's samples are waiting when the mixer starts to
        // read.
        Feed(voice, src);
        RL.Raylib.PlayAudioStream(voice.Stream);
    }

    /// <summary>Refills whichever halves of the stream the mixer has used up, wrapping round the clip.</summary>
    private void Feed(Voice voice, AudioSource src)
    {
        var samples = src.Clip!.Samples;
        int guard = 0;
        // There are two halves, so two rounds are enough; the guard also bounds the loop if the
        // mixer keeps asking.
        while (RL.Raylib.IsAudioStreamProcessed(voice.Stream) && guard++ < 2)
        {
            for (int i = 0; i < _feed.Length; i++)
            {
                // Tested per sample, so a clip shorter than the buffer wraps too: 3000 samples
                // fill 4096 places as 3000 + 1096, leaving StreamPos at 1096. Without Loop the
                // position stays at the end and zeros fill the rest.
                if (voice.StreamPos >= samples.Length)
                {
                    if (src.Loop) voice.StreamPos = 0;
                    else { _feed[i] = 0; continue; }
                }
                _feed[i] = samples[voice.StreamPos++];
            }
            fixed (float* p = _feed) RL.Raylib.UpdateAudioStream(voice.Stream, p, _feed.Length);
        }
    }

    /// <summary>
    /// Sends only the values that changed, to whichever of stream or alias is in use, then
    /// remembers them.
    /// </summary>
    private static void Apply(Voice voice, float gain, float pan, float pitch)
    {
        pitch = Math.Clamp(pitch, 0.05f, 4f);
        if (voice.Streaming)
        {
            if (gain != voice.Gain) RL.Raylib.SetAudioStreamVolume(voice.Stream, gain);
            if (pan != voice.Pan) RL.Raylib.SetAudioStreamPan(voice.Stream, pan);
            if (pitch != voice.Pitch) RL.Raylib.SetAudioStreamPitch(voice.Stream, pitch);
        }
        else if (voice.HasAlias)
        {
            if (gain != voice.Gain) RL.Raylib.SetSoundVolume(voice.Alias, gain);
            if (pan != voice.Pan) RL.Raylib.SetSoundPan(voice.Alias, pan);
            if (pitch != voice.Pitch) RL.Raylib.SetSoundPitch(voice.Alias, pitch);
        }
        voice.Gain = gain; voice.Pan = pan; voice.Pitch = pitch;
    }

    /// <summary>
    /// Drops finished one-shots, then starts the queued ones. Their level, pan and pitch are set
    /// once here and do not follow the source afterwards.
    /// </summary>
    private void PlayOneShots(AudioSource src, Voice voice, float gain, float pan)
    {
        // Backwards, so that RemoveAt does not shift entries still to be checked.
        for (int i = voice.OneShots.Count - 1; i >= 0; i--)
            if (!RL.Raylib.IsSoundPlaying(voice.OneShots[i])) voice.OneShots.RemoveAt(i);
        var pending = src.PendingOneShots;
        for (int i = 0; i < pending.Count; i++)
        {
            var (clip, scale) = pending[i];
            var cs = SoundFor(clip);
            if (cs is null) continue;
            var alias = FreeAlias(cs);
            RL.Raylib.SetSoundVolume(alias, MathUtil.Clamp01(gain * scale));
            RL.Raylib.SetSoundPan(alias, pan);
            RL.Raylib.SetSoundPitch(alias, Math.Clamp(src.Pitch, 0.05f, 4f));
            RL.Raylib.PlaySound(alias);
            voice.OneShots.Add(alias);
        }
        // Clears skipped clips too, so one that cannot be loaded is not tried every frame.
        pending.Clear();
        src.ActiveOneShots = voice.OneShots.Count;
    }

    /// <summary>
    /// Prefers an idle alias, then grows the pool up to the limit, and only then cuts off a playing
    /// one.
    /// </summary>
    private static RL.Sound FreeAlias(ClipSound cs)
    {
        for (int i = 0; i < cs.Pool.Count; i++)
            if (!RL.Raylib.IsSoundPlaying(cs.Pool[i])) return cs.Pool[i];
        if (cs.Pool.Count < MaxOneShotsPerClip)
        {
            var alias = RL.Raylib.LoadSoundAlias(cs.Sound);
            cs.Pool.Add(alias);
            return alias;
        }
        // All busy: the oldest started gives way.
        var stolen = cs.Pool[cs.NextSteal];
        // Goes round the pool: with eight aliases, index 7 is followed by 0.
        cs.NextSteal = (cs.NextSteal + 1) % cs.Pool.Count;
        RL.Raylib.StopSound(stolen);
        return stolen;
    }

    /// <summary>
    /// Loads a clip's sound on first use and keeps it until Shutdown. Returns null for a clip with
    /// no samples or no valid rate, and for a failed load, which is not remembered and so is tried
    /// again on the next call.
    /// </summary>
    private ClipSound? SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cs)) return cs;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return null;
        RL.Sound sound;
        // Pins the array so the garbage collector cannot move it while raylib reads through the
        // pointer.
        fixed (float* data = clip.Samples)
        {
            var wave = new RL.Wave
            {
                SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = data,
            };
            sound = RL.Raylib.LoadSoundFromWave(wave);
        }
        if (!RL.Raylib.IsSoundValid(sound))
        {
            Log.Error($"Audio: clip \"{clip.Name}\" could not be loaded");
            return null;
        }
        cs = new ClipSound { Sound = sound };
        _clips[clip] = cs;
        return cs;
    }

    /// <summary>
    /// Stops the main clip but keeps the alias and stream loaded for the next start; one-shots are
    /// left alone.
    /// </summary>
    private static void StopMain(Voice voice)
    {
        if (!voice.Active) return;
        if (voice.Streaming) RL.Raylib.StopAudioStream(voice.Stream);
        else if (voice.HasAlias) RL.Raylib.StopSound(voice.Alias);
        voice.Active = false;
        voice.Streaming = false;
    }

    /// <summary>
    /// Frees only the alias, not the clip's shared samples. Callers stop the voice first.
    /// </summary>
    private static void ReleaseAlias(Voice voice)
    {
        if (!voice.HasAlias) return;
        RL.Raylib.UnloadSoundAlias(voice.Alias);
        voice.HasAlias = false;
    }

    private static void Silence(Voice voice)
    {
        StopMain(voice);
        for (int i = 0; i < voice.OneShots.Count; i++) RL.Raylib.StopSound(voice.OneShots[i]);
        voice.OneShots.Clear();
    }

    /// <summary>
    /// Frees voices whose source is destroyed or was not in this frame's list. The keys are
    /// gathered first, so the dictionary is not changed while it is being walked.
    /// </summary>
    private void Sweep()
    {
        _sweepScratch.Clear();
        foreach (var pair in _voices)
            if (pair.Value.LastFrame != _frame || pair.Key.IsDestroyed) _sweepScratch.Add(pair.Key);
        for (int i = 0; i < _sweepScratch.Count; i++)
        {
            var v = _voices[_sweepScratch[i]];
            Silence(v);
            ReleaseAlias(v);
            if (v.HasStream) RL.Raylib.UnloadAudioStream(v.Stream);
            _voices.Remove(_sweepScratch[i]);
        }
        _sweepScratch.Clear();
    }

    /// <summary>
    /// The order matters: voices and pooled aliases go before the sounds whose samples they share,
    /// and the device closes last.
    /// </summary>
    public void Shutdown()
    {
        foreach (var pair in _voices)
        {
            Silence(pair.Value);
            ReleaseAlias(pair.Value);
            if (pair.Value.HasStream) RL.Raylib.UnloadAudioStream(pair.Value.Stream);
        }
        _voices.Clear();
        foreach (var pair in _clips)
        {
            for (int i = 0; i < pair.Value.Pool.Count; i++) RL.Raylib.UnloadSoundAlias(pair.Value.Pool[i]);
            RL.Raylib.UnloadSound(pair.Value.Sound);
        }
        _clips.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}

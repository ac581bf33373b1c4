using System.Numerics;

namespace Jetwake.Platform;

/// <summary>A sound: mono PCM samples from -1 to 1.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    private float[]? _samples;
    private readonly Lazy<float[]>? _render;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A clip whose samples are made on first use (by whichever thread asks first; others wait for it), so
    /// a scene can hold every clip it may play before any is rendered.
    /// </summary>
    public AudioClip(string name, Func<float[]> render, int sampleRate = 44100)
    {
        Name = name;
        _render = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }
    public int Id { get; }
    public float[] Samples => _samples ??= _render!.Value;

    /// <summary>The samples exist (always, for a clip made from samples).</summary>
    public bool IsReady => _samples is not null || _render!.IsValueCreated;

    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>
/// A source of sound on an object: one clip that plays (looping or not) and any number of overlapping
/// one-shots. Its state is kept here, so the game behaves the same with or without an audio device.
/// </summary>
public sealed class AudioSource : ToggleableComponent
{
    private AudioClip? _clip;

    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;

    /// <summary>Starts playing when the object becomes active (and again each time it does).</summary>
    public bool PlayOnActivate;

    /// <summary>Heard louder near the listener (the camera that draws).</summary>
    public bool Spatial;

    public float MinDistance = 8f;
    public float MaxDistance = 160f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value) return;
            Stop();
            _clip = value;
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    /// <summary>Raised on every start from the beginning, so a device can restart its voice.</summary>
    public int PlayCount { get; private set; }

    internal readonly List<(AudioClip clip, float volume)> PendingOneShots = new();
    internal int ActiveOneShots;

    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        IsPlaying = true;
        Time = 0;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        PendingOneShots.Add((clip, volumeScale));
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || _clip is null) return;
        Time += dt * MathF.Max(0.01f, Pitch);
        if (Time >= _clip.Length)
        {
            if (Loop && _clip.Length > 0) Time %= _clip.Length;
            else { IsPlaying = false; Time = 0; }
        }
    }

    internal override void OnAwakened() => Engine.Current.Audio.Add(this);

    internal override void OnActiveChanged(bool active)
    {
        if (!active) { Stop(); PendingOneShots.Clear(); }
        else if (PlayOnActivate && Enabled) Play();
    }

    internal override void OnEnabledChanged(bool enabled)
    {
        if (!enabled) Stop();
        else if (PlayOnActivate && Owner is not null && Owner.ActiveInHierarchy && Awakened) Play();
    }
}

/// <summary>The sound device: mirrors the sources' state each frame. The null device hears nothing.</summary>
public interface IAudioDevice
{
    bool IsReal { get; }

    /// <summary>Called once a frame after the logic ran, with the listener's position and orientation.</summary>
    void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Quaternion listenerRotation);

    void Shutdown();
}

public sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;

    public void Update(IReadOnlyList<AudioSource> sources, Vector3 listener, Quaternion listenerRotation)
    {
        for (int i = 0; i < sources.Count; i++) sources[i].PendingOneShots.Clear();
    }

    public void Shutdown() { }
}

/// <summary>Keeps every source, advances their play heads and hands them to the device.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();

    internal AudioSystem(Engine engine) { }

    public IAudioDevice Device { get; set; } = new NullAudioDevice();
    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void Compact() => _sources.RemoveAll(static s => s.IsDestroyed);

    internal void Update(float realDt)
    {
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(realDt);
        var cam = Camera.Main;
        var pos = cam?.Transform.Position ?? Vector3.Zero;
        var rot = cam?.Transform.Rotation ?? Quaternion.Identity;
        Device.Update(_sources, pos, rot);
    }
}

using System.Runtime.CompilerServices;

namespace Jetwake;

/// <summary>The shapes an oscillator can make.</summary>
public enum Wave { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack, decay, sustain, release: the loudness of a note over its life. Times in seconds, sustain as a
/// fraction of the peak. A note held for <c>held</c> seconds then fades over <see cref="Release"/>.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Pluck = new(0.004f, 0.18f, 0.0f, 0.05f);
    public static readonly Envelope Pad = new(0.12f, 0.3f, 0.7f, 0.35f);
    public static readonly Envelope Organ = new(0.01f, 0.05f, 0.85f, 0.08f);
    public static readonly Envelope Hit = new(0.001f, 0.08f, 0.0f, 0.02f);

    public float Gain(float t, float held)
    {
        if (t < 0) return 0;
        float level = t < Attack ? t / Attack
            : t < Attack + Decay ? 1f - (1f - Sustain) * ((t - Attack) / Decay)
            : Sustain;
        if (t < held) return level;
        // Release from the level the note had when it was let go.
        float atRelease = Gain(held, float.MaxValue);
        float r = (t - held) / Release;
        return r >= 1f ? 0f : atRelease * (1f - r);
    }

    /// <summary>How long a note held for <paramref name="held"/> seconds sounds in all.</summary>
    public float Length(float held) => held + Release;
}

/// <summary>A sound to play notes with: its oscillators, loudness shape and tone.</summary>
public sealed record Instrument
{
    public Wave Wave { get; init; } = Wave.Square;
    /// <summary>Pulse width of <see cref="Wave.Square"/>, 0 to 1.</summary>
    public float Duty { get; init; } = 0.5f;
    public Envelope Envelope { get; init; } = Envelope.Pluck;
    public float Gain { get; init; } = 0.3f;
    /// <summary>A second oscillator of the same shape, this many cents sharp (0: none).</summary>
    public float Detune { get; init; }
    /// <summary>A low-pass filter's cutoff in Hz (0: open).</summary>
    public float Cutoff { get; init; }
    /// <summary>How far the cutoff opens at the note's start, in Hz above <see cref="Cutoff"/>, falling with the envelope.</summary>
    public float CutoffEnvelope { get; init; }
    public float Resonance { get; init; }
    /// <summary>Vibrato depth in semitones and its rate in Hz.</summary>
    public float Vibrato { get; init; }
    public float VibratoRate { get; init; } = 5.5f;
    /// <summary>The pitch starts this many semitones above the note and falls to it over <see cref="DropTime"/> (drums, zaps).</summary>
    public float Drop { get; init; }
    public float DropTime { get; init; } = 0.05f;
    /// <summary>Mix of white noise into the tone, 0 to 1 (snares, breath).</summary>
    public float NoiseMix { get; init; }
    /// <summary>A high-pass at this many Hz (hats, splashes); 0: none.</summary>
    public float HighPass { get; init; }
}

/// <summary>
/// A small PCM synthesiser: oscillators, envelopes, noise and filters, writing into float buffers. Everything
/// is deterministic (its own noise source), so the same clip comes out on every run.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>Samples between updates of pitch and filter (a power of two).</summary>
    private const int ControlStep = 16;

    /// <summary>The state-variable filter's tuning for a cutoff, kept below the range where it turns unstable.</summary>
    private static float FilterCoefficient(float cutoffHz) => 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoffHz, 20f, Rate * 0.15f) / Rate);

    public static int Samples(float seconds) => (int)MathF.Ceiling(seconds * Rate);

    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>A deterministic white-noise source (xorshift), -1 to 1.</summary>
    public struct Noise
    {
        private uint _state;
        public Noise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Next()
        {
            uint x = _state;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            _state = x;
            return (x >> 8) * (2f / 16777216f) - 1f;
        }
    }

    /// <summary>One sample of an oscillator at a phase in cycles (0 to 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Oscillator(Wave wave, float phase, float duty, ref Noise noise) => wave switch
    {
        Wave.Sine => MathF.Sin(phase * MathF.Tau),
        Wave.Square => phase < duty ? 1f : -1f,
        Wave.Saw => 2f * phase - 1f,
        Wave.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => noise.Next(),
    };

    /// <summary>
    /// Plays one note into <paramref name="buffer"/> from sample <paramref name="start"/>, held for
    /// <paramref name="held"/> seconds and then released. With <paramref name="wrap"/> the tail that runs
    /// past the end comes round to the beginning, so a looping clip has no seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // made once per clip: skip the slow first tier
    public static void Note(float[] buffer, int start, float held, float frequency, Instrument ins, float velocity = 1f,
        bool wrap = false, float glideTo = 0f, uint seed = 1)
    {
        var env = ins.Envelope;
        float total = env.Length(held);
        int count = Samples(total);
        if (!wrap) count = Math.Min(count, buffer.Length - start);
        if (count <= 0 || buffer.Length == 0) return;
        var noise = new Noise(seed * 2654435761u + (uint)start);
        const float dt = 1f / Rate;
        // The instrument's settings as locals: the loop below runs for every sample of every note.
        Wave wave = ins.Wave;
        float duty = ins.Duty, level = ins.Gain * velocity, noiseMix = ins.NoiseMix;
        float cutoff = ins.Cutoff, cutoffEnv = ins.CutoffEnvelope;
        float drop = ins.Drop, dropTime = ins.DropTime, vibrato = ins.Vibrato, vibratoRate = ins.VibratoRate;
        bool detune = ins.Detune != 0, filter = cutoff > 0, highPass = ins.HighPass > 0;
        float detuneRatio = detune ? MathF.Pow(2f, ins.Detune / 1200f) : 1f;
        float hpA = highPass ? 1f / (1f + MathF.Tau * ins.HighPass * dt) : 0f;
        float q = 1f - MathF.Min(0.95f, ins.Resonance);
        float phase = 0, phase2 = 0;
        float low = 0, band = 0, hpPrev = 0, hpOut = 0; // state-variable low-pass, one-pole high-pass
        float f = frequency, inc = 0, k = 0, gain = 0, gainStep = 0;
        int at = start % buffer.Length;
        for (int i = 0; i < count; i++)
        {
            if ((i & (ControlStep - 1)) == 0)
            {
                // Loudness, pitch and filter move at a control rate, the loudness ramped in between:
                // smooth to the ear, a fraction of the work.
                float t = i * dt;
                gain = env.Gain(t, held);
                gainStep = (env.Gain(t + ControlStep * dt, held) - gain) / ControlStep;
                f = frequency;
                if (glideTo > 0) f = frequency * MathF.Pow(glideTo / frequency, MathF.Min(1f, t / total));
                if (drop != 0) f *= MathF.Pow(2f, drop * MathF.Max(0f, 1f - t / dropTime) / 12f);
                if (vibrato != 0) f *= MathF.Pow(2f, vibrato * MathF.Sin(MathF.Tau * vibratoRate * t) / 12f * MathF.Min(1f, t * 3f));
                inc = f * dt;
                if (filter) k = FilterCoefficient(cutoff + cutoffEnv * gain);
            }
            phase += inc; if (phase >= 1f) phase -= 1f;
            float s = Oscillator(wave, phase, duty, ref noise);
            if (detune)
            {
                phase2 += inc * detuneRatio; if (phase2 >= 1f) phase2 -= 1f;
                s = 0.5f * (s + Oscillator(wave, phase2, duty, ref noise));
            }
            if (noiseMix > 0) s = s * (1f - noiseMix) + noise.Next() * noiseMix;
            if (filter)
            {
                low += k * band;
                band += k * (s - low - q * band);
                s = low;
            }
            if (highPass)
            {
                hpOut = hpA * (hpOut + s - hpPrev);
                hpPrev = s;
                s = hpOut;
            }
            buffer[at] += s * gain * level;
            gain += gainStep;
            if (++at == buffer.Length)
            {
                if (!wrap) break;
                at = 0;
            }
        }
    }

    /// <summary>A burst of noise through a low-pass whose cutoff sweeps from one frequency to another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseSweep(float[] buffer, int start, float seconds, float fromHz, float toHz, Envelope env, float gain, uint seed = 7)
    {
        var noise = new Noise(seed);
        int count = Math.Min(Samples(seconds), buffer.Length - start);
        float low = 0, band = 0, k = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            if ((i & (ControlStep - 1)) == 0) k = FilterCoefficient(fromHz * MathF.Pow(toHz / fromHz, t / seconds));
            low += k * band;
            band += k * (noise.Next() - low - 0.5f * band);
            buffer[start + i] += low * env.Gain(t, seconds - env.Release) * gain;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] buffer, float peak = 0.9f)
    {
        float max = 0;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 0) return buffer;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
        return buffer;
    }

    /// <summary>A gentle limiter: loud passages are rounded off instead of clipped.</summary>
    public static float[] SoftClip(float[] buffer, float drive = 1.2f)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * drive) * norm;
        return buffer;
    }

    /// <summary>Short fades at both ends, so a one-shot starts and stops without a click.</summary>
    public static float[] Fade(float[] buffer, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int fi = Math.Min(buffer.Length, Samples(inSeconds));
        int fo = Math.Min(buffer.Length, Samples(outSeconds));
        for (int i = 0; i < fi; i++) buffer[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) buffer[buffer.Length - 1 - i] *= i / (float)fo;
        return buffer;
    }
}

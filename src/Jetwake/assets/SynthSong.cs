using System.Text;

namespace Jetwake;

/// <summary>
/// Simple sequencing for the synthesiser: a loop of bars in sixteenth-note steps, filled track by track
/// from short text patterns. One token per step: a note ("C4", "F#3", "Bb5"), "-" holds the previous
/// note one step longer, "." is a rest. Drum patterns use "x" (hit) and "o" (soft hit). A pattern
/// shorter than the song repeats. Notes that ring past the end wrap to the start: the loop has no seam.
/// </summary>
public sealed class SynthSong
{
    public const int StepsPerBar = 16;

    private readonly float[] _buffer;
    private uint _seed = 1;

    public SynthSong(float bpm, int bars, bool loop = true)
    {
        Bpm = bpm;
        Bars = bars;
        Loop = loop;
        StepSeconds = 60f / bpm / 4f;
        Steps = bars * StepsPerBar;
        _buffer = new float[(int)MathF.Round(Steps * StepSeconds * Synth.Rate)];
    }

    public float Bpm { get; }
    public int Bars { get; }
    public bool Loop { get; }
    public int Steps { get; }
    public float StepSeconds { get; }
    public float Seconds => _buffer.Length / (float)Synth.Rate;

    private int StepStart(int step) => (int)MathF.Round(step * StepSeconds * Synth.Rate);

    /// <summary>Plays a pattern of notes on an instrument. <paramref name="gate"/> is the fraction of its steps a note is held.</summary>
    public SynthSong Play(Instrument ins, string pattern, int transpose = 0, float velocity = 1f, float gate = 0.85f, int fromStep = 0)
    {
        var tokens = Tokens(pattern);
        if (tokens.Length == 0) return this;
        uint seed = _seed++;
        int step = fromStep;
        while (step < Steps)
        {
            for (int i = 0; i < tokens.Length && step < Steps; i++, step++)
            {
                string tok = tokens[i];
                if (tok == "-" || tok == ".") continue;
                int note = ParseNote(tok) + transpose;
                int length = 1;
                while (i + length < tokens.Length && tokens[i + length] == "-") length++;
                float held = MathF.Max(0.01f, (length - 1 + gate) * StepSeconds);
                Synth.Note(_buffer, StepStart(step), held, Synth.Frequency(note), ins, velocity, Loop, seed: seed + (uint)step);
            }
            if (!Loop) break;
        }
        return this;
    }

    /// <summary>A drum line: "x" a hit, "o" a softer one, "." nothing; every hit plays the drum at one pitch.</summary>
    public SynthSong Drum(Instrument drum, string pattern, int midiNote = 36, float velocity = 1f)
    {
        var tokens = Tokens(pattern);
        if (tokens.Length == 0) return this;
        uint seed = _seed++;
        for (int step = 0; step < Steps; step++)
        {
            string tok = tokens[step % tokens.Length];
            float v = tok == "x" ? 1f : tok == "o" ? 0.55f : 0f;
            if (v > 0) Synth.Note(_buffer, StepStart(step), drum.Envelope.Attack + drum.Envelope.Decay, Synth.Frequency(midiNote), drum, v * velocity, Loop, seed: seed * 31 + (uint)step);
            if (!Loop && step >= tokens.Length - 1) break;
        }
        return this;
    }

    /// <summary>Sustained chords, one per bar (or per <paramref name="stepsPerChord"/> steps).</summary>
    public SynthSong Chords(Instrument ins, string progression, int octave = 4, int stepsPerChord = StepsPerBar, float velocity = 1f)
    {
        var chords = Tokens(progression);
        uint seed = _seed++;
        for (int c = 0, step = 0; step < Steps; c++, step += stepsPerChord)
        {
            var tones = ChordTones(chords[c % chords.Length], octave);
            float held = stepsPerChord * StepSeconds * 0.95f;
            for (int k = 0; k < tones.Length; k++)
                Synth.Note(_buffer, StepStart(step), held, Synth.Frequency(tones[k]), ins, velocity / tones.Length * 1.6f, Loop, seed: seed + (uint)(step * 3 + k));
        }
        return this;
    }

    /// <summary>
    /// Builds a note pattern over a chord progression: <paramref name="shape"/> lists, step by step, which
    /// chord tone plays (0 root, 1 third, 2 fifth, 3 octave, 4 the octave's third...), "-" and "." as usual.
    /// </summary>
    public static string Arp(string progression, string shape, int octave = 4, int stepsPerChord = StepsPerBar)
    {
        var chords = Tokens(progression);
        var shapeTokens = Tokens(shape);
        var sb = new StringBuilder();
        for (int c = 0; c < chords.Length; c++)
        {
            var tones = ChordTones(chords[c], octave);
            for (int s = 0; s < stepsPerChord; s++)
            {
                string tok = shapeTokens[s % shapeTokens.Length];
                if (tok == "-" || tok == ".") sb.Append(tok);
                else
                {
                    int idx = int.Parse(tok, System.Globalization.CultureInfo.InvariantCulture);
                    int note = tones[idx % 3] + 12 * (idx / 3);
                    sb.Append(NoteName(note));
                }
                sb.Append(' ');
            }
        }
        return sb.ToString();
    }

    /// <summary>The mixed loop, rounded off and scaled to a comfortable level.</summary>
    public float[] Render(float peak = 0.85f)
    {
        Synth.SoftClip(_buffer, 1.1f);
        Synth.Normalize(_buffer, peak);
        if (!Loop) Synth.Fade(_buffer, 0.002f, 0.05f);
        return _buffer;
    }

    public static string[] Tokens(string pattern) =>
        pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>A note name ("C4", "F#3", "Bb5"; octave 4 when left out) as a MIDI note number.</summary>
    public static int ParseNote(string name)
    {
        int i = 0;
        int n = Semitones[char.ToUpperInvariant(name[i++]) - 'A'];
        if (i < name.Length && name[i] == '#') { n++; i++; }
        else if (i < name.Length && name[i] == 'b') { n--; i++; }
        int octave = i < name.Length ? int.Parse(name.AsSpan(i), provider: System.Globalization.CultureInfo.InvariantCulture) : 4;
        return 12 * (octave + 1) + n;
    }

    private static readonly string[] Names = { "C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B" };

    public static string NoteName(int midi) => Names[midi % 12] + (midi / 12 - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The three tones of a chord named by its root and an optional "m" (minor): "C", "Am", "F#m", "Bb".</summary>
    public static int[] ChordTones(string chord, int octave)
    {
        bool minor = chord.Length > 1 && chord[^1] == 'm';
        string root = minor ? chord[..^1] : chord;
        int r = ParseNote(root + octave.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new[] { r, r + (minor ? 3 : 4), r + 7 };
    }
}

/*
 * Checks the generated sound from its parts up to the finished clips: note names, envelopes,
 * looped songs, then the contents of SoundBank. The early tests compare exact values worked out by
 * hand. The later ones measure the samples themselves for peak, loudness, the jump at the loop
 * point and the pitch of the jingles, for which Pitch is the shared helper.
 */
using Jetwake.Platform;

namespace Jetwake.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb5", 82)]
    [InlineData("E", 64)]
    public void Note_names(string name, int midi)
    {
        Assert.Equal(midi, SynthSong.ParseNote(name));
        // Names do not all survive the round trip. A bare letter means octave 4, so "E" gives 64
        // and comes back as "E4"; flats come back as sharps, so "Bb5" gives 82 and returns as
        // "A#5".
        Assert.Equal(name.Length == 1 ? "E4" : name.Replace("Bb", "A#"), SynthSong.NoteName(midi));
    }

    [Fact]
    public void Envelope_rises_decays_holds_and_releases()
    {
        // Attack 0.1 s, decay 0.1 s to a level of 0.5, release 0.2 s; Gain takes the time and the
        // moment the note is let go. At 0.15 s the decay is half done, giving 0.75. At 1.1 s half
        // the release has passed, so 0.5 has dropped to 0.25.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.Gain(0.05f, 1f), 3);
        Assert.Equal(1f, env.Gain(0.1f, 1f), 3);
        Assert.Equal(0.75f, env.Gain(0.15f, 1f), 3);
        Assert.Equal(0.5f, env.Gain(0.9f, 1f), 3);
        Assert.Equal(0.25f, env.Gain(1.1f, 1f), 3);
        Assert.Equal(0f, env.Gain(1.25f, 1f));
        // Let go at 0.05 s the gain is 0.5; 0.05 s later a quarter of the release has gone,
        // leaving 0.5 * 0.75 = 0.375.
        Assert.Equal(0.375f, env.Gain(0.1f, 0.05f), 3); // let go during the attack: released from where it was
    }

    [Fact]
    public void A_note_that_rings_past_the_end_of_a_loop_comes_round_to_its_start()
    {
        var song = new SynthSong(120, 1);
        song.Play(new Instrument { Wave = Wave.Sine, Envelope = Envelope.Organ }, ". . . . . . . . . . . . . . . C5 - -");
        var pcm = song.Render();
        Assert.Contains(pcm.Take(Synth.Samples(0.05f)), s => MathF.Abs(s) > 0.1f);

        // The same pattern without looping is the control: its opening must be exactly zero, so
        // the sound heard above can only be the wrapped tail.
        var once = new SynthSong(120, 1, loop: false);
        once.Play(new Instrument { Wave = Wave.Sine, Envelope = Envelope.Organ }, ". . . . . . . . . . . . . . . C5 - -");
        Assert.All(once.Render().Take(Synth.Samples(0.05f)), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Every_clip_is_clean_audible_and_made_once()
    {
        var all = SoundBank.All;
        // A clip added to or removed from the bank must be reflected in this count.
        Assert.Equal(16, all.Count);
        foreach (var clip in all)
        {
            Assert.Equal(Synth.Rate, clip.SampleRate);
            float peak = 0; double energy = 0;
            foreach (var s in clip.Samples)
            {
                Assert.True(float.IsFinite(s), clip.Name);
                peak = MathF.Max(peak, MathF.Abs(s));
                energy += s * s;
            }
            // A peak above 1 would clip, and one below 0.3 would be too faint beside the other
            // clips.
            Assert.InRange(peak, 0.3f, 1f);
            // Root mean square, because a single loud click could pass the peak check in an
            // otherwise silent clip.
            Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, clip.Name + " is nearly silent");
        }
        Assert.Same(SoundBank.Menu, SoundBank.Menu);
        Assert.Same(all[0], SoundBank.Menu);
        Assert.Equal(SoundBank.EngineLoopSeconds, SoundBank.Engine.Length, 3);
        Assert.All(new[] { SoundBank.Click, SoundBank.Coin, SoundBank.PanelSwitch }, c => Assert.True(c.Length < 0.6f, c.Name));
        Assert.InRange(SoundBank.Win.Length, 1.5f, 4f);
        Assert.InRange(SoundBank.Loss.Length, 1.5f, 4f);
    }

    [Fact]
    public void Loops_have_no_seam()
    {
        foreach (var clip in new[] { SoundBank.Menu, SoundBank.Landing, SoundBank.Selection, SoundBank.RaceLagoon,
                     SoundBank.RaceHarbour, SoundBank.RaceFjord, SoundBank.Engine })
        {
            var s = clip.Samples;
            float interior = 0;
            for (int i = 1; i < s.Length; i++) interior = MathF.Max(interior, MathF.Abs(s[i] - s[i - 1]));
            // When a loop restarts, the last sample is followed by the first, so their difference
            // is the jump that would be heard as a click. It may not exceed the largest step
            // inside the clip, nor 0.2, since a noisy clip has large steps of its own.
            float seam = MathF.Abs(s[0] - s[^1]);
            Assert.True(seam <= interior && seam < 0.2f, $"{clip.Name}: seam {seam}, interior {interior}");
        }
    }

    /// <summary>The strongest pitch between 180 and 1100 Hz in a window, by autocorrelation.</summary>
    private static float Pitch(float[] pcm, float fromSeconds, float toSeconds)
    {
        int a = (int)(fromSeconds * Synth.Rate), b = (int)(toSeconds * Synth.Rate);
        // A lag is a period in samples, so the highest pitch gives the shortest lag. The window
        // must be longer than maxLag, or the longest lags have no samples to compare.
        int minLag = Synth.Rate / 1100, maxLag = Synth.Rate / 180;
        var score = new double[maxLag + 1];
        double top = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            for (int i = a; i + lag < b; i++) score[lag] += pcm[i] * pcm[i + lag];
            // Longer lags have fewer pairs in the window, so the sum is averaged over the pair
            // count; otherwise short lags would win by quantity.
            score[lag] /= b - a - lag;
            top = Math.Max(top, score[lag]);
        }
        // The shortest period that correlates nearly as well as the best: no octave errors downwards.
        for (int lag = minLag; lag <= maxLag; lag++)
            if (score[lag] >= 0.9 * top && (lag == maxLag || score[lag] >= score[lag + 1])) return Synth.Rate / (float)lag;
        // Reached when the best score is negative, as 0.9 times it then lies above every score.
        return 0;
    }

    [Fact]
    public void The_loss_jingle_falls_and_the_win_jingle_climbs()
    {
        var loss = SoundBank.Loss.Samples;
        float first = Pitch(loss, 0.05f, 0.35f), last = Pitch(loss, 1.9f, 2.3f);
        Assert.InRange(first, 370f, 410f); // its first note, G4
        Assert.InRange(last, 270f, 320f);  // sagging from E4 towards D4
        var win = SoundBank.Win.Samples;
        float[] climb = { Pitch(win, 0.0f, 0.1f), Pitch(win, 0.1f, 0.2f), Pitch(win, 0.2f, 0.3f), Pitch(win, 0.4f, 0.5f) };
        // Comparing the list with its sorted self checks the order of all four notes at once.
        Assert.Equal(climb.OrderBy(p => p), climb); // C5, E5, G5, C6
        Assert.InRange(climb[0], 500f, 550f);
        // C6 is about 1047 Hz, just under the 1100 Hz that Pitch can detect.
        Assert.InRange(climb[3], 1000f, 1100f);
    }
}

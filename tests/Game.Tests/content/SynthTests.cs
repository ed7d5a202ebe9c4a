/*
 * Checks the sound-building helpers with signals whose result can be worked out by hand:
 * oscillators and noise, envelopes, filters, mixing, and the note parser and renderer. Pitch is
 * measured by counting sign changes, level by peak or RMS, and envelopes by applying them to a
 * buffer of ones, so that the output is the envelope itself. NotesTests follows a melody from text
 * to notes to mixed samples.
 */
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Content;

public class SynthTests
{
    /// <summary>
    /// Counts how often neighbouring samples differ in sign, with zero counted as positive. A pure
    /// tone changes sign twice per cycle, so 440 Hz for one second gives about 880.
    /// </summary>
    private static int SignChanges(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    private static float[] Ones(float seconds)
    {
        var b = Synth.Silence(seconds);
        Array.Fill(b, 1f);
        return b;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_run_at_the_requested_pitch_within_unit_range(Waveform wave)
    {
        var s = Synth.Tone(wave, 440f, 1f);

        Assert.Equal(Synth.SampleRate, s.Length);
        Assert.InRange(SignChanges(s), 876, 884); // two per cycle
        Assert.InRange(Mix.Peak(s), 0.9f, 1.05f);
    }

    [Fact]
    public void Sweep_glides_from_start_to_end_pitch()
    {
        var s = Synth.Sweep(Waveform.Sine, 200f, 800f, 1f);
        // A steady 800 Hz would give about 160 changes in a tenth of a second, so the upper limit
        // of 156 shows that the pitch is still climbing at the end.
        int head = SignChanges(s.AsSpan(0, 4410)), tail = SignChanges(s.AsSpan(s.Length - 4410));

        Assert.InRange(head, 38, 46);   // ~200 Hz over 0.1 s
        Assert.InRange(tail, 142, 156); // ~750 Hz over the last 0.1 s
    }

    [Fact]
    public void Noise_is_seeded_and_deterministic()
    {
        var a = Synth.Noise(0.1f, 7);
        var b = Synth.Noise(0.1f, 7);
        var c = Synth.Noise(0.1f, 8);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, x => Assert.InRange(x, -1f, 1f));
        // A mean near zero shows there is no constant offset. For about 4410 uniform samples the
        // mean strays by roughly 0.009, so 0.05 is a wide margin.
        Assert.InRange(a.Average(), -0.05f, 0.05f);
        Assert.InRange(Mix.Rms(a), 0.5f, 0.65f); // uniform noise: 1/sqrt(3)
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_give_empty_buffers(float seconds)
    {
        Assert.Empty(Synth.Tone(Waveform.Sine, 440f, seconds));
        // Silence gets the same bad duration and hands on an empty buffer, so this also checks
        // that the envelope accepts one.
        Assert.Empty(Envelope.ExpDecay(Synth.Silence(seconds), 0.1f));
    }

    [Fact]
    public void Adsr_rises_holds_sustain_and_releases_to_zero()
    {
        // The stages in order are attack to 0.1 s, decay to 0.2 s, sustain at 0.5 until 0.8 s,
        // then release to the end. Halfway through the decay the level is 0.75, and halfway
        // through the release, at 0.9 s, it is 0.25.
        var env = new Adsr(0.1f, 0.1f, 0.5f, 0.2f).Apply(Ones(1f));
        float At(float t) => env[(int)(t * Synth.SampleRate)];

        Assert.Equal(0f, env[0]);
        Assert.InRange(At(0.05f), 0.49f, 0.51f);
        Assert.InRange(At(0.1f), 0.99f, 1f);
        Assert.InRange(At(0.15f), 0.74f, 0.76f);
        Assert.InRange(At(0.5f), 0.499f, 0.501f);
        Assert.InRange(At(0.9f), 0.24f, 0.26f);
        Assert.InRange(env[^1], 0f, 0.001f);
    }

    [Fact]
    public void Adsr_on_a_buffer_shorter_than_its_stages_still_starts_and_ends_silent()
    {
        // The stages add up to 0.4 s but the buffer lasts 0.04 s. Merely cutting the attack short
        // would reach only 0.4, so the 0.9 limit below requires the stages to be squeezed to fit.
        var env = new Adsr(0.1f, 0.1f, 0.5f, 0.2f).Apply(Ones(0.04f));

        Assert.Equal(0f, env[0]);
        Assert.InRange(env[^1], 0f, 0.01f);
        Assert.InRange(env.Max(), 0.9f, 1f);
    }

    [Fact]
    public void ExpDecay_falls_to_one_over_e_after_tau()
    {
        var env = Envelope.ExpDecay(Ones(0.5f), 0.1f, attack: 0f);

        Assert.Equal(1f, env[0]);
        // After one time constant the level is 1/e, about 0.368. The attack is zero above so that
        // the decay starts from 1 at the first sample.
        Assert.InRange(env[Synth.SampleCount(0.1f)], 0.36f, 0.375f);
    }

    [Fact]
    public void LowPass_keeps_low_tones_and_cuts_high_ones()
    {
        float low = Mix.Rms(Filter.LowPass(Synth.Tone(Waveform.Sine, 100f, 0.5f), 1000f));
        float high = Mix.Rms(Filter.LowPass(Synth.Tone(Waveform.Sine, 10000f, 0.5f), 1000f));
        float steepHigh = Mix.Rms(Filter.ResonantLowPass(Synth.Tone(Waveform.Sine, 10000f, 0.5f), 1000f));

        // A full-scale sine has an RMS of 0.707. At ten times the cutoff a first-order slope
        // leaves about a tenth of that, 0.07, and a second-order slope about a hundredth, 0.007.
        Assert.InRange(low, 0.69f, 0.72f);
        Assert.InRange(high, 0.05f, 0.1f);
        Assert.InRange(steepHigh, 0f, 0.01f);
    }

    [Fact]
    public void BandPass_passes_its_centre_at_unity_and_cuts_far_tones()
    {
        var centre = Filter.BandPass(Synth.Tone(Waveform.Sine, 1000f, 0.5f), 1000f, 4f);
        var far = Filter.BandPass(Synth.Tone(Waveform.Sine, 8000f, 0.5f), 1000f, 4f);

        // The first 4410 samples are skipped so that the filter's start-up transient does not
        // count towards the level.
        Assert.InRange(Mix.Rms(centre.AsSpan(4410)), 0.69f, 0.72f);
        Assert.InRange(Mix.Rms(far.AsSpan(4410)), 0f, 0.05f);
    }

    [Fact]
    public void SoftClip_bounds_loud_input_and_keeps_unit_peaks()
    {
        var s = Mix.SoftClip([-100f, -1f, -0.1f, 0f, 0.1f, 1f, 100f], 2f);

        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        Assert.Equal(1f, s[5], 5);
        Assert.Equal(-1f, s[1], 5);
        Assert.True(s[4] > 0.1f, "quiet samples are lifted");
        // The input is ascending, so sorting must change nothing. Together with the bounds this
        // also pins the outputs for -100 and 100 to full scale.
        Assert.Equal(s, s.Order().ToArray()); // stays monotonic
    }

    [Fact]
    public void Finish_drops_non_finite_samples_and_normalises()
    {
        // An amplitude of 3 makes Finish scale down. The bad samples must go before the peak is
        // measured, or an infinite peak would spoil the scaling of the whole buffer.
        var s = Synth.Tone(Waveform.Sine, 300f, 0.1f, 3f);
        s[100] = float.NaN;
        s[200] = float.PositiveInfinity;

        Mix.Finish(s, 0.8f);

        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.Equal(0.8f, Mix.Peak(s), 4);
        // Both ends must be exactly zero so that a clip starts and stops without a click.
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
    }

    [Fact]
    public void Mix_add_past_the_end_is_truncated()
    {
        var target = new float[10];
        // The offset is given in seconds, so 5 / SampleRate has to convert back to index 5 despite
        // float rounding.
        Mix.Add(target, Ones(1f), atSeconds: 5f / Synth.SampleRate, gain: 0.5f);

        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f], target);
        Mix.Add(target, Ones(1f), atSeconds: 1f); // entirely past the end
    }
}

public class NotesTests
{
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("a4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#5", 739.99f)]
    [InlineData("Bb3", 233.08f)]
    [InlineData("C8", 4186.01f)]
    [InlineData("0", 440f)]
    [InlineData("3", 523.25f)]
    [InlineData("-9", 261.63f)]
    [InlineData("+12", 880f)]
    public void Frequency_of_names_and_semitones(string note, float hz)
    {
        // A bare number counts semitones from A4: 3 gives 440 × 2^(3/12) = 523.25 Hz, which is C5.
        Assert.Equal(hz, Notes.Frequency(note), 0.01f);
    }

    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#")]
    [InlineData("C10")]
    [InlineData("C#x")]
    [InlineData("1.5")]
    [InlineData("999")]
    public void Bad_note_names_are_rejected(string note)
    {
        // 999 is a well-formed number and still refused, so semitones have a limited range as well
        // as a syntax.
        Assert.False(Notes.TryFrequency(note, out _));
        Assert.Throws<FormatException>(() => Notes.Frequency(note));
    }

    [Fact]
    public void Parse_reads_notes_beats_and_rests()
    {
        // One beat lasts 0.3 s and a token without a suffix takes one beat, so E5:2 lasts 0.6 s
        // and R:0.5 lasts 0.15 s. Spaces and tabs both separate tokens, and -3 is three semitones
        // below A4, F#4.
        var notes = Notes.Parse("  G5 E5:2\tR:0.5 -3 ", 0.3f);

        Assert.Equal(4, notes.Length);
        Assert.Equal(Notes.Frequency("G5"), notes[0].Frequency);
        Assert.Equal(0.3f, notes[0].Seconds, 5);
        Assert.Equal(0.6f, notes[1].Seconds, 5);
        Assert.True(notes[2].IsRest);
        Assert.Equal(0.15f, notes[2].Seconds, 5);
        Assert.Equal(Notes.Frequency("F#4"), notes[3].Frequency, 0.01f);
    }

    [Theory]
    [InlineData("G5:")]
    [InlineData("G5:abc")]
    [InlineData("G5:-1")]
    [InlineData("G5:0")]
    [InlineData("Q5:1")]
    public void Parse_rejects_bad_tokens(string melody)
    {
        Assert.Throws<FormatException>(() => Notes.Parse(melody, 0.25f));
    }

    [Fact]
    public void Render_places_notes_in_sequence_and_keeps_tails()
    {
        var notes = Notes.Parse("A4 C5 R", 0.1f);
        var calls = new List<float>();
        // Returns twice the length asked for, filled with ones, so each sample of the mix shows
        // how many notes sound there. The 2 in the overlap also shows that Render adds without
        // clipping.
        float[] Voice(float hz, float seconds)
        {
            calls.Add(hz);
            var b = Synth.Silence(seconds * 2f); // tail as long again as the note
            Array.Fill(b, 1f);
            return b;
        }

        var s = Notes.Render(notes, Voice);

        Assert.Equal([notes[0].Frequency, notes[1].Frequency], calls); // rests are not voiced
        Assert.Equal(Synth.SampleCount(0.3f), s.Length);               // second note starts at 0.1 s, its tail ends at 0.3 s
        Assert.Equal(1f, s[Synth.SampleCount(0.05f)]);
        Assert.Equal(2f, s[Synth.SampleCount(0.15f)]);                 // first note's tail overlaps the second
        Assert.Equal(1f, s[Synth.SampleCount(0.25f)]);                 // second note's tail runs over the rest
    }
}

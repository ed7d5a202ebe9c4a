/*
 * Synthesises the game's eleven sound effects as float buffers and keeps them as named clips. The
 * constructor does all the work at once: each Build method layers tones, noise and filtered copies
 * into one buffer, then Make finishes it and wraps it in a SoundClip. The builders share no state
 * and take their random numbers from fixed seeds, so they can run in any order. Building is slow
 * enough that GameContent can run the constructor on a worker thread and hand out the one finished
 * bank. Callers then read a property, or look a clip up by name through Find, which searches All.
 */
using Brunela.Engine;

namespace Brunela.Game.Content;

/// <summary>
/// Every sound effect in the game, synthesised once when the bank is built. Clips are mono at
/// <see cref="Synth.SampleRate"/>, peak near 0.8 and are all under three seconds.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// Make passes this to Mix.Finish, which normalises as its last step, after saturation and
    /// fades. A builder's overall level therefore decides only how hard the clip saturates, not how
    /// loud it ends up.
    /// </summary>
    public const float PeakLevel = 0.8f;

    /// <summary>
    /// All has to be filled last, because it copies the clip references held at that moment. A new
    /// clip needs a property, a Make line and an entry in All; without the entry Find cannot see
    /// it.
    /// </summary>
    public SoundBank()
    {
        Click = Make("click", BuildClick());
        Gunshot = Make("gunshot", BuildGunshot());
        Ready = Make("ready", BuildReady());
        Win = Make("win", BuildWin());
        Cry = Make("cry", BuildCry());
        Chant = Make("chant", BuildChant());
        Squash = Make("squash", BuildSquash());
        Bomb = Make("bomb", BuildBomb());
        LevelUp = Make("levelup", BuildLevelUp());
        NoGo = Make("nogo", BuildNoGo());
        Cheer = Make("cheer", BuildCheer());
        All = [Click, Gunshot, Ready, Win, Cry, Chant, Squash, Bomb, LevelUp, NoGo, Cheer];
    }

    /// <summary>Short UI tick.</summary>
    public SoundClip Click { get; }
    /// <summary>A runner is shot: sharp crack with a low thump.</summary>
    public SoundClip Gunshot { get; }
    /// <summary>Bright two-tone "get ready" signal.</summary>
    public SoundClip Ready { get; }
    /// <summary>Short rising fanfare.</summary>
    public SoundClip Win { get; }
    /// <summary>Falling wail of a caught runner.</summary>
    public SoundClip Cry { get; }
    /// <summary>The doll's sung chant while it faces away; meant to be played at pitch 1.0–1.5 to speed the round up.</summary>
    public SoundClip Chant { get; }
    /// <summary>Wet splat of a squashed spider.</summary>
    public SoundClip Squash { get; }
    /// <summary>Explosion with a long rumble.</summary>
    public SoundClip Bomb { get; }
    /// <summary>Ascending jingle for a new level.</summary>
    public SoundClip LevelUp { get; }
    /// <summary>Low buzz for something not allowed.</summary>
    public SoundClip NoGo { get; }

    /// <summary>A small crowd cheering: voices on a swell of noise.</summary>
    public SoundClip Cheer { get; }

    public IReadOnlyList<SoundClip> All { get; }

    /// <summary>The clip with this name, or null.</summary>
    public SoundClip? Find(string name)
    {
        // The match is case-sensitive against the names given in the constructor, so "levelup" is
        // found and "LevelUp" is not.
        foreach (var clip in All)
            if (clip.Name == name) return clip;
        return null;
    }

    /// <summary>
    /// Mix.Finish overwrites the samples in place, so a builder must hand over a buffer that
    /// nothing else still uses.
    /// </summary>
    private static SoundClip Make(string name, float[] samples) =>
        new(name, Mix.Finish(samples, PeakLevel), Synth.SampleRate);

    private static float[] BuildCheer()
    {
        const float length = 1.8f;
        var crowd = Filter.BandPass(Synth.Noise(length, 31), 1200f, 0.6f);
        crowd = new Adsr(0.12f, 0.3f, 0.6f, 0.7f).Apply(crowd);
        ReadOnlySpan<Formant> ay = [new(700f, 5f, 1f), new(1700f, 7f, 0.5f), new(2600f, 8f, 0.2f)];
        var voices = Synth.Silence(length);
        // Each call's saw lasts 0.9 s, so the latest, starting at 0.45 s, is over by 1.35 s,
        // inside the 1.8 s buffer. Mix.Add would drop whatever ran past the end.
        ReadOnlySpan<(float From, float To, float Start)> calls = [(330f, 480f, 0f), (420f, 600f, 0.12f), (260f, 390f, 0.3f), (500f, 700f, 0.45f)];
        foreach (var (from, to, start) in calls)
        {
            var saw = Synth.Render(new Oscillator(Waveform.Saw, from) { EndFrequency = to, VibratoRate = 7f, VibratoDepth = 0.4f }, 0.9f);
            var voice = new Adsr(0.04f, 0.15f, 0.7f, 0.35f).Apply(Filter.Formants(saw, ay));
            Mix.Add(voices, voice, start, 0.35f);
        }
        return Mix.Layers(Mix.Gain(crowd, 0.7f), voices);
    }

    private static float[] BuildClick()
    {
        var tick = Envelope.ExpDecay(Synth.Tone(Waveform.Sine, 1900f, 0.04f), 0.006f, 0.0005f);
        var snap = Envelope.ExpDecay(Filter.HighPass(Synth.Noise(0.04f, 11), 2500f), 0.002f, 0.0002f);
        // The snap is added into the tick's own buffer, so the result is only as long as the tick;
        // both are 0.04 s.
        return Mix.Add(tick, snap, 0f, 0.5f);
    }

    private static float[] BuildGunshot()
    {
        const float length = 0.6f;
        // The three layers decay at different rates (0.045, 0.09, 0.18), so the crack gives way to
        // the thump and then to the quiet noise tail.
        var crack = Envelope.ExpDecay(Filter.LowPassSweep(Synth.Noise(length, 21), 9000f, 500f), 0.045f, 0.0005f);
        var thump = Envelope.ExpDecay(Synth.Sweep(Waveform.Sine, 150f, 40f, length), 0.09f, 0.001f);
        var tail = Envelope.ExpDecay(Filter.ResonantLowPass(Synth.Noise(length, 22), 350f), 0.18f, 0.01f);
        var shot = Mix.Layers(crack, Mix.Gain(thump, 0.9f), Mix.Gain(tail, 0.5f));
        // Drive 2.2 lifts the quieter parts: a sample of 0.5 becomes tanh(1.1)/tanh(2.2), about
        // 0.82. Mix.Finish later saturates once more, more gently.
        return Mix.SoftClip(shot, 2.2f);
    }

    private static float[] BuildReady()
    {
        static float[] Beep(float hz, float seconds)
        {
            var square = new Oscillator(Waveform.Square, hz) { Amplitude = 0.35f };
            var tone = Mix.Layers(Synth.Render(square, seconds), Synth.Tone(Waveform.Sine, hz, seconds, 0.6f));
            return new Adsr(0.005f, 0.05f, 0.75f, 0.06f).Apply(Filter.LowPass(tone, 6000f));
        }
        // The second beep is about a fifth higher (1318.5 / 880 ≈ 1.5). Each beep has its own
        // envelope, because Concat joins the parts without any crossfade.
        return Mix.Concat(Beep(880f, 0.14f), Synth.Silence(0.05f), Beep(1318.5f, 0.32f));
    }

    private static float[] BuildWin()
    {
        static float[] Brass(float hz, float seconds)
        {
            var saw = new Oscillator(Waveform.Saw, hz) { Amplitude = 0.5f, VibratoRate = 5.5f, VibratoDepth = 0.12f, VibratoDelay = 0.15f };
            var tone = Mix.Layers(Synth.Render(saw, seconds), Synth.Tone(Waveform.Square, hz * 0.5f, seconds, 0.2f));
            // The sweep works in place, so its return value can be ignored. It spans the whole
            // buffer, so short and long notes alike close from 4500 to 1800 Hz.
            Filter.LowPassSweep(tone, 4500f, 1800f, 0.9f);
            // The release shrinks with the note: a one-beat note of 0.085 s gets 0.034 s, while
            // the final 0.34 s note reaches the 0.12 s cap.
            return new Adsr(0.01f, 0.06f, 0.7f, Math.Min(0.12f, seconds * 0.4f)).Apply(tone);
        }
        var notes = Notes.Parse("C5 E5 G5 C6:1.5 G5:0.75 C6:4", 0.085f);
        return Notes.Render(notes, Brass);
    }

    private static float[] BuildCry()
    {
        const float length = 0.8f;
        var source = Synth.Render(new Oscillator(Waveform.Saw, 640f)
        {
            EndFrequency = 260f,
            VibratoRate = 6.5f,
            VibratoDepth = 0.6f,
            VibratoDelay = 0.1f,
        }, length);
        // An open "ah" vowel, so the saw reads as a voice rather than a synth.
        ReadOnlySpan<Formant> ah = [new(800f, 5f, 1f), new(1150f, 6f, 0.6f), new(2900f, 8f, 0.25f)];
        var voice = Filter.Formants(source, ah);
        // LowPass overwrites source, so this must come after Formants, which reads source and
        // leaves it unchanged.
        Mix.Add(voice, Filter.LowPass(source, 900f), 0f, 0.25f);
        return new Adsr(0.05f, 0.1f, 0.8f, 0.3f).Apply(voice);
    }

    private static float[] BuildChant()
    {
        static float[] Sung(float hz, float seconds)
        {
            // Sounding for 92% of the slot leaves a gap, 0.024 s in a 0.3 s note, which keeps the
            // repeated G5s apart.
            float held = seconds * 0.92f;
            var body = Synth.Render(new Oscillator(Waveform.Triangle, hz)
            {
                Amplitude = 0.65f,
                VibratoRate = 5.5f,
                VibratoDepth = 0.25f,
                VibratoDelay = 0.08f,
            }, held);
            // The vibrato settings match those of the triangle layer; different ones would pull
            // the two layers out of tune with each other.
            var pure = Synth.Render(new Oscillator(Waveform.Sine, hz)
            {
                Amplitude = 0.35f,
                VibratoRate = 5.5f,
                VibratoDepth = 0.25f,
                VibratoDelay = 0.08f,
            }, held);
            var tone = Mix.Layers(body, pure);
            return new Adsr(0.03f, 0.08f, 0.7f, 0.08f).Apply(tone);
        }
        // A sol-mi-la playground chant, seven notes, with the last held.
        var notes = Notes.Parse("G5 G5 E5 A5 G5 G5 E5:2", 0.3f);
        // Eight beats of 0.3 s make 2.4 s. Notes.Render counts full note times, so the silence
        // after the last note is kept.
        var melody = Notes.Render(notes, Sung);
        return Filter.LowPass(melody, 3500f);
    }

    private static float[] BuildSquash()
    {
        const float length = 0.35f;
        var splat = Envelope.ExpDecay(Filter.LowPassSweep(Synth.Noise(length, 51), 3200f, 250f, 2.5f), 0.06f, 0.001f);
        var thump = Envelope.ExpDecay(Synth.Sweep(Waveform.Sine, 190f, 50f, length), 0.05f, 0.001f);
        var result = Mix.Layers(splat, Mix.Gain(thump, 0.8f));
        // A few small wet droplets after the impact.
        var rng = new Prng(52);
        // The last droplet starts between 0.13 and 0.19 s and lasts 0.025 s, so it fits in the
        // 0.35 s buffer. Adding or reordering rng draws changes every later droplet.
        for (int i = 0; i < 4; i++)
        {
            float hz = rng.Range(500f, 900f);
            var drop = Envelope.ExpDecay(Synth.Sweep(Waveform.Sine, hz, hz * 2f, 0.025f), 0.008f, 0.001f);
            Mix.Add(result, drop, 0.04f + i * rng.Range(0.03f, 0.05f), rng.Range(0.15f, 0.3f));
        }
        return result;
    }

    private static float[] BuildBomb()
    {
        const float length = 2.4f;
        var crack = Envelope.ExpDecay(Filter.LowPassSweep(Synth.Noise(length, 61), 6000f, 700f), 0.08f, 0.001f);
        var rumble = Envelope.ExpDecay(Filter.LowPassSweep(Synth.Noise(length, 62), 700f, 70f, 0.9f), 0.6f, 0.01f);
        var sub = Envelope.ExpDecay(Synth.Sweep(Waveform.Sine, 75f, 28f, length), 0.45f, 0.005f);
        var blast = Mix.Layers(Mix.Gain(crack, 0.7f), Mix.Gain(rumble, 2.5f), Mix.Gain(sub, 0.8f));
        // Debris crackles in the first second.
        var rng = new Prng(63);
        for (int i = 0; i < 14; i++)
        {
            // Each pop gets its own noise number, 64 to 77, so the crackles are not copies of one
            // burst.
            var pop = Envelope.ExpDecay(Filter.BandPass(Synth.Noise(0.03f, 64 + (uint)i), rng.Range(800f, 2500f), 2f), 0.006f, 0.0005f);
            Mix.Add(blast, pop, rng.Range(0.05f, 1.0f), rng.Range(0.1f, 0.3f));
        }
        // Mix.Finish fades only the last 4 ms, too abrupt for a long rumble. Fading before
        // SoftClip still ends in silence, since saturation maps 0 to 0.
        Envelope.FadeOut(blast, 0.4f);
        return Mix.SoftClip(blast, 2.5f);
    }

    private static float[] BuildLevelUp()
    {
        static float[] Chip(float hz, float seconds)
        {
            var square = new Oscillator(Waveform.Square, hz) { Amplitude = 0.45f, PulseWidth = 0.25f };
            var tone = Mix.Layers(Synth.Render(square, seconds), Synth.Tone(Waveform.Triangle, hz, seconds, 0.5f));
            // The 0.05 floor applies to the one-beat notes, where 0.075 × 0.6 is only 0.045; the
            // final 0.3 s note gets 0.18.
            return Envelope.ExpDecay(tone, Math.Max(0.05f, seconds * 0.6f), 0.003f);
        }
        var notes = Notes.Parse("E5 G5 C6 E6 G6 C7:4", 0.075f);
        return Filter.LowPass(Notes.Render(notes, Chip), 7000f);
    }

    private static float[] BuildNoGo()
    {
        static float[] Buzz(float seconds)
        {
            // The fundamentals lie 6 Hz apart, so they beat about six times a second, which
            // roughens the buzz.
            var tone = Mix.Layers(Synth.Tone(Waveform.Saw, 98f, seconds, 0.6f), Synth.Tone(Waveform.Square, 104f, seconds, 0.4f));
            return new Adsr(0.01f, 0.03f, 0.85f, 0.04f).Apply(Filter.ResonantLowPass(tone, 1100f, 1.2f));
        }
        return Mix.Concat(Buzz(0.16f), Synth.Silence(0.06f), Buzz(0.2f));
    }
}

namespace Brunela.Game.Content;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// One oscillator voice: waveform, pitch (optionally swept exponentially from
/// <see cref="Frequency"/> to <see cref="EndFrequency"/>), vibrato and level.
/// Noise ignores the pitch fields and draws from a <see cref="Prng"/> seeded with <see cref="Seed"/>.
/// </summary>
public readonly record struct Oscillator(Waveform Wave, float Frequency)
{
    /// <summary>Pitch at the end of the sound; zero or negative keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }
    public float Amplitude { get; init; } = 1f;
    public float VibratoRate { get; init; }
    /// <summary>Vibrato depth in semitones either side of the pitch.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>Seconds before vibrato reaches full depth (it fades in linearly), as singers do.</summary>
    public float VibratoDelay { get; init; }
    /// <summary>High fraction of the square wave's cycle.</summary>
    public float PulseWidth { get; init; } = 0.5f;
    public uint Seed { get; init; } = 1;
}

/// <summary>
/// The oscillators of the sound generator: mono float buffers at <see cref="SampleRate"/>.
/// Everything is deterministic, so the same call always gives the same samples.
/// Envelopes, filters and mixing live in <see cref="Envelope"/>, <see cref="Filter"/> and <see cref="Mix"/>.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Samples in <paramref name="seconds"/>; negative or non-finite durations give zero.</summary>
    public static int SampleCount(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)MathF.Round(Math.Min(seconds, 60f) * SampleRate) : 0;

    public static float[] Silence(float seconds) => new float[SampleCount(seconds)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float hz, float seconds, float amplitude = 1f) =>
        Render(new Oscillator(wave, hz) { Amplitude = amplitude }, seconds);

    /// <summary>A tone whose pitch glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1f) =>
        Render(new Oscillator(wave, fromHz) { EndFrequency = toHz, Amplitude = amplitude }, seconds);

    /// <summary>White noise in [-amplitude, amplitude].</summary>
    public static float[] Noise(float seconds, uint seed, float amplitude = 1f) =>
        Render(new Oscillator(Waveform.Noise, 0f) { Seed = seed, Amplitude = amplitude }, seconds);

    public static float[] Render(in Oscillator osc, float seconds)
    {
        int n = SampleCount(seconds);
        var buffer = new float[n];
        var rng = new Prng(osc.Seed);
        float f0 = Sane(osc.Frequency);
        float f1 = osc.EndFrequency > 0f ? Sane(osc.EndFrequency) : f0;
        bool sweep = f0 > 0f && f1 != f0;
        float logRatio = sweep ? MathF.Log(f1 / f0) : 0f;
        float amp = float.IsFinite(osc.Amplitude) ? osc.Amplitude : 0f;
        float pulse = Math.Clamp(float.IsFinite(osc.PulseWidth) ? osc.PulseWidth : 0.5f, 0.01f, 0.99f);
        bool vibrato = osc.VibratoRate > 0f && osc.VibratoDepth != 0f;
        double phase = 0;

        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = sweep ? f0 * MathF.Exp(logRatio * (n > 1 ? i / (float)(n - 1) : 0f)) : f0;
            if (vibrato)
            {
                float depth = osc.VibratoDelay > 0f ? osc.VibratoDepth * Math.Min(1f, t / osc.VibratoDelay) : osc.VibratoDepth;
                f *= MathF.Pow(2f, depth * MathF.Sin(MathF.Tau * osc.VibratoRate * t) / 12f);
            }
            float dt = Math.Clamp(f / SampleRate, 0f, 0.49f);
            buffer[i] = amp * Wave(osc.Wave, (float)phase, dt, pulse, ref rng);
            phase += dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);
        }
        return buffer;
    }

    private static float Sane(float hz) => float.IsFinite(hz) && hz > 0f ? Math.Min(hz, SampleRate * 0.49f) : 0f;

    private static float Wave(Waveform wave, float p, float dt, float pulse, ref Prng rng)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(MathF.Tau * p);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(p - 0.5f);
            case Waveform.Saw:
                return 2f * p - 1f - PolyBlep(p, dt);
            case Waveform.Square:
                float q = p + (1f - pulse);
                if (q >= 1f) q -= 1f;
                return (p < pulse ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(q, dt);
            case Waveform.Noise:
                return rng.NextSigned();
            default:
                return 0f;
        }
    }

    // Smooths the jump of saw and square waves over one sample so high notes alias less.
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}

namespace Brunela.Game.Content;

/// <summary>A vocal resonance: centre frequency, sharpness and level, for <see cref="Filter.Formants"/>.</summary>
public readonly record struct Formant(float Hz, float Q, float Gain);

/// <summary>
/// Simple filters. The one-pole filters are gentle (6 dB per octave); the state-variable ones
/// (resonant low-pass, band-pass) are steeper and stay stable while their cutoff moves.
/// All work in place and return the buffer unless noted.
/// </summary>
public static class Filter
{
    private const float MinHz = 10f;
    private const float MaxHz = Synth.SampleRate * 0.45f;

    /// <summary>One-pole low-pass.</summary>
    public static float[] LowPass(float[] buffer, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * ClampHz(cutoffHz) / Synth.SampleRate);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
        return buffer;
    }

    /// <summary>One-pole high-pass (the input minus its low-passed self).</summary>
    public static float[] HighPass(float[] buffer, float cutoffHz)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * ClampHz(cutoffHz) / Synth.SampleRate);
        float y = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] -= y;
        }
        return buffer;
    }

    /// <summary>Two-pole low-pass with resonance <paramref name="q"/> (0.707 is flat).</summary>
    public static float[] ResonantLowPass(float[] buffer, float cutoffHz, float q = 0.707f) =>
        LowPassSweep(buffer, cutoffHz, cutoffHz, q);

    /// <summary>Two-pole low-pass whose cutoff glides exponentially across the buffer: the "closing" of a splat or blast.</summary>
    public static float[] LowPassSweep(float[] buffer, float fromHz, float toHz, float q = 0.707f)
    {
        var svf = new StateVariable(q);
        float f0 = ClampHz(fromHz), logRatio = MathF.Log(ClampHz(toHz) / f0);
        int n = buffer.Length;
        for (int i = 0; i < n; i++)
        {
            if (logRatio != 0f || i == 0) svf.Tune(f0 * MathF.Exp(logRatio * (n > 1 ? i / (float)(n - 1) : 0f)));
            svf.Process(buffer[i], out float low, out _);
            buffer[i] = low;
        }
        return buffer;
    }

    /// <summary>Band-pass with unity gain at <paramref name="centreHz"/>.</summary>
    public static float[] BandPass(float[] buffer, float centreHz, float q = 1f)
    {
        var svf = new StateVariable(q);
        svf.Tune(ClampHz(centreHz));
        for (int i = 0; i < buffer.Length; i++)
        {
            svf.Process(buffer[i], out _, out float band);
            buffer[i] = band;
        }
        return buffer;
    }

    /// <summary>
    /// Sum of band-passed copies of <paramref name="source"/>, one per formant, into a new buffer:
    /// turns a buzzy source into something vowel-like. The source is left unchanged.
    /// </summary>
    public static float[] Formants(float[] source, ReadOnlySpan<Formant> formants)
    {
        var result = new float[source.Length];
        var band = new float[source.Length];
        foreach (var f in formants)
        {
            Array.Copy(source, band, source.Length);
            BandPass(band, f.Hz, f.Q);
            Mix.Add(result, band, 0f, f.Gain);
        }
        return result;
    }

    private static float ClampHz(float hz) => float.IsFinite(hz) ? Math.Clamp(hz, MinHz, MaxHz) : MaxHz;

    // Trapezoidal state-variable filter: stable for any cutoff below Nyquist and cheap to retune.
    private struct StateVariable(float q)
    {
        private readonly float _k = 1f / Math.Clamp(float.IsFinite(q) ? q : 0.707f, 0.1f, 50f);
        private float _a1, _a2, _a3, _ic1, _ic2;

        public void Tune(float hz)
        {
            float g = MathF.Tan(MathF.PI * hz / Synth.SampleRate);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public void Process(float x, out float low, out float band)
        {
            float v3 = x - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            low = v2;
            band = v1 * _k;
        }
    }
}

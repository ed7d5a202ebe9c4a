namespace Brunela.Game.Content;

/// <summary>
/// Attack/decay/sustain/release envelope, in seconds with sustain as a level. The release takes the
/// last <see cref="Release"/> seconds of whatever buffer it shapes; on a buffer too short for all
/// three stages they are shortened in proportion.
/// </summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Shapes <paramref name="buffer"/> in place and returns it.</summary>
    public float[] Apply(float[] buffer)
    {
        int n = buffer.Length;
        if (n == 0) return buffer;
        float a = Synth.SampleCount(Attack), d = Synth.SampleCount(Decay), r = Synth.SampleCount(Release);
        float total = a + d + r;
        if (total > n)
        {
            float k = n / total;
            a *= k; d *= k; r *= k;
        }
        float sustain = Math.Clamp(float.IsFinite(Sustain) ? Sustain : 0f, 0f, 1f);
        float releaseStart = n - r;
        for (int i = 0; i < n; i++)
        {
            float level;
            if (i < a) level = i / a;
            else if (i < a + d) level = 1f - (1f - sustain) * (i - a) / d;
            else if (i < releaseStart) level = sustain;
            else level = sustain * (n - i) / r;
            buffer[i] *= level;
        }
        return buffer;
    }
}

/// <summary>Amplitude shapes applied in place; each returns the buffer it was given.</summary>
public static class Envelope
{
    /// <summary>
    /// Linear rise over <paramref name="attack"/> seconds, then exponential decay with time constant
    /// <paramref name="tau"/> (the level falls to about 37% every <paramref name="tau"/> seconds).
    /// </summary>
    public static float[] ExpDecay(float[] buffer, float tau, float attack = 0.002f)
    {
        int a = Synth.SampleCount(attack);
        float perSample = tau > 0f && float.IsFinite(tau) ? MathF.Exp(-1f / (tau * Synth.SampleRate)) : 0f;
        float level = 1f;
        for (int i = 0; i < buffer.Length; i++)
        {
            if (i < a)
            {
                buffer[i] *= i / (float)a;
                continue;
            }
            buffer[i] *= level;
            level *= perSample;
        }
        return buffer;
    }

    /// <summary>Linear fade to silence over the last <paramref name="seconds"/>.</summary>
    public static float[] FadeOut(float[] buffer, float seconds)
    {
        int n = Math.Min(Synth.SampleCount(seconds), buffer.Length);
        for (int i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= i / (float)n;
        return buffer;
    }

    /// <summary>Linear fade from silence over the first <paramref name="seconds"/>.</summary>
    public static float[] FadeIn(float[] buffer, float seconds)
    {
        int n = Math.Min(Synth.SampleCount(seconds), buffer.Length);
        for (int i = 0; i < n; i++) buffer[i] *= i / (float)n;
        return buffer;
    }
}

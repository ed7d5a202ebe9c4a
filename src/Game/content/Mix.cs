namespace Brunela.Game.Content;

/// <summary>Combining, scaling and finishing sample buffers.</summary>
public static class Mix
{
    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> starting
    /// <paramref name="atSeconds"/> in; whatever falls past the end of the target is dropped.</summary>
    public static float[] Add(float[] target, float[] source, float atSeconds = 0f, float gain = 1f)
    {
        int offset = Synth.SampleCount(atSeconds);
        int n = Math.Min(source.Length, target.Length - offset);
        for (int i = 0; i < n; i++) target[offset + i] += source[i] * gain;
        return target;
    }

    /// <summary>Sum of the layers, as long as the longest.</summary>
    public static float[] Layers(params float[][] layers)
    {
        int n = 0;
        foreach (var layer in layers) n = Math.Max(n, layer.Length);
        var result = new float[n];
        foreach (var layer in layers) Add(result, layer);
        return result;
    }

    /// <summary>The parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int n = 0;
        foreach (var part in parts) n += part.Length;
        var result = new float[n];
        int at = 0;
        foreach (var part in parts)
        {
            Array.Copy(part, 0, result, at, part.Length);
            at += part.Length;
        }
        return result;
    }

    public static float[] Gain(float[] buffer, float gain)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= gain;
        return buffer;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0f;
        foreach (float s in buffer) peak = Math.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> buffer)
    {
        if (buffer.IsEmpty) return 0f;
        double sum = 0;
        foreach (float s in buffer) sum += s * s;
        return (float)Math.Sqrt(sum / buffer.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] buffer, float peak)
    {
        float current = Peak(buffer);
        return current > 1e-9f ? Gain(buffer, peak / current) : buffer;
    }

    /// <summary>
    /// Smooth saturation, tanh(drive·x)/tanh(drive): quiet parts grow, loud parts round off instead of
    /// clipping hard, and ±1 still maps to ±1. Anything beyond that is held at ±1.
    /// </summary>
    public static float[] SoftClip(float[] buffer, float drive = 1.5f)
    {
        float d = float.IsFinite(drive) ? Math.Max(drive, 0.01f) : 1f;
        float norm = 1f / MathF.Tanh(d);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(MathF.Tanh(d * buffer[i]) * norm, -1f, 1f);
        return buffer;
    }

    /// <summary>
    /// Makes a buffer ready to play: drops non-finite samples, saturates, normalises to
    /// <paramref name="peak"/> and fades the ends by a few milliseconds so it starts and stops without a click.
    /// </summary>
    public static float[] Finish(float[] buffer, float peak = 0.8f, float drive = 1.2f)
    {
        for (int i = 0; i < buffer.Length; i++)
            if (!float.IsFinite(buffer[i])) buffer[i] = 0f;
        SoftClip(buffer, drive);
        Envelope.FadeIn(buffer, 0.001f);
        Envelope.FadeOut(buffer, 0.004f);
        return Normalize(buffer, Math.Clamp(peak, 0f, 1f));
    }
}

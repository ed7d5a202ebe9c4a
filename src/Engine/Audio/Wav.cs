using System.Buffers.Binary;

namespace Brunela.Engine.Audio;

/// <summary>Writes clips as RIFF/WAVE files: 16-bit PCM, mono, at the clip's sample rate.</summary>
public static class Wav
{
    public const int HeaderSize = 44;

    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples ?? [];
        int dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);                   // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);                    // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);                    // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);  // bytes per second
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);                    // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);                   // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        var data = span[HeaderSize..];
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], ToPcm16(samples[i]));
        return bytes;
    }

    /// <summary>Float sample to 16-bit: clamped to [-1, 1], non-finite values become silence.</summary>
    public static short ToPcm16(float sample) =>
        float.IsFinite(sample) ? (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue) : (short)0;
}

/*
 * Pins down the byte layout that Wav.Encode produces, once for a short clip and once for a clip
 * with no samples. Each test encodes a SoundClip and reads fields back as little-endian integers
 * at fixed offsets, so moving or resizing one of those fields breaks it.
 */
using System.Buffers.Binary;
using System.Text;
using Xunit;

namespace Brunela.Engine.Tests.Audio;

public class WavTests
{
    [Fact]
    public void Encode_writes_a_16_bit_mono_pcm_header_and_data()
    {
        var clip = new SoundClip("t", [0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN], 22050);

        var bytes = Wav.Encode(clip);
        int I32(int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        short I16(int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at));

        Assert.Equal(44 + 14, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, I32(4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16, I32(16));
        Assert.Equal(1, I16(20));       // PCM
        Assert.Equal(1, I16(22));       // mono
        Assert.Equal(22050, I32(24));
        Assert.Equal(44100, I32(28));   // byte rate
        Assert.Equal(2, I16(32));       // block align
        Assert.Equal(16, I16(34));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(2 * clip.Samples.Length, I32(40));

        short[] pcm = [.. Enumerable.Range(0, clip.Samples.Length).Select(i => I16(44 + 2 * i))];
        // Samples are limited to -1..1 and scaled by 32767: 2 gives 32767 and -3 gives -32767, the
        // same as 1 and -1. 0.5 gives 16383.5, stored as 16384, and NaN becomes 0.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, pcm);
    }

    [Fact]
    public void Encode_of_an_empty_clip_is_just_the_header()
    {
        var bytes = Wav.Encode(new SoundClip("empty", [], 44100));

        Assert.Equal(Wav.HeaderSize, bytes.Length);
        // The 44 header bytes less the first 8, which this size does not count.
        Assert.Equal(36, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }
}

/*
 * Tests the game's sound clips and the WAV encoder. One SoundBank is built for the bank tests and
 * shared through the xunit class fixture, so the per-clip theories read the same samples instead
 * of building the bank again for each row. The encoder tests need no bank: they feed Wav.Encode
 * small hand-made clips and read the bytes back at fixed header offsets.
 */
using System.Buffers.Binary;
using System.Text;
using Brunela.Engine;
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Content;

public class SoundBankTests(SoundBankTests.BankFixture fixture) : IClassFixture<SoundBankTests.BankFixture>
{
    public sealed class BankFixture
    {
        public SoundBank Bank { get; } = new();
    }

    /// <summary>
    /// Order matters: the list is compared with Bank.All position by position. It also supplies the
    /// theory rows, so a new clip has to be added here in the same place.
    /// </summary>
    private static readonly string[] Names = ["click", "gunshot", "ready", "win", "cry", "chant", "squash", "bomb", "levelup", "nogo"];

    public static TheoryData<string> ClipNames => new(Names);

    [Fact]
    public void All_lists_exactly_the_named_clips_in_order()
    {
        Assert.Equal(Names, fixture.Bank.All.Select(c => c.Name));
        Assert.Null(fixture.Bank.Find("missing"));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_is_short_audible_and_within_range(string name)
    {
        var clip = fixture.Bank.Find(name);

        Assert.NotNull(clip);
        Assert.Equal(Synth.SampleRate, clip.SampleRate);
        Assert.NotEmpty(clip.Samples);
        Assert.InRange(clip.Length, 0.02f, 2.99f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // The peak and the RMS catch different things: a clip with one loud spike and silence
        // around it can pass the peak check but not the RMS one.
        Assert.InRange(Mix.Peak(clip.Samples), 0.75f, 0.85f);
        Assert.True(Mix.Rms(clip.Samples) > 0.05f, $"{name} is nearly silent");
    }

    [Theory]
    [InlineData("cry", 0.7f, 0.9f)]
    [InlineData("chant", 2.2f, 2.8f)]
    [InlineData("bomb", 1.5f, 2.99f)]
    [InlineData("click", 0.01f, 0.1f)]
    public void Clip_lengths_fit_their_use(string name, float min, float max)
    {
        Assert.InRange(fixture.Bank.Find(name)!.Length, min, max);
    }

    [Fact]
    public void Building_twice_gives_identical_samples()
    {
        // The samples are compared exactly, so noise in a clip has to come from a repeatable
        // source.
        var again = new SoundBank();

        for (int i = 0; i < again.All.Count; i++)
            Assert.Equal(fixture.Bank.All[i].Samples, again.All[i].Samples);
    }
}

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
        // Samples scale by 32767 on both sides, so -1 gives -32767 and not -32768; 0.5 gives
        // 16383.5, rounded to 16384. 2 and -3 are clamped to full scale, and NaN becomes silence.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0 }, pcm);
    }

    [Fact]
    public void Encode_of_an_empty_clip_is_just_the_header()
    {
        var bytes = Wav.Encode(new SoundClip("empty", [], Synth.SampleRate));

        Assert.Equal(Wav.HeaderSize, bytes.Length);
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself: 44 − 8 = 36.
        Assert.Equal(36, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }
}

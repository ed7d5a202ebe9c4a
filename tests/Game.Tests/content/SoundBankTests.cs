/*
 * Checks the built-in clip bank: its names and their order, the length and loudness of its clips,
 * and that a second build gives the same samples. One bank comes from the class fixture and is
 * shared by the tests, so a test must not alter its sample arrays. The per-clip theory takes its
 * cases from Names, which must therefore list the clips in the bank's own order.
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

    private static readonly string[] Names = ["click", "gunshot", "ready", "win", "cry", "chant", "squash", "bomb", "levelup", "nogo", "cheer"];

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
        // The peak sits near 0.8, leaving headroom; the RMS check then rejects a clip that is one
        // spike in silence.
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
        var again = new SoundBank();

        // Arrays compare element by element, so an unseeded random source in any clip would fail
        // here.
        for (int i = 0; i < again.All.Count; i++)
            Assert.Equal(fixture.Bank.All[i].Samples, again.All[i].Samples);
    }
}

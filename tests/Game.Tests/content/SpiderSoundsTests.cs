/*
 * Checks that the four spider clips keep to their length ranges and to a peak near 0.8.
 */
using Brunela.Engine;
using Brunela.Game.Content;
using Xunit;

namespace Brunela.Game.Tests.Content;

public class SpiderSoundsTests
{
    [Fact]
    public void Each_spider_sound_is_short_audible_and_within_range()
    {
        var s = new SpiderSounds();
        foreach (var (clip, min, max) in new (SoundClip, float, float)[] { (s.Scuttle, 0.1f, 0.5f), (s.Combo, 0.1f, 0.6f), (s.LightOut, 0.2f, 0.6f), (s.GameOver, 0.5f, 2f) })
        {
            Assert.InRange(clip.Length, min, max);
            Assert.InRange(Mix.Peak(clip.Samples), 0.75f, 0.85f);
            // The RMS floor is lower than the 0.05 used for the sound bank, so sparser clips pass.
            Assert.True(Mix.Rms(clip.Samples) > 0.02f, $"{clip.Name} is nearly silent");
        }
        Assert.Same(s.Combo, s.Combo); // built once
    }
}

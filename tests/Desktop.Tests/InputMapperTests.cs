/*
 * Checks how engine keys are paired with raylib keys, and how a key's state in one frame becomes a
 * click on the button that has it as a shortcut. The click tests run on a headless host: Buttons
 * puts one counting button per key on a canvas, InputMapper.Feed writes the key's state into the
 * world's input, and host.Step lets the buttons answer it. Feed has to come before Step, as the
 * step acts on what was fed.
 */
using Brunela.Desktop;
using Brunela.Engine;
using Raylib_cs;
using Xunit;

namespace Brunela.Desktop.Tests;

public class InputMapperTests
{
    [Fact]
    public void Every_engine_key_has_its_own_raylib_key()
    {
        // Add returns false for a raylib key already in the set, so a shared key fails at the
        // second engine key that maps to it.
        var seen = new HashSet<KeyboardKey>();
        foreach (var k in Enum.GetValues<Key>())
        {
            // None is the one engine key that maps to Null, so it would fail the check below.
            if (k == Key.None) continue;
            var rl = InputMapper.KeyFor(k);
            Assert.NotEqual(KeyboardKey.Null, rl);
            Assert.True(seen.Add(rl), $"{k} shares {rl} with another key");
        }
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.Num0, KeyboardKey.Zero)]
    [InlineData(Key.Num9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.Backspace, KeyboardKey.Backspace)]
    [InlineData(Key.None, KeyboardKey.Null)]
    public void Keys_map_to_the_same_key(Key key, KeyboardKey expected) => Assert.Equal(expected, InputMapper.KeyFor(key));

    /// <summary>A world with one button per key of interest, counting its clicks.</summary>
    private static (HeadlessHost Host, Dictionary<Key, int> Clicks) Buttons(params Key[] keys)
    {
        var host = new HeadlessHost();
        var canvas = host.World.CreateObject("canvas");
        canvas.Add(new Canvas());
        var clicks = new Dictionary<Key, int>();
        foreach (var k in keys)
        {
            clicks[k] = 0;
            var b = host.World.CreateObject(k.ToString(), canvas).Add(new UiButton { Shortcut = k });
            b.OnClick.Add(() => clicks[k]++);
        }
        return (host, clicks);
    }

    [Theory]
    [InlineData(false, false, true, 1)] // up, then pressed and released inside the frame: a tap
    [InlineData(false, true, true, 1)]  // an ordinary press
    [InlineData(true, true, true, 1)]   // released and pressed again inside the frame
    [InlineData(true, true, false, 0)]  // still held: no new press
    [InlineData(false, false, false, 0)]
    public void A_press_from_the_queue_counts_even_when_the_key_is_already_up(bool heldBefore, bool downNow, bool queued, int clicks)
    {
        var (host, count) = Buttons(Key.Enter);
        if (heldBefore)
        {
            InputMapper.Feed(host.World.Input, Key.Enter, true, true);
            host.Step();
            // The step above already clicked for the first press. Without this reset the
            // still-held row would count 1 instead of 0.
            count[Key.Enter] = 0;
        }

        InputMapper.Feed(host.World.Input, Key.Enter, downNow, queued);
        host.Step();

        Assert.Equal(clicks, count[Key.Enter]);
        // The held state follows downNow alone: a tap inside one frame clicks once and still reads
        // as not held.
        Assert.Equal(downNow, host.World.Input.KeyHeld(Key.Enter));
    }
}

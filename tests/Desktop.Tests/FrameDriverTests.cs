using System.Numerics;
using Brunela.Desktop;
using Brunela.Engine;
using Xunit;

namespace Brunela.Desktop.Tests;

/// <summary>The scripts that stand in for the window, frame by frame at 1/4 s steps (no window needed).</summary>
public class FrameDriverTests
{
    /// <summary>Runs <paramref name="frames"/> frames of 0.25 s through the driver's keys and senses, and reports each frame.</summary>
    private static List<T> Frames<T>(FrameDriver driver, int frames, Func<HostFrame, T> read)
    {
        var frame = new HostFrame();
        var seen = new List<T>();
        for (int i = 0; i < frames; i++)
        {
            frame.Begin(0.25f);
            driver.PressKeys(frame);
            driver.Sense(frame);
            seen.Add(read(frame));
        }
        return seen;
    }

    [Fact]
    public void Scripted_keys_come_in_the_frame_their_time_is_reached_and_wait_when_a_frame_is_full()
    {
        // 0.5 s is reached by the second frame exactly; 40 presses at once fill one frame's 32 places.
        var presses = new List<ScriptedKey> { new(0.5f, Key.Enter) };
        presses.AddRange(Enumerable.Repeat(new ScriptedKey(0.75f, Key.Up), 40));
        var counts = Frames(new ScriptedKeys(presses), 5, f => f.KeyCount);
        Assert.Equal([0, 1, 32, 8, 0], counts);
    }

    [Fact]
    public void A_scripted_focus_loss_holds_from_its_start_up_to_but_not_at_its_end()
    {
        var lost = Frames(new ScriptedFocusLoss(new FocusLoss(0.5f, 0.5f)), 5, f => f.FocusLost);
        Assert.Equal([false, true, true, false, false], lost); // 0.25, 0.5, 0.75, 1.0 (the end), 1.25
    }

    [Fact]
    public void A_scripted_pointer_stands_in_for_the_mouse_from_its_first_step_on()
    {
        var steps = new List<PointerStep> { new(0.5f, PointerAction.Down, new Vector2(10, 20)), new(0.75f, PointerAction.Up, new Vector2(10, 20)) };
        var pointers = Frames(new ScriptedPointer(steps), 4, f => f.Pointer);
        Assert.Null(pointers[0]); // before the script starts: the mouse
        Assert.Equal((new Vector2(10, 20), true), pointers[1]);
        Assert.Equal((new Vector2(10, 20), false), pointers[2]);
        Assert.Equal((new Vector2(10, 20), false), pointers[3]); // after its last step it still has the pointer, let go
    }

    [Fact]
    public void A_held_scripted_key_is_pressed_at_its_time_and_held_up_to_but_not_at_its_end()
    {
        var keys = new ScriptedKeys([new(0.5f, Key.Right, 0.5f), new(0.5f, Key.Z)]);
        var seen = Frames(keys, 5, f => (f.KeyCount, keys.Hands.KeyHeld[(int)Key.Right], keys.Hands.KeyHeld[(int)Key.Z]));
        // 0.25; 0.5 both pressed, → held; 0.75 held; 1.0 (the end) let go; the tap is never held.
        Assert.Equal([(0, false, false), (2, true, false), (0, true, false), (0, false, false), (0, false, false)], seen);
    }

    [Fact]
    public void A_pad_script_holds_buttons_for_their_length_and_at_least_a_frame_and_pushes_the_stick()
    {
        Assert.True(PadScript.TryParse("0.5:A, 0.5:stick@0.5x-1/0.5, 0.75:rt/0.1", out var steps, out string? why), why);
        var pad = new ScriptedPad(steps);
        var seen = Frames(pad, 5, f => (pad.Hands.PadStarted, pad.Hands.PadHeld[(int)PadButton.A], pad.Hands.PadHeld[(int)PadButton.RightTrigger], pad.Hands.Stick));
        Assert.Equal((false, false, false, Vector2.Zero), seen[0]);
        Assert.Equal((true, true, false, new Vector2(0.5f, -1f)), seen[1]); // a press with no length: its frame
        Assert.Equal((true, false, true, new Vector2(0.5f, -1f)), seen[2]); // shorter than a frame: still its frame
        Assert.Equal((true, false, false, Vector2.Zero), seen[3]);
    }

    [Theory]
    [InlineData("1:Q", "\"Q\" is not a pad button")]
    [InlineData("x:A", "does not start with a time")]
    [InlineData("1:stick@2x0/1", "is not stick@XxY/SECONDS")]
    [InlineData("1:stick@0.5x0", "is not stick@XxY/SECONDS")] // a push needs its length
    [InlineData("1:A/-1", "is not a length in seconds")]
    [InlineData("1:7", "is not a pad button")] // a number is not a button
    public void A_bad_pad_script_says_what_is_wrong(string script, string why)
    {
        Assert.False(PadScript.TryParse(script, out _, out string? said));
        Assert.Contains(why, said);
    }
}

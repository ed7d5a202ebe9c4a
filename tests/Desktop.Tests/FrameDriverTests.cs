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
}

/*
 * Checks the way from raw hands (keys, pad buttons, stick) to the game keys and the pointer that
 * the scene sees. Most cases run a HeadlessHost, holding and releasing inputs and stepping frames,
 * then look at button clicks or at the world's input state. The typing and allocation cases drive
 * an InputRouter directly with a HandInput, where a frame means Route, then MoveCursor, then
 * Apply.
 */
using System.Numerics;
using Brunela.Engine;
using Xunit;

namespace Brunela.Engine.Tests;

public class InputRouterTests
{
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
            // The button reacts to its Shortcut, so a click count tells how often the router
            // reported that game key as pressed.
            var b = host.World.CreateObject(k.ToString(), canvas).Add(new UiButton { Shortcut = k });
            b.OnClick.Add(() => clicks[k]++);
        }
        return (host, clicks);
    }

    /// <summary>
    /// The keys under watch include some that a pad button should not reach, so a stray extra press
    /// shows up as a wrong count.
    /// </summary>
    private static readonly Key[] Answered = [Key.Enter, Key.Escape, Key.P, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.S, Key.W];

    [Theory]
    [InlineData(PadButton.A, Key.Enter)]
    [InlineData(PadButton.B, Key.Escape)]
    [InlineData(PadButton.Start, Key.P)]
    [InlineData(PadButton.Up, Key.Up)]
    [InlineData(PadButton.Y, Key.Up)]
    [InlineData(PadButton.X, Key.Down)]
    [InlineData(PadButton.Left, Key.Left)]
    [InlineData(PadButton.Right, Key.Right)]
    [InlineData(PadButton.RightBumper, Key.Space)]
    [InlineData(PadButton.RightTrigger, Key.None)] // the cursor's press: no key
    public void Pad_buttons_press_the_control_of_their_key_once(PadButton pad, Key key)
    {
        var (host, count) = Buttons(Answered);
        host.Hold(pad);
        host.Steps(3); // held: one press
        host.LetGo(pad);
        host.Step();
        // The whole set is checked, not just the expected key. For Key.None no entry matches, so
        // all counts must be zero.
        foreach (var (k, c) in count) Assert.True(c == (k == key ? 1 : 0), $"{k} clicked {c} times");
    }

    [Fact]
    public void A_game_key_follows_its_binding_and_the_keys_no_action_stands_for_stay_themselves()
    {
        var (host, count) = Buttons(Answered);
        var bindings = host.World.Shared<AppSettings>().Bindings;
        bindings.BindKey(GameAction.Confirm, Key.W);
        bindings.BindKey(GameAction.Bomb, Key.S);

        // Each key is held for one frame and released for one, which makes each a fresh press.
        // Enter and Space were given up by their actions and click nothing; W clicks Enter and W,
        // S clicks Space and S.
        foreach (var k in (Key[])[Key.Enter, Key.W, Key.S, Key.Space])
        {
            host.Hold(k);
            host.Step();
            host.LetGo(k);
            host.Step();
        }
        Assert.Equal(1, count[Key.Enter]); // by W only: Enter itself stands for nothing now
        Assert.Equal(1, count[Key.W]); // W is still W too
        Assert.Equal(1, count[Key.Space]); // by S
        Assert.Equal(1, count[Key.S]);
    }

    [Fact]
    public void While_typing_the_keys_that_type_stand_for_no_action()
    {
        var router = new InputRouter();
        var bindings = new InputBindings();
        bindings.BindKey(GameAction.Confirm, Key.E);
        var hands = new HandInput();
        // Held and pressed are separate arrays indexed by the key's number, so a key that went
        // down this frame has to be set in both.
        hands.KeyHeld[(int)Key.E] = hands.KeyPressed[(int)Key.E] = true;
        router.Route(bindings, hands, typing: true);
        Assert.False(router.Pressed(Key.Enter));
        Assert.True(router.Pressed(Key.E));
        // The same hands are routed again with only the typing flag changed, so the flag alone
        // accounts for the different answer.
        router.Route(bindings, hands, typing: false);
        Assert.True(router.Pressed(Key.Enter));
    }

    [Fact]
    public void The_cursor_is_the_pointer_only_where_the_scene_wants_one_and_the_mouse_takes_it_back()
    {
        var host = new HeadlessHost();
        var input = host.World.Input;
        host.PointerMove(new Vector2(100f, 100f));
        host.Step();
        // Right stays down through the next two stages, so only WantsCursor differs between the
        // frames that leave the pointer alone and those that move it.
        host.Hold(Key.Right);
        host.Steps(10);
        Assert.False(host.Router.Cursor.Active); // not a pointing scene
        Assert.Equal(new Vector2(100f, 100f), input.PointerPosition);

        input.WantsCursor = true;
        host.Steps(10);
        Assert.True(host.Router.Cursor.Active);
        Assert.True(input.PointerPosition.X > 100f, "the cursor starts where the pointer was and moves right");
        Assert.Equal(100f, input.PointerPosition.Y);
        host.LetGo(Key.Right);

        // Taken after Right is let go, so the next frame shows the press alone, with no movement
        // mixed in.
        var at = input.PointerPosition;
        host.Hold(Key.Z); // the squash key presses the pointer where the cursor is
        host.Step();
        Assert.True(input.PointerHeld);
        Assert.Equal(at, input.PointerPosition);
        host.LetGo(Key.Z);
        host.Step();
        Assert.False(input.PointerHeld);

        host.PointerMove(new Vector2(40f, 50f)); // the mouse moves: it is the pointer again
        host.Step();
        Assert.False(host.Router.Cursor.Active);
        Assert.Equal(new Vector2(40f, 50f), input.PointerPosition);
    }

    [Fact]
    public void Routing_the_hands_and_moving_the_cursor_allocate_nothing_frame_after_frame()
    {
        var router = new InputRouter();
        var bindings = new InputBindings();
        var hands = new HandInput { Stick = new Vector2(0.7f, 0.3f) };
        hands.KeyHeld[(int)Key.Right] = hands.KeyHeld[(int)Key.Z] = hands.KeyHeld[(int)Key.Enter] = true;
        hands.PadHeld[(int)PadButton.A] = true;
        var input = new InputState { WantsCursor = true };
        void Frame()
        {
            router.Route(bindings, hands);
            router.MoveCursor(bindings, hands, true, false, new Vector2(10f, 10f), 1f / 60f, 1280, 720);
            router.Apply(input, Vector2.Zero, false);
        }
        // One frame runs before the count starts, so that first-call costs do not land in the
        // measured hundred.
        Frame();
        // The counter covers the current thread only, so tests running beside this one cannot
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

using System.Numerics;

namespace Brunela.Engine.Input;

/// <summary>
/// Turns what the player's hands do (<see cref="HandInput"/>) into what the game reads: the keys
/// it answers to, through the player's <see cref="InputBindings"/>, and, while the scene wants one
/// (<see cref="InputState.WantsCursor"/>), a cursor (<see cref="PointerCursor"/>) that the
/// bindings' cursor keys, the stick and the squash button move and press. The cursor is the
/// world's pointer while it is active, so everything a mouse does in the game it does through the
/// same path; the mouse takes the pointer back when it moves. Both hosts use it, so a keyboard or a
/// pad plays the same headless as in the window. Allocates nothing per frame.
/// </summary>
public sealed class InputRouter
{
    private readonly bool[] _held = new bool[InputState.KeyCount];
    private readonly bool[] _pressed = new bool[InputState.KeyCount];
    private readonly bool[] _padBefore = new bool[HandInput.PadButtonCount];
    private readonly bool[] _padPressed = new bool[HandInput.PadButtonCount];

    public PointerCursor Cursor { get; } = new();

    /// <summary>A game key held this frame (after <see cref="Route"/>).</summary>
    public bool Held(Key k) => _held[(int)k];

    /// <summary>A game key that went down this frame (after <see cref="Route"/>).</summary>
    public bool Pressed(Key k) => _pressed[(int)k];

    /// <summary>A pad button that went down this frame (after <see cref="Route"/>).</summary>
    public bool PadPressed(PadButton b) => _padPressed[(int)b];

    /// <summary>
    /// The game keys of this frame from the hands' keys and buttons. While <paramref name="typing"/>
    /// (a text field has the focus) the keys that type (letters, digits, Space) stand for no action:
    /// they are the text.
    /// </summary>
    public void Route(InputBindings bindings, HandInput hands, bool typing = false)
    {
        _typing = typing;
        for (int b = 1; b < HandInput.PadButtonCount; b++)
        {
            _padPressed[b] = hands.PadHeld[b] && !_padBefore[b];
            _padBefore[b] = hands.PadHeld[b];
        }
        // Keys that no action stands for reach the game as themselves.
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            bool own = !InputBindings.IsGameKey((Key)i);
            _held[i] = own && hands.KeyHeld[i];
            _pressed[i] = own && hands.KeyPressed[i];
        }
        var actions = InputBindings.Actions;
        for (int a = 0; a < actions.Count; a++) // by index: no enumerator in the frame
        {
            var action = actions[a];
            var key = InputBindings.KeyOf(action);
            if (key == Key.None) continue;
            bool held = false, pressed = false;
            Sources(bindings, action, hands, ref held, ref pressed);
            _held[(int)key] |= held;
            _pressed[(int)key] |= pressed;
        }
    }

    private bool _typing;

    /// <summary>Keys that type a character into a text field.</summary>
    public static bool Types(Key k) => k is >= Key.A and <= Key.Num9 or Key.Space;

    private void Sources(InputBindings bindings, GameAction action, HandInput hands, ref bool held, ref bool pressed)
    {
        var keys = bindings.Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (_typing && Types(keys[i])) continue;
            held |= hands.KeyHeld[(int)keys[i]];
            pressed |= hands.KeyPressed[(int)keys[i]];
        }
        var pads = bindings.Pads(action);
        for (int i = 0; i < pads.Count; i++)
        {
            held |= hands.PadHeld[(int)pads[i]];
            pressed |= _padPressed[(int)pads[i]];
        }
    }

    private bool Down(InputBindings bindings, GameAction action, HandInput hands, out bool pressed)
    {
        bool held = false;
        pressed = false;
        Sources(bindings, action, hands, ref held, ref pressed);
        return held;
    }

    /// <summary>
    /// Moves the cursor by this frame's keys and stick (after <see cref="Route"/>). It becomes the
    /// pointer when pushed or pressed while <paramref name="wanted"/>, starting at
    /// <paramref name="pointer"/>; it gives the pointer back when no longer wanted or when
    /// <paramref name="mouseMoved"/>.
    /// </summary>
    public void MoveCursor(InputBindings bindings, HandInput hands, bool wanted, bool mouseMoved, Vector2 pointer, float dt, int width, int height)
    {
        var cursor = Cursor;
        if (!wanted || mouseMoved)
        {
            cursor.Deactivate();
            return;
        }
        float x = 0f, y = 0f;
        if (Down(bindings, GameAction.CursorRight, hands, out bool pr)) x += 1f;
        if (Down(bindings, GameAction.CursorLeft, hands, out bool pl)) x -= 1f;
        if (Down(bindings, GameAction.CursorUp, hands, out bool pu)) y += 1f;
        if (Down(bindings, GameAction.CursorDown, hands, out bool pd)) y -= 1f;
        var direction = new Vector2(x, y);
        if (direction != Vector2.Zero) direction = Vector2.Normalize(direction);
        direction += PointerCursor.FromStick(hands.Stick);
        bool squash = Down(bindings, GameAction.Squash, hands, out bool squashPressed) || squashPressed; // a tap inside the frame still presses for one
        if (!cursor.Active && (direction != Vector2.Zero || squash || pr || pl || pu || pd)) cursor.Activate(pointer, width, height);
        cursor.Step(direction, squash, dt, width, height);
    }

    /// <summary>
    /// Writes this frame's game keys into <paramref name="input"/>; a key marked in
    /// <paramref name="swallowed"/> (the host used it) stays hidden from the game until it is let go.
    /// With the cursor active it is the pointer; otherwise <paramref name="pointer"/> is.
    /// </summary>
    public void Apply(InputState input, Vector2 pointer, bool pointerHeld, bool[]? swallowed = null)
    {
        if (Cursor.Active) input.SetPointer(Cursor.Position, Cursor.Held);
        else input.SetPointer(pointer, pointerHeld);
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            var key = (Key)i;
            if (swallowed != null && swallowed[i])
            {
                if (!_held[i]) swallowed[i] = false;
                input.SetKey(key, false);
                continue;
            }
            Feed(input, key, _held[i], _pressed[i]);
        }
    }

    /// <summary>
    /// One key for one frame: <paramref name="down"/> is its state now, <paramref name="pressedThisFrame"/>
    /// whether it went down since the last frame. A press already released (a tap inside one frame),
    /// and a release and press inside one frame, still give the game a press.
    /// </summary>
    public static void Feed(InputState input, Key key, bool down, bool pressedThisFrame)
    {
        if (pressedThisFrame && input.KeyHeld(key)) input.SetKey(key, false); // up and down again since the last frame
        if (pressedThisFrame) input.SetKey(key, true);
        input.SetKey(key, down);
    }
}

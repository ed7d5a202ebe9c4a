using System.Numerics;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Samples raylib's input into the world's <see cref="InputState"/> once a frame. The keyboard
/// (through a fixed table), the connected pads (<see cref="GamepadMap"/>) and what the scripts
/// hold (<see cref="Scripted"/>) are the player's hands; the engine's <see cref="InputRouter"/>
/// turns them into the keys the game answers to through the player's <see cref="Bindings"/>, and,
/// where the scene wants one, into a cursor that is the pointer while the keys or the stick move it.
/// Otherwise the left mouse button is the pointer (position in pixels, origin bottom-left). Typed
/// characters, and Backspace with key repeat, go straight through. Keys the host used for itself
/// are swallowed until they are released, so the game does not see them.
/// </summary>
internal sealed class InputMapper
{
    // raylib's key for each engine key (index = (int)Key); never written after it is built.
    private static readonly KeyboardKey[] Table = BuildTable();

    private readonly bool[] _swallowed = new bool[Table.Length];
    private readonly HandInput _hands = new();
    private readonly InputRouter _router = new();
    private Vector2 _mouseBefore = new(float.NaN);
    // A press of the pointer that began while the world's input was withheld (on an ad's control):
    // the world sees the pointer up until it is let go.
    private bool _pointerSwallowed;

    private static KeyboardKey[] BuildTable()
    {
        var t = new KeyboardKey[(int)Key.F12 + 1];
        for (int i = 0; i < 26; i++) t[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) t[(int)Key.Num0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) t[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        t[(int)Key.Space] = KeyboardKey.Space;
        t[(int)Key.Enter] = KeyboardKey.Enter;
        t[(int)Key.Escape] = KeyboardKey.Escape;
        t[(int)Key.Backspace] = KeyboardKey.Backspace;
        t[(int)Key.Tab] = KeyboardKey.Tab;
        t[(int)Key.Left] = KeyboardKey.Left;
        t[(int)Key.Right] = KeyboardKey.Right;
        t[(int)Key.Up] = KeyboardKey.Up;
        t[(int)Key.Down] = KeyboardKey.Down;
        t[(int)Key.Delete] = KeyboardKey.Delete;
        t[(int)Key.Home] = KeyboardKey.Home;
        t[(int)Key.End] = KeyboardKey.End;
        t[(int)Key.None] = KeyboardKey.Null;
        return t;
    }

    // Engine key for each raylib key code (reverse of Table), for the key-press queue.
    private static readonly Dictionary<int, Key> Reverse = BuildReverse();

    private static Dictionary<int, Key> BuildReverse()
    {
        var r = new Dictionary<int, Key>();
        for (int i = 1; i < Table.Length; i++) r[(int)Table[i]] = (Key)i;
        return r;
    }

    /// <summary>The player's keys and pad buttons (the host gives the world's settings' own).</summary>
    public InputBindings Bindings { get; set; } = new();

    /// <summary>What the key and pad scripts hold this frame.</summary>
    public ScriptedHands Scripted { get; } = new();

    /// <summary>The cursor of a pointing game (drawn by the host while active).</summary>
    public PointerCursor Cursor => _router.Cursor;

    /// <summary>A pad is connected, or a pad script has begun.</summary>
    public bool PadConnected => Scripted.PadStarted || GamepadMap.AnyConnected();

    /// <summary>raylib's key for an engine key.</summary>
    public static KeyboardKey KeyFor(Key k) => (uint)k < (uint)Table.Length ? Table[(int)k] : KeyboardKey.Null;

    /// <summary>The engine key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylib(int code) => Reverse.TryGetValue(code, out var k) ? k : Key.None;

    /// <summary>
    /// Takes this frame's presses from raylib's key-press queue (so a tap shorter than a frame is
    /// still seen), adds <paramref name="extra"/> (scripted taps), reads what is held on the
    /// keyboard, the pads and the scripts, and routes it all through the bindings. Call once a frame
    /// before <see cref="Pressed"/> and <see cref="Sample"/>. While <paramref name="typing"/> the keys
    /// that type stand for no action.
    /// </summary>
    public void Collect(ReadOnlySpan<Key> extra, bool typing = false)
    {
        var hands = _hands;
        hands.EndFrame();
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var k = FromRaylib(code);
            if (k != Key.None) hands.KeyPressed[(int)k] = true;
        }
        foreach (var k in extra)
            if (k != Key.None && (uint)k < (uint)hands.KeyPressed.Length) hands.KeyPressed[(int)k] = true;
        var scripted = Scripted;
        for (int i = 1; i < Table.Length; i++)
        {
            bool held = Raylib.IsKeyDown(Table[i]) || scripted.KeyHeld[i];
            if (scripted.KeyHeld[i] && !hands.KeyHeld[i]) hands.KeyPressed[i] = true; // a scripted hold begins with a press
            hands.KeyHeld[i] = held;
        }
        Array.Copy(scripted.PadHeld, hands.PadHeld, hands.PadHeld.Length);
        var stick = GamepadMap.Sample(hands.PadHeld);
        hands.Stick = scripted.Stick != Vector2.Zero ? scripted.Stick : stick;
        _router.Route(Bindings, hands, typing);
    }

    /// <summary>True on the frame the game key went down, through the bindings (and it is not swallowed).</summary>
    public bool Pressed(Key k) => !_swallowed[(int)k] && _router.Pressed(k);

    /// <summary>True on the frame the keyboard's own key went down, whatever it is bound to.</summary>
    public bool KeyboardPressed(Key k) => _hands.KeyPressed[(int)k];

    /// <summary>True on the frame a pad button went down.</summary>
    public bool PadPressed(PadButton b) => _router.PadPressed(b);

    /// <summary>Hides the key from the game until it is released.</summary>
    public void Swallow(Key k) => _swallowed[(int)k] = true;

    /// <summary>Hides every key pressed or held this frame from the game until it is released.</summary>
    public void SwallowAll()
    {
        for (int i = 1; i < Table.Length; i++)
            if (_router.Held((Key)i) || _router.Pressed((Key)i)) _swallowed[i] = true;
    }

    /// <summary>
    /// Writes this frame's input into <paramref name="input"/>. A scripted <paramref name="pointer"/>
    /// (window pixels, origin top-left) stands in for the mouse; the cursor, while the keys or the
    /// stick drive it, for both. <paramref name="dt"/> is the frame's time, which moves the cursor.
    /// </summary>
    public void Sample(InputState input, int renderHeight, (Vector2 Position, bool Held)? pointer = null, float dt = 0f, int width = 0)
    {
        var (at, held) = pointer ?? (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        // The mouse (or the pointer script) takes the pointer back from the cursor when it moves or presses.
        bool mouseUsed = (!float.IsNaN(_mouseBefore.X) && at != _mouseBefore) || held;
        _mouseBefore = at;
        if (_pointerSwallowed && !held) _pointerSwallowed = false;
        var point = new Vector2(at.X, renderHeight - at.Y);
        _router.MoveCursor(Bindings, _hands, input.WantsCursor, mouseUsed, input.PointerPosition, dt, width > 0 ? width : Raylib.GetRenderWidth(), renderHeight);
        _router.Apply(input, point, held && !_pointerSwallowed, _swallowed);

        // Held Backspace repeats: a fresh press each repeat.
        if (!_swallowed[(int)Key.Backspace] && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            InputRouter.Feed(input, Key.Backspace, true, true);

        int c;
        while ((c = Raylib.GetCharPressed()) != 0) input.Type(c);
    }

    /// <summary>One key for one frame; see <see cref="InputRouter.Feed"/>.</summary>
    public static void Feed(InputState input, Key key, bool down, bool pressedThisFrame) => InputRouter.Feed(input, key, down, pressedThisFrame);

    /// <summary>
    /// Gives the world no input this frame (a full-screen ad has it): the pointer is let go where
    /// it is, every key is up and typed characters are dropped. Keys pressed or held through it
    /// reach the game again only after they are released, and so does a press of the pointer
    /// (<paramref name="pointerHeld"/>); a key let go is no longer swallowed, so its next press is
    /// seen (by the ad, which reads presses before this) as on any other frame.
    /// </summary>
    public void Withhold(InputState input, int renderHeight, bool pointerHeld)
    {
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(_router.Cursor.Active ? _router.Cursor.Position : new Vector2(mouse.X, renderHeight - mouse.Y), false);
        _pointerSwallowed = pointerHeld;
        for (int i = 1; i < Table.Length; i++)
        {
            _swallowed[i] = _router.Held((Key)i) || _router.Pressed((Key)i);
            input.SetKey((Key)i, false);
        }
        while (Raylib.GetCharPressed() != 0) { }
    }
}

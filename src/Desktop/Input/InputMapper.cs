using System.Numerics;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Samples raylib's input into the world's <see cref="InputState"/> once a frame: the left mouse
/// button is the pointer (position in pixels, origin bottom-left), keys through a fixed table,
/// typed characters, and Backspace with key repeat. A gamepad's buttons hold the keys they stand
/// for (<see cref="GamepadMap"/>) as if they were typed on the keyboard; their presses come in
/// with the scripted ones through <see cref="Collect"/>. Keys the host used for itself are swallowed
/// until they are released, so the game does not see them.
/// </summary>
internal sealed class InputMapper
{
    // raylib's key for each engine key (index = (int)Key); never written after it is built.
    private static readonly KeyboardKey[] Table = BuildTable();

    private readonly bool[] _swallowed = new bool[Table.Length];
    private readonly bool[] _padHeld = new bool[Table.Length];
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

    private readonly bool[] _queued = new bool[Table.Length];

    /// <summary>raylib's key for an engine key.</summary>
    public static KeyboardKey KeyFor(Key k) => (uint)k < (uint)Table.Length ? Table[(int)k] : KeyboardKey.Null;

    /// <summary>The engine key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key FromRaylib(int code) => Reverse.TryGetValue(code, out var k) ? k : Key.None;

    /// <summary>
    /// Takes this frame's presses from raylib's key-press queue (so a tap shorter than a frame is
    /// still seen) and adds <paramref name="extra"/> (scripted keys, pad buttons). Call once a
    /// frame before <see cref="Pressed"/> and <see cref="Sample"/>.
    /// </summary>
    public void Collect(ReadOnlySpan<Key> extra)
    {
        Array.Clear(_queued);
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var k = FromRaylib(code);
            if (k != Key.None) _queued[(int)k] = true;
        }
        foreach (var k in extra)
            if (k != Key.None && (uint)k < (uint)_queued.Length) _queued[(int)k] = true;
    }

    /// <summary>True on the frame the key went down, from the queue or by script (and it is not swallowed).</summary>
    public bool Pressed(Key k) => !_swallowed[(int)k] && _queued[(int)k];

    /// <summary>Hides the key from the game until it is released.</summary>
    public void Swallow(Key k) => _swallowed[(int)k] = true;

    /// <summary>
    /// Writes this frame's input into <paramref name="input"/>. A scripted <paramref name="pointer"/>
    /// (window pixels, origin top-left) stands in for the mouse.
    /// </summary>
    public void Sample(InputState input, int renderHeight, (Vector2 Position, bool Held)? pointer = null)
    {
        var (at, held) = pointer ?? (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        if (_pointerSwallowed && !held) _pointerSwallowed = false;
        input.SetPointer(new Vector2(at.X, renderHeight - at.Y), held && !_pointerSwallowed);

        GamepadMap.SampleHeld(_padHeld);
        for (int i = 1; i < Table.Length; i++)
        {
            var key = (Key)i;
            bool down = Raylib.IsKeyDown(Table[i]) || _padHeld[i];
            if (_swallowed[i])
            {
                if (!down) _swallowed[i] = false;
                input.SetKey(key, false);
                continue;
            }
            // Held Backspace repeats: a fresh press each repeat.
            bool again = key == Key.Backspace && down && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
            Feed(input, key, down, _queued[i] || again);
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0) input.Type(c);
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
        input.SetPointer(new Vector2(mouse.X, renderHeight - mouse.Y), false);
        _pointerSwallowed = pointerHeld;
        GamepadMap.SampleHeld(_padHeld);
        for (int i = 1; i < Table.Length; i++)
        {
            _swallowed[i] = Raylib.IsKeyDown(Table[i]) || _padHeld[i] || _queued[i];
            input.SetKey((Key)i, false);
        }
        while (Raylib.GetCharPressed() != 0) { }
    }
}

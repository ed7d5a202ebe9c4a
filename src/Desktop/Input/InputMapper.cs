using System.Numerics;
using Brunela.Engine;
using Raylib_cs;

namespace Brunela.Desktop;

/// <summary>
/// Samples raylib's input into the world's <see cref="InputState"/> once a frame: the left mouse
/// button is the pointer (position in pixels, origin bottom-left), keys through a fixed table,
/// typed characters, and Backspace with key repeat. Keys the host used for itself are swallowed
/// until they are released, so the game does not see them.
/// </summary>
internal sealed class InputMapper
{
    // raylib's key for each engine key (index = (int)Key); never written after it is built.
    private static readonly KeyboardKey[] Table = BuildTable();

    private readonly bool[] _swallowed = new bool[Table.Length];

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

    /// <summary>raylib's key for an engine key.</summary>
    public static KeyboardKey KeyFor(Key k) => (uint)k < (uint)Table.Length ? Table[(int)k] : KeyboardKey.Null;

    /// <summary>True on the frame the key went down (and it is not swallowed).</summary>
    public bool Pressed(Key k) => !_swallowed[(int)k] && Raylib.IsKeyPressed(Table[(int)k]);

    /// <summary>Hides the key from the game until it is released.</summary>
    public void Swallow(Key k) => _swallowed[(int)k] = true;

    /// <summary>
    /// Writes this frame's input into <paramref name="input"/>. A scripted <paramref name="pointer"/>
    /// (window pixels, origin top-left) stands in for the mouse.
    /// </summary>
    public void Sample(InputState input, int renderHeight, (Vector2 Position, bool Held)? pointer = null)
    {
        var (at, held) = pointer ?? (Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetPointer(new Vector2(at.X, renderHeight - at.Y), held);

        for (int i = 1; i < Table.Length; i++)
        {
            var key = (Key)i;
            bool down = Raylib.IsKeyDown(Table[i]);
            if (_swallowed[i])
            {
                if (!down) _swallowed[i] = false;
                input.SetKey(key, false);
                continue;
            }
            if (key == Key.Backspace && down && Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            {
                // Held Backspace repeats: a fresh press each repeat.
                input.SetKey(key, false);
                input.SetKey(key, true);
                continue;
            }
            input.SetKey(key, down);
        }

        int c;
        while ((c = Raylib.GetCharPressed()) != 0) input.Type(c);
    }
}

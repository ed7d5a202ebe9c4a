using System.Numerics;

namespace Brunela.Engine.Input;

/// <summary>
/// Input as sampled for the current frame: the one pointer (the left mouse button, or the first
/// finger) in pixels with the origin at the bottom-left, keys and typed characters. The host fills
/// it before each frame; edges (pressed, released) last one frame.
/// </summary>
public sealed class InputState
{
    /// <summary>How many keys there are (the last one's value + 1).</summary>
    public const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly List<int> _typed = new();

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }

    /// <summary>Fingers on the screen: 1 while the pointer is held.</summary>
    public int TouchCount => PointerHeld || PointerReleased ? 1 : 0;

    /// <summary>True when the press of this frame landed on a UI control (the game should ignore it).</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>
    /// For this frame: the host asks the game to pause (the window lost the focus, the help went up,
    /// a pad's start button), through <see cref="World.AskPause"/>. Not raised by the suspension
    /// around a full-screen ad.
    /// </summary>
    public bool PauseRequested { get; private set; }

    private bool _pauseNextFrame;

    /// <summary>Raises <see cref="PauseRequested"/> for the coming frame, or for the next one when this frame's behaviours may have run.</summary>
    internal void AskPause(bool forNextFrame)
    {
        if (forNextFrame) _pauseNextFrame = true;
        else PauseRequested = true;
    }

    /// <summary>Code points typed this frame.</summary>
    public IReadOnlyList<int> Typed => _typed;

    public bool KeyHeld(Key k) => _held[(int)k];
    public bool KeyPressed(Key k) => _pressed[(int)k];
    public bool KeyReleased(Key k) => _released[(int)k];

    /// <summary>Sets the pointer state for the coming frame; edges come from the change since the last frame.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerPressed = held && !PointerHeld;
        PointerReleased = !held && PointerHeld;
        PointerHeld = held;
    }

    public void SetKey(Key k, bool held)
    {
        int i = (int)k;
        if (held && !_held[i]) _pressed[i] = true;
        if (!held && _held[i]) _released[i] = true;
        _held[i] = held;
    }

    /// <summary>Sets a key for the coming frame exactly as it was recorded, edges included (a replay).</summary>
    public void SetKeyState(Key k, bool held, bool pressed, bool released)
    {
        int i = (int)k;
        _held[i] = held;
        _pressed[i] = pressed;
        _released[i] = released;
    }

    public void Type(int codePoint) => _typed.Add(codePoint);

    public void Type(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            _typed.Add(cp);
        }
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        PauseRequested = _pauseNextFrame;
        _pauseNextFrame = false;
        Array.Clear(_pressed);
        Array.Clear(_released);
        _typed.Clear();
    }
}

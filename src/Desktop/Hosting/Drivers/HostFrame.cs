using System.Numerics;
using Brunela.Engine;

namespace Brunela.Desktop;

/// <summary>
/// One frame of the window as its drivers see it: its time, the window's size, the keys pressed,
/// and what the scripts stand in for (a lost focus, the pointer). Made once per host and filled
/// anew every frame; <see cref="PauseAsked"/> and <see cref="ExitCode"/> carry over.
/// </summary>
internal sealed class HostFrame
{
    private readonly Key[] _keys = new Key[32];

    /// <summary>The frame's step in seconds (fixed in a screenshot or benchmark run).</summary>
    public float Dt { get; private set; }

    /// <summary>Seconds since the start: the sum of the steps.</summary>
    public double Elapsed { get; private set; }

    /// <summary>The window's render size, and the height the game's screens get (above the banner).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int GameHeight { get; private set; }

    /// <summary>A full-screen ad is up: it takes every key and click, and the game stands still.</summary>
    public bool AdUp { get; private set; }

    /// <summary>A script holds the app in the background this frame, as a lost focus would.</summary>
    public bool FocusLost { get; set; }

    /// <summary>The pointer a script moves in place of the mouse (window pixels from the top left), or null for the mouse.</summary>
    public (Vector2 Position, bool Held)? Pointer { get; set; }

    /// <summary>A pause for the game, asked for by a lost focus or the help; handed over with the next live input.</summary>
    public bool PauseAsked { get; set; }

    /// <summary>The run's exit code so far.</summary>
    public int ExitCode { get; set; }

    /// <summary>A driver ended the run with this frame (a replay at its end).</summary>
    public bool Ended { get; set; }

    /// <summary>The keys pressed this frame by scripts and pads, in order.</summary>
    public int KeyCount { get; private set; }

    /// <summary>Adds a pressed key; false when the frame has no room left (it can come next frame).</summary>
    public bool TryAddKey(Key key)
    {
        if (KeyCount >= _keys.Length) return false;
        _keys[KeyCount++] = key;
        return true;
    }

    /// <summary>The keys so far, with the pads' pressed buttons added.</summary>
    internal ReadOnlySpan<Key> KeysWithPads()
    {
        KeyCount = GamepadMap.AddPressed(_keys, KeyCount);
        return _keys.AsSpan(0, KeyCount);
    }

    internal void Begin(float dt)
    {
        Dt = dt;
        Elapsed += dt;
        KeyCount = 0;
        FocusLost = false;
        Pointer = null;
    }

    internal void Layout(int width, int height, int gameHeight, bool adUp)
    {
        (Width, Height, GameHeight, AdUp) = (width, height, gameHeight, adUp);
    }
}

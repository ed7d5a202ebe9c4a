namespace Brunela.Engine.Hosting;

/// <summary>What a session event is: an input change, a platform answer, a window size.</summary>
public enum SessionEventKind : byte
{
    /// <summary>The pointer moved or went down or up: X, Y, Held.</summary>
    Pointer,
    /// <summary>A key's state this frame: Number = key, Held, Pressed, Released.</summary>
    Key,
    /// <summary>A typed code point: Number.</summary>
    Typed,
    /// <summary>The window's size changed: Number = width, Other = height.</summary>
    Screen,
    /// <summary>A platform answer handed over from the queue: Kind, Payload.</summary>
    Answer,
    /// <summary>A platform answer the game waited for in a call: Kind, Payload.</summary>
    Asked,
}

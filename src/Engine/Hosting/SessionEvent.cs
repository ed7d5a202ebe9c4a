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

/// <summary>One event of a recorded frame, applied before the frame is stepped.</summary>
public readonly record struct SessionEvent(SessionEventKind Kind, int Number = 0, int Other = 0, float X = 0, float Y = 0,
    bool Held = false, bool Pressed = false, bool Released = false, string? AnswerKind = null, string? Payload = null);

/// <summary>One recorded frame: its real time, the hash of the world after it, and its events (a range of <see cref="SessionFile.Events"/>).</summary>
public readonly record struct SessionFrame(float Time, ulong Hash, int FirstEvent, int EventCount);

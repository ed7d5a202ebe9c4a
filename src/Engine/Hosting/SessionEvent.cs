namespace Brunela.Engine.Hosting;

/// <summary>One event of a recorded frame, applied before the frame is stepped.</summary>
public readonly record struct SessionEvent(SessionEventKind Kind, int Number = 0, int Other = 0, float X = 0, float Y = 0,
    bool Held = false, bool Pressed = false, bool Released = false, string? AnswerKind = null, string? Payload = null);

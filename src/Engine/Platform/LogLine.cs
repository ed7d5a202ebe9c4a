namespace Brunela.Engine.Platform;

/// <summary>One line kept by <see cref="HeadlessLog"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

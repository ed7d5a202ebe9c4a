namespace Brunela.Engine.Hosting;

/// <summary>A session file that cannot be used: the message says why.</summary>
public sealed class SessionFileException(string message) : Exception(message);

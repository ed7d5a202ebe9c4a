namespace Brunela.Engine.Platform;

/// <summary>Writes every line to each of several logs.</summary>
public sealed class TeeLog(params ILog[] logs) : ILog
{
    private readonly ILog[] _logs = (ILog[])logs.Clone();

    public void Write(LogLevel level, string message)
    {
        foreach (ILog log in _logs) log.Write(level, message);
    }
}

namespace Brunela.Engine.Platform;

/// <summary>The engine's log. Game code writes its diagnostics here.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

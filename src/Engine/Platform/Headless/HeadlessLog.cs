namespace Brunela.Engine.Platform.Headless;

/// <summary>The log of a headless or replayed run: keeps its lines in memory. Safe to call from any thread.</summary>
public sealed class HeadlessLog : ILog
{
    private readonly Lock _sync = new();
    private readonly List<LogLine> _lines = new();

    /// <summary>A snapshot of the lines written so far.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_sync) return _lines.ToArray(); }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_sync) _lines.Add(new LogLine(level, message));
    }

    /// <summary>True if any line contains <paramref name="fragment"/> (ordinal comparison).</summary>
    public bool Contains(string fragment)
    {
        lock (_sync) return _lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>True if a line of this level contains <paramref name="fragment"/>.</summary>
    public bool Contains(LogLevel level, string fragment)
    {
        lock (_sync) return _lines.Exists(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_sync) _lines.Clear();
    }
}

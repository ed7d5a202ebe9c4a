namespace Brunela.Engine.Platform;

/// <summary>A URL opener for tests: records every link it is asked to open and answers <see cref="Result"/>.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public bool Result { get; set; } = true;

    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string url)
    {
        _opened.Add(url);
        return Result;
    }
}

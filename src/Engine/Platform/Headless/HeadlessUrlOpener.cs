namespace Brunela.Engine.Platform.Headless;

/// <summary>The URL opener of a headless or replayed run: records every link it is asked to open and answers <see cref="Result"/>.</summary>
public sealed class HeadlessUrlOpener : IUrlOpener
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
